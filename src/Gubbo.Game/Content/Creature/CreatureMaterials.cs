using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// The creature's materials. All use the creature shader "MainGubbo", which draws dirt, foam and the evil tint from
/// "_DirtyLevel", "_SoapLevel" and "_EvilLevel". Only the skin material's name contains "MainGubbo", so only it is
/// re-skinned; the others keep the vertex colours of their meshes.
/// </summary>
public static class CreatureMaterials
{
    public const string Shader = "MainGubbo";
    public const string DirtyLevel = "_DirtyLevel";
    public const string SoapLevel = "_SoapLevel";
    public const string EvilLevel = "_EvilLevel";

    /// <summary>The skin material: share one instance between all skin meshes of a body.</summary>
    public static Material Main(Texture skin)
    {
        var m = new Material("MainGubbo", Shader);
        m.SetTexture(Material.MainTex, skin);
        SetClean(m);
        return m;
    }

    /// <summary>Mouth inside, tongue, cheeks, brows, horns and fang.</summary>
    public static Material Details() => Untextured("GubboDetails");

    /// <summary>The eyeballs: their whites are what glows when the creature turns evil.</summary>
    public static Material Eyes() => Untextured("GubboEyes");

    /// <summary>The material for a mesh slot; <paramref name="skin"/> is the shared skin material.</summary>
    public static Material For(CreatureMaterialSlot slot, Material skin) => slot switch
    {
        CreatureMaterialSlot.Skin => skin,
        CreatureMaterialSlot.Details => Details(),
        _ => Eyes(),
    };

    private static Material Untextured(string name)
    {
        var m = new Material(name, Shader);
        m.SetTexture(Material.MainTex, Texture.WhitePixel);
        SetClean(m);
        return m;
    }

    private static void SetClean(Material m)
    {
        m.SetFloat(DirtyLevel, 0);
        m.SetFloat(SoapLevel, 0);
        m.SetFloat(EvilLevel, 0);
    }
}
