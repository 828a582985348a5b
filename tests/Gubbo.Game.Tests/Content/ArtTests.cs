using Gubbo.Engine;
using Gubbo.Game.Content;
using Xunit;

namespace Gubbo.Game.Tests.Content;

public class ArtTests
{
    public static TheoryData<string> IconNames => new(IconArt.All.Select(i => i.Name));
    public static TheoryData<string> SkinNames => new(UiArt.All.Select(a => a.Name));

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Every_icon_draws_an_outlined_sticker_that_stays_inside_its_canvas(string name)
    {
        var svg = IconArt.All.Single(i => i.Name == name).Svg();
        Assert.True(VectorArt.TryRasterize(svg, 96, 96, name, out var t, out var error), error);

        Assert.InRange(Coverage(t), 0.1, 0.95);
        Assert.True(CountNear(t, 0x3D, 0x2C, 0x4E) > 150, "no ink outline");
        Assert.True(EdgesClear(t), "the art or its shadow is cut off at the canvas edge");
    }

    [Theory]
    [MemberData(nameof(SkinNames))]
    public void Every_skin_draws_and_its_nine_slice_borders_leave_a_middle(string name)
    {
        var art = UiArt.All.Single(a => a.Name == name);
        Assert.True(VectorArt.TryRasterize(art.Svg, art.Width, art.Height, name, out var t, out var error), error);

        Assert.True(Coverage(t, minAlpha: 40) > 0.3);
        Assert.True(art.Borders.Horizontal < art.Width && art.Borders.Vertical < art.Height);
        Assert.True(art.Content.Horizontal < art.Width && art.Content.Vertical < art.Height);
        if (art.Padding.IsZero) return;
        Assert.True(EdgesClear(t), "the shadow is cut off at the canvas edge");
    }

    [Fact]
    public void Pressed_and_released_buttons_swap_without_moving_the_layout()
    {
        foreach (var style in Enum.GetValues<ButtonStyle>())
        {
            var up = UiArt.Button(style);
            var down = UiArt.Button(style, pressed: true);
            Assert.Equal((up.Width, up.Height, up.Borders, up.Padding), (down.Width, down.Height, down.Borders, down.Padding));
            Assert.NotEqual(up.Svg, down.Svg);
            Assert.Equal(UiArt.ButtonHeight, up.Height - up.Padding.Vertical);
        }
    }

    private static double Coverage(Texture t, int minAlpha = 128)
    {
        int n = 0;
        for (int i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] > minAlpha) n++;
        return n / (double)(t.Width * t.Height);
    }

    private static int CountNear(Texture t, int r, int g, int b)
    {
        int n = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4)
            if (t.Pixels[i + 3] > 200 && Math.Abs(t.Pixels[i] - r) < 12 && Math.Abs(t.Pixels[i + 1] - g) < 12 && Math.Abs(t.Pixels[i + 2] - b) < 12) n++;
        return n;
    }

    private static bool EdgesClear(Texture t)
    {
        for (int x = 0; x < t.Width; x++)
            if (t.Pixels[x * 4 + 3] > 8 || t.Pixels[((t.Height - 1) * t.Width + x) * 4 + 3] > 8) return false;
        for (int y = 0; y < t.Height; y++)
            if (t.Pixels[y * t.Width * 4 + 3] > 8 || t.Pixels[(y * t.Width + t.Width - 1) * 4 + 3] > 8) return false;
        return true;
    }
}
