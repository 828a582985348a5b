using Raylib_cs;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// One canvas's interface drawn into an off-screen picture (premultiplied, transparent where nothing is) and laid
/// over the frame with one quad while its quads stay the same. An interface that keeps changing frame after frame is
/// drawn directly instead, until it settles.
/// </summary>
internal sealed class UiLayer
{
    /// <summary>Frames in a row with a changed interface after which it is drawn directly.</summary>
    public const int DirectAfterChanges = 3;

    /// <summary>The canvas's <see cref="Component.InstanceId"/>.</summary>
    public required int CanvasId;
    public RenderTexture2D Target;
    public int Width, Height;
    /// <summary>The target holds the picture of the quads at <see cref="Version"/>.</summary>
    public bool Valid;
    public int LastUsed;
    public int Redraws;
    public int ChangedStreak;
    /// <summary>The version of the canvas's quads the picture shows (or is to show), see <see cref="CanvasQuads.Version"/>.</summary>
    public int Version = -1;
    /// <summary>Pixels the picture covers (window pixels, y down, exclusive right and bottom).</summary>
    public int X0, Y0, X1, Y1;

    public bool DrawsDirectly => ChangedStreak >= DirectAfterChanges;

    /// <summary>Takes this frame's version of the quads; returns whether they differ from the last frame's.</summary>
    public bool Update(int version)
    {
        if (version == Version)
        {
            ChangedStreak = 0;
            return false;
        }
        Version = version;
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
