using System.Numerics;

namespace Gubbo.Engine;

/// <summary>
/// Places an interface element inside its parent's rectangle. Coordinates are canvas units with y down:
/// anchor (0,0) is the parent's top-left corner, (1,1) its bottom-right. The scene object's transform adds
/// a position offset (x, y) and a scale about the pivot, so tweens on the transform move and punch elements.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the anchors' span (the full size when both anchors coincide).</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Layout rectangle in the parent's local space (before this element's own scale).</summary>
    public RectF LocalRect { get; private set; }
    /// <summary>Final rectangle in window pixels, after every scale on the way up.</summary>
    public RectF ScreenRect { get; private set; }
    /// <summary>Final rectangle in canvas units.</summary>
    public RectF CanvasRect { get; private set; }
    internal UiAffine Affine;
    internal int LayoutFrame = -1;

    /// <summary>Anchors at the corners of the parent with insets: left, top, right, bottom.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>Anchors (and pivots) at one point of the parent, with a fixed size and offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 offset = default, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    public Vector2 Size => new(LocalRect.Width, LocalRect.Height);

    internal void Compute(RectF parentRect, in UiAffine parentAffine, float canvasScale)
    {
        float ax0 = parentRect.X + parentRect.Width * AnchorMin.X, ay0 = parentRect.Y + parentRect.Height * AnchorMin.Y;
        float ax1 = parentRect.X + parentRect.Width * AnchorMax.X, ay1 = parentRect.Y + parentRect.Height * AnchorMax.Y;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float refX = ax0 + (ax1 - ax0) * Pivot.X, refY = ay0 + (ay1 - ay0) * Pivot.Y;
        var offset = Transform.LocalPosition;
        float px = refX + AnchoredPosition.X + offset.X, py = refY + AnchoredPosition.Y + offset.Y;
        LocalRect = new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
        var s = Transform.LocalScale;
        // Own scale about the pivot, then the parent's mapping.
        var own = new UiAffine(s.X, s.Y, px - px * s.X, py - py * s.Y);
        Affine = parentAffine.Then(own);
        CanvasRect = Affine.Map(LocalRect);
        ScreenRect = new RectF(CanvasRect.X * canvasScale, CanvasRect.Y * canvasScale, CanvasRect.Width * canvasScale, CanvasRect.Height * canvasScale);
    }
}

/// <summary>x' = sx·x + tx, y' = sy·y + ty: the only transforms the interface needs (offsets and scales).</summary>
internal readonly record struct UiAffine(float Sx, float Sy, float Tx, float Ty)
{
    public static readonly UiAffine Identity = new(1, 1, 0, 0);

    /// <summary>This mapping applied after <paramref name="inner"/>.</summary>
    public UiAffine Then(in UiAffine inner) => new(Sx * inner.Sx, Sy * inner.Sy, Sx * inner.Tx + Tx, Sy * inner.Ty + Ty);

    public RectF Map(RectF r) => new(r.X * Sx + Tx, r.Y * Sy + Ty, r.Width * Sx, r.Height * Sy);
}
