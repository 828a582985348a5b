/*
 * Looks up the GPU copy of a texture or mesh by id, makes it on first request, and refreshes it in
 * place when the version differs. Each fetch stamps the entry with the current Frame, and Sweep
 * measures an entry's age from that stamp, so Frame has to be set before a frame's fetches.
 * Texture pixels pass through one shared scratch buffer on their way to the GPU. Creating,
 * updating and releasing all act on the current OpenGL context, so Dispose has to run before the
 * window closes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using RlImage = Raylib_cs.Image;

namespace Gubbo.Engine.Raylib;

internal sealed class GpuTexture
{
    public Texture2D Texture;
    public int Version;
    public bool Smooth;
    public int LastUsed;
}

internal sealed class GpuMesh
{
    public RlMesh Mesh;
    public int Version;
    public int LastUsed;
    /// <summary>Bounding box of the drawn positions, object space.</summary>
    public Vector3 Min, Max;

    public void MeasureBounds(in MeshView m)
    {
        // The box starts inside out, so the first position sets both corners; with no positions it
        // stays inside out.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Min = min;
        Max = max;
    }
}

/// <summary>
/// The GPU copies of meshes and textures, kept by id and uploaded again only when their version moves on; what
/// nothing has drawn for <see cref="UnloadAfterFrames"/> frames (left behind by a scene load) is released.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<int, GpuTexture> textures = new();
    private readonly Dictionary<int, GpuMesh> meshes = new();
    private readonly List<int> sweepScratch = new();
    /// <summary>
    /// Grows but never shrinks, and each Premultiplied call overwrites it, so its contents must be
    /// uploaded before the next call.
    /// </summary>
    private byte[] pixelScratch = new byte[4096];

    /// <summary>The frame being drawn: what is fetched now counts as used in it.</summary>
    public int Frame { get; set; }
    public int UnloadAfterFrames { get; set; } = 300;
    public int TextureCount => textures.Count;
    public int MeshCount => meshes.Count;

    public Texture2D GetTexture(TextureView t)
    {
        // Views without a texture share the one entry stored under White's id.
        if (t.IsNone) t = TextureView.White;
        if (!textures.TryGetValue(t.Id, out var g))
        {
            g = new GpuTexture { Version = t.Version, Smooth = t.Smooth };
            var pixels = Premultiplied(t);
            fixed (byte* p = pixels)
            {
                var image = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Texture = Rl.LoadTextureFromImage(image);
            }
            Rl.SetTextureWrap(g.Texture, TextureWrap.Clamp);
            Rl.SetTextureFilter(g.Texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            textures.Add(t.Id, g);
        }
        else if (g.Version != t.Version)
        {
            g.Version = t.Version;
            // The upload goes into the existing texture, so width and height must stay those of
            // the first upload. The slice drops leftover scratch bytes beyond this picture.
            Rl.UpdateTexture(g.Texture, (ReadOnlySpan<byte>)Premultiplied(t).AsSpan(0, t.Pixels.Length));
        }
        // Compared apart from the version, so a change of filtering alone costs no pixel upload.
        if (g.Smooth != t.Smooth)
        {
            g.Smooth = t.Smooth;
            Rl.SetTextureFilter(g.Texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        g.LastUsed = Frame;
        return g.Texture;
    }

    /// <summary>
    /// Textures are made with straight alpha; filtering them that way pulls the colour of transparent pixels
    /// (usually black) into the edges. Premultiplied, the edges fade cleanly.
    /// </summary>
    private byte[] Premultiplied(in TextureView t)
    {
        var src = t.Pixels;
        // At least doubles: from 4096 bytes, a 40x40 picture (6400 bytes) gives 8192, while a
        // 64x64 one gives exactly 16384.
        if (pixelScratch.Length < src.Length) pixelScratch = new byte[Math.Max(src.Length, pixelScratch.Length * 2)];
        var dst = pixelScratch;
        for (int i = 0; i < src.Length; i += 4)
        {
            int a = src[i + 3];
            if (a == 255)
            {
                dst[i] = src[i]; dst[i + 1] = src[i + 1]; dst[i + 2] = src[i + 2]; dst[i + 3] = 255;
            }
            else
            {
                // Adding 127 rounds to nearest: 200 at alpha 128 gives 25727 / 255 = 100. At alpha
                // 0 the colour becomes 0.
                dst[i] = (byte)((src[i] * a + 127) / 255);
                dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
                dst[i + 3] = (byte)a;
            }
        }
        return dst;
    }

    public GpuMesh? GetMesh(in MeshView m)
    {
        // Without a vertex or a whole triangle there is nothing to upload, so callers must handle
        // null.
        if (m.VertexCount == 0 || m.Indices.Length < 3) return null;
        if (!meshes.TryGetValue(m.Id, out var g))
        {
            g = new GpuMesh { Mesh = Upload(m), Version = m.Version };
            g.MeasureBounds(m);
            meshes.Add(m.Id, g);
        }
        else if (g.Version != m.Version)
        {
            g.Version = m.Version;
            // Buffers 0 and 2 are raylib's positions and normals. Texture coordinates, colours and
            // indices stay as first uploaded, and the bounds are measured again because the
            // positions moved.
            Rl.UpdateMeshBuffer(g.Mesh, 0, (ReadOnlySpan<Vector3>)m.Positions, 0);
            Rl.UpdateMeshBuffer(g.Mesh, 2, (ReadOnlySpan<Vector3>)m.Normals, 0);
            g.MeasureBounds(m);
        }
        g.LastUsed = Frame;
        return g;
    }

    private static RlMesh Upload(in MeshView m)
    {
        var mesh = new RlMesh { VertexCount = m.VertexCount, TriangleCount = m.Indices.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        MemoryMarshal.Cast<Vector3, float>(m.Positions).CopyTo(mesh.VerticesAs<float>());
        MemoryMarshal.Cast<Vector3, float>(m.Normals).CopyTo(mesh.NormalsAs<float>());
        MemoryMarshal.Cast<Vector2, float>(m.Uvs).CopyTo(mesh.TexCoordsAs<float>());
        // Leftover indices that make no whole triangle are dropped: 7 indices give 2 triangles and
        // 6 copied.
        m.Indices.Slice(0, mesh.TriangleCount * 3).CopyTo(mesh.IndicesAs<ushort>());
        if (m.HasColors)
        {
            var colors = m.Colors;
            mesh.AllocColors();
            var dst = mesh.ColorsAs<byte>();
            for (int i = 0; i < colors.Length; i++)
            {
                var (r, gr, b, a) = colors[i].ToBytes();
                dst[i * 4] = r; dst[i * 4 + 1] = gr; dst[i * 4 + 2] = b; dst[i * 4 + 3] = a;
            }
        }
        // Dynamic buffers: blend shapes rewrite positions and normals.
        Rl.UploadMesh(ref mesh, true);
        // Returned only after UploadMesh, which writes the GPU buffer ids into this struct; the
        // stored copy needs them for updates and unloading.
        return mesh;
    }

    /// <summary>Releases GPU copies of textures and meshes that nothing has drawn for a while.</summary>
    public void Sweep()
    {
        sweepScratch.Clear();
        // With the limit at 300, an entry last used in frame 100 survives frame 400 and goes in
        // frame 401. Ids are collected first so that nothing is removed during the walk.
        foreach (var (id, g) in textures) if (Frame - g.LastUsed > UnloadAfterFrames) sweepScratch.Add(id);
        foreach (var id in sweepScratch) { Rl.UnloadTexture(textures[id].Texture); textures.Remove(id); }
        sweepScratch.Clear();
        foreach (var (id, g) in meshes) if (Frame - g.LastUsed > UnloadAfterFrames) sweepScratch.Add(id);
        foreach (var id in sweepScratch) { Rl.UnloadMesh(meshes[id].Mesh); meshes.Remove(id); }
        sweepScratch.Clear();
    }

    public void Dispose()
    {
        foreach (var g in textures.Values) Rl.UnloadTexture(g.Texture);
        textures.Clear();
        foreach (var g in meshes.Values) Rl.UnloadMesh(g.Mesh);
        meshes.Clear();
    }
}
