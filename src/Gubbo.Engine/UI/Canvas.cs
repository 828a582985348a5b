using System.Numerics;

namespace Gubbo.Engine;

/// <summary>How a canvas turns the window's size into its scale.</summary>
public enum CanvasScaleMode
{
    /// <summary>scale = widthRatio^(1−match) × heightRatio^match.</summary>
    MatchWidthOrHeight,
    /// <summary>
    /// The whole reference area fits in the window: scale = min(widthRatio, heightRatio), and the canvas grows past
    /// the reference in the window's longer direction. Nothing laid out for the reference ever overlaps or leaves
    /// the window, from a narrow portrait window to a wide landscape one.
    /// </summary>
    Expand,
}

/// <summary>
/// Root of an interface. Lays out its children for a reference resolution and scales the result to the window,
/// as a phone game's canvas scaler does (see <see cref="CanvasScaleMode"/>).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1080, 1920);
    public CanvasScaleMode ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, in between blends them logarithmically.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;

    public float Scale { get; private set; } = 1f;
    /// <summary>Size in canvas units (reference pixels).</summary>
    public Vector2 Size { get; private set; }
    internal readonly UiDrawList DrawList = new();

    protected internal override void Awake()
    {
        if (SceneObject.GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>();
        World.Ui.Register(this);
    }

    protected internal override void OnDestroy() => World.Ui.Unregister(this);

    internal void UpdateScale(int screenW, int screenH)
    {
        float w = MathF.Max(1, screenW), h = MathF.Max(1, screenH);
        if (ScaleMode == CanvasScaleMode.Expand)
            Scale = MathF.Min(w / ReferenceResolution.X, h / ReferenceResolution.Y);
        else
        {
            float logW = MathF.Log2(w / ReferenceResolution.X), logH = MathF.Log2(h / ReferenceResolution.Y);
            Scale = MathF.Pow(2, logW + (logH - logW) * MatchWidthOrHeight);
        }
        Size = new Vector2(w / Scale, h / Scale);
    }

    /// <summary>Converts window pixels to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;
}
