using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Whether the creature is evil, kept in the preference store and shown on its materials: the creature shader
/// darkens and lights up the eyes, tinted unlit parts turn black. Each new body applies the stored status on its
/// first frame.
/// </summary>
public sealed class PlayerEvilness : Component
{
    public const string EvilnessKey = "Evilness";
    public const string EvilLevel = "_EvilLevel", TintColor = "_TintColor";
    public const string CreatureShader = "MainGubbo", TintShaderPart = "UnlitTint";

    public static PlayerEvilness? instance => SingleInstance.Of<PlayerEvilness>();

    protected override void Start()
    {
        SingleInstance.Claim(this);
        UpdateMaterialEvilness(GetEvilStatus());
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public bool GetEvilStatus() => IsStoredEvil(World.Prefs);

    /// <summary>Stores the status (the store is flushed by whoever flushes next) and shows it.</summary>
    public void SetEvilStatus(bool isEvil)
    {
        World.Prefs.SetInt(EvilnessKey, isEvil ? 1 : 0);
        UpdateMaterialEvilness(isEvil);
    }

    public void UpdateMaterialEvilness(bool isEvil)
    {
        // This body's own materials; the published list only if this object has none of its own.
        var meshes = SceneObject.GetComponent<AllMeshRends>() ?? AllMeshRends.instance;
        if (meshes == null) return;
        Apply(meshes.materials, isEvil);
    }

    /// <summary>Only 1 means evil; a missing or any other stored value is a normal creature.</summary>
    public static bool IsStoredEvil(Prefs prefs) => prefs.GetInt(EvilnessKey, 0) == 1;

    public static void Apply(IEnumerable<Material> materials, bool isEvil)
    {
        foreach (var m in materials)
        {
            if (m.Shader == CreatureShader) m.SetFloat(EvilLevel, isEvil ? 1f : 0f);
            if (m.Shader.Contains(TintShaderPart, StringComparison.Ordinal))
                m.SetColor(TintColor, isEvil ? new Color(0, 0, 0, 1) : new Color(1, 1, 1, 1));
        }
    }
}
