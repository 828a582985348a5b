/*
 * Turns a sprite, or a plain white pixel when there is none, into textured quads for the draw
 * list. Populate optionally fits the rectangle to the sprite's aspect, then picks by image type
 * between one stretched quad, a nine-slice grid and a partly filled quad. The rectangles are in
 * window pixels, while nine-slice borders are in texture pixels and get converted with the canvas
 * scale.
 */
namespace Gubbo.Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

public enum FillOrigin { Start, End }

public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Start = left or top, End = right or bottom.</summary>
    public FillOrigin FillOrigin = FillOrigin.Start;
    public bool PreserveAspect;
    private float fillAmount = 1f;

    /// <summary>Clamped to [0, 1] on every write.</summary>
    public float FillAmount
    {
        get => fillAmount;
        // Math.Clamp passes NaN through, so it is turned into 0 first.
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    internal override void Populate(UiDrawList list, RectF r, float scale, float alpha)
    {
        var tex = Sprite?.Texture ?? Texture.WhitePixel;
        var uv = Sprite?.Uv ?? new RectF(0, 0, 1, 1);
        var color = Color with { A = Color.A * alpha };
        if (PreserveAspect && Sprite != null)
        {
            var px = Sprite.Rect;
            float aspect = px.Width / px.Height;
            // The longer side shrinks around the centre: a square sprite in a 200 by 100 rectangle
            // gives w = 100, with 50 pixels left free on either side.
            if (r.Width / r.Height > aspect) { float w = r.Height * aspect; r = new RectF(r.CenterX - w / 2, r.Y, w, r.Height); }
            else { float h = r.Width / aspect; r = new RectF(r.X, r.CenterY - h / 2, r.Width, h); }
        }
        switch (Type)
        {
            // A sprite without nine-slice borders does not match here and is drawn by the default
            // case as one stretched quad.
            case ImageType.Sliced when Sprite?.NineSlice is { } b:
                AddSliced(list, tex, r, uv, b, Sprite, scale, color);
                break;
            case ImageType.Filled when Sprite?.NineSlice is { } nb && FillMethod == FillMethod.Horizontal:
                // A rounded skin shrinks instead of being clipped, so its ends stay round; never narrower than its caps.
                if (fillAmount <= 0) break;
                float k = scale / Sprite.PixelsPerUnit;
                // With caps of 30 pixels in total, a 200 pixel bar at 0.05 would be 10 wide and is
                // raised to 30. The outer Min keeps it inside a rectangle narrower than the caps.
                float w = MathF.Min(r.Width, MathF.Max(r.Width * fillAmount, (nb.Left + nb.Right) * k));
                var fr = FillOrigin == FillOrigin.Start ? r with { Width = w } : new RectF(r.Right - w, r.Y, w, r.Height);
                AddSliced(list, tex, fr, uv, nb, Sprite, scale, color);
                break;
            // Also takes vertical fills of nine-slice sprites, which are clipped rather than
            // shrunk.
            case ImageType.Filled:
                AddFilled(list, tex, r, uv, color);
                break;
            default:
                list.Add(tex, r, uv, color);
                break;
        }
    }

    private void AddFilled(UiDrawList list, Texture tex, RectF r, RectF uv, Color color)
    {
        float f = fillAmount;
        if (f <= 0) return;
        if (FillMethod == FillMethod.Horizontal)
        {
            // Cutting the rectangle and the texture range by the same fraction reveals the image
            // instead of squeezing it: 0.25 of a 200 pixel width draws 50 pixels showing the first
            // quarter of the texture range. For End, the far edge stays put.
            float w = r.Width * f, uw = uv.Width * f;
            if (FillOrigin == FillOrigin.Start) list.Add(tex, r with { Width = w }, uv with { Width = uw }, color);
            else list.Add(tex, new RectF(r.Right - w, r.Y, w, r.Height), new RectF(uv.Right - uw, uv.Y, uw, uv.Height), color);
        }
        else
        {
            float h = r.Height * f, uh = uv.Height * f;
            if (FillOrigin == FillOrigin.Start) list.Add(tex, r with { Height = h }, uv with { Height = uh }, color);
            else list.Add(tex, new RectF(r.X, r.Bottom - h, r.Width, h), new RectF(uv.X, uv.Bottom - uh, uv.Width, uh), color);
        }
    }

    private static void AddSliced(UiDrawList list, Texture tex, RectF r, RectF uv, Borders b, Sprite sprite, float scale, Color color)
    {
        // Border sizes on screen: texture pixels → canvas units → window pixels, shrunk if the rect is too small.
        float k = scale / sprite.PixelsPerUnit;
        float l = b.Left * k, t = b.Top * k, rr = b.Right * k, bb = b.Bottom * k;
        // Borders of 30 + 30 in a 40 pixel width give fx = 2/3, so each becomes 20 and the middle
        // column vanishes. The 0.001 floor avoids dividing by zero when there are no borders.
        float fx = MathF.Min(1, r.Width / MathF.Max(0.001f, l + rr)), fy = MathF.Min(1, r.Height / MathF.Max(0.001f, t + bb));
        l *= fx; rr *= fx; t *= fy; bb *= fy;
        float tw = tex.Width, th = tex.Height;
        // Taken from the unshrunk borders, so a squeezed corner still shows its whole texture
        // area.
        float ul = b.Left / tw, ur = b.Right / tw, ut = b.Top / th, ub = b.Bottom / th;
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.Right - rr, r.Right };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + t, r.Bottom - bb, r.Bottom };
        Span<float> us = stackalloc float[] { uv.X, uv.X + ul, uv.Right - ur, uv.Right };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + ut, uv.Bottom - ub, uv.Bottom };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var d = new RectF(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                // Zero borders or a fully squeezed middle leave empty cells, which need no quad.
                if (d.Width <= 0 || d.Height <= 0) continue;
                list.Add(tex, d, new RectF(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), color);
            }
    }
}
