/*
 * Checks how TextLayout turns a string, a rectangle and a style into glyph quads and a measured
 * size. Most tests call Layout and then inspect the quads' rectangles and colours, or let Shown
 * turn the quads back into characters. Layout appends to the list it is given, so a test that
 * wants only its second result clears the list first. xUnit builds a new instance for each test
 * case, so layout and quads start fresh, while Font is shared.
 */
using Gubbo.Engine;
using Xunit;

namespace Gubbo.Engine.Tests.Text;

public class TextLayoutTests
{
    private static readonly FontAtlas Font = FontAtlas.Default;
    private static readonly Color Ink = Color.Hex("#3D2C4E");
    private readonly TextLayout layout = new();
    private readonly List<GlyphQuad> quads = new();

    /// <summary>
    /// Several expectations below spell out 40f when they scale line height or padding, so they
    /// depend on this default size.
    /// </summary>
    private static TextStyle Style(float size = 40) => new() { Size = size, Color = Ink };

    /// <summary>Reads the characters back from the quads by matching their atlas cells.</summary>
    private static string Shown(IEnumerable<GlyphQuad> quads)
    {
        // Cells without width are left out, and TryAdd keeps the first character when two share a
        // cell, where Add would throw.
        var byCell = new Dictionary<RectF, char>();
        foreach (var c in FontAtlas.CharacterSet)
        {
            var r = Font.GetGlyph(c).AtlasRect;
            if (r.W > 0) byCell.TryAdd(r, c);
        }
        var tex = Font.Texture;
        return string.Concat(quads.Select(q =>
        {
            // Uv is a fraction of the texture, so multiplying by its size gives the cell in
            // pixels. Rounding removes the float error, because the dictionary needs an exact
            // match. A quad from an outline cell matches nothing and reads as '#', so this suits
            // text laid out without an outline.
            var cell = new RectF(MathF.Round(q.Uv.X * tex.Width), MathF.Round(q.Uv.Y * tex.Height),
                                 MathF.Round(q.Uv.W * tex.Width), MathF.Round(q.Uv.H * tex.Height));
            return byCell.TryGetValue(cell, out var ch) ? ch : '#';
        }));
    }

    /// <summary>
    /// The last column is the colour expected on the first quad, with null for the style's own.
    /// Unknown tags, a closing tag with nothing open, an unknown colour name and a negative size
    /// all stay visible as text. Spaces produce no quad, so "3 &lt; 5" reads back as "3&lt;5".
    /// </summary>
    [Theory]
    [InlineData("Hola mundo", "Holamundo", null)]
    [InlineData("<color=#FF0000>rojo</color> azul", "rojoazul", "#FF0000")]
    [InlineData("<color=#00FF0080>x</color>", "x", "#00FF0080")]
    [InlineData("<color=red>¡sí!</color>", "¡sí!", "#FF0000")]
    [InlineData("<color=\"#0000FF\">a</color>", "a", "#0000FF")]
    [InlineData("<size=60>Grande</size> y pequeño", "Grandeypequeño", null)]
    [InlineData("<size=150%>Más</size>", "Más", null)]
    [InlineData("<i>raro</i>", "<i>raro</i>", null)]
    [InlineData("a < b > c", "a<b>c", null)]
    [InlineData("</b>suelto", "</b>suelto", null)]
    [InlineData("<color=verde>x</color>", "<color=verde>x</color>", null)]
    [InlineData("<size=-3>x", "<size=-3>x", null)]
    [InlineData("3 < 5", "3<5", null)]
    public void Rich_text_tags_are_applied_and_hidden_and_anything_else_is_shown_as_typed(string markup, string shown, string? firstColor)
    {
        // The rectangle is wide enough to keep each case on one line, so wrapping plays no part in
        // the result.
        layout.Layout(markup, new RectF(0, 0, 2000, 400), Style(), quads);

        Assert.Equal(shown, Shown(quads));
        Assert.Equal(firstColor is null ? Ink : Color.Hex(firstColor), quads[0].Color);
    }

    [Fact]
    public void Rich_text_can_be_turned_off()
    {
        layout.Layout("<b>x</b>", new RectF(0, 0, 2000, 400), Style() with { RichText = false }, quads);
        Assert.Equal("<b>x</b>", Shown(quads));
    }

