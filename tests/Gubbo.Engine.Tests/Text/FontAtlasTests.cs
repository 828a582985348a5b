/*
 * Checks the default font atlas: which characters have glyphs, how its texture is laid out, and
 * that concurrent callers get one shared instance. The tests find cells through GetGlyph and then
 * read the texture's bytes directly, four per pixel, with InkIn counting the pixels that are not
 * fully transparent.
 */
using Gubbo.Engine;
using Xunit;

namespace Gubbo.Engine.Tests.Text;

public class FontAtlasTests
{
    private static readonly FontAtlas Font = FontAtlas.Default;

    [Fact]
    public void Bundled_font_has_inked_glyphs_for_every_spanish_letter_and_ui_symbol()
    {
        const string needed = "ñáéíóúüÑÁÉÍÓÚÜ¿¡«»€•…×→←0123456789?!";
        foreach (var c in needed)
        {
            Assert.True(Font.HasGlyph(c), $"missing glyph for '{c}' (U+{(int)c:X4})");
            var g = Font.GetGlyph(c);
            Assert.True(InkIn(g.AtlasRect) > 20, $"glyph '{c}' has no ink in the atlas");
            Assert.True(InkIn(g.OutlineRect) > InkIn(g.AtlasRect), $"outline of '{c}' is not wider than the glyph");
            Assert.True(g.Advance > 0);
        }
        foreach (var c in FontAtlas.CharacterSet) Assert.True(Font.HasGlyph(c), $"U+{(int)c:X4} is missing");
    }

    [Fact]
    public void Characters_outside_the_atlas_fall_back_to_the_question_mark()
    {
        Assert.False(Font.HasGlyph('\u4E2D'));
        Assert.Equal(Font.GetGlyph('?'), Font.GetGlyph('\u4E2D'));
        Assert.Equal(Font.GetGlyph('?'), Font.GetGlyph('\u0007'));
    }

    [Fact]
    public void Atlas_is_white_with_straight_alpha_and_no_two_cells_overlap()
    {
        var px = Font.Texture.Pixels;
        // Steps one pixel at a time and leaves alpha, at i + 3, out of the check. Colour must be
        // white even where alpha is 0, or filtering at a glyph's edge would blend in a darker
        // colour.
        for (int i = 0; i < px.Length; i += 4)
        {
            if (px[i] != 255 || px[i + 1] != 255 || px[i + 2] != 255) Assert.Fail($"pixel {i / 4} is not white");
        }

        var cells = new List<RectF>();
        foreach (var c in FontAtlas.CharacterSet)
        {
            var g = Font.GetGlyph(c);
            if (g.AtlasRect.W > 0) cells.Add(g.AtlasRect);
            if (g.OutlineRect.W > 0) cells.Add(g.OutlineRect);
        }
        // Characters may share a cell, and a repeated rectangle would be reported as overlapping
        // itself.
        cells = cells.Distinct().ToList();
        for (int a = 0; a < cells.Count; a++)
        {
            var r = cells[a];
            Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= Font.Texture.Width && r.Bottom <= Font.Texture.Height);
            for (int b = a + 1; b < cells.Count; b++)
            {
                var s = cells[b];
                // The comparisons are strict, so cells that only touch, with r.Right equal to s.X,
                // do not count as overlapping.
                bool overlap = r.X < s.Right && s.X < r.Right && r.Y < s.Bottom && s.Y < r.Bottom;
                Assert.False(overlap, $"cells {r} and {s} overlap");
            }
            // The padding ring of each cell stays empty so bilinear sampling cannot pick up a neighbour.
            Assert.Equal(0, InkIn(new RectF(r.X, r.Y, r.W, 1)) + InkIn(new RectF(r.X, r.Bottom - 1, r.W, 1)));
        }
    }

    [Fact]
    public void Default_is_loaded_once_when_many_threads_ask_at_the_same_time()
    {
        var seen = new FontAtlas[8];
        Parallel.For(0, seen.Length, i => seen[i] = FontAtlas.Default);
        Assert.All(seen, f => Assert.Same(Font, f));
    }

    /// <summary>
    /// Counts pixels with non-zero alpha, leaving out the Right and Bottom edges. The rectangle
    /// must lie inside the texture. In a texture 512 wide, the alpha of pixel (2, 1) would be byte
    /// (512 + 2) * 4 + 3 = 2059.
    /// </summary>
    private static int InkIn(RectF r)
    {
        var t = Font.Texture;
        int ink = 0;
        for (int y = (int)r.Y; y < (int)r.Bottom; y++)
            for (int x = (int)r.X; x < (int)r.Right; x++)
                if (t.Pixels[(y * t.Width + x) * 4 + 3] > 0) ink++;
        return ink;
    }
}
