namespace Gubbo.Engine;

/// <summary>Draws a texture as it is, for render targets and video frames.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
    public RectF UvRect = new(0, 0, 1, 1);
    public float Rotation;

    internal override void Populate(UiDrawList list, RectF r, float scale, float alpha)
    {
        if (Texture == null) return;
        list.Add(Texture, r, UvRect, Color with { A = Color.A * alpha }, Rotation);
    }
}
