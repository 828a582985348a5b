using Raylib_cs;

namespace Gubbo.Engine.Raylib;

/// <summary>What of one interface quad reaches the pixels, as the backend sends it to the window library.</summary>
internal struct QuadKey
{
    public Texture Texture;
    public int TextureVersion;
    public bool Smooth;
    /// <summary>Corners in 1/256 px, the precision the rasteriser snaps positions to anyway.</summary>
    public long X0, Y0, X1, Y1;
    public RectF Uv;
    public Raylib_cs.Color Color;
    public float Rotation;
    public RectF Clip;

    public static QuadKey Of(in UiQuad q, Raylib_cs.Color premultiplied) => new()
    {
        Texture = q.Texture,
        TextureVersion = q.Texture.Version,
        Smooth = q.Texture.Smooth,
        X0 = Snap(q.Dest.X),
        Y0 = Snap(q.Dest.Y),
        X1 = Snap(q.Dest.X + q.Dest.Width),
        Y1 = Snap(q.Dest.Y + q.Dest.Height),
        Uv = q.Uv,
        Color = premultiplied,
        Rotation = q.Rotation,
        Clip = q.Clip,
    };

    private static long Snap(float v) => (long)MathF.Round(v * 256f);

    public readonly bool SameAs(in QuadKey o) =>
        ReferenceEquals(Texture, o.Texture) && TextureVersion == o.TextureVersion && Smooth == o.Smooth
        && X0 == o.X0 && Y0 == o.Y0 && X1 == o.X1 && Y1 == o.Y1 && Uv == o.Uv
        && Color.R == o.Color.R && Color.G == o.Color.G && Color.B == o.Color.B && Color.A == o.Color.A
        && Rotation == o.Rotation && Clip == o.Clip;
}

/// <summary>
/// One canvas's interface drawn into an off-screen picture (premultiplied, transparent where nothing is) and laid
/// over the frame with one quad while its quads stay the same. An interface that keeps changing frame after frame is
/// drawn directly instead, until it settles.
/// </summary>
internal sealed class UiLayer
{
    /// <summary>Frames in a row with a changed interface after which it is drawn directly.</summary>
    public const int DirectAfterChanges = 3;

    public required Canvas Canvas;
    public RenderTexture2D Target;
    public int Width, Height;
    /// <summary>The target holds the picture of <see cref="Keys"/>.</summary>
    public bool Valid;
    public int LastUsed;
    public int Redraws;
    public int ChangedStreak;
    public QuadKey[] Keys = new QuadKey[64];
    public int Count;
    /// <summary>Pixels the picture covers (window pixels, y down, exclusive right and bottom).</summary>
    public int X0, Y0, X1, Y1;

    public bool DrawsDirectly => ChangedStreak >= DirectAfterChanges;

    /// <summary>Takes this frame's quads; returns whether they differ from the last frame's.</summary>
    public bool Update(ReadOnlySpan<QuadKey> keys)
    {
        bool same = keys.Length == Count;
        for (int i = 0; same && i < keys.Length; i++) same = Keys[i].SameAs(keys[i]);
        if (same)
        {
            ChangedStreak = 0;
            return false;
        }
        if (Keys.Length < keys.Length) Keys = new QuadKey[Math.Max(keys.Length, Keys.Length * 2)];
        Array.Clear(Keys, keys.Length, Math.Max(0, Count - keys.Length));
        keys.CopyTo(Keys);
        Count = keys.Length;
        ChangedStreak++;
        Valid = false;
        return true;
    }

    /// <summary>The window pixels the quads can touch: each quad's box (turned ones by their diagonal), clipped.</summary>
    public void MeasureBounds(ReadOnlySpan<UiQuad> quads, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var q in quads)
        {
            var d = q.Dest;
            float l = MathF.Min(d.X, d.X + d.Width), r = MathF.Max(d.X, d.X + d.Width);
            float t = MathF.Min(d.Y, d.Y + d.Height), b = MathF.Max(d.Y, d.Y + d.Height);
            if (q.Rotation != 0)
            {
                float cx = (l + r) * 0.5f, cy = (t + b) * 0.5f;
                float half = 0.5f * MathF.Sqrt((r - l) * (r - l) + (b - t) * (b - t));
                l = cx - half; r = cx + half; t = cy - half; b = cy + half;
            }
            if (q.Clip.Width >= 0)
            {
                l = MathF.Max(l, q.Clip.X); r = MathF.Min(r, q.Clip.Right);
                t = MathF.Max(t, q.Clip.Y); b = MathF.Min(b, q.Clip.Bottom);
                if (r <= l || b <= t) continue;
            }
            x0 = MathF.Min(x0, l); y0 = MathF.Min(y0, t); x1 = MathF.Max(x1, r); y1 = MathF.Max(y1, b);
        }
        if (x1 < x0 || y1 < y0)
        {
            X0 = Y0 = X1 = Y1 = 0;
            return;
        }
        // A pixel of margin for filtering at the edges.
        X0 = Math.Clamp((int)MathF.Floor(x0) - 1, 0, width);
        Y0 = Math.Clamp((int)MathF.Floor(y0) - 1, 0, height);
        X1 = Math.Clamp((int)MathF.Ceiling(x1) + 1, X0, width);
        Y1 = Math.Clamp((int)MathF.Ceiling(y1) + 1, Y0, height);
    }
}
