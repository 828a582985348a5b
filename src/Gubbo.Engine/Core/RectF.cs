namespace Gubbo.Engine;

/// <summary>An axis-aligned rectangle in floats: X/Y is the top-left corner (y grows downward), W/H the size.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public float CenterX => X + W * 0.5f;
    public float CenterY => Y + H * 0.5f;

    /// <summary>True when the point lies inside; the left/top edges are inside, the right/bottom edges are not.</summary>
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + W && py < Y + H;

    public bool Contains(System.Numerics.Vector2 p) => Contains(p.X, p.Y);

    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, W, H);

    /// <summary>Shrinks by the given amount on each side (negative values grow).</summary>
    public RectF Inset(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, W - left - right, H - top - bottom);

    public override string ToString() => $"({X}, {Y}, {W}×{H})";
}
