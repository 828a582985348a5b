using System.Numerics;

namespace Gubbo.Engine;

/// <summary>
/// What a backend reads of a mesh: its id and version (to upload once per version) and its vertex data, read-only.
/// Backends see meshes only through this.
/// </summary>
public readonly struct MeshView
{
    private readonly Mesh? mesh;

    internal MeshView(Mesh mesh) => this.mesh = mesh;

    /// <summary>Stable while the mesh lives; 0 for no mesh.</summary>
    public int Id => mesh?.Id ?? 0;
    /// <summary>Moves on whenever <see cref="Positions"/> or <see cref="Normals"/> change.</summary>
    public int Version => mesh?.Version ?? 0;
    public int VertexCount => mesh?.VertexCount ?? 0;
    /// <summary>Positions after blend shapes: what is drawn.</summary>
    public ReadOnlySpan<Vector3> Positions => mesh == null ? default : mesh.Positions;
    public ReadOnlySpan<Vector3> Normals => mesh == null ? default : mesh.Normals;
    public ReadOnlySpan<Vector2> Uvs => mesh == null ? default : mesh.Uvs;
    /// <summary>Three per triangle.</summary>
    public ReadOnlySpan<ushort> Indices => mesh == null ? default : mesh.Indices;
    public bool HasColors => mesh?.Colors != null;
    /// <summary>One per vertex when <see cref="HasColors"/>, else empty.</summary>
    public ReadOnlySpan<Color> Colors => mesh?.Colors;
}

/// <summary>
/// What a backend reads of a texture: its id and version (to upload once per version), size, filtering and RGBA
/// pixels, read-only. The default value is no texture. Backends see textures only through this.
/// </summary>
public readonly struct TextureView
{
    private readonly Texture? texture;

    internal TextureView(Texture? texture) => this.texture = texture;

    /// <summary>The 1×1 opaque white texture that untextured quads and meshes sample.</summary>
    public static TextureView White { get; } = new(Texture.WhitePixel);

    public bool IsNone => texture == null;
    /// <summary>No texture or the plain white one: sampling it changes nothing.</summary>
    public bool IsBlank => texture == null || ReferenceEquals(texture, Texture.WhitePixel);
    /// <summary>This texture, or <see cref="White"/> when there is none.</summary>
    public TextureView OrWhite => texture == null ? White : this;

    /// <summary>Stable while the texture lives; 0 for none.</summary>
    public int Id => texture?.Id ?? 0;
    /// <summary>Moves on whenever the pixels change.</summary>
    public int Version => texture?.Version ?? 0;
    public int Width => texture?.Width ?? 0;
    public int Height => texture?.Height ?? 0;
    /// <summary>Bilinear when true, nearest when false.</summary>
    public bool Smooth => texture?.Smooth ?? false;
    /// <summary>Row-major RGBA bytes, top row first, straight alpha.</summary>
    public ReadOnlySpan<byte> Pixels => texture == null ? default : texture.Pixels;
    public string Name => texture?.Name ?? "";

    public bool SameAs(in TextureView other) => ReferenceEquals(texture, other.texture);
}
