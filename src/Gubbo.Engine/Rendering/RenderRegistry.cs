namespace Gubbo.Engine;

/// <summary>What the backend draws each frame: cameras, lights, mesh renderers and particle systems of the active scene.</summary>
public sealed class RenderRegistry
{
    public List<Camera> Cameras { get; } = new();
    public List<MeshRenderer> MeshRenderers { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<ParticleSystem> ParticleSystems { get; } = new();
    /// <summary>Cool sky and warm ground ambient, blended by the normal's height.</summary>
    public Color AmbientSky { get; set; } = Color.Hex("#B8C7F0");
    public Color AmbientGround { get; set; } = Color.Hex("#8A7A90");
}
