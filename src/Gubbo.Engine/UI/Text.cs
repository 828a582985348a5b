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

    internal override void Populate(UiDrawList list, RectF screenRect, float scale, float alpha)
    {
        // Glyph quads are produced by the text layout (wired in with the font atlas).
    }
}

/// <summary>Clips the drawing of its children to its own rectangle.</summary>
public sealed class RectMask : Component
{
}
