namespace Gubbo.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text field drawn with the bundled font.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public float FontSize = 40;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Wrap = true;
    public bool RichText = true;
    /// <summary>Digits all take the width of the widest one, so counters do not jitter.</summary>
    public bool TabularDigits;
    /// <summary>Shrinks the font down to this size when the text does not fit; 0 turns it off.</summary>
    public float MinFontSize;
    public float OutlineWidth;
    public Color OutlineColor = Color.Hex("#3D2C4E");
    public float LineSpacing = 1f;

    public Text() => RaycastTarget = false;

    private readonly TextLayout layout = new();
    private readonly List<GlyphQuad> quads = new();
    private string? laidText;
    private RectF laidRect;
    private TextStyle laidStyle;
    private bool laidOnce;

    /// <summary>Font size actually used by the last layout (smaller than <see cref="FontSize"/> after a best fit), in canvas units.</summary>
    public float ShownFontSize { get; private set; }

    internal override void Populate(UiDrawList list, RectF screenRect, float scale, float alpha)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var style = StyleFor(scale);
        // Lay the glyphs out again only when something that moves them changed.
        if (!laidOnce || !ReferenceEquals(laidText, Value) || laidRect != screenRect || laidStyle != style)
        {
            quads.Clear();
            var result = layout.Layout(Value, screenRect, style, quads);
            ShownFontSize = result.FontSize / MathF.Max(scale, 1e-6f);
            laidText = Value;
            laidRect = screenRect;
            laidStyle = style;
            laidOnce = true;
        }
        var tex = (style.Font ?? FontAtlas.Default).Texture;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            list.Add(tex, q.Dest, q.Uv, q.Color with { A = q.Color.A * alpha });
        }
    }

    private TextStyle StyleFor(float scale)
    {
        var (h, v) = Alignment switch
        {
            TextAnchor.UpperLeft => (HorizontalAlign.Left, VerticalAlign.Top),
            TextAnchor.UpperCenter => (HorizontalAlign.Center, VerticalAlign.Top),
            TextAnchor.UpperRight => (HorizontalAlign.Right, VerticalAlign.Top),
            TextAnchor.MiddleLeft => (HorizontalAlign.Left, VerticalAlign.Middle),
            TextAnchor.MiddleRight => (HorizontalAlign.Right, VerticalAlign.Middle),
            TextAnchor.LowerLeft => (HorizontalAlign.Left, VerticalAlign.Bottom),
            TextAnchor.LowerCenter => (HorizontalAlign.Center, VerticalAlign.Bottom),
            TextAnchor.LowerRight => (HorizontalAlign.Right, VerticalAlign.Bottom),
            _ => (HorizontalAlign.Center, VerticalAlign.Middle),
        };
        return new TextStyle
        {
            Size = FontSize * scale,
            Align = h,
            VerticalAlign = v,
            Wrap = Wrap,
            LineSpacing = LineSpacing,
            Color = Color,
            RichText = RichText,
            TabularDigits = TabularDigits,
            OutlineColor = OutlineWidth > 0 ? OutlineColor : null,
            BestFit = MinFontSize > 0,
            MinSize = MinFontSize * scale,
        };
    }
}
