namespace Gubbo.Engine;

/// <summary>Anything the interface draws. Needs a <see cref="RectTransform"/> on its scene object.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether pointer hit tests see this element.</summary>
    public bool RaycastTarget = true;

    public RectTransform RectTransform { get; private set; } = null!;

    protected internal override void Awake()
    {
        RectTransform = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    }

    /// <summary>Emits quads for the element's rectangle (window pixels) with the inherited alpha.</summary>
    internal abstract void Populate(UiDrawList list, RectF screenRect, float scale, float alpha);
}