    [Fact]
    public void Bold_draws_each_glyph_twice_side_by_side_and_takes_more_room()
    {
        var plain = layout.MeasureText("Gubbo", Style());
        layout.Layout("<b>Gubbo</b>", new RectF(0, 0, 2000, 400), Style(), quads);
        var bold = layout.MeasureText("<b>Gubbo</b>", Style());

        // The two copies of a glyph are neighbours in the list, so the double b becomes four.
        // quads[0] and quads[1] are therefore both the G, and the second copy must lie further
        // right.
        Assert.Equal("GGuubbbboo", Shown(quads));
        Assert.True(quads[1].Dest.X > quads[0].Dest.X);
        Assert.True(bold.X > plain.X);
    }

    [Fact]
    public void A_bigger_size_tag_makes_its_line_taller_and_pushes_the_next_line_down()
    {
        var plain = layout.MeasureText("a\na", Style());
        var tall = layout.MeasureText("<size=80>a</size>\na", Style());
        Assert.Equal(plain.Y * 1.5f, tall.Y, 0.01f); // a line at 80 and one at 40, against two at 40

        layout.Layout("a\na", new RectF(0, 0, 1000, 1000), Style(), quads);
        float plainSecond = quads[1].Dest.Y;
        quads.Clear();
        layout.Layout("<size=80>a</size>\na", new RectF(0, 0, 1000, 1000), Style(), quads);

        Assert.Equal(2f, quads[0].Dest.H / quads[1].Dest.H, 0.001f);
        // Only the first line grew, from 40 to 80, so the second line moves down by exactly one
        // extra line height at size 40.
        Assert.Equal(plainSecond + Font.LineHeight * 40f / Font.BaseSize, quads[1].Dest.Y, 0.01f);
    }

    /// <summary>
    /// The tag-only case is a string with characters but nothing to draw, and must give the same
    /// result as null and the empty string.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("<b></b>")]
    public void Empty_text_measures_zero_and_draws_nothing(string? text)
    {
        Assert.Equal(System.Numerics.Vector2.Zero, layout.MeasureText(text, Style()));
        var result = layout.Layout(text, new RectF(10, 20, 300, 100), Style(), quads);
        Assert.Empty(quads);
        Assert.Equal(0, result.LineCount);
    }

