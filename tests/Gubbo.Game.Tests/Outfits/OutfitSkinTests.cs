/*
 * Checks the outfit catalogue's lists and names, and the painted pixels of the skin textures.
 * Colours are compared as RGB vectors by their distance, averaged over a region, a pair of columns
 * or a grid of cells. OutfitSkins.Keys and OutfitSkins.Textures run in the same order, so an index
 * from one names the texture in the other. SkinIndices turns those indices into one test case per
 * skin.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using Gubbo.Game.Tests.Localization;

namespace Gubbo.Game.Tests.Outfits;

/// <summary>The wardrobe's list of skins and accessories and the painted skin textures.</summary>
[Collection("Game")]
public sealed class OutfitSkinTests
{
    /// <summary>
    /// Alpha is dropped, so distances measure colour alone; opacity has its own check.
    /// </summary>
    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Samples every second pixel both ways, a quarter of the texture, and averages those that the
    /// filter accepts.
    /// </summary>
    private static Vector3 Mean(Texture t, Func<int, int, bool> where)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = 0; y < t.Height; y += 2)
            for (int x = 0; x < t.Width; x += 2)
                if (where(x, y)) { sum += Rgb(t.GetPixel(x, y)); n++; }
        // The divisor is at least 1, so a region with no samples gives zero and not NaN.
        return sum / Math.Max(1, n);
    }

    /// <summary>Mean colour difference between two columns of a texture.</summary>
    private static float ColumnGap(Texture t, int a, int b) =>
        Enumerable.Range(0, t.Height).Average(y => Vector3.Distance(Rgb(t.GetPixel(a, y)), Rgb(t.GetPixel(b, y))));

    /// <summary>
    /// Cases follow the key list, so a skin added there is tested without a change here.
    /// </summary>
    public static TheoryData<int> SkinIndices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < OutfitSkins.Keys.Count; i++) data.Add(i);
        return data;
    }

    [Fact]
    public void The_catalogue_offers_ten_or_more_skins_and_accessories_each_named_in_both_languages()
    {
        var catalogue = OutfitCatalogue.Build();
        Assert.True(catalogue.Textures.Count >= 10, $"{catalogue.Textures.Count} skins");
        Assert.True(catalogue.AccessoryNameKeys.Count >= 10, $"{catalogue.AccessoryNameKeys.Count} accessories");
        Assert.Equal(catalogue.Textures.Count, catalogue.SkinNameKeys.Count);
        Assert.NotNull(catalogue.MakeAccessory);
        Assert.Equal("_skin_classic", catalogue.SkinNameKeys[0]);

        var keys = catalogue.SkinNameKeys.Concat(catalogue.AccessoryNameKeys).ToList();
        // Skin and accessory keys are checked together, and ToDictionary below would throw on a
        // duplicate.
        Assert.Equal(keys.Count, keys.Distinct().Count());
        Assert.All(catalogue.SkinNameKeys, k => Assert.StartsWith("_skin_", k));
        Assert.All(catalogue.AccessoryNameKeys, k => Assert.StartsWith("_acc_", k));
        using var host = LocalizationHost.Create("es-ES");
        // ToDictionary reads the Spanish texts at once. That has to happen before the language
        // changes, since later lookups answer in the new one.
        var spanish = keys.ToDictionary(k => k, LocalizationSystem.GetLocalizedText);
        LocalizationSystem.SetNewLanguage(Language.ENGLISH);
        foreach (var key in keys)
        {
            string english = LocalizationSystem.GetLocalizedText(key);
            // A missing key reads as itself; a blank one as the no-translation message.
            foreach (var text in new[] { spanish[key], english })
            {
                Assert.NotEqual(key, text);
                Assert.DoesNotContain("NO HAY TRADUCCION", text);
            }
        }

        // Painted once: a second catalogue hands out the very same textures.
        var again = OutfitCatalogue.Build();
        for (int i = 0; i < catalogue.Textures.Count; i++) Assert.Same(catalogue.Textures[i], again.Textures[i]);
    }

    [Fact]
    public void Skin_0_is_the_creatures_own_sky_blue()
    {
        var first = OutfitSkins.Textures[0];
        var own = CreatureSkins.Default();
        // Compares the pixel contents, so the two may be separate texture objects.
        Assert.Equal(own.Pixels, first.Pixels);
    }

    [Theory]
    [MemberData(nameof(SkinIndices))]
    public void Each_skin_is_opaque_wraps_without_a_seam_and_keeps_a_belly_that_stands_out(int index)
    {
        var t = OutfitSkins.Textures[index];
        Assert.Equal(CreatureSkins.Width, t.Width);
        Assert.Equal(CreatureSkins.Height, t.Height);
        // Pixels holds four bytes per pixel with alpha last: pixel 7 has its alpha at byte 31.
        // Every seventh pixel is sampled.
        for (int i = 0; i < t.Width * t.Height; i += 7) Assert.Equal(255, t.Pixels[i * 4 + 3]);

        // The left and right edges meet at the back: they differ no more than any two neighbouring columns do.
        float seam = ColumnGap(t, 0, t.Width - 1);
        // Sixteen neighbouring pairs, starting at columns 16, 46 and so on up to 466, give the
        // usual step between columns.
        float typical = Enumerable.Range(0, 16).Select(k => 16 + k * 30).Average(x => ColumnGap(t, x, x + 1));
        // With a usual step of 0.02 the seam may reach 0.06. The added 0.01 gives room to a flat
        // skin, whose usual step is close to zero.
        Assert.True(seam <= typical * 2.5f + 0.01f, $"{OutfitSkins.Keys[index]}: seam {seam:F3}, neighbouring columns {typical:F3}");

        // The belly oval reads against the skin round it.
        var c = CreatureSkins.BellyCentre;
        var r = CreatureSkins.BellyRadius;
        // Distance from the belly's centre measured in its radii, so 1 is the oval's edge; the
        // half pixel aims at pixel centres. The samples below stop at 0.6 and start again at 1.25,
        // which keeps the edge out of both means.
        float Distance(int x, int y) =>
            new Vector2(((x + 0.5f) / t.Width - c.X) / r.X, ((y + 0.5f) / t.Height - c.Y) / r.Y).Length();
        var belly = Mean(t, (x, y) => Distance(x, y) < 0.6f);
        var around = Mean(t, (x, y) => Distance(x, y) is > 1.25f and < 1.9f);
        Assert.True(Vector3.Distance(belly, around) > 0.12f, $"{OutfitSkins.Keys[index]}: belly {belly} against {around}");
    }

    [Fact]
    public void No_two_skins_look_alike()
    {
        var textures = OutfitSkins.Textures;
        // Compare small blurred versions, so two skins of one colour with different fine detail still count as alike.
        Vector3[] Thumb(Texture t)
        {
            // Sixteen by eight cells of 32 pixels cover 512 by 256 pixels. Each cell averages 8 by
            // 8 samples, hence the division by 64.
            var cells = new Vector3[16 * 8];
            for (int cy = 0; cy < 8; cy++)
                for (int cx = 0; cx < 16; cx++)
                {
                    var sum = Vector3.Zero;
                    for (int y = 0; y < 32; y += 4)
                        for (int x = 0; x < 32; x += 4) sum += Rgb(t.GetPixel(cx * 32 + x, cy * 32 + y));
                    cells[cy * 16 + cx] = sum / 64;
                }
            return cells;
        }
        var thumbs = textures.Select(Thumb).ToArray();
        for (int a = 0; a < thumbs.Length; a++)
            for (int b = a + 1; b < thumbs.Length; b++)
            {
                // The mean runs over all 128 cells, so a local difference is not enough: ten cells
                // that differ by 1, with the rest equal, give only 0.078 and fail.
                float gap = thumbs[a].Zip(thumbs[b], Vector3.Distance).Average();
                Assert.True(gap > 0.1f, $"{OutfitSkins.Keys[a]} and {OutfitSkins.Keys[b]} differ by only {gap:F3}");
            }
    }
}
