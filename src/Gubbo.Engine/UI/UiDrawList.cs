namespace Gubbo.Engine;

/// <summary>One textured quad in window pixels. Everything the interface draws is made of these.</summary>
public struct UiQuad
{
    public TextureView Texture;
    public RectF Dest;
    /// <summary>Source rectangle in 0..1 texture coordinates.</summary>
    public RectF Uv;
    public Color Color;
    /// <summary>Rotation in radians about the quad's centre.</summary>
    public float Rotation;
    /// <summary>Scissor rectangle in window pixels; width &lt; 0 means none.</summary>
    public RectF Clip;

    /// <summary>The <see cref="Clip"/> of a quad drawn unclipped.</summary>
    public static readonly RectF NoClip = new(0, 0, -1, -1);
}

/// <summary>
/// A growable array of quads, cleared and refilled every frame without allocating. <see cref="Version"/> changes
/// whenever the quads of a laid-out frame differ from the frame before (a quad moved, changed colour or texture,
/// or the texture's pixels changed), so whoever draws them can keep a picture of them until it does.
/// </summary>
public sealed class UiDrawList
{
    private UiQuad[] quads = new UiQuad[256];
    // The quads and texture versions as of the last change, to tell the next frame's apart.
    private UiQuad[] committed = new UiQuad[256];
    private int[] committedTextureVersions = new int[256];
    private int committedCount;
    public int Count { get; private set; }
    public ReadOnlySpan<UiQuad> Quads => quads.AsSpan(0, Count);
    /// <summary>Goes up by one each time a frame's quads differ from the last frame's (see <see cref="Commit"/>).</summary>
    public int Version { get; private set; }
    internal RectF CurrentClip = UiQuad.NoClip;
    public static readonly RectF NoClip = UiQuad.NoClip;

    public void Clear() { Count = 0; CurrentClip = NoClip; }

    public void Add(Texture texture, RectF dest, RectF uv, Color color, float rotation = 0)
    {
        if (color.A <= 0.001f || dest.Width == 0 || dest.Height == 0) return;
        if (Count == quads.Length) Array.Resize(ref quads, quads.Length * 2);
        quads[Count++] = new UiQuad { Texture = new TextureView(texture), Dest = dest, Uv = uv, Color = color, Rotation = rotation, Clip = CurrentClip };
    }

    /// <summary>Ends a frame's filling: compares the quads with the last committed ones and moves the version on if they differ.</summary>
    public void Commit()
    {
        if (Unchanged()) return;
        Version++;
        if (committed.Length < Count)
        {
            committed = new UiQuad[quads.Length];
            committedTextureVersions = new int[quads.Length];
        }
        Array.Copy(quads, committed, Count);
        // No references kept to textures the interface no longer shows.
        if (committedCount > Count) Array.Clear(committed, Count, committedCount - Count);
        for (int i = 0; i < Count; i++) committedTextureVersions[i] = quads[i].Texture.Version;
        committedCount = Count;
    }

    private bool Unchanged()
    {
        if (Count != committedCount) return false;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var a = ref quads[i];
            ref readonly var b = ref committed[i];
            if (!a.Texture.SameAs(b.Texture) || a.Texture.Version != committedTextureVersions[i]
                || !SamePixels(a.Dest, b.Dest) || a.Uv != b.Uv || !SameShade(a.Color, b.Color) || a.Rotation != b.Rotation || a.Clip != b.Clip)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Differences finer than a picture can show do not count: corners are compared at 1/256 px, the precision a
    /// rasteriser snaps positions to, and colours (premultiplied, as they are drawn) at 8 bits a channel. A bar that
    /// creeps by a hundredth of a pixel each frame is then redrawn only when the step shows.
    /// </summary>
    public static bool SamePixels(RectF a, RectF b) =>
        Snap(a.X) == Snap(b.X) && Snap(a.Y) == Snap(b.Y)
        && Snap(a.X + a.Width) == Snap(b.X + b.Width) && Snap(a.Y + a.Height) == Snap(b.Y + b.Height);

    private static long Snap(float v) => (long)MathF.Round(v * 256f);

    /// <summary>Whether two colours draw the same, premultiplied at 8 bits a channel (see <see cref="SamePixels"/>).</summary>
    public static bool SameShade(Color a, Color b)
    {
        float aa = Math.Clamp(a.A, 0, 1), ba = Math.Clamp(b.A, 0, 1);
        return Byte(aa) == Byte(ba) && Byte(a.R * aa) == Byte(b.R * ba) && Byte(a.G * aa) == Byte(b.G * ba) && Byte(a.B * aa) == Byte(b.B * ba);
    }

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255f);
}
