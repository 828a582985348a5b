namespace Gubbo.Engine;

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>A rim light lights silhouettes from behind instead of lighting faces.</summary>
    public bool Rim;

    protected internal override void Awake() => World.Render.Lights.Add(this);
    protected internal override void OnDestroy() => World.Render.Lights.Remove(this);
}
