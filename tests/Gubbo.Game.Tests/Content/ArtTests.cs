/*
 * Rasterises icons, skins and arcade cards straight through VectorArt.TryRasterize, with no cache
 * between, and checks pixels, borders and names. The theories pass a name or minigame id, the test
 * looks up the SVG and draws it, and the helpers at the end judge the texture. Coverage, CountNear
 * and EdgesClear each walk the pixel bytes themselves and depend on four bytes per pixel with
 * alpha last.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;
using Xunit;

namespace Gubbo.Game.Tests.Content;

public class ArtTests
{
    /// <summary>
    /// Cases are names rather than the art itself, so a failing case is shown by name and the test
    /// finds the art again with Single.
    /// </summary>
    public static TheoryData<string> IconNames => new(IconArt.All.Select(i => i.Name));
    public static TheoryData<string> SkinNames => new(UiArt.All.Select(a => a.Name));
    public static TheoryData<int> Minigames => new(1, 2, 3, 4);

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Every_icon_draws_an_outlined_sticker_that_stays_inside_its_canvas(string name)
    {
        var svg = IconArt.All.Single(i => i.Name == name).Svg();
        // When drawing fails, the rasteriser's own error becomes the test's message.
        Assert.True(VectorArt.TryRasterize(svg, 96, 96, name, out var t, out var error), error);

        Assert.InRange(Coverage(t), 0.1, 0.95);
        // The three numbers are the outline colour. The minimum of 150 pixels goes with the
        // 96-pixel canvas; a change of size calls for a new minimum.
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
        // The content insets follow the same rule as the borders, or a label inside the skin would
        // have no room.
        Assert.True(art.Content.Horizontal < art.Width && art.Content.Vertical < art.Height);
        // Without padding the shape may run to the edge, so clear edges are asked of padded skins
        // alone.
        if (art.Padding.IsZero) return;
        Assert.True(EdgesClear(t), "the shadow is cut off at the canvas edge");
    }

    [Theory]
    [MemberData(nameof(Minigames))]
    public void Every_arcade_card_is_a_framed_picture_of_its_own(int minigameId)
    {
        const int size = ArcadeArt.CardSize;
        var svg = ArcadeArt.CardPicture(minigameId);
        Assert.True(VectorArt.TryRasterize(svg, size, size, "card", out var t, out var error), error);

        // The rounded square fills most of the canvas, in an ink frame, with its shadow inside the canvas.
        Assert.InRange(Coverage(t), 0.8, 0.97);
        Assert.True(CountNear(t, 0x3D, 0x2C, 0x4E) > 2000, "no ink frame");
        Assert.True(EdgesClear(t), "the card or its shadow is cut off at the canvas edge");
        // A picture, not a flat fill: many colours in the middle of the card.
        var colours = new HashSet<int>();
        for (int y = 60; y < 260; y += 4)
            for (int x = 60; x < 260; x += 4)
            {
                int i = (y * size + x) * 4;
                // Four bits per channel give at most 4096 colours, so antialiasing and slight
                // gradients add few entries and more than 25 needs real variety.
                colours.Add((t.Pixels[i] >> 4) << 8 | (t.Pixels[i + 1] >> 4) << 4 | t.Pixels[i + 2] >> 4);
            }
        Assert.True(colours.Count > 25, $"only {colours.Count} colours");
        // Each minigame has its own card, under its own name in the art cache.
        Assert.All(Enumerable.Range(1, 4).Where(id => id != minigameId), id => Assert.NotEqual(svg, ArcadeArt.CardPicture(id)));
        Assert.Contains(ArcadeArt.Cards, c => c.Name == ArcadeArt.CardName(minigameId) && c.Svg() == svg);
    }

    [Fact]
    public void Arcade_art_falls_back_for_unknown_minigames_and_reuses_the_house_arcade_button()
    {
        // Falls back to minigame 1 for ids below and above the known range.
        Assert.Equal(ArcadeArt.CardPicture(1), ArcadeArt.CardPicture(0));
        Assert.Equal(ArcadeArt.CardPicture(1), ArcadeArt.CardPicture(99));
        Assert.Equal(ArcadeArt.CardName(1), ArcadeArt.CardName(-1));
        Assert.Equal(MenuIconArt.All.Single(i => i.Name == "icon-arcade").Svg(), ArcadeArt.ArcadeButtonIcon());
        Assert.All(ArcadeArt.Icons, i => Assert.Contains(GameArt.AllIcons, a => a.Name == i.Name));
    }

    [Fact]
    public void Pressed_and_released_buttons_swap_without_moving_the_layout()
    {
        foreach (var style in Enum.GetValues<ButtonStyle>())
        {
            var up = UiArt.Button(style);
            var down = UiArt.Button(style, pressed: true);
            Assert.Equal((up.Width, up.Height, up.Borders, up.Padding), (down.Width, down.Height, down.Borders, down.Padding));
            // The SVGs must differ, or a press would show nothing.
            Assert.NotEqual(up.Svg, down.Svg);
            Assert.Equal(UiArt.ButtonHeight, up.Height - up.Padding.Vertical);
        }
    }

    /// <summary>
    /// The share of pixels whose alpha is above minAlpha, from 0 to 1. Skins pass 40 so that their
    /// translucent parts count too.
    /// </summary>
    private static double Coverage(Texture t, int minAlpha = 128)
    {
        int n = 0;
        // Starts at byte 3, the first pixel's alpha, and steps over whole pixels.
        for (int i = 3; i < t.Pixels.Length; i += 4) if (t.Pixels[i] > minAlpha) n++;
        return n / (double)(t.Width * t.Height);
    }

    /// <summary>
    /// Counts nearly opaque pixels within 11 of the given colour on each channel, so blended edge
    /// pixels mostly drop out.
    /// </summary>
    private static int CountNear(Texture t, int r, int g, int b)
    {
        int n = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4)
            if (t.Pixels[i + 3] > 200 && Math.Abs(t.Pixels[i] - r) < 12 && Math.Abs(t.Pixels[i + 1] - g) < 12 && Math.Abs(t.Pixels[i + 2] - b) < 12) n++;
        return n;
    }

    /// <summary>
    /// Checks a border one pixel wide and stops at the first pixel with alpha above 8; fainter
    /// traces of a shadow are let through.
    /// </summary>
    private static bool EdgesClear(Texture t)
    {
        // Top and bottom rows together. At 96 by 96 the bottom row starts at pixel 95 * 96 = 9120,
        // byte 36480.
        for (int x = 0; x < t.Width; x++)
            if (t.Pixels[x * 4 + 3] > 8 || t.Pixels[((t.Height - 1) * t.Width + x) * 4 + 3] > 8) return false;
        // Left and right columns; the corners are read twice, which does no harm.
        for (int y = 0; y < t.Height; y++)
            if (t.Pixels[y * t.Width * 4 + 3] > 8 || t.Pixels[(y * t.Width + t.Width - 1) * 4 + 3] > 8) return false;
        return true;
    }
}
