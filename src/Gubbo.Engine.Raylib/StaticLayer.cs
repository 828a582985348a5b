using System.Numerics;

namespace Gubbo.Engine.Raylib;

/// <summary>What the lit shaders read about the lights and the eye: part of what a cached picture depends on.</summary>
internal readonly record struct LightState(
    Vector3 KeyDir, Vector3 KeyColor, Vector3 RimDir, Vector3 RimColor, Vector3 Sky, Vector3 Ground, Vector3 ViewPos);

/// <summary>Everything about one static renderer that its pixels depend on, as it was when the layer was drawn.</summary>
internal struct StaticItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public int MeshVersion;
    public Matrix4x4 World;
    public Material? Material;
    public string Shader;
    public Color Color;
    public Texture? Texture;
    public int TextureVersion;
    public bool TextureSmooth;
    public Vector2 TextureOffset;
    public float Dirty, Soap, Evil;
    public bool BlobShadow;
    public float BlobShadowRadius;

    /// <summary>Reads what the backend uses of the renderer and its material (the same parameters the draw reads).</summary>
    public static StaticItem Of(MeshRenderer r)
    {
        var m = r.Material;
        var tex = m?.MainTexture;
        return new StaticItem
        {
            Renderer = r,
            Mesh = r.Mesh!,
            MeshVersion = r.Mesh!.Version,
            World = r.Transform.WorldMatrix,
            Material = m,
            Shader = m?.Shader ?? "",
            Color = m?.Color ?? Color.White,
            Texture = tex,
            TextureVersion = tex?.Version ?? 0,
            TextureSmooth = tex?.Smooth ?? false,
            TextureOffset = m?.MainTextureOffset ?? Vector2.Zero,
            Dirty = m?.GetFloat("_DirtyLevel") ?? 0,
            Soap = m?.GetFloat("_SoapLevel") ?? 0,
            Evil = m?.GetFloat("_EvilLevel") ?? 0,
            BlobShadow = r.BlobShadow,
            BlobShadowRadius = r.BlobShadowRadius,
        };
    }

    public readonly bool SameAs(in StaticItem o) =>
        ReferenceEquals(Renderer, o.Renderer) && ReferenceEquals(Mesh, o.Mesh) && MeshVersion == o.MeshVersion
        && World == o.World && ReferenceEquals(Material, o.Material) && string.Equals(Shader, o.Shader, StringComparison.Ordinal)
        && Color == o.Color && ReferenceEquals(Texture, o.Texture) && TextureVersion == o.TextureVersion
        && TextureSmooth == o.TextureSmooth && TextureOffset == o.TextureOffset && Dirty == o.Dirty && Soap == o.Soap && Evil == o.Evil
        && BlobShadow == o.BlobShadow && BlobShadowRadius == o.BlobShadowRadius;
}

/// <summary>
/// One camera's background and static opaque meshes, drawn once into an off-screen colour and depth target and
/// copied into the frame each time, until anything the picture was made from changes.
/// </summary>
internal sealed class StaticLayer
{
    public required Camera Camera;
    public uint Framebuffer, ColorTexture, DepthTexture;
    public int Width, Height;
    /// <summary>The target holds a picture made from the state below.</summary>
    public bool Valid;
    public int LastUsed;
    public int Redraws;

    public Matrix4x4 View, Projection;
    public Color Top, Bottom;
    public LightState Lights;
    public StaticItem[] Items = new StaticItem[8];
    public int Count;

    public bool Matches(in Matrix4x4 view, in Matrix4x4 projection, Color top, Color bottom, in LightState lights, ReadOnlySpan<StaticItem> items)
    {
        if (!Valid || View != view || Projection != projection || Top != top || Bottom != bottom || Lights != lights || Count != items.Length)
            return false;
        for (int i = 0; i < items.Length; i++)
            if (!Items[i].SameAs(items[i])) return false;
        return true;
    }

    public void Remember(in Matrix4x4 view, in Matrix4x4 projection, Color top, Color bottom, in LightState lights, ReadOnlySpan<StaticItem> items)
    {
        View = view;
        Projection = projection;
        Top = top;
        Bottom = bottom;
        Lights = lights;
        if (Items.Length < items.Length) Items = new StaticItem[Math.Max(items.Length, Items.Length * 2)];
        Array.Clear(Items, items.Length, Math.Max(0, Count - items.Length));
        items.CopyTo(Items);
        Count = items.Length;
        Valid = true;
    }
}
