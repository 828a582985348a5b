/*
 * Draws the food, potion, menu and arcade icons at 128 pixels and checks their outline, coverage,
 * margins and uniqueness, and that named foods and potions have an icon. Icons joins the four art
 * lists and feeds both the theory's cases and the lookups by name. Drawing goes through a
 * VectorArtCache whose log must stay empty, except for the clip sample, which is rasterised
 * directly. The pixel conditions are counted by Count, with IsInk as the colour test.
 */
using System.Security.Cryptography;
using Gubbo.Engine;
using Gubbo.Game.Content;
using Xunit;

namespace Gubbo.Game.Tests.Art;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters for tests
/// that touch shared game state.
/// </summary>
[Collection("Game")]
public sealed class FoodArtTests
{
    private const int Size = 128;

    /// <summary>
    /// The query runs again on each use, so every lookup walks the joined lists afresh.
    /// </summary>
    private static IEnumerable<(string Name, Func<string> Svg)> Icons =>
        FoodArt.All.Concat(PotionArt.All).Concat(MenuIconArt.All).Concat(ArcadeArt.Icons);

    public static TheoryData<string> Names => new(Icons.Select(i => i.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_icon_draws_an_outlined_sticker_clear_of_the_canvas_edge(string name)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var t = new VectorArtCache(null, log).Get(name, Icons.Single(i => i.Name == name).Svg(), Size, Size);

        Assert.Empty(sink.Lines);
        // The share of pixels more than half opaque. Of 16384 pixels, the range below accepts
        // roughly 1970 to 14745.
        double covered = Count(t, (_, _, a) => a > 128) / (double)(Size * Size);
        Assert.InRange(covered, 0.12, 0.9);
        Assert.True(Count(t, (x, y, a) => a > 200 && IsInk(t, x, y)) > 200, "no ink outline");
        // No alpha at all is allowed in the outer two pixels, so even the faint end of a shadow
        // fails here.
        Assert.Equal(0, Count(t, (x, y, a) => a > 0 && (x < 2 || y < 2 || x >= Size - 2 || y >= Size - 2)));
    }

    [Fact]
    public void Names_are_unique_and_no_two_icons_look_the_same()
    {
        var names = Icons.Select(i => i.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());

        var cache = new VectorArtCache(null, new Log());
        // Hex text gives GroupBy a value to compare by content. Drawing at 64 pixels is enough to
        // tell pictures apart and keeps the test quick.
        var byPicture = Icons.GroupBy(i => Convert.ToHexString(SHA256.HashData(cache.Get(i.Name, i.Svg(), 64, 64).Pixels)));
        Assert.All(byPicture, g => Assert.True(g.Count() == 1, $"same picture: {string.Join(", ", g.Select(i => i.Name))}"));
    }

    [Fact]
    public void Every_food_and_potion_with_a_name_in_the_language_table_has_an_icon()
    {
        var keys = CsvLoader.ReadResource("Localization/Langs")!.Split('\n')
            .Select(l => l.Split(',')[0].Trim())
            .Where(k => (k.StartsWith("_food_", StringComparison.Ordinal) || k.StartsWith("_potion_", StringComparison.Ordinal))
                && !k.EndsWith("_desc", StringComparison.Ordinal))
            .ToList();
        // Guards against an empty key list, with which the Assert.All below would pass without
        // checking anything.
        Assert.Contains("_food_apple", keys);
        Assert.Contains("_potion_all", keys);

        var icons = Icons.Select(i => i.Name).ToHashSet();
        // "_potion_all" is looked up as "potion-all".
        Assert.All(keys, k => Assert.Contains(k.TrimStart('_').Replace('_', '-'), icons));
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

        // Red showing where both distances from the centre exceed 40 means the clip was lost,
        // since the disc reaches just 30.
        Assert.Equal(0, Count(t, (x, y, a) => a > 0 && Math.Abs(x - 64) > 40 && Math.Abs(y - 64) > 40));
        Assert.True(Count(t, (x, y, a) => a > 200 && t.Pixels[(y * Size + x) * 4] > 240 && t.Pixels[(y * Size + x) * 4 + 1] < 20) > 1000);
    }

    /// <summary>
    /// Compares colour alone with a tolerance of 11 per channel; the caller must rule out
    /// transparent pixels itself.
    /// </summary>
    private static bool IsInk(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return Math.Abs(t.Pixels[i] - 0x3D) < 12 && Math.Abs(t.Pixels[i + 1] - 0x2C) < 12 && Math.Abs(t.Pixels[i + 2] - 0x4E) < 12;
    }

    /// <summary>
    /// Passes x, y and the alpha byte, the fourth of each pixel. A condition that needs colour
    /// reads the texture itself.
    /// </summary>
    private static int Count(Texture t, Func<int, int, byte, bool> match)
    {
        int n = 0;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                if (match(x, y, t.Pixels[(y * t.Width + x) * 4 + 3])) n++;
        return n;
    }
}
