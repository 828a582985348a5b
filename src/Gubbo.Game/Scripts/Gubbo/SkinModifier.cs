/*
 * Keeps a table of skins, each holding the index of its mesh, and copies their texture and offset
 * to the mesh materials. ChangeSkinTo records the new mesh, has CorrectDuplicatedSkins pass the
 * vacated mesh to a skin already there, then repaints through UpdateSkinAppereance. Code that
 * writes skinIndex directly must call UpdateSkinAppereance itself for the change to show.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>A skin: its texture, texture offset, and which mesh wears it now (negative: none).</summary>
public sealed class SkinInfo
{
    public SkinInfo(Texture texture, Vector2 texOffset, int skinIndex)
    {
        this.texture = texture;
        this.texOffset = texOffset;
        this.skinIndex = skinIndex;
    }

    public Texture texture;
    public Vector2 texOffset;
    public int skinIndex;
}

/// <summary>Puts skin textures on the model's meshes; no two skins claim the same mesh.</summary>
public sealed class SkinModifier : Component
{
    public static SkinModifier? instance => SingleInstance.Of<SkinModifier>();
    public MeshRenderer[] meshRenderers = Array.Empty<MeshRenderer>();
    public SkinInfo[] skinInfos = Array.Empty<SkinInfo>();

    protected override void Start() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void ChangeSkinTo(int skinInd, int desiredMesh)
    {
        // The cast turns -1 into 4294967295, so one comparison rejects both negative and too large
        // indexes.
        if ((uint)skinInd >= (uint)skinInfos.Length) return;
        // Read before it is overwritten, because the displaced skin takes this mesh: moving skin 2
        // from mesh 1 to mesh 0, where skin 0 sits, puts skin 0 on mesh 1.
        int old = skinInfos[skinInd].skinIndex;
        skinInfos[skinInd].skinIndex = desiredMesh;
        CorrectDuplicatedSkins(skinInd, desiredMesh, old);
        UpdateSkinAppereance();
    }

    public void CorrectDuplicatedSkins(int ogSkinInd, int ogSkin, int replaceTo)
    {
        for (int i = 0; i < skinInfos.Length; i++)
            if (i != ogSkinInd && skinInfos[i].skinIndex == ogSkin) skinInfos[i].skinIndex = replaceTo;
    }

    public void UpdateSkinAppereance()
    {
        foreach (var skin in skinInfos)
        {
            int m = skinInfo(skin);
            if (m < 0 || m >= meshRenderers.Length) continue;
            var mat = meshRenderers[m].Material;
            if (mat == null || !mat.Name.Contains("MainGubbo", StringComparison.Ordinal)) continue;
            mat.MainTexture = skin.texture;
            mat.MainTextureOffset = skin.texOffset;
        }
    }

    private static int skinInfo(SkinInfo s) => s.skinIndex;
}
