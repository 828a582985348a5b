namespace Gubbo.Engine;

/// <summary>An axis-aligned rectangle in floats: X/Y is the top-left corner (y grows downward).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float W => Width;
    public float H => Height;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public float CenterX => X + Width * 0.5f;
    public float CenterY => Y + Height * 0.5f;

    /// <summary>True when the point lies inside; the left/top edges are inside, the right/bottom edges are not.</summary>
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + Width && py < Y + Height;

    public bool Contains(System.Numerics.Vector2 p) => Contains(p.X, p.Y);

    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    /// <summary>Shrinks by the given amount on each side (negative values grow).</summary>
    public RectF Inset(float left, float top, float right, float bottom) =>
        new(X + left, Y + top, Width - left - right, Height - top - bottom);

    public override string ToString() => $"({X}, {Y}, {Width}×{Height})";
}
