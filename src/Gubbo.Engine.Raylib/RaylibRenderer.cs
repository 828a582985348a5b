using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlImage = Raylib_cs.Image;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Draws a frame: for each active camera (in depth order) its background gradient, opaque meshes front to back,
/// blob shadows, then transparent meshes back to front, then particles (see the particles part); then every canvas's interface quads in order.
/// The background and the opaque <see cref="MeshRenderer.Static"/> meshes of a camera are drawn once into an
/// off-screen layer (colour and depth) and copied in each frame until they, the camera, the lights or the window size
/// change (see <see cref="StaticLayer"/>): on a software renderer the room costs more than everything else together.
/// Meshes and textures are uploaded once per version and kept by id; what has not been drawn for
/// <see cref="UnloadAfterFrames"/> frames is released.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IFrameRenderer, IDisposable
{
    public const int TransparentQueue = 3000;

    private static readonly Vector3 DefaultKeyDir = Vector3.Normalize(new Vector3(0.55f, -0.70f, -0.45f));
    private static readonly Vector3 DefaultRimDir = Vector3.Normalize(new Vector3(-0.55f, -0.20f, 0.81f));
    private static readonly Engine.Color DefaultKeyColor = Engine.Color.Hex("#FFF4E6");
    private static readonly Engine.Color DefaultRimColor = new(0.55f, 0.60f, 0.75f);
    private static readonly Engine.Color ClearColor = Engine.Color.Hex("#2E2A3A");
    private static readonly Comparison<DrawItem> BackToFront = static (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<DrawItem> FrontToBack = static (a, b) => a.Depth.CompareTo(b.Depth);

    private readonly Log log;
    private readonly Dictionary<int, GpuTexture> textures = new();
    private readonly Dictionary<int, GpuMesh> meshes = new();
    private readonly Dictionary<string, ShaderFamily> shaders = new();
    private readonly List<int> sweepScratch = new();
    private readonly ShaderFamily toon, creature, unlit;
    private readonly ShaderProgram shadow, copy;
    private readonly List<ShaderProgram> programs = new();
    private readonly int copyOrigin, copyDepth;
    private readonly List<StaticLayer> layers = new();
    private StaticItem[] staticScratch = new StaticItem[8];
    private bool staticLayersWork = true;
    private bool framebufferFresh;
    private readonly List<UiLayer> uiLayers = new();
    private QuadKey[] uiKeys = new QuadKey[256];
    private bool uiLayersWork = true;
    private readonly RlMesh shadowQuad;
    private readonly Engine.Material defaultMaterial = new("Default");
    private Camera[] cameras = new Camera[4];
    private DrawItem[] opaque = new DrawItem[64];
    private DrawItem[] transparent = new DrawItem[16];
    private DrawItem[] layerItems = new DrawItem[8];
    private byte[] pixelScratch = new byte[4096];
    private int frame;
    private string? screenshotPath;
    private bool disposed;

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public float Depth;
    }

    private sealed class GpuTexture
    {
        public Texture2D Texture;
        public int Version;
        public bool Smooth;
        public int LastUsed;
    }

    private sealed class GpuMesh
    {
        public RlMesh Mesh;
        public int Version;
        public int LastUsed;
        /// <summary>Bounding box of the drawn positions, object space.</summary>
        public Vector3 Min, Max;

        public void MeasureBounds(Engine.Mesh m)
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            Min = min;
            Max = max;
        }
    }

    private sealed class ShaderProgram
    {
        public required string Name;
        public Shader Shader;
        public RlMaterial Material;
        public bool Lit;
        public int KeyDir = -1, KeyColor = -1, RimDir = -1, RimColor = -1, Sky = -1, Ground = -1, ViewPos = -1;
        public int Dirty = -1, Soap = -1, Evil = -1, ShadowStrength = -1, TexOffset = -1;
    }

    /// <summary>One named shader of the game with its variants (see <see cref="Shaders"/>).</summary>
    private sealed class ShaderFamily
    {
        public required string Name;
        /// <summary>Indexed by 1 = textured, 2 = with effects (only when <see cref="HasEffects"/>).</summary>
        public required ShaderProgram[] Variants;
        public bool HasEffects => Variants.Length > 2;

        public ShaderProgram Pick(bool textured, bool effects) =>
            Variants[(textured ? 1 : 0) | (effects && HasEffects ? 2 : 0)];
    }

    /// <summary>Needs the window to be open (an OpenGL context).</summary>
    public RaylibRenderer(Log log)
    {
        this.log = log;
        toon = LoadFamily("Toon", lit: true, withEffects: false);
        creature = LoadFamily("MainGubbo", lit: true, withEffects: true);
        unlit = LoadFamily("Unlit", lit: false, withEffects: false);
        shadow = LoadProgram("BlobShadow", Shaders.MeshVertex(textured: true, lit: false), Shaders.BlobShadowFragment, lit: false);
        copy = LoadProgram("LayerCopy", Shaders.CopyVertex, Shaders.LayerCopyFragment, lit: false);
        copyOrigin = Rl.GetShaderLocation(copy.Shader, "origin");
        copyDepth = Rl.GetShaderLocation(copy.Shader, "depthTexture");
        shadowQuad = Rl.GenMeshPlane(1, 1, 1, 1);
    }

    /// <summary>Frames a texture or mesh may go undrawn before its GPU copy is released.</summary>
    public int UnloadAfterFrames { get; set; } = 300;
    public int CachedTextureCount => textures.Count;
    public int CachedMeshCount => meshes.Count;
    /// <summary>How many times any canvas's interface picture has been drawn (once, then only after a change).</summary>
    public int InterfaceRedraws { get { int n = 0; foreach (var l in uiLayers) n += l.Redraws; return n; } }
    /// <summary>How many times any camera's static layer has been drawn (once, then only after a change).</summary>
    public int StaticLayerRedraws { get { int n = 0; foreach (var l in layers) n += l.Redraws; return n; } }
    private string? notice;
    private byte[][] noticeLines = [];
    private const int NoticeFontSize = 20, NoticeMargin = 12;

    /// <summary>
    /// A short message from the host drawn over everything at the top of the window (a failed save), or null for
    /// none. It is wrapped to the window's width when set, so drawing it each frame costs no allocation.
    /// </summary>
    public string? Notice
    {
        get => notice;
        set
        {
            notice = value;
            // Kept as zero-terminated UTF-8 so each frame hands raylib the bytes without converting them again.
            noticeLines = value is null ? [] : Wrap(value, Math.Max(100, Rl.GetScreenWidth() - 2 * NoticeMargin - 16))
                .Select(l => System.Text.Encoding.UTF8.GetBytes(l + "\0")).ToArray();
        }
    }

    private static string[] Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Rl.MeasureText(candidate, NoticeFontSize) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines.ToArray();
    }

    private unsafe void DrawNotice()
    {
        int lineHeight = NoticeFontSize + 4;
        int height = noticeLines.Length * lineHeight + 2 * NoticeMargin;
        int width = Rl.GetScreenWidth();
        Rl.DrawRectangle(0, 0, width, height, new Raylib_cs.Color(150, 20, 30, 235));
        for (int i = 0; i < noticeLines.Length; i++)
            fixed (byte* line = noticeLines[i])
                Rl.DrawText((sbyte*)line, NoticeMargin + 8, NoticeMargin + i * lineHeight, NoticeFontSize, Raylib_cs.Color.White);
    }

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool LastScreenshotSaved { get; private set; }

    /// <summary>The next frame drawn is also saved as a PNG at this path.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    /// <summary>Draws the world's current state once more and saves it, for a quit that came between frames.</summary>
    public bool RenderScreenshot(World world, string path)
    {
        RequestScreenshot(path);
        Render(world);
        return LastScreenshotSaved;
    }

    // ---------------------------------------------------------------- frame

    public void Render(World world)
    {
        frame++;
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRl(ClearColor));
        framebufferFresh = true;
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);

        // Interface pictures are brought up to date first: redrawing one switches the framebuffer, which is cheapest
        // before the frame itself has been drawn into.
        var canvases = world.Ui;
        for (int i = 0; i < canvases.CanvasCount; i++)
        {
            var canvas = canvases.GetCanvas(i);
            if (canvas.IsActiveAndEnabled) PrepareInterface(canvas, world);
        }

        int camCount = CollectCameras(world.Render.Cameras);
        for (int i = 0; i < camCount; i++) DrawCamera(world, cameras[i]);
        Array.Clear(cameras, 0, camCount);

        var ui = world.Ui;
        for (int i = 0; i < ui.CanvasCount; i++)
        {
            var canvas = ui.GetCanvas(i);
            if (canvas.IsActiveAndEnabled) DrawInterface(canvas, world);
        }
        // The keyboard focus ring sits over every canvas; a handful of quads, drawn directly.
        if (ui.Focus.Overlay.Count > 0) DrawUi(ui.Focus.Overlay);

        Rl.EndBlendMode();
        if (noticeLines.Length > 0) DrawNotice();
        if (screenshotPath != null) SaveScreenshot(screenshotPath);
        Rl.EndDrawing();
        if (frame % 60 == 0) Sweep();
    }

    private int CollectCameras(List<Camera> all)
    {
        int n = 0;
        foreach (var c in all)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (n == cameras.Length) Array.Resize(ref cameras, n * 2);
            // Insertion keeps equal depths in creation order.
            int j = n++;
            while (j > 0 && cameras[j - 1].Depth > c.Depth) { cameras[j] = cameras[j - 1]; j--; }
            cameras[j] = c;
        }
        return n;
    }

    private void DrawCamera(World world, Camera cam)
    {
        int sw = Math.Max(1, world.Platform.ScreenWidth), sh = Math.Max(1, world.Platform.ScreenHeight);
        var vp = cam.Viewport;
        int x = (int)MathF.Round(vp.X * sw), y = (int)MathF.Round(vp.Y * sh);
        int w = (int)MathF.Round(vp.Width * sw), h = (int)MathF.Round(vp.Height * sh);
        if (w <= 0 || h <= 0) return;

        var view = cam.ViewMatrix;
        var proj = ToGlDepth(cam.ProjectionMatrix);
        var lights = ReadLights(world.Render, cam.Transform.Position);
        SetLightUniforms(lights);

        // Static opaque renderers go to the camera's cached layer; everything else is drawn every frame.
        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        int nOpaque = 0, nTransparent = 0, nStatic = 0;
        foreach (var r in world.Render.MeshRenderers)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            if (r.Static && r.Queue < TransparentQueue && staticLayersWork)
            {
                if (nStatic == staticScratch.Length) Array.Resize(ref staticScratch, nStatic * 2);
                staticScratch[nStatic++] = StaticItem.Of(r);
                continue;
            }
            float depth = Vector3.Dot(r.Transform.Position - camPos, camFwd);
            var item = new DrawItem { Renderer = r, Depth = depth };
            if (r.Queue >= TransparentQueue) Add(ref transparent, ref nTransparent, item);
            else Add(ref opaque, ref nOpaque, item);
        }

        var layer = nStatic > 0 ? PrepareLayer(cam, w, h, view, proj, lights, staticScratch.AsSpan(0, nStatic)) : null;
        if (layer == null)
        {
            // No layer to hold them (off-screen drawing failed just now): drawn like the rest.
            for (int i = 0; i < nStatic; i++)
            {
                var r = staticScratch[i].Renderer;
                Add(ref opaque, ref nOpaque, new DrawItem { Renderer = r, Depth = Vector3.Dot(r.Transform.Position - camPos, camFwd) });
            }
        }
        Array.Clear(staticScratch, 0, nStatic);

        // Background: the gradient or the cached layer, over cleared depth. The frame was just cleared as a whole
        // if no camera has drawn yet, so a first camera covering the window needs no clear of its own.
        bool cleared = framebufferFresh && x <= 0 && y <= 0 && x + w >= sw && y + h >= sh;
        framebufferFresh = false;
        Rl.BeginScissorMode(x, y, w, h);
        if (!cleared) Rl.ClearBackground(ToRl(cam.BackgroundBottom));
        if (layer == null) Rl.DrawRectangleGradientV(x, y, w, h, ToRl(cam.BackgroundTop), ToRl(cam.BackgroundBottom));
        Rl.EndScissorMode();
        if (layer != null) CopyLayer(layer, x, sh - (y + h), w, h, DynamicBounds(view * proj, x, sh - (y + h), w, h, nOpaque, nTransparent, world.Render.ParticleSystems));

        Begin3D(view, proj, x, sh - (y + h), w, h);
        opaque.AsSpan(0, nOpaque).Sort(FrontToBack);
        DrawOpaque(nOpaque);

        // Shadows lie flat and transparent things show their far side through the near one: both sides of those.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < nOpaque; i++) if (opaque[i].Renderer.BlobShadow) DrawBlobShadow(opaque[i].Renderer);
        for (int i = 0; i < nTransparent; i++) if (transparent[i].Renderer.BlobShadow) DrawBlobShadow(transparent[i].Renderer);
        transparent.AsSpan(0, nTransparent).Sort(BackToFront);
        for (int i = 0; i < nTransparent; i++) DrawMeshRenderer(transparent[i].Renderer, cull: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        DrawParticles(world.Render.ParticleSystems, cam);

        Array.Clear(opaque, 0, nOpaque);
        Array.Clear(transparent, 0, nTransparent);
        End3D();
    }

    /// <summary>
    /// Draws the opaque meshes of this frame. On the software renderer the main thread sets up every triangle before
    /// the worker threads rasterise any, so what is already drawn (the background and the depth under the meshes)
    /// and then the first half of the meshes' triangles are handed over, to be rasterised while the rest is set up.
    /// Flushing more often cost more than it overlapped.
    /// </summary>
    private void DrawOpaque(int nOpaque)
    {
        if (nOpaque == 0) return;
        GlFlush.Now();
        int total = 0;
        for (int i = 0; i < nOpaque; i++) total += opaque[i].Renderer.Mesh!.Indices.Length;
        int drawn = 0;
        bool flushed = false;
        for (int i = 0; i < nOpaque; i++)
        {
            DrawMeshRenderer(opaque[i].Renderer, cull: true);
            drawn += opaque[i].Renderer.Mesh!.Indices.Length;
            if (!flushed && i + 1 < nOpaque && drawn * 2 >= total)
            {
                flushed = true;
                GlFlush.Now();
            }
        }
    }

    /// <summary>
    /// Sets the camera's matrices and viewport (in framebuffer pixels, y up) for drawing meshes. Opaque meshes are
    /// closed and wound counter-clockwise seen from outside, so their back faces are culled: hidden anyway, and on
    /// a software renderer rasterising them costs as much as the front.
    /// </summary>
    private static void Begin3D(in Matrix4x4 view, in Matrix4x4 proj, int glX, int glY, int w, int h)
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

    private static void End3D()
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, Rlgl.GetFramebufferWidth(), Rlgl.GetFramebufferHeight());
    }

    // ---------------------------------------------------------------- static layers

    /// <summary>
    /// The camera's layer, redrawn first if the static renderers, the camera, the lights or the size changed since.
    /// Null when no off-screen target can be made here (the static renderers are then drawn every frame).
    /// </summary>
    private StaticLayer? PrepareLayer(Camera cam, int w, int h, in Matrix4x4 view, in Matrix4x4 proj, in LightState lights, ReadOnlySpan<StaticItem> items)
    {
        StaticLayer? layer = null;
        foreach (var l in layers) if (ReferenceEquals(l.Camera, cam)) { layer = l; break; }
        if (layer == null) { layer = new StaticLayer { Camera = cam }; layers.Add(layer); }
        layer.LastUsed = frame;
        if (layer.Width != w || layer.Height != h)
        {
            ReleaseLayer(layer);
            if (!CreateTarget(layer, w, h))
            {
                ReleaseLayer(layer);
                layers.Remove(layer);
                staticLayersWork = false;
                log.Warning("Off-screen drawing is not available; the whole scene is drawn every frame");
                return null;
            }
        }
        if (layer.Matches(view, proj, cam.BackgroundTop, cam.BackgroundBottom, lights, items)) return layer;

        layer.Redraws++;
        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(new RenderTexture2D
        {
            Id = layer.Framebuffer,
            Texture = new Texture2D { Id = layer.ColorTexture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = layer.DepthTexture, Width = w, Height = h, Mipmaps = 1 },
        });
        Rl.ClearBackground(ToRl(cam.BackgroundBottom));
        Rl.DrawRectangleGradientV(0, 0, w, h, ToRl(cam.BackgroundTop), ToRl(cam.BackgroundBottom));

        var camPos = cam.Transform.Position;
        var camFwd = cam.Transform.Forward;
        int n = 0;
        foreach (ref readonly var it in items)
            Add(ref layerItems, ref n, new DrawItem { Renderer = it.Renderer, Depth = Vector3.Dot(it.World.Translation - camPos, camFwd) });
        Begin3D(view, proj, 0, 0, w, h);
        layerItems.AsSpan(0, n).Sort(FrontToBack);
        for (int i = 0; i < n; i++) DrawMeshRenderer(layerItems[i].Renderer, cull: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < n; i++) if (layerItems[i].Renderer.BlobShadow) DrawBlobShadow(layerItems[i].Renderer);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Array.Clear(layerItems, 0, n);
        End3D();
        Rl.EndTextureMode();

        layer.Remember(view, proj, cam.BackgroundTop, cam.BackgroundBottom, lights, items);
        return layer;
    }

    private static bool CreateTarget(StaticLayer layer, int w, int h)
    {
        layer.Width = w;
        layer.Height = h;
        layer.Framebuffer = Rlgl.LoadFramebuffer();
        if (layer.Framebuffer == 0) return false;
        layer.ColorTexture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        // A depth texture rather than a renderbuffer: the copy reads it in a shader.
        layer.DepthTexture = Rlgl.LoadTextureDepth(w, h, false);
        if (layer.ColorTexture == 0 || layer.DepthTexture == 0) return false;
        Rlgl.FramebufferAttach(layer.Framebuffer, layer.ColorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(layer.Framebuffer, layer.DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(layer.Framebuffer);
        Rlgl.DisableFramebuffer();
        return complete;
    }

    private static void ReleaseLayer(StaticLayer layer)
    {
        if (layer.Framebuffer != 0) Rlgl.UnloadFramebuffer(layer.Framebuffer);
        if (layer.ColorTexture != 0) Rlgl.UnloadTexture(layer.ColorTexture);
        if (layer.DepthTexture != 0) Rlgl.UnloadTexture(layer.DepthTexture);
        layer.Framebuffer = layer.ColorTexture = layer.DepthTexture = 0;
        layer.Width = layer.Height = 0;
        layer.Valid = false;
    }

    /// <summary>
    /// Writes the layer's colour into the viewport, and its depth wherever the meshes drawn after it may land: the
    /// depth shader reads the cached depth texel for texel, so those meshes are hidden by the cached ones exactly as
    /// if drawn together. Outside that rectangle the depth stays cleared, which nothing drawn later reaches.
    /// </summary>
    /// <remarks>
    /// The colour is a framebuffer blit (same size, no filtering): on the software renderer that costs a fraction of
    /// a textured quad over the whole view. Depth cannot go the same way, as the window's depth buffer has a stencil
    /// part and a blit needs matching formats. The window is single-sampled (the host asks for no multisampling),
    /// which a blit into it requires.
    /// </remarks>
    private void CopyLayer(StaticLayer layer, int glX, int glY, int w, int h, in PixelRect depthRect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, layer.Framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, glX, glY, glX + w, glY + h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        if (!depthRect.IsEmpty)
        {
            int screenH = Rlgl.GetFramebufferHeight();
            var color = new Texture2D { Id = layer.ColorTexture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthTest();
            Rlgl.ColorMask(false, false, false, false);
            Rl.BeginShaderMode(copy.Shader);
            Rl.SetShaderValue(copy.Shader, copyOrigin, new Vector2(glX, glY), ShaderUniformDataType.Vec2);
            Rl.SetShaderValueTexture(copy.Shader, copyDepth, new Texture2D { Id = layer.DepthTexture, Width = w, Height = h, Mipmaps = 1 });
            var r = depthRect;
            Rl.DrawTexturePro(color, new Rectangle(0, 0, 1, 1), new Rectangle(r.X0, screenH - r.Y1, r.X1 - r.X0, r.Y1 - r.Y0), Vector2.Zero, 0, RlColor.White);
            Rl.EndShaderMode();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthTest();
            Rlgl.EnableColorBlend();
        }
    }

    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    /// <summary>
    /// The window library's blit, declared here with its real parameters (source and destination corners, buffer
    /// mask; nearest filtering): the binding in the C# package declares it without any.
    /// </summary>
    [DllImport(Rl.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>A rectangle of framebuffer pixels, y up, exclusive right and top.</summary>
    private struct PixelRect
    {
        public int X0, Y0, X1, Y1;
        public readonly bool IsEmpty => X1 <= X0 || Y1 <= Y0;
        public static PixelRect Empty => new() { X0 = int.MaxValue, Y0 = int.MaxValue, X1 = int.MinValue, Y1 = int.MinValue };
    }

    /// <summary>
    /// Where in the viewport the meshes drawn every frame (and their blob shadows) can land: their bounding boxes
    /// projected, with a margin. A box reaching behind the eye gives the whole viewport.
    /// </summary>
    private PixelRect DynamicBounds(in Matrix4x4 viewProj, int glX, int glY, int w, int h, int nOpaque, int nTransparent, List<ParticleSystem> particles)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool whole = false;
        for (int k = 0; k < nOpaque + nTransparent && !whole; k++)
        {
            var r = k < nOpaque ? opaque[k].Renderer : transparent[k - nOpaque].Renderer;
            var gm = GetMesh(r.Mesh!);
            if (gm != null) whole |= !Project(gm.Min, gm.Max, r.Transform.WorldMatrix * viewProj, ref x0, ref y0, ref x1, ref y1);
            if (r.BlobShadow && BlobShadowPlacement(r, out var shadowWorld, out _))
                whole |= !Project(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), shadowWorld * viewProj, ref x0, ref y0, ref x1, ref y1);
        }
        if (!whole) whole = !GrowByParticles(particles, viewProj, ref x0, ref y0, ref x1, ref y1);
        if (whole) return new PixelRect { X0 = glX, Y0 = glY, X1 = glX + w, Y1 = glY + h };
        if (x1 < x0 || y1 < y0) return PixelRect.Empty;
        const int margin = 2;
        return new PixelRect
        {
            X0 = Math.Clamp(glX + (int)MathF.Floor((x0 * 0.5f + 0.5f) * w) - margin, glX, glX + w),
            Y0 = Math.Clamp(glY + (int)MathF.Floor((y0 * 0.5f + 0.5f) * h) - margin, glY, glY + h),
            X1 = Math.Clamp(glX + (int)MathF.Ceiling((x1 * 0.5f + 0.5f) * w) + margin, glX, glX + w),
            Y1 = Math.Clamp(glY + (int)MathF.Ceiling((y1 * 0.5f + 0.5f) * h) + margin, glY, glY + h),
        };
    }

    /// <summary>Grows the rectangle (normalised device x, y) by a box's corners; false when a corner is behind the eye.</summary>
    private static bool Project(Vector3 min, Vector3 max, in Matrix4x4 m, ref float x0, ref float y0, ref float x1, ref float y1)
    {
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(c, 1), m);
            if (clip.W <= 1e-4f) return false;
            float nx = clip.X / clip.W, ny = clip.Y / clip.W;
            x0 = MathF.Min(x0, nx); x1 = MathF.Max(x1, nx);
            y0 = MathF.Min(y0, ny); y1 = MathF.Max(y1, ny);
        }
        return true;
    }

    private static void Add(ref DrawItem[] array, ref int count, in DrawItem item)
    {
        if (count == array.Length) Array.Resize(ref array, count * 2);
        array[count++] = item;
    }

    /// <summary>The engine's projections map depth to 0..1; OpenGL clips depth to −1..1.</summary>
    private static Matrix4x4 ToGlDepth(Matrix4x4 p)
    {
        p.M13 = 2 * p.M13 - p.M14;
        p.M23 = 2 * p.M23 - p.M24;
        p.M33 = 2 * p.M33 - p.M34;
        p.M43 = 2 * p.M43 - p.M44;
        return p;
    }

    private static LightState ReadLights(RenderRegistry render, Vector3 viewPos)
    {
        Vector3 keyDir = DefaultKeyDir, rimDir = DefaultRimDir;
        Vector3 keyColor = ToVec(DefaultKeyColor), rimColor = ToVec(DefaultRimColor);
        bool haveKey = false, haveRim = false;
        foreach (var light in render.Lights)
        {
            if (!light.IsActiveAndEnabled || light.Kind != LightKind.Directional) continue;
            if (light.Rim && !haveRim)
            {
                haveRim = true;
                rimDir = SafeNormalize(light.Transform.Forward, DefaultRimDir);
                rimColor = ToVec(light.Color) * light.Intensity;
            }
            else if (!light.Rim && !haveKey)
            {
                haveKey = true;
                keyDir = SafeNormalize(light.Transform.Forward, DefaultKeyDir);
                keyColor = ToVec(light.Color) * light.Intensity;
            }
        }
        return new LightState(keyDir, keyColor, rimDir, rimColor, ToVec(render.AmbientSky), ToVec(render.AmbientGround), viewPos);
    }

    private void SetLightUniforms(in LightState l)
    {
        foreach (var p in programs)
        {
            if (!p.Lit) continue;
            SetVec3(p, p.KeyDir, l.KeyDir);
            SetVec3(p, p.KeyColor, l.KeyColor);
            SetVec3(p, p.RimDir, l.RimDir);
            SetVec3(p, p.RimColor, l.RimColor);
            SetVec3(p, p.Sky, l.Sky);
            SetVec3(p, p.Ground, l.Ground);
            SetVec3(p, p.ViewPos, l.ViewPos);
        }
    }

    private void DrawMeshRenderer(MeshRenderer r, bool cull)
    {
        var gm = GetMesh(r.Mesh!);
        if (gm == null) return;
        var material = r.Material ?? defaultMaterial;
        var family = GetFamily(material.Shader);
        var mainTexture = material.MainTexture;
        float dirty = 0, soap = 0, evil = 0;
        if (family.HasEffects)
        {
            dirty = material.GetFloat("_DirtyLevel");
            soap = material.GetFloat("_SoapLevel");
            evil = material.GetFloat("_EvilLevel");
        }
        // A plain white texture changes nothing: the variant without one skips the lookup and an interpolated input.
        bool textured = mainTexture != null && !ReferenceEquals(mainTexture, Texture.WhitePixel);
        var program = family.Pick(textured, dirty > 0.001f || soap > 0.001f || evil > 0.001f);
        var rm = program.Material;
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = GetTexture(mainTexture ?? Texture.WhitePixel);
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(material.Color);
        if (program.TexOffset >= 0) Rl.SetShaderValue(program.Shader, program.TexOffset, material.MainTextureOffset, ShaderUniformDataType.Vec2);
        if (family.HasEffects)
        {
            SetFloat(program, program.Dirty, dirty);
            SetFloat(program, program.Soap, soap);
            SetFloat(program, program.Evil, evil);
        }
        var world = r.Transform.WorldMatrix;
        // A mirrored transform turns the winding over: cull the other side for it.
        bool mirrored = cull && world.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        Rl.DrawMesh(gm.Mesh, rm, Matrix4x4.Transpose(world));
        if (mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>The shadow quad's placement on the floor below the renderer; false when it has no size.</summary>
    private static bool BlobShadowPlacement(MeshRenderer r, out Matrix4x4 world, out float strength)
    {
        var m = r.Transform.WorldMatrix;
        var pos = m.Translation;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length(), sz = new Vector3(m.M31, m.M32, m.M33).Length();
        float height = MathF.Max(0, pos.Y);
        // Higher up, the shadow spreads a little and fades.
        float radius = r.BlobShadowRadius * 0.5f * (sx + sz) * (1 + height * 0.15f);
        strength = 0.42f * Math.Clamp(1 - height * 0.35f, 0.25f, 1f);
        world = Matrix4x4.CreateScale(radius * 2, 1, radius * 2) * Matrix4x4.CreateTranslation(pos.X, 0.004f, pos.Z);
        return radius > 0;
    }

    private void DrawBlobShadow(MeshRenderer r)
    {
        if (!BlobShadowPlacement(r, out var world, out float strength)) return;
        SetFloat(shadow, shadow.ShadowStrength, strength);
        Rl.DrawMesh(shadowQuad, shadow.Material, Matrix4x4.Transpose(world));
    }

    // ---------------------------------------------------------------- interface

    private UiLayer GetUiLayer(Canvas canvas)
    {
        foreach (var l in uiLayers) if (ReferenceEquals(l.Canvas, canvas)) return l;
        var layer = new UiLayer { Canvas = canvas };
        uiLayers.Add(layer);
        return layer;
    }

    /// <summary>Compares the canvas's quads with the last frame's and redraws its picture if they changed.</summary>
    private void PrepareInterface(Canvas canvas, World world)
    {
        var layer = GetUiLayer(canvas);
        layer.LastUsed = frame;
        var quads = canvas.DrawList.Quads;
        if (uiKeys.Length < quads.Length) uiKeys = new QuadKey[Math.Max(quads.Length, uiKeys.Length * 2)];
        for (int i = 0; i < quads.Length; i++) uiKeys[i] = QuadKey.Of(quads[i], ToRlPremultiplied(quads[i].Color));
        layer.Update(uiKeys.AsSpan(0, quads.Length));
        Array.Clear(uiKeys, 0, quads.Length);
        if (!uiLayersWork || layer.DrawsDirectly || layer.Valid) return;

        int w = Math.Max(1, world.Platform.ScreenWidth), h = Math.Max(1, world.Platform.ScreenHeight);
        if (layer.Width != w || layer.Height != h)
        {
            ReleaseUiLayer(layer);
            layer.Target = Rl.LoadRenderTexture(w, h);
            if (!Rl.IsRenderTextureValid(layer.Target))
            {
                ReleaseUiLayer(layer);
                uiLayersWork = false;
                log.Warning("Off-screen drawing is not available; the interface is drawn quad by quad every frame");
                return;
            }
            layer.Width = w;
            layer.Height = h;
        }
        layer.MeasureBounds(quads, w, h);
        Rl.BeginTextureMode(layer.Target);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        DrawUi(canvas.DrawList);
        Rl.EndTextureMode();
        layer.Valid = true;
        layer.Redraws++;
    }

    /// <summary>Lays the canvas's picture over the frame, or draws its quads when it has none this frame.</summary>
    private void DrawInterface(Canvas canvas, World world)
    {
        var layer = GetUiLayer(canvas);
        if (!layer.Valid || layer.Width != world.Platform.ScreenWidth || layer.Height != world.Platform.ScreenHeight)
        {
            DrawUi(canvas.DrawList);
            return;
        }
        int w = layer.X1 - layer.X0, h = layer.Y1 - layer.Y0;
        if (w <= 0 || h <= 0) return;
        // The target is stored bottom row first: the source rectangle counts from there, flipped.
        var src = new Rectangle(layer.X0, layer.Height - layer.Y1, w, -h);
        Rl.DrawTexturePro(layer.Target.Texture, src, new Rectangle(layer.X0, layer.Y0, w, h), Vector2.Zero, 0, RlColor.White);
    }

    private static void ReleaseUiLayer(UiLayer layer)
    {
        if (layer.Target.Id != 0) Rl.UnloadRenderTexture(layer.Target);
        layer.Target = default;
        layer.Width = layer.Height = 0;
        layer.Valid = false;
    }

    private void DrawUi(UiDrawList list)
    {
        var quads = list.Quads;
        bool scissor = false;
        RectF clip = UiDrawList.NoClip;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (q.Clip != clip)
            {
                if (scissor) { Rl.EndScissorMode(); scissor = false; }
                clip = q.Clip;
                if (clip.Width >= 0)
                {
                    int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
                    int x1 = (int)MathF.Ceiling(clip.Right), y1 = (int)MathF.Ceiling(clip.Bottom);
                    Rl.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissor = true;
                }
            }
            var tex = GetTexture(q.Texture);
            float tw = q.Texture.Width, th = q.Texture.Height;
            var src = new Rectangle(q.Uv.X * tw, q.Uv.Y * th, q.Uv.Width * tw, q.Uv.Height * th);
            var d = q.Dest;
            // A negative size mirrors the image.
            if (d.Width < 0) { d = d with { X = d.X + d.Width, Width = -d.Width }; src.Width = -src.Width; }
            if (d.Height < 0) { d = d with { Y = d.Y + d.Height, Height = -d.Height }; src.Height = -src.Height; }
            var dest = new Rectangle(d.X + d.Width * 0.5f, d.Y + d.Height * 0.5f, d.Width, d.Height);
            var origin = new Vector2(d.Width * 0.5f, d.Height * 0.5f);
            Rl.DrawTexturePro(tex, src, dest, origin, q.Rotation * (180f / MathF.PI), ToRlPremultiplied(q.Color));
        }
        if (scissor) Rl.EndScissorMode();
    }

    // ---------------------------------------------------------------- GPU resources

    private Texture2D GetTexture(Texture t)
    {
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
            Rl.UpdateTexture(g.Texture, (ReadOnlySpan<byte>)Premultiplied(t).AsSpan(0, t.Pixels.Length));
        }
        if (g.Smooth != t.Smooth)
        {
            g.Smooth = t.Smooth;
            Rl.SetTextureFilter(g.Texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
        g.LastUsed = frame;
        return g.Texture;
    }

    /// <summary>
    /// Textures are made with straight alpha; filtering them that way pulls the colour of transparent pixels
    /// (usually black) into the edges. Premultiplied, the edges fade cleanly.
    /// </summary>
    private byte[] Premultiplied(Texture t)
    {
        var src = t.Pixels;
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
                dst[i] = (byte)((src[i] * a + 127) / 255);
                dst[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                dst[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
                dst[i + 3] = (byte)a;
            }
        }
        return dst;
    }

    private GpuMesh? GetMesh(Engine.Mesh m)
    {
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
            Rl.UpdateMeshBuffer(g.Mesh, 0, (ReadOnlySpan<Vector3>)m.Positions, 0);
            Rl.UpdateMeshBuffer(g.Mesh, 2, (ReadOnlySpan<Vector3>)m.Normals, 0);
            g.MeasureBounds(m);
        }
        g.LastUsed = frame;
        return g;
    }

    private static RlMesh Upload(Engine.Mesh m)
    {
        var mesh = new RlMesh { VertexCount = m.VertexCount, TriangleCount = m.Indices.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        MemoryMarshal.Cast<Vector3, float>(m.Positions).CopyTo(mesh.VerticesAs<float>());
        MemoryMarshal.Cast<Vector3, float>(m.Normals).CopyTo(mesh.NormalsAs<float>());
        MemoryMarshal.Cast<Vector2, float>(m.Uvs).CopyTo(mesh.TexCoordsAs<float>());
        m.Indices.AsSpan(0, mesh.TriangleCount * 3).CopyTo(mesh.IndicesAs<ushort>());
        if (m.Colors is { } colors)
        {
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
        return mesh;
    }

    /// <summary>Releases GPU copies of textures and meshes that nothing has drawn for a while (left behind by a scene load).</summary>
    private void Sweep()
    {
        sweepScratch.Clear();
        foreach (var (id, g) in textures) if (frame - g.LastUsed > UnloadAfterFrames) sweepScratch.Add(id);
        foreach (var id in sweepScratch) { Rl.UnloadTexture(textures[id].Texture); textures.Remove(id); }
        sweepScratch.Clear();
        foreach (var (id, g) in meshes) if (frame - g.LastUsed > UnloadAfterFrames) sweepScratch.Add(id);
        foreach (var id in sweepScratch) { Rl.UnloadMesh(meshes[id].Mesh); meshes.Remove(id); }
        sweepScratch.Clear();
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            if (frame - layers[i].LastUsed <= UnloadAfterFrames) continue;
            ReleaseLayer(layers[i]);
            layers.RemoveAt(i);
        }
        for (int i = uiLayers.Count - 1; i >= 0; i--)
        {
            if (frame - uiLayers[i].LastUsed <= UnloadAfterFrames) continue;
            ReleaseUiLayer(uiLayers[i]);
            uiLayers.RemoveAt(i);
        }
    }

    // ---------------------------------------------------------------- shaders

    private ShaderFamily LoadFamily(string name, bool lit, bool withEffects)
    {
        var variants = new ShaderProgram[withEffects ? 4 : 2];
        for (int i = 0; i < variants.Length; i++)
        {
            bool textured = (i & 1) != 0, effects = (i & 2) != 0;
            string fs = withEffects ? Shaders.CreatureFragment(textured, effects)
                : lit ? Shaders.ToonFragment(textured) : Shaders.UnlitFragment(textured);
            variants[i] = LoadProgram(name, Shaders.MeshVertex(textured, lit, effects), fs, lit);
        }
        var family = new ShaderFamily { Name = name, Variants = variants };
        shaders[name] = family;
        return family;
    }

    private ShaderProgram LoadProgram(string name, string vs, string fs, bool lit)
    {
        var shader = Rl.LoadShaderFromMemory(vs, fs);
        if (shader.Id == Rlgl.GetShaderIdDefault() || !Rl.IsShaderValid(shader))
            log.Error($"Shader '{name}' did not compile; those objects are drawn flat");
        var p = new ShaderProgram { Name = name, Shader = shader, Lit = lit, Material = Rl.LoadMaterialDefault() };
        p.Material.Shader = shader;
        p.KeyDir = Rl.GetShaderLocation(shader, "keyDir");
        p.KeyColor = Rl.GetShaderLocation(shader, "keyColor");
        p.RimDir = Rl.GetShaderLocation(shader, "rimDir");
        p.RimColor = Rl.GetShaderLocation(shader, "rimColor");
        p.Sky = Rl.GetShaderLocation(shader, "ambientSky");
        p.Ground = Rl.GetShaderLocation(shader, "ambientGround");
        p.ViewPos = Rl.GetShaderLocation(shader, "viewPos");
        p.Dirty = Rl.GetShaderLocation(shader, "_DirtyLevel");
        p.Soap = Rl.GetShaderLocation(shader, "_SoapLevel");
        p.Evil = Rl.GetShaderLocation(shader, "_EvilLevel");
        p.ShadowStrength = Rl.GetShaderLocation(shader, "shadowStrength");
        p.TexOffset = Rl.GetShaderLocation(shader, "mainTexOffset");
        programs.Add(p);
        return p;
    }

    private ShaderFamily GetFamily(string name)
    {
        if (shaders.TryGetValue(name, out var f)) return f;
        log.Warning($"No shader named '{name}'; drawing with Toon");
        // Remembered under that name, so the warning comes once and later draws look nothing up again.
        shaders[name] = toon;
        return toon;
    }

    private static void SetVec3(ShaderProgram p, int loc, Vector3 v)
    {
        if (loc >= 0) Rl.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    private static void SetFloat(ShaderProgram p, int loc, float v)
    {
        if (loc >= 0) Rl.SetShaderValue(p.Shader, loc, v, ShaderUniformDataType.Float);
    }

    // ---------------------------------------------------------------- screenshots

    private void SaveScreenshot(string path)
    {
        screenshotPath = null;
        LastScreenshotSaved = false;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Read the back buffer before it is swapped away.
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            LastScreenshotSaved = Rl.ExportImage(image, full);
            Rl.UnloadImage(image);
            if (LastScreenshotSaved) log.Info($"Screenshot saved to {full}");
            else log.Error($"Could not write the screenshot to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not write the screenshot to {path}: {e.Message}");
        }
    }

    // ---------------------------------------------------------------- helpers

    private static RlColor ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private static RlColor ToRlPremultiplied(Engine.Color c)
    {
        float a = Math.Clamp(c.A, 0, 1);
        return ToRl(new Engine.Color(c.R * a, c.G * a, c.B * a, a));
    }

    private static Vector3 ToVec(Engine.Color c) => new(c.R, c.G, c.B);

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var g in textures.Values) Rl.UnloadTexture(g.Texture);
        textures.Clear();
        foreach (var g in meshes.Values) Rl.UnloadMesh(g.Mesh);
        meshes.Clear();
        Rl.UnloadMesh(shadowQuad);
        foreach (var l in layers) ReleaseLayer(l);
        layers.Clear();
        foreach (var l in uiLayers) ReleaseUiLayer(l);
        uiLayers.Clear();
        foreach (var p in programs)
        {
            // The material would unload the shader and its textures; release each part once, explicitly.
            p.Material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
            p.Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault() };
            Rl.UnloadMaterial(p.Material);
            if (p.Shader.Id != Rlgl.GetShaderIdDefault()) Rl.UnloadShader(p.Shader);
        }
    }
}
