/*
 * Rasterises icons, UI skins and arcade cards and checks the resulting pixels, along with the
 * names the art is looked up by. The icon and skin theories take their cases from the art lists,
 * so a new entry is tested without editing this class. Icons go through a VectorArtCache, while
 * skins, cards and the clip sample go straight to VectorArt.TryRasterize; either way the result is
 * a Texture. The pixel checks rest on Count, which walks the texture and hands each position and
 * alpha to a condition; Coverage and EdgesClear are built on it, and IsInk adds the colour test.
 */
using System.Security.Cryptography;
using Gubbo.Engine;
using Gubbo.Game.Content;
using Xunit;

namespace Gubbo.Game.Tests.Art;

/// <summary>Every piece of 2D art the game draws, rasterised as the game does, checked against one set of rules.</summary>
[Collection("Game")]
public sealed class ArtTests
{
    /// <summary>
    /// The clip test at the end writes its coordinates for a 128-pixel canvas centred on 64, so it
    /// relies on this value being 128.
    /// </summary>
    private const int Size = GameArt.IconPixels;

    /// <summary>Soft light drawn behind other art: no outline, by design.</summary>
    private static readonly HashSet<string> Glows = ["prize-rays"];

    public static TheoryData<string> IconNames => new(GameArt.AllIcons.Select(i => i.Name));
    public static TheoryData<string> SkinNames => new(UiArt.All.Select(a => a.Name));
    public static TheoryData<int> Minigames => new(1, 2, 3, 4);

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Every_icon_draws_an_outlined_sticker_clear_of_the_canvas_edge(string name)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        // Single also fails the test when two icons share the name. Whatever the cache logs while
        // drawing lands in the sink, which must stay empty.
        var t = new VectorArtCache(null, log).Get(name, GameArt.AllIcons.Single(i => i.Name == name).Svg(), Size, Size);

