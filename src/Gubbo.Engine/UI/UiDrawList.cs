namespace Gubbo.Engine;

/// <summary>One textured quad in window pixels. Everything the interface draws is made of these.</summary>
public struct UiQuad
{
    public Texture Texture;
    public RectF Dest;
    /// <summary>Source rectangle in 0..1 texture coordinates.</summary>
    public RectF Uv;
    public Color Color;
    /// <summary>Rotation in radians about the quad's centre.</summary>
    public float Rotation;
    /// <summary>Scissor rectangle in window pixels; width &lt; 0 means none.</summary>
    public RectF Clip;
}

/// <summary>A growable array of quads, cleared and refilled every frame without allocating.</summary>
public sealed class UiDrawList
{
    private UiQuad[] quads = new UiQuad[256];
    public int Count { get; private set; }
    public ReadOnlySpan<UiQuad> Quads => quads.AsSpan(0, Count);
    internal RectF CurrentClip = NoClip;
    public static readonly RectF NoClip = new(0, 0, -1, -1);

    public void Clear() { Count = 0; CurrentClip = NoClip; }

    public void Add(Texture texture, RectF dest, RectF uv, Color color, float rotation = 0)
    {
        if (color.A <= 0.001f || dest.Width == 0 || dest.Height == 0) return;
        if (Count == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        quads[Count++] = new UiQuad { Texture = texture, Dest = dest, Uv = uv, Color = color, Rotation = rotation, Clip = CurrentClip };
    }
}
