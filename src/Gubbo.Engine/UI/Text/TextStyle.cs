namespace Gubbo.Engine;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// One textured quad of laid-out text: where it goes (canvas units, y down), which part of the font's
/// <see cref="FontAtlas.Texture"/> it samples (0..1, v down) and its tint.
/// </summary>
public readonly record struct GlyphQuad(RectF Dest, RectF Uv, Color Color);

/// <summary>How a text is set. A plain struct so a widget can hold one and change a field without allocating.</summary>
public record struct TextStyle
{
    public TextStyle() { }

    /// <summary>The font; null means <see cref="FontAtlas.Default"/>.</summary>
    public FontAtlas? Font { get; set; } = null;
    /// <summary>Font size in canvas units (the em size, as in a CSS font size). With best fit this is the largest size tried.</summary>
    public float Size { get; set; } = 40f;
    public HorizontalAlign Align { get; set; } = HorizontalAlign.Left;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Top;
    /// <summary>Breaks lines at spaces (or inside a word too long for a line) to stay within the rect's width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>Multiplier on the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Colour of text outside &lt;color&gt; tags; its alpha also fades tagged spans and the outline.</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Interprets &lt;b&gt;, &lt;color=…&gt; and &lt;size=…&gt;; other tags are shown as typed.</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Every digit takes the widest digit's advance, so counters do not jitter while they change.</summary>
    public bool TabularDigits { get; set; } = false;
    /// <summary>When set, an outline of this colour is drawn under the glyphs (its width is a fixed fraction of the size).</summary>
    public Color? OutlineColor { get; set; } = null;
    /// <summary>Shrinks the size (down to <see cref="MinSize"/>) until the text fits the rect without breaking a word.</summary>
    public bool BestFit { get; set; } = false;
    public float MinSize { get; set; } = 10f;
}

/// <summary>What a layout produced: the text block's bounds, the size used after best fit, and its quads in the output list.</summary>
public readonly record struct TextLayoutResult(RectF Bounds, float FontSize, int LineCount, int QuadStart, int QuadCount);