        Assert.Empty(sink.Lines);
        Assert.InRange(Coverage(t), 0.1, 0.95);
        Assert.True(Glows.Contains(name) || Count(t, (x, y, a) => a > 200 && IsInk(t, x, y)) > 200, "no ink outline");
        Assert.True(EdgesClear(t), "the art or its shadow is cut off at the canvas edge");
    }

    [Fact]
    public void Icon_names_are_unique_and_no_two_icons_look_the_same()
    {
        var icons = GameArt.AllIcons.ToList();
        var names = icons.Select(i => i.Name).ToList();
        // Unique names matter because the cache is asked for art by name as well as by SVG.
        Assert.Equal(names.Count, names.Distinct().Count());

        var cache = new VectorArtCache(null, new Log());
        // The pixels are hashed to a hex string because GroupBy compares byte arrays by reference,
        // which would put each picture in a group of its own.
        var byPicture = icons.GroupBy(i => Convert.ToHexString(SHA256.HashData(cache.Get(i.Name, i.Svg(), 64, 64).Pixels)));
        Assert.All(byPicture, g => Assert.True(g.Count() == 1, $"same picture: {string.Join(", ", g.Select(i => i.Name))}"));
    }

    [Theory]
    [MemberData(nameof(SkinNames))]
    public void Every_skin_draws_and_its_nine_slice_borders_leave_a_middle(string name)
    {
        var art = UiArt.All.Single(a => a.Name == name);
        Assert.True(VectorArt.TryRasterize(art.Svg, art.Width, art.Height, name, out var t, out var error), error);

        Assert.True(Coverage(t, minAlpha: 40) > 0.3);
        // The left and right borders together must be narrower than the art, and likewise top and
        // bottom, or no stretchable middle would remain.
        Assert.True(art.Borders.Horizontal < art.Width && art.Borders.Vertical < art.Height);
        Assert.True(art.Content.Horizontal < art.Width && art.Content.Vertical < art.Height);
        // A skin without padding has no margin around its shape, so it may reach the canvas edge
        // and the last check does not apply.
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
        Assert.True(Count(t, (x, y, a) => a > 200 && IsInk(t, x, y)) > 2000, "no ink frame");
        Assert.True(EdgesClear(t), "the card or its shadow is cut off at the canvas edge");
        // A picture, not a flat fill: many colours in the middle of the card.
        var colours = new HashSet<int>();
        // Samples every fourth pixel from 60 to 256 both ways, 50 by 50 or 2500 points, which
        // keeps the frame and the corners out of the colour count. The card must be wider than 256
        // pixels for this.
        for (int y = 60; y < 260; y += 4)
            for (int x = 60; x < 260; x += 4)
            {
                int i = (y * size + x) * 4;
                // Keeps the top four bits of each channel, so near shades count as one colour. For
                // example 3D 2C 4E becomes 0x324.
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
        // Ids outside 1 to 4, whether zero, negative or too large, get the first minigame's card
        // and name instead of an exception.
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
            // Size, borders and padding must match, since a difference in any of them would shift
            // the button's label or its neighbours on a press.
            Assert.Equal((up.Width, up.Height, up.Borders, up.Padding), (down.Width, down.Height, down.Borders, down.Padding));
            Assert.NotEqual(up.Svg, down.Svg);
            // Padding is canvas outside the button's body, so the body is the full height less the
            // top and bottom padding.
            Assert.Equal(UiArt.ButtonHeight, up.Height - up.Padding.Vertical);
        }
    }

    [Fact]
    public void Every_food_and_potion_with_a_name_in_the_language_table_has_an_icon()
    {
        // The key is the text before the first comma of a line, and Trim also removes a carriage
        // return. Description keys are left out because they name no item of their own.
        var keys = CsvLoader.ReadResource("Localization/Langs")!.Split('\n')
            .Select(l => l.Split(',')[0].Trim())
            .Where(k => (k.StartsWith("_food_", StringComparison.Ordinal) || k.StartsWith("_potion_", StringComparison.Ordinal))
                && !k.EndsWith("_desc", StringComparison.Ordinal))
            .ToList();
        // Assert.All passes on an empty list, so these two known keys prove that the table was
        // read and the filter matched.
        Assert.Contains("_food_apple", keys);
        Assert.Contains("_potion_all", keys);

        var icons = GameArt.AllIcons.Select(i => i.Name).ToHashSet();
        // Key and icon name differ in punctuation alone: "_food_apple" loses its leading
        // underscore and becomes "food-apple".
        Assert.All(keys, k => Assert.Contains(k.TrimStart('_').Replace('_', '-'), icons));
        // The check above finds missing icons; equal counts also catch a food icon that has no key
        // in the table.
        Assert.Equal(keys.Count(k => k.StartsWith("_food_", StringComparison.Ordinal)), FoodArt.All.Count);
    }

    [Fact]
    public void Clipped_details_stay_inside_the_sticker_outline()
    {
        // A disc whose fill is a canvas-sized square clipped to the disc: the rasteriser drops clip paths inside
        // filtered groups, so the square showing at the corners means the details were put under the shadow filter.
        var svg = SvgKit.Sticker("""<clipPath id="c"><circle cx="64" cy="64" r="30"/></clipPath>""",
            """<circle cx="64" cy="64" r="30"/>""",
            """<g clip-path="url(#c)"><rect x="0" y="0" width="128" height="128" fill="#FF0000"/></g>""", 5);
        Assert.True(VectorArt.TryRasterize(svg, Size, Size, "clip", out var t, out var error), error);

        // Looks at the four corners, where x and y are both more than 40 from the centre. The disc
        // has radius 30 and spans 34 to 94, so even with its outline it stays clear of them.
        Assert.Equal(0, Count(t, (x, y, a) => a > 0 && Math.Abs(x - 64) > 40 && Math.Abs(y - 64) > 40));
        // The red fill must still be there, or an empty picture would pass the corner check. A
        // disc of radius 30 covers about 2800 pixels, so 1000 leaves room for the outline and soft
        // edges.
        Assert.True(Count(t, (x, y, a) => a > 200 && t.Pixels[(y * Size + x) * 4] > 240 && t.Pixels[(y * Size + x) * 4 + 1] < 20) > 1000);
    }

    // ---------------------------------------------------------------- pixels

    private static double Coverage(Texture t, int minAlpha = 128) =>
        Count(t, (_, _, a) => a > minAlpha) / (double)(t.Width * t.Height);

    /// <summary>Nothing but a faint glow in the outermost two pixels on every side.</summary>
    private static bool EdgesClear(Texture t) =>
        Count(t, (x, y, a) => a > 8 && (x < 2 || y < 2 || x >= t.Width - 2 || y >= t.Height - 2)) == 0;

    /// <summary>The house style's outline colour.</summary>
    private static bool IsInk(Texture t, int x, int y)
    {
        // Pixels are four bytes each, row by row, with red first and alpha last. A channel may
        // differ by up to 11, so red passes from 50 to 72. Alpha is not looked at here, which is
        // why callers also ask for more than 200.
        int i = (y * t.Width + x) * 4;
        return Math.Abs(t.Pixels[i] - 0x3D) < 12 && Math.Abs(t.Pixels[i + 1] - 0x2C) < 12 && Math.Abs(t.Pixels[i + 2] - 0x4E) < 12;
    }

    private static int Count(Texture t, Func<int, int, byte, bool> match)
    {
        int n = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (match(x, y, t.Pixels[(y * t.Width + x) * 4 + 3])) n++;
        return n;
    }
}
