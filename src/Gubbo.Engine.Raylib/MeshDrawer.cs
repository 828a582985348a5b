using System.Numerics;
using Raylib_cs;
using static Gubbo.Engine.Raylib.RlConvert;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace Gubbo.Engine.Raylib;

/// <summary>Draws the frame's draw items and their blob shadows with the shaders their materials name.</summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    private readonly GpuResources resources;
    private readonly ShaderPrograms shaders;
    private readonly RlMesh shadowQuad;
    private FrameDescription frame = new();

    public MeshDrawer(GpuResources resources, ShaderPrograms shaders)
    {
        this.resources = resources;
        this.shaders = shaders;
        shadowQuad = Rl.GenMeshPlane(1, 1, 1, 1);
    }

    public void BeginFrame(FrameDescription frame) => this.frame = frame;

    private ref readonly DrawItem ItemAt(int index) => ref frame.Items[index];

    /// <summary>
    /// Sets the camera's matrices and viewport (in framebuffer pixels, y up) for drawing meshes. Opaque meshes are
    /// closed and wound counter-clockwise seen from outside, so their back faces are culled: hidden anyway, and on
    /// a software renderer rasterising them costs as much as the front.
    /// </summary>
    public static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj, int glX, int glY, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(glX, glY, w, h);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(proj));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    public static void End3D()
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    /// <summary>What a camera's static layer holds: its static meshes, then their shadows on the floor.</summary>
    public void DrawStatic(ReadOnlySpan<int> order)
    {
        foreach (int k in order) DrawItemMesh(ItemAt(k), cull: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (int k in order) if (ItemAt(k).Has(DrawFlags.BlobShadow)) DrawBlobShadow(ItemAt(k));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws the opaque meshes of this frame. On the software renderer the main thread sets up every triangle before
    /// the worker threads rasterise any, so what is already drawn (the background and the depth under the meshes)
    /// and then the first half of the meshes' triangles are handed over, to be rasterised while the rest is set up.
    /// Flushing more often cost more than it overlapped.
    /// </summary>
    public void DrawOpaque(ReadOnlySpan<int> order)
    {
        if (order.Length == 0) return;
        GlFlush.Now();
        int total = 0;
        foreach (int k in order) total += ItemAt(k).Mesh.Indices.Length;
        int drawn = 0;
        bool flushed = false;
        for (int i = 0; i < order.Length; i++)
        {
            ref readonly var item = ref ItemAt(order[i]);
            DrawItemMesh(item, cull: true);
            drawn += item.Mesh.Indices.Length;
            if (!flushed && i + 1 < order.Length && drawn * 2 >= total)
            {
                flushed = true;
                GlFlush.Now();
            }
        }
    }

    /// <summary>
    /// The blob shadows of the opaque items and then of the transparent ones (as the items come), then the transparent
    /// meshes in their order. Shadows lie flat and transparent things show their far side through the near one: both
    /// sides of those, and neither writes depth.
    /// </summary>
    public void DrawShadowsAndTransparent(ReadOnlySpan<int> opaque, ReadOnlySpan<int> transparent)
    {
        var items = frame.Items;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (int k in opaque) if (items[k].Has(DrawFlags.BlobShadow)) DrawBlobShadow(items[k]);
        if (transparent.Length > 0)
            foreach (ref readonly var item in items)
                if (item.Has(DrawFlags.Transparent) && item.Has(DrawFlags.BlobShadow)) DrawBlobShadow(item);
        foreach (int k in transparent) DrawItemMesh(items[k], cull: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawItemMesh(in DrawItem r, bool cull)
    {
        var gm = resources.GetMesh(r.Mesh);
        if (gm == null) return;
        var family = shaders.Family(r.Shader);
        var mainTexture = r.MainTexture;
        var names = family.Parameters;
        Span<float> values = stackalloc float[Math.Min(names.Count, 16)];
        bool effects = false;
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = frame.ParameterOf(r, names[i]);
            effects |= values[i] > 0.001f;
        }
        // A plain white texture changes nothing: the variant without one skips the lookup and an interpolated input.
        bool textured = !mainTexture.IsBlank;
        var program = family.Pick(textured, effects);
        var rm = program.Material;
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = resources.GetTexture(mainTexture.OrWhite);
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.Color);
        if (program.TexOffset >= 0) Rl.SetShaderValue(program.Shader, program.TexOffset, r.MainTextureOffset, ShaderUniformDataType.Vec2);
        for (int i = 0; i < values.Length; i++) program.SetFloat(program.Parameters[i], values[i]);
        var world = r.World;
        // A mirrored transform turns the winding over: cull the other side for it.
        bool mirrored = cull && world.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        Rl.DrawMesh(gm.Mesh, rm, Matrix4x4.Transpose(world));
        if (mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>The shadow quad's placement on the floor below the renderer; false when it has no size.</summary>
    public static bool BlobShadowPlacement(in DrawItem r, out Matrix4x4 world, out float strength)
    {
        var m = r.World;
        var pos = m.Translation;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length(), sz = new Vector3(m.M31, m.M32, m.M33).Length();
        float height = MathF.Max(0, pos.Y);
        // Higher up, the shadow spreads a little and fades.
        float radius = r.BlobShadowRadius * 0.5f * (sx + sz) * (1 + height * 0.15f);
        strength = 0.42f * Math.Clamp(1 - height * 0.35f, 0.25f, 1f);
        world = Matrix4x4.CreateScale(radius * 2, 1, radius * 2) * Matrix4x4.CreateTranslation(pos.X, 0.004f, pos.Z);
        return radius > 0;
    }

    private void DrawBlobShadow(in DrawItem r)
    {
        if (!BlobShadowPlacement(r, out var world, out float strength)) return;
        shaders.Shadow.SetFloat(shaders.Shadow.ShadowStrength, strength);
        Rl.DrawMesh(shadowQuad, shaders.Shadow.Material, Matrix4x4.Transpose(world));
    }

    public void Dispose() => Rl.UnloadMesh(shadowQuad);
}
