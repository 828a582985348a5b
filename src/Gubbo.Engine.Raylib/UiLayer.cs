using Raylib_cs;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// One canvas's interface drawn into an off-screen picture (premultiplied, transparent where nothing is) and laid
/// over the frame with one quad while its quads stay the same. When only a few quads change (a pulsing button, a
/// counter), only the rectangle they cover, before and after, is drawn again. An interface that keeps changing over
/// a large part of the window frame after frame is drawn directly instead, until it settles.
/// </summary>
internal sealed class UiLayer
{
    /// <summary>Frames in a row with a large change after which the interface is drawn directly.</summary>
    public const int DirectAfterChanges = 3;
    /// <summary>A change covering at most this share of the window is redrawn in place; a larger one redraws the picture.</summary>
    public const int SmallChangeDivisor = 8;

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

    /// <summary>How many times a changed rectangle of the picture was drawn again in place.</summary>
    public int PartialRedraws;
    /// <summary>The rectangle drawn again by the last partial redraw (window pixels, y down, exclusive).</summary>
    public int DirtyX0, DirtyY0, DirtyX1, DirtyY1;

    // The quads of the version taken last, with their textures' versions: what a partial redraw is measured against.
    private UiQuad[] known = new UiQuad[64];
    private int[] knownTextureVersions = new int[64];
    private int knownCount;

    public bool DrawsDirectly => ChangedStreak >= DirectAfterChanges;

    /// <summary>
    /// Takes this frame's version of the quads. Returns whether they differ from those of the version taken last;
    /// when they do, <paramref name="small"/> tells whether everything that changed lies within a small rectangle
    /// (then given in the Dirty fields), which the picture can have redrawn in place. A large change invalidates the
    /// picture and counts towards drawing directly; no change or a small one ends that streak.
    /// </summary>
    public bool Update(int version, ReadOnlySpan<UiQuad> quads, int width, int height, out bool small)
    {
        small = false;
        if (version == Version)
        {
            ChangedStreak = 0;
            return false;
        }
        Version = version;
        small = MeasureChange(quads, width, height, out int head, out int tail);
        if (small)
        {
            ChangedStreak = 0;
            RememberChanged(quads, head, tail);
        }
        else
        {
            ChangedStreak++;
            Valid = false;
            Remember(quads);
        }
        return true;
    }

