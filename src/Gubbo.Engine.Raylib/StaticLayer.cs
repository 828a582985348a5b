using System.Numerics;

namespace Gubbo.Engine.Raylib;

/// <summary>What the lit shaders read about the lights and the eye: part of what a cached picture depends on.</summary>
internal readonly record struct LightState(
    Vector3 KeyDir, Vector3 KeyColor, Vector3 RimDir, Vector3 RimColor, Vector3 Sky, Vector3 Ground, Vector3 ViewPos);

/// <summary>Everything about one static draw item that its pixels depend on, as it was when the layer was drawn.</summary>
internal struct StaticItem
{
    /// <summary>Where the item is in this frame's <see cref="FrameDescription.Items"/>; not part of the comparison.</summary>
    public int Index;
    public int RendererId;
    public int MeshId, MeshVersion;
    public int TransformVersion;
    public Matrix4x4 World;
    public int MaterialId, MaterialVersion;
    public int TextureId, TextureVersion;
    public bool TextureSmooth;
    public bool BlobShadow;
    public float BlobShadowRadius;

    /// <summary>
    /// Reads the ids and versions of the item's renderer, mesh, transform, material and texture: a change of any of
    /// them moves a version on, so comparing them finds it.
    /// </summary>
    public static StaticItem Of(in DrawItem r, int index)
    {
        var tex = r.MainTexture;
        return new StaticItem
        {
            Index = index,
            RendererId = r.RendererId,
            MeshId = r.MeshId,
            MeshVersion = r.MeshVersion,
            TransformVersion = r.TransformVersion,
            World = r.World,
            MaterialId = r.MaterialId,
            MaterialVersion = r.MaterialVersion,
            TextureId = tex.Id,
            TextureVersion = tex.Version,
            TextureSmooth = tex.Smooth,
            BlobShadow = r.Has(DrawFlags.BlobShadow),
            BlobShadowRadius = r.BlobShadowRadius,
        };
    }

    public readonly bool SameAs(in StaticItem o) =>
        RendererId == o.RendererId && MeshId == o.MeshId && MeshVersion == o.MeshVersion
        && TransformVersion == o.TransformVersion && World == o.World && MaterialId == o.MaterialId && MaterialVersion == o.MaterialVersion
        && TextureId == o.TextureId && TextureVersion == o.TextureVersion && TextureSmooth == o.TextureSmooth
        && BlobShadow == o.BlobShadow && BlobShadowRadius == o.BlobShadowRadius;
}

/// <summary>
/// One camera's background and static opaque meshes, drawn once into an off-screen colour and depth target and
/// copied into the frame each time, until anything the picture was made from changes.
/// </summary>
internal sealed class StaticLayer : OffscreenTarget
{
    /// <summary>The camera's <see cref="Component.InstanceId"/>.</summary>
    public required int CameraId;
    /// <summary>The target holds a picture made from the state below.</summary>
    public bool Valid;
    public int LastUsed;
    public int Redraws;

    public Matrix4x4 View, Projection;
    public Color Top, Bottom;
    public LightState Lights;
    public StaticItem[] Items = new StaticItem[8];
    public int Count;

    public override void Release()
    {
        base.Release();
        Valid = false;
    }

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
