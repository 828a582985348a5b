using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// Anti-aliased rounded shapes drawn straight into textures: panel and pill skins with an outline, an optional
/// darker lip below and a soft drop shadow. Used where a shape must exist before any vector art is ready.
/// </summary>
public static class ShapeArt
{
    public static readonly Color Outline = Color.Hex("#3D2C4E");

    /// <summary>A nine-sliceable rounded rectangle. Sizes in texture pixels.</summary>
    public static Sprite RoundedRect(string name, int width, int height, float radius, Color fill, float outline = 3,
        float lip = 0, Color? lipColor = null, float shadow = 0)
    {
        int pad = (int)MathF.Ceiling(shadow * 1.5f) + 2;
        int w = width + pad * 2, h = height + pad * 2 + (int)MathF.Ceiling(shadow);
        var tex = new Texture(name, w, h);
        var lipC = lipColor ?? Color.Lerp(fill, Outline, 0.3f);
        float bodyH = height - lip;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float px = x + 0.5f - pad, py = y + 0.5f - pad;
                // Shadow: the whole shape moved down, blurred by distance.
                float ds = Sdf(px, py - shadow, width, height, radius);
                float shadowA = shadow > 0 ? 0.25f * Math.Clamp(0.5f - ds / (shadow * 0.8f), 0, 1) : 0;
                float dOuter = Sdf(px, py, width, height, radius);
                float dBody = Sdf(px, py, width, bodyH, radius);
                float coverOuter = Math.Clamp(0.5f - dOuter, 0, 1);
                // Inside the outline band → outline colour; the lip below the body; the body fill.
                Color c = dBody < -outline ? fill : (dOuter < -outline && py > bodyH - radius && dBody >= -outline ? lipC : Outline);
                if (lip > 0 && dOuter < -outline && dBody > -outline && py > bodyH - outline) c = lipC;
                if (dBody < -outline) c = Color.Lerp(Outline, fill, Math.Clamp(-dBody - outline, 0, 1));
                float a = coverOuter;
                var outC = Blend(new Color(Outline.R, Outline.G, Outline.B, shadowA), c with { A = a });
                tex.SetPixel(x, y, outC);
            }
        var border = radius + outline + pad + 2;
        return new Sprite(tex, null, new Borders(border, border, border, border + lip + shadow));
    }

    /// <summary>A filled circle with an outline, for icon backgrounds and dots.</summary>
    public static Sprite Circle(string name, int size, Color fill, float outline = 3, Color? highlight = null)
    {
        var tex = new Texture(name, size, size);
        float r = size * 0.5f - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size * 0.5f, dy = y + 0.5f - size * 0.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) - r;
                float a = Math.Clamp(0.5f - d, 0, 1);
                var c = d < -outline ? fill : Outline;
                if (d < -outline) c = Color.Lerp(Outline, fill, Math.Clamp(-d - outline, 0, 1));
                if (highlight is { } hl)
                {
                    float hx = dx + r * 0.35f, hy = dy + r * 0.4f;
                    float hd = MathF.Sqrt(hx * hx * 1.6f + hy * hy * 3f) - r * 0.28f;
                    c = Color.Lerp(c, hl, 0.8f * Math.Clamp(0.5f - hd, 0, 1));
                }
                tex.SetPixel(x, y, c with { A = a });
            }
        return new Sprite(tex);
    }

    private static float Sdf(float px, float py, float w, float h, float r)
    {
        float cx = w * 0.5f, cy = h * 0.5f;
        float qx = MathF.Abs(px - cx) - (cx - r), qy = MathF.Abs(py - cy) - (cy - r);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    /// <summary>Straight-alpha "over" of top onto bottom.</summary>
    private static Color Blend(Color bottom, Color top)
    {
        float a = top.A + bottom.A * (1 - top.A);
        if (a <= 0) return Color.Clear;
        return new Color(
            (top.R * top.A + bottom.R * bottom.A * (1 - top.A)) / a,
            (top.G * top.A + bottom.G * bottom.A * (1 - top.A)) / a,
            (top.B * top.A + bottom.B * bottom.A * (1 - top.A)) / a, a);
    }
}
