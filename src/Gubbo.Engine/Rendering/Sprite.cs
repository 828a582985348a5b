namespace Gubbo.Engine;

/// <summary>Insets in texture pixels that stay unscaled when a sprite is stretched (nine-slice).</summary>
public readonly record struct Borders(float Left, float Top, float Right, float Bottom)
{
    public static Borders All(float v) => new(v, v, v, v);
}

/// <summary>A region of a texture, optionally nine-sliced. Pixels per unit maps texture pixels to canvas units.</summary>
public sealed record Sprite(Texture Texture, RectF? RectPx = null, Borders? NineSlice = null, float PixelsPerUnit = 1f)
{
    public RectF PixelRect => RectPx ?? new RectF(0, 0, Texture.Width, Texture.Height);

    public RectF UvRect
    {
        get
        {
            var r = PixelRect;
            return new RectF(r.X / Texture.Width, r.Y / Texture.Height, r.Width / Texture.Width, r.Height / Texture.Height);
        }
    }
}
