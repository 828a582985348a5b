using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>How dirty and how foamy the creature looks; both reach its "MainGubbo" materials every frame.</summary>
public sealed class PlayerCleaning : Component
{
    public const string DirtyParameter = "_DirtyLevel", SoapParameter = "_SoapLevel";
    public static PlayerCleaning? instance => SingleInstance.Of<PlayerCleaning>();
    /// <summary>1 − cleanliness, written every frame by the needs.</summary>
    public float dirtyLevel;
    /// <summary>Foam on the creature, 0–1; not kept between runs.</summary>
    public float soapLevel;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Update() => UpdateMaterialDirtyness(dirtyLevel, soapLevel);

    public void UpdateMaterialDirtyness(float dirtyness, float soap)
    {
        var all = AllMeshRends.instance;
        if (all == null) return;
        var materials = all.materials;
        for (int i = 0; i < materials.Count; i++)
        {
            var m = materials[i];
            if (m.Shader != "MainGubbo") continue;
            m.SetFloat(DirtyParameter, dirtyness);
            m.SetFloat(SoapParameter, soap);
        }
    }
}