    /// <summary>
    /// The rectangle covering every quad that differs from the known ones, where it was and where it is: the quads
    /// alike at the start and at the end of both lists are left out. False when it is not small.
    /// </summary>
    private bool MeasureChange(ReadOnlySpan<UiQuad> quads, int width, int height, out int head, out int tail)
    {
        head = 0;
        int max = Math.Min(knownCount, quads.Length);
        while (head < max && SameAsKnown(quads[head], head)) head++;
        tail = 0;
        while (tail < max - head && SameAsKnown(quads[quads.Length - 1 - tail], knownCount - 1 - tail)) tail++;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = head; i < knownCount - tail; i++) Grow(known[i], ref x0, ref y0, ref x1, ref y1);
        for (int i = head; i < quads.Length - tail; i++) Grow(quads[i], ref x0, ref y0, ref x1, ref y1);
        if (x1 < x0 || y1 < y0)
        {
            // Only quads that cover nothing changed.
            DirtyX0 = DirtyY0 = DirtyX1 = DirtyY1 = 0;
            return true;
        }
        ToPixels(x0, y0, x1, y1, width, height, out DirtyX0, out DirtyY0, out DirtyX1, out DirtyY1);
        long area = (long)(DirtyX1 - DirtyX0) * (DirtyY1 - DirtyY0);
        return area * SmallChangeDivisor <= (long)width * height;
    }

    private bool SameAsKnown(in UiQuad q, int i)
    {
        ref readonly var k = ref known[i];
        return q.Texture.SameAs(k.Texture) && q.Texture.Version == knownTextureVersions[i]
            && UiDrawList.SamePixels(q.Dest, k.Dest) && q.Uv == k.Uv && UiDrawList.SameShade(q.Color, k.Color) && q.Rotation == k.Rotation && q.Clip == k.Clip;
    }

    /// <summary>
    /// Takes the changed middle of the quads and keeps the known ones at both ends: those alike within what a picture
    /// can show stay as they were drawn, so many tiny steps of a creeping bar still add up to a redraw.
    /// </summary>
    private void RememberChanged(ReadOnlySpan<UiQuad> quads, int head, int tail)
    {
        int n = quads.Length;
        Reserve(n);
        Array.Copy(known, knownCount - tail, known, n - tail, tail);
        Array.Copy(knownTextureVersions, knownCount - tail, knownTextureVersions, n - tail, tail);
        for (int i = head; i < n - tail; i++)
        {
            known[i] = quads[i];
            knownTextureVersions[i] = quads[i].Texture.Version;
        }
        if (knownCount > n) Array.Clear(known, n, knownCount - n);
        knownCount = n;
    }

    private void Reserve(int n)
    {
        if (known.Length >= n) return;
        int size = Math.Max(n, known.Length * 2);
        Array.Resize(ref known, size);
        Array.Resize(ref knownTextureVersions, size);
    }

    /// <summary>Takes the quads as they are: what a redraw of the whole picture (or drawing them directly) shows.</summary>
    public void Remember(ReadOnlySpan<UiQuad> quads)
    {
        Reserve(quads.Length);
        // No references kept to textures the interface no longer shows.
        if (knownCount > quads.Length) Array.Clear(known, quads.Length, knownCount - quads.Length);
        quads.CopyTo(known);
        for (int i = 0; i < quads.Length; i++) knownTextureVersions[i] = quads[i].Texture.Version;
        knownCount = quads.Length;
    }

    /// <summary>Whether the quad can touch any pixel of the rectangle (window pixels, y down, exclusive).</summary>
    public static bool Touches(in UiQuad q, int x0, int y0, int x1, int y1)
    {
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        Grow(q, ref l, ref t, ref r, ref b);
        // The same pixel margin the bounds get.
        return r >= l && l - 1 < x1 && r + 1 > x0 && t - 1 < y1 && b + 1 > y0;
    }

    /// <summary>Grows the pixels the last partial redraw covered into the picture's bounds.</summary>
    public void IncludeDirty()
    {
        if (DirtyX1 <= DirtyX0 || DirtyY1 <= DirtyY0) return;
        if (X1 <= X0 || Y1 <= Y0)
        {
            X0 = DirtyX0; Y0 = DirtyY0; X1 = DirtyX1; Y1 = DirtyY1;
            return;
        }
        X0 = Math.Min(X0, DirtyX0); Y0 = Math.Min(Y0, DirtyY0);
        X1 = Math.Max(X1, DirtyX1); Y1 = Math.Max(Y1, DirtyY1);
    }

    /// <summary>The window pixels the quads can touch: each quad's box (turned ones by their diagonal), clipped.</summary>
    public void MeasureBounds(ReadOnlySpan<UiQuad> quads, int width, int height)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (ref readonly var q in quads) Grow(q, ref x0, ref y0, ref x1, ref y1);
        if (x1 < x0 || y1 < y0)
        {
            X0 = Y0 = X1 = Y1 = 0;
            return;
        }
        ToPixels(x0, y0, x1, y1, width, height, out X0, out Y0, out X1, out Y1);
    }

    /// <summary>Grows a box by the window pixels one quad can touch (a turned one by its diagonal), within its clip.</summary>
    private static void Grow(in UiQuad q, ref float x0, ref float y0, ref float x1, ref float y1)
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
            if (r <= l || b <= t) return;
        }
        x0 = MathF.Min(x0, l); y0 = MathF.Min(y0, t); x1 = MathF.Max(x1, r); y1 = MathF.Max(y1, b);
    }

    // A pixel of margin for filtering at the edges.
    private static void ToPixels(float x0, float y0, float x1, float y1, int width, int height, out int px0, out int py0, out int px1, out int py1)
    {
        px0 = Math.Clamp((int)MathF.Floor(x0) - 1, 0, width);
        py0 = Math.Clamp((int)MathF.Floor(y0) - 1, 0, height);
        px1 = Math.Clamp((int)MathF.Ceiling(x1) + 1, px0, width);
        py1 = Math.Clamp((int)MathF.Ceiling(y1) + 1, py0, height);
    }
}