    [Theory]
    [InlineData(HorizontalAlign.Left, VerticalAlign.Top)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Middle)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Bottom)]
    [InlineData(HorizontalAlign.Center, VerticalAlign.Top)]
    [InlineData(HorizontalAlign.Right, VerticalAlign.Middle)]
    public void Block_is_placed_by_its_alignment(HorizontalAlign h, VerticalAlign v)
    {
        var rect = new RectF(100, 200, 800, 300);
        var style = Style(52) with { Align = h, VerticalAlign = v };
        var size = layout.MeasureText("¿Jugamos?", style);
        var b = layout.Layout("¿Jugamos?", rect, style, quads).Bounds;

        Assert.Equal(size.X, b.W, 0.01f);
        Assert.Equal(size.Y, b.H, 0.01f);
        // With this rectangle, left expects 100, centre 500 - size.X / 2 and right 900 - size.X.
        float expectX = h switch { HorizontalAlign.Left => rect.X, HorizontalAlign.Center => rect.CenterX - size.X / 2, _ => rect.Right - size.X };
        float expectY = v switch { VerticalAlign.Top => rect.Y, VerticalAlign.Middle => rect.CenterY - size.Y / 2, _ => rect.Bottom - size.Y };
        Assert.Equal(expectX, b.X, 0.01f);
        Assert.Equal(expectY, b.Y, 0.01f);
    }

    [Fact]
    public void A_centred_line_has_its_ink_centred_in_the_rect()
    {
        var rect = new RectF(37, 50, 900, 120);
        layout.Layout("HOLA MUNDO", rect, Style(60) with { Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle }, quads);

        // Measures the quads themselves and not the returned Bounds. Side bearings, and the room
        // that capitals leave below the baseline, move the middle a little, hence the allowance of
        // 3 px sideways and 8 px vertically.
        float left = quads.Min(q => q.Dest.X), right = quads.Max(q => q.Dest.Right);
        float top = quads.Min(q => q.Dest.Y), bottom = quads.Max(q => q.Dest.Bottom);
        Assert.InRange((left + right) / 2 - rect.CenterX, -3f, 3f);
        Assert.InRange((top + bottom) / 2 - rect.CenterY, -8f, 8f);
        Assert.True(left > rect.X && right < rect.Right);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_keeps_lines_inside_the_width()
    {
        const string text = "Dale de comer a tu mascota antes de que tenga hambre";
        var rect = new RectF(0, 0, 400, 1000);
        var wrapped = layout.Layout(text, rect, Style(), quads);
        // A quad includes the empty ring around its glyph in the atlas, so it may reach past the
        // text's own width. The ring is scaled from the font's base size to 40, with 2 px of slack
        // on top.
        float pad = FontAtlas.Padding * 40f / Font.BaseSize + 2;

        Assert.True(wrapped.LineCount >= 3);
        Assert.All(quads, q => Assert.True(q.Dest.Right <= rect.Right + pad, $"quad at {q.Dest} leaves the rect"));
        Assert.Equal(text.Replace(" ", ""), Shown(quads));
        // Every line starts at the left edge with a letter, never after a leftover space.
        float lineHeight = Font.LineHeight * 40f / Font.BaseSize;
        var lines = quads.GroupBy(q => (int)((q.Dest.Y + q.Dest.H / 2 - rect.Y) / lineHeight)).ToList();
        Assert.Equal(wrapped.LineCount, lines.Count);
        Assert.All(lines, line => Assert.InRange(line.Min(q => q.Dest.X), rect.X - pad, rect.X + 4));

        quads.Clear();
        // The same text and width with wrapping off must stay on one line and run past the
        // rectangle, which shows that the width alone does not force a break.
        var single = layout.Layout(text, rect, Style() with { Wrap = false }, quads);
        Assert.Equal(1, single.LineCount);
        Assert.True(single.Bounds.W > rect.W);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_broken_inside()
    {
        // There is no space to break at, so the break has to fall between letters. Reading the
        // text back shows that no letter was lost and no hyphen added.
        var result = layout.Layout("Supercalifragilístico", new RectF(0, 0, 150, 1000), Style(), quads);
        Assert.True(result.LineCount > 1);
        Assert.True(result.Bounds.W <= 150.01f);
        Assert.Equal("Supercalifragilístico", Shown(quads));
    }

    [Fact]
    public void Explicit_newlines_and_blank_lines_count()
    {
        Assert.Equal(3, layout.Layout("uno\n\ntres", new RectF(0, 0, 1000, 1000), Style(), quads).LineCount);
        // A carriage return followed by a newline is one break, so this gives two lines and not
        // three. The quads of both calls pile up in the list, which does no harm as only the line
        // counts are read.
        Assert.Equal(2, layout.Layout("uno\r\ndos", new RectF(0, 0, 1000, 1000), Style(), quads).LineCount);
    }

    [Fact]
    public void Best_fit_shrinks_a_long_label_until_it_fits_without_breaking_words()
    {
        var button = new RectF(0, 0, 360, 110);
        var style = Style(52) with { BestFit = true, MinSize = 20, Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle };
        const string label = "Ver un anuncio para continuar jugando";

        var result = layout.Layout(label, button, style, quads);

        // The upper limit lies just below the style's 52, so the label must really have shrunk.
        Assert.InRange(result.FontSize, 20f, 51.9f);
        Assert.True(result.Bounds.W <= button.W + 0.01f && result.Bounds.H <= button.H + 0.01f);
        // BestFit is off here so that the measurement uses exactly the chosen size and does not
        // shrink the text again.
        var fitted = layout.MeasureText(label, style with { Size = result.FontSize, BestFit = false }, button.W);
        Assert.True(fitted.Y <= button.H + 0.01f);
        // Slightly bigger would not fit.
        var bigger = layout.MeasureText(label, style with { Size = result.FontSize * 1.05f, BestFit = false }, button.W);
        // At 5 % above the chosen size the label must overflow in height or width, so the search
        // may not settle for a size much smaller than needed.
        Assert.True(bigger.Y > button.H || bigger.X > button.W);

        quads.Clear();
        var shortLabel = layout.Layout("Jugar", button, style, quads);
        // Compared without tolerance: a label that already fits keeps the style's size untouched.
        Assert.Equal(52f, shortLabel.FontSize);
    }

    [Fact]
    public void Best_fit_stops_at_the_minimum_size()
    {
        var style = Style(52) with { BestFit = true, MinSize = 30, Wrap = false };
        // With wrapping off, the text is far wider than 100 even at size 30, so the result is the
        // minimum and the text still overflows.
        var result = layout.Layout("Un texto larguísimo que no cabe de ninguna manera", new RectF(0, 0, 100, 60), style, quads);
        Assert.Equal(30f, result.FontSize, 0.01f);
    }

    [Fact]
    public void Tabular_digits_give_every_number_of_the_same_length_the_same_width()
    {
        var tab = Style() with { TabularDigits = true };
        Assert.Equal(layout.MeasureText("1111", tab).X, layout.MeasureText("8888", tab).X, 0.001f);
        // Shows that the font's own digits differ in width; otherwise the equality above would
        // hold without the option.
        Assert.NotEqual(layout.MeasureText("1111", Style()).X, layout.MeasureText("8888", Style()).X);
    }

    [Fact]
    public void Outline_quads_come_first_in_the_outline_colour_and_reach_beyond_the_glyphs()
    {
        var outline = Color.Hex("#3D2C4E");
        var style = new TextStyle { Size = 72, Color = Color.White.WithAlpha(0.5f), OutlineColor = outline };
        layout.Layout("Ñu", new RectF(0, 0, 1000, 200), style, quads);

        // Two characters give two outline quads followed by two glyph quads. Drawing in list order
        // then keeps an outline from covering the letter next to it.
        Assert.Equal(4, quads.Count);
        // The outline colour is given fully opaque but comes out at 0.5, so it fades together with
        // the text.
        Assert.Equal(outline.WithAlpha(0.5f), quads[0].Color);
        Assert.Equal(Color.White.WithAlpha(0.5f), quads[2].Color);
        float grow = Font.OutlineRadius * 72f / Font.BaseSize;
        // The outline reaches out by grow on both sides: its left edge moves by grow and its width
        // increases by twice that.
        Assert.Equal(quads[2].Dest.X - grow, quads[0].Dest.X, 1f);
        Assert.Equal(quads[2].Dest.W + 2 * grow, quads[0].Dest.W, 1f);
        Assert.Equal(4f, grow, 0.5f); // 4 px at the title size
    }

    [Fact]
    public void Missing_characters_are_drawn_as_question_marks()
    {
        layout.Layout("a中b", new RectF(0, 0, 1000, 100), Style(), quads);
        Assert.Equal("a?b", Shown(quads));
    }

    [Fact]
    public void Uv_rects_are_normalised_and_the_quads_scale_with_the_size()
    {
        layout.Layout("W", new RectF(0, 0, 1000, 200), Style(32), quads);
        layout.Layout("W", new RectF(0, 0, 1000, 200), Style(128), quads);
        Assert.All(quads, q => Assert.True(q.Uv.X >= 0 && q.Uv.Right <= 1 && q.Uv.Y >= 0 && q.Uv.Bottom <= 1));
        // Both calls appended to the same list, so index 0 is the W at 32 and index 1 the W at
        // 128, and 128 / 32 = 4.
        Assert.Equal(4f, quads[1].Dest.W / quads[0].Dest.W, 0.001f);
    }

    [Fact]
    public void Laying_out_the_same_text_again_allocates_nothing()
    {
        var rect = new RectF(0, 0, 500, 300);
        // Turns on best fit, outline and tabular digits together, so that their code paths are
        // covered by the allocation check too.
        var style = Style(52) with
        {
            Align = HorizontalAlign.Center, VerticalAlign = VerticalAlign.Middle, BestFit = true, MinSize = 20,
            OutlineColor = Ink, TabularDigits = true,
        };
        // Two different strings are laid out in turn, so remembering only the last text would not
        // be enough to avoid the work.
        string a = "¡Hola <b>Gubbo</b>! Tienes <color=#FFC83D>1234</color> monedas y <size=30>mucha</size> hambre";
        string b = string.Concat("Otra frase distinta ", "con la misma longitud más o menos, 5678");
        // Has room from the start, so growth of the list itself is not counted as an allocation by
        // the layout.
        var output = new List<GlyphQuad>(1024);
        for (int i = 0; i < 300; i++) Run(); // warm
        Assert.Equal(0, Allocations.Least(() => { for (int i = 0; i < 100; i++) Run(); }));

        void Run()
        {
            output.Clear();
            layout.Layout(a, rect, style, output);
            layout.Layout(b, rect, style, output);
            layout.MeasureText(a, style, rect.W);
        }
    }
}
