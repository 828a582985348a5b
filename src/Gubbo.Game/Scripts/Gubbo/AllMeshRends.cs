using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Every material of the model's meshes, so dirt, soap and evilness reach all of them.</summary>
public sealed class AllMeshRends : Component
{
    public static AllMeshRends? instance => SingleInstance.Of<AllMeshRends>();
    public MeshRenderer[] meshes = Array.Empty<MeshRenderer>();
    public List<Material> materials = new();

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        materials.Clear();
        foreach (var m in meshes)
            if (m.Material != null) materials.Add(m.Material);
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public Material[] GetMats() => materials.ToArray();
}
