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
    /// <summary>The off-screen picture; none (id 0) while the canvas has nothing on it.</summary>
    public RenderTexture2D Target;
    /// <summary>The window size the picture was made for.</summary>
    public int Width, Height;
    /// <summary>The target holds the picture of the quads at <see cref="Version"/>.</summary>
    public bool Valid;
    public int LastUsed;
    public int Redraws;
    public int ChangedStreak;
    /// <summary>The version of the canvas's quads the picture shows (or is to show), see <see cref="UiDrawList.Version"/>.</summary>
    public int Version = -1;
    /// <summary>Pixels the picture covers (window pixels, y down, exclusive right and bottom).</summary>
    public int X0, Y0, X1, Y1;

    public bool DrawsDirectly => ChangedStreak >= DirectAfterChanges;

    /// <summary>
    /// An off-screen colour target without a depth buffer: interface quads never test depth, and on a software
    /// renderer a window-sized depth buffer costs as much memory as the colour. Invalid (id 0) when it cannot be made.
    /// Released with <c>UnloadRenderTexture</c>, which frees the colour texture and the framebuffer.
    /// </summary>
    public static unsafe RenderTexture2D LoadColorTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = target.Texture.Id != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        return default;
    }

    /// <summary>Frees the off-screen target, if there is one.</summary>
    public void ReleaseTarget()
    {
        if (Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(Target);
        Target = default;
    }

    /// <summary>The picture of no quads at all, for a window of the given size: valid and drawing nothing.</summary>
    public void ShowNothing(int width, int height)
    {
        bool changed = !Valid || X1 > X0 || Y1 > Y0 || Width != width || Height != height;
        Width = width;
        Height = height;
        X0 = Y0 = X1 = Y1 = 0;
        Valid = true;
        // The window's cached picture notices a canvas that has just gone blank.
        if (changed) Redraws++;
    }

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
