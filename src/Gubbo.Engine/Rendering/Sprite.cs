namespace Gubbo.Engine;

/// <summary>Insets from the edges of a sprite, in texture pixels: left, top, right, bottom.</summary>
public readonly record struct Borders(float Left, float Top, float Right, float Bottom)
{
    public static Borders All(float inset) => new(inset, inset, inset, inset);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
    public bool IsZero => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>
/// A picture to draw: a texture, the part of it to use (all of it when null) and, for panels and buttons,
/// nine-slice borders that keep their size while the middle stretches. <paramref name="PixelsPerUnit"/> says how
/// many texture pixels make one canvas unit, so art rasterised at twice the size keeps the same borders on screen.
/// </summary>
public sealed record Sprite(Texture Texture, RectF? RectPx = null, Borders? NineSlice = null, float PixelsPerUnit = 1f)
{
    public RectF Rect => RectPx ?? new RectF(0, 0, Texture.Width, Texture.Height);

    /// <summary>The sprite's size in canvas units.</summary>
    public float Width => Rect.W / PixelsPerUnit;
    public float Height => Rect.H / PixelsPerUnit;

    /// <summary>The used part of the texture in 0..1 coordinates (v down).</summary>
    public RectF Uv
    {
        get
        {
            var r = Rect;
            return new RectF(r.X / Texture.Width, r.Y / Texture.Height, r.W / Texture.Width, r.H / Texture.Height);
        }
    }

    /// <summary>
    /// Splits <paramref name="dest"/> into up to nine quads (corners keep their size, edges stretch one way, the
    /// middle both ways) and writes them to <paramref name="output"/>, which needs room for nine. When the
    /// destination is smaller than the two borders together, the borders shrink in proportion so the corners
    /// never overlap. Without nine-slice borders this is one stretched quad. Returns how many were written.
    /// </summary>
    public int BuildQuads(RectF dest, Span<(RectF Dest, RectF Uv)> output)
    {
        var uv = Uv;
        if (NineSlice is not { IsZero: false } b)
        {
            output[0] = (dest, uv);
            return 1;
        }
        var r = Rect;
        float ppu = PixelsPerUnit;
        // Border sizes on screen, shrunk together when the destination is too small for them.
        float l = b.Left / ppu, t = b.Top / ppu, rr = b.Right / ppu, bb = b.Bottom / ppu;
        if (l + rr > dest.W && l + rr > 0) { float k = dest.W / (l + rr); l *= k; rr *= k; }
        if (t + bb > dest.H && t + bb > 0) { float k = dest.H / (t + bb); t *= k; bb *= k; }

        Span<float> xs = stackalloc float[] { dest.X, dest.X + l, dest.Right - rr, dest.Right };
        Span<float> ys = stackalloc float[] { dest.Y, dest.Y + t, dest.Bottom - bb, dest.Bottom };
        float tw = Texture.Width, th = Texture.Height;
        Span<float> us = stackalloc float[] { r.X / tw, (r.X + b.Left) / tw, (r.Right - b.Right) / tw, r.Right / tw };
        Span<float> vs = stackalloc float[] { r.Y / th, (r.Y + b.Top) / th, (r.Bottom - b.Bottom) / th, r.Bottom / th };

        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                float w = xs[col + 1] - xs[col], h = ys[row + 1] - ys[row];
                if (w <= 0 || h <= 0) continue;
                output[n++] = (new RectF(xs[col], ys[row], w, h),
                               new RectF(us[col], vs[row], us[col + 1] - us[col], vs[row + 1] - vs[row]));
            }
        }
        return n;
    }
}
