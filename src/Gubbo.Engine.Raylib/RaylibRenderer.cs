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
/// Draws the world's <see cref="FrameDescription"/> and reads nothing else of the engine's state: for each camera (in depth order) its background gradient, opaque meshes front to back,
/// blob shadows, then transparent meshes back to front, then particles (see the particles part); then every canvas's interface quads in order.
/// The background and the opaque <see cref="MeshRenderer.Static"/> meshes of a camera are drawn once into an
/// off-screen layer (colour and depth) and copied in each frame until they, the camera, the lights or the window size
/// change (see <see cref="StaticLayer"/>): on a software renderer the room costs more than everything else together.
/// Meshes and textures are uploaded once per version and kept by id; what has not been drawn for
/// <see cref="UnloadAfterFrames"/> frames is released.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IFrameRenderer, IDisposable
{
    public const int TransparentQueue = FrameDescription.TransparentQueue;

    private static readonly Vector3 DefaultKeyDir = Vector3.Normalize(new Vector3(0.55f, -0.70f, -0.45f));
    private static readonly Vector3 DefaultRimDir = Vector3.Normalize(new Vector3(-0.55f, -0.20f, 0.81f));
    private static readonly Engine.Color DefaultKeyColor = Engine.Color.Hex("#FFF4E6");
    private static readonly Engine.Color DefaultRimColor = new(0.55f, 0.60f, 0.75f);
    private static readonly Engine.Color ClearColor = Engine.Color.Hex("#2E2A3A");
    private static readonly Comparison<SortedItem> BackToFront = static (a, b) => b.Depth.CompareTo(a.Depth);
    private static readonly Comparison<SortedItem> FrontToBack = static (a, b) => a.Depth.CompareTo(b.Depth);

    private readonly Log log;
    private readonly Dictionary<int, GpuTexture> textures = new();
    private readonly Dictionary<int, GpuMesh> meshes = new();
    private readonly Dictionary<string, ShaderFamily> shaders = new();
    private readonly List<int> sweepScratch = new();
    private readonly ShaderFamily toon, unlit;
    // The shaders the game registered, read while a frame is drawn.
    private ShaderLibrary? library;
    private readonly ShaderProgram shadow, copy;
    private readonly List<ShaderProgram> programs = new();
    private readonly int copyOrigin, copyDepth;
    private readonly List<StaticLayer> layers = new();
    private StaticItem[] staticScratch = new StaticItem[8];
    private bool staticLayersWork = true;
    private bool framebufferFresh;
    private readonly List<UiLayer> uiLayers = new();
    private bool uiLayersWork = true;
    private readonly RlMesh shadowQuad;
    // The frame being drawn; every pass reads what it draws from here.
    private FrameDescription frameData = new();
    private SortedItem[] opaque = new SortedItem[64];
    private SortedItem[] transparent = new SortedItem[16];
    private SortedItem[] layerItems = new SortedItem[8];
    private byte[] pixelScratch = new byte[4096];
    private int frame;
    private string? screenshotPath;
    private bool disposed;

    /// <summary>A draw item of the frame, by its place in <see cref="FrameDescription.Items"/>, with its depth for sorting.</summary>
    private struct SortedItem
    {
        public int Index;
        public float Depth;
    }

    private ref readonly DrawItem ItemAt(int index) => ref frameData.Items[index];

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
        public int ShadowStrength = -1, TexOffset = -1;
        /// <summary>Uniform locations of the family's material parameters, in the order of their names.</summary>
        public int[] Parameters = [];
    }

    /// <summary>One named shader with its variants (see <see cref="Shaders"/>).</summary>
    private sealed class ShaderFamily
    {
        public required string Name;
        /// <summary>Where a shader of the game came from (null for the built-in ones).</summary>
        public ShaderSource? Source;
        /// <summary>Material float parameters bound to uniforms of the same names.</summary>
        public IReadOnlyList<string> Parameters = [];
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
        unlit = LoadFamily("Unlit", lit: false, withEffects: false);
        shadow = LoadProgram("BlobShadow", Shaders.MeshVertex(textured: true, lit: false), Shaders.BlobShadowFragment, lit: false);
        copy = LoadProgram("LayerCopy", Shaders.CopyVertex, Shaders.LayerCopyFragment, lit: false);
        copyOrigin = Rl.GetShaderLocation(copy.Shader, "origin");
        copyDepth = Rl.GetShaderLocation(copy.Shader, "depthTexture");
        shadowQuad = Rl.GenMeshPlane(1, 1, 1, 1);
    }

    /// <summary>Cost per pass, for the benchmarks (off unless switched on).</summary>
    public PassProfile Profile { get; } = new();

    /// <summary>Frames a texture or mesh may go undrawn before its GPU copy is released.</summary>
    public int UnloadAfterFrames { get; set; } = 300;
    public int CachedTextureCount => textures.Count;
    public int CachedMeshCount => meshes.Count;
    /// <summary>How many times any canvas's interface picture has been drawn (once, then only after a change).</summary>
    public int InterfaceRedraws { get { int n = 0; foreach (var l in uiLayers) n += l.Redraws; return n; } }
    /// <summary>How many times a small changed rectangle of a canvas's picture has been drawn again in place.</summary>
    public int InterfacePartialRedraws { get { int n = 0; foreach (var l in uiLayers) n += l.PartialRedraws; return n; } }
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
        world.FrameDescription.Fill(world);
        Render(world);
        return LastScreenshotSaved;
    }

    // ---------------------------------------------------------------- frame

    public void Render(World world)
    {
        frame++;
        var data = frameData = world.FrameDescription;
        library = data.Shaders;
        Profile.BeginFrame();
        Rl.BeginDrawing();
        // The window is cleared by the first camera, or below when none draws: a frame that starts with a copy of
        // the whole window's cached picture needs no clear.
        framebufferFresh = true;
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);

        // Interface pictures are brought up to date first: redrawing one switches the framebuffer, which is cheapest
        // before the frame itself has been drawn into.
        foreach (ref readonly var canvas in data.Canvases) PrepareInterface(canvas);

        Profile.Mark("interface pictures");
        var cams = data.Cameras;
        composed = PixelRect.Empty;
        composedNow = false;
        composing = cams.Length == 1 && staticLayersWork && InterfacePicturesReady();
        foreach (ref readonly var cam in cams) DrawCamera(cam);
        if (framebufferFresh) ClearWindow();

        Profile.Mark("cameras");
        // Over a frame that began with the cached whole-window picture, the interface is already in place outside the
        // rectangle drawn this frame: laid over that rectangle only.
        bool composedFrame = composedNow;
        if (composedFrame && composed.IsEmpty) { }
        else
        {
            if (composedFrame) Rl.BeginScissorMode(composed.X0, Rlgl.GetFramebufferHeight() - composed.Y1, composed.X1 - composed.X0, composed.Y1 - composed.Y0);
            foreach (ref readonly var canvas in data.Canvases) DrawInterface(canvas);
            if (composedFrame) Rl.EndScissorMode();
        }
        // The keyboard focus ring sits over every canvas; a handful of quads, drawn directly.
        if (data.OverlayQuads.Length > 0) DrawUi(data.OverlayQuads);

        Rl.EndBlendMode();
        if (noticeLines.Length > 0) DrawNotice();
        Profile.Mark("interface over the frame");
        if (screenshotPath != null) SaveScreenshot(screenshotPath);
        Present();
        Profile.Mark("present");
        if (frame % 60 == 0) Sweep();
    }

    /// <summary>
    /// Shows a plain vertical gradient over the whole window at once: what the window holds while the first scene is
    /// being built, in that scene's background colours so its first frame follows without a jump.
    /// </summary>
    public void DrawLoadingView(Engine.Color top, Engine.Color bottom)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(ToRl(bottom));
        Rl.DrawRectangleGradientV(0, 0, Math.Max(1, Rl.GetRenderWidth()), Math.Max(1, Rl.GetRenderHeight()), ToRl(top), ToRl(bottom));
        Rlgl.DrawRenderBatchActive();
        Rl.SwapScreenBuffer();
        Rl.PollInputEvents();
    }

    /// <summary>
    /// Runs between showing a frame and reading the input for the next one: the host's frame pacing sleeps here, so
    /// the next frame starts from the freshest input.
    /// </summary>
    internal Action? BetweenFrames { get; set; }

    /// <summary>
    /// The window library's end of a frame, without its own frame timing (which spins part of each wait) and without
    /// its built-in key shortcuts for screenshots and recordings: show the frame, pace, then read the input.
    /// </summary>
    private void Present()
    {
        Rlgl.DrawRenderBatchActive();
        Rl.SwapScreenBuffer();
        BetweenFrames?.Invoke();
        Rl.PollInputEvents();
    }

    private void DrawCamera(in CameraView cam)
    {
        int sw = Math.Max(1, frameData.ScreenWidth), sh = Math.Max(1, frameData.ScreenHeight);
        var vp = cam.Viewport;
        int x = (int)MathF.Round(vp.X * sw), y = (int)MathF.Round(vp.Y * sh);
        int w = (int)MathF.Round(vp.Width * sw), h = (int)MathF.Round(vp.Height * sh);
        if (w <= 0 || h <= 0) return;

        var view = cam.View;
        var proj = ToGlDepth(cam.Projection);
        var lights = ReadLights(frameData, cam);
        SetLightUniforms(lights);

        // Static opaque items go to the camera's cached layer; everything else is drawn every frame.
        var camPos = cam.Position;
        var camFwd = cam.Forward;
        int nOpaque = 0, nTransparent = 0, nStatic = 0;
        var items = frameData.Items;
        for (int k = 0; k < items.Length; k++)
        {
            ref readonly var r = ref items[k];
            bool transparentItem = r.Has(DrawFlags.Transparent);
            if (r.Has(DrawFlags.Static) && !transparentItem && staticLayersWork)
            {
                if (nStatic == staticScratch.Length) Array.Resize(ref staticScratch, nStatic * 2);
                staticScratch[nStatic++] = StaticItem.Of(r, k);
                continue;
            }
            float depth = Vector3.Dot(r.World.Translation - camPos, camFwd);
            var item = new SortedItem { Index = k, Depth = depth };
            if (transparentItem) Add(ref transparent, ref nTransparent, item);
            else Add(ref opaque, ref nOpaque, item);
        }

        Profile.Mark("camera: sort");
        var layer = nStatic > 0 ? PrepareLayer(cam, w, h, view, proj, lights, staticScratch.AsSpan(0, nStatic)) : null;
        if (layer == null)
        {
            // No layer to hold them (off-screen drawing failed just now): drawn like the rest.
            for (int i = 0; i < nStatic; i++)
            {
                int k = staticScratch[i].Index;
                Add(ref opaque, ref nOpaque, new SortedItem { Index = k, Depth = Vector3.Dot(items[k].World.Translation - camPos, camFwd) });
            }
        }
        Array.Clear(staticScratch, 0, nStatic);

        // Background: the gradient or the cached layer, over cleared depth. The frame was just cleared as a whole
        // if no camera has drawn yet, so a first camera covering the window needs no clear of its own.
        bool whole = x <= 0 && y <= 0 && x + w >= sw && y + h >= sh;
        if (composing && layer != null && whole && framebufferFresh)
        {
            framebufferFresh = false;
            var rect = DynamicBounds(view * proj, x, sh - (y + h), w, h, nOpaque, nTransparent);
            ComposeWindow(layer, rect, x, sh - (y + h), w, h);
        }
        else DrawBackground(cam, layer, x, y, w, h, sw, sh, view, proj, nOpaque, nTransparent);

        Profile.Mark("camera: static layer");
        Begin3D(view, proj, x, sh - (y + h), w, h);
        opaque.AsSpan(0, nOpaque).Sort(FrontToBack);
        DrawOpaque(nOpaque);
        Profile.Mark("camera: opaque meshes");

        // Shadows lie flat and transparent things show their far side through the near one: both sides of those.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < nOpaque; i++) if (ItemAt(opaque[i].Index).Has(DrawFlags.BlobShadow)) DrawBlobShadow(ItemAt(opaque[i].Index));
        for (int i = 0; i < nTransparent; i++) if (ItemAt(transparent[i].Index).Has(DrawFlags.BlobShadow)) DrawBlobShadow(ItemAt(transparent[i].Index));
        transparent.AsSpan(0, nTransparent).Sort(BackToFront);
        for (int i = 0; i < nTransparent; i++) DrawItemMesh(ItemAt(transparent[i].Index), cull: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Profile.Mark("camera: shadows, transparent");
        DrawParticles(cam);
        Profile.Mark("camera: particles");

        Array.Clear(opaque, 0, nOpaque);
        Array.Clear(transparent, 0, nTransparent);
        End3D();
    }

    /// <summary>The camera's background: its gradient, or its cached layer with the depth the meshes drawn next need.</summary>
    private void DrawBackground(in CameraView cam, StaticLayer? layer, int x, int y, int w, int h, int sw, int sh,
        in Matrix4x4 view, in Matrix4x4 proj, int nOpaque, int nTransparent)
    {
        // The first camera covering the window needs no clear of its own after the clear of the whole window.
        bool clear = SeeThrough(cam);
        if (framebufferFresh) Rl.ClearBackground(clear ? default : ToRl(ClearColor));
        bool cleared = framebufferFresh && x <= 0 && y <= 0 && x + w >= sw && y + h >= sh;
        framebufferFresh = false;
        Rl.BeginScissorMode(x, y, w, h);
        if (!cleared) Rl.ClearBackground(clear ? default : ToRl(cam.BackgroundBottom));
        if (layer == null && !clear) Rl.DrawRectangleGradientV(x, y, w, h, ToRl(cam.BackgroundTop), ToRl(cam.BackgroundBottom));
        Rl.EndScissorMode();
        if (layer != null) CopyLayer(layer, x, sh - (y + h), w, h, DynamicBounds(view * proj, x, sh - (y + h), w, h, nOpaque, nTransparent));
    }

    private void ClearWindow()
    {
        Rl.ClearBackground(ToRl(ClearColor));
    }

    /// <summary>
    /// A camera whose background colours are both fully transparent leaves its pixels clear (alpha 0): in a window
    /// with an alpha channel and a compositor the desktop shows there.
    /// </summary>
    private static bool SeeThrough(in CameraView cam) => cam.BackgroundTop.A <= 0 && cam.BackgroundBottom.A <= 0;

    // ---------------------------------------------------------------- the whole window's cached picture

    // This frame may start from the cached picture of the window (one camera over the whole window, its static
    // layer and every interface picture ready); the rectangle redrawn this frame when it did.
    private bool composing;
    // Whether this frame did start from it (a camera without static renderers has no layer to start from).
    private bool composedNow;
    private PixelRect composed;
    private RenderTexture2D composite;
    // What the cached picture was made of: the static layer and each canvas's picture, by their redraw counts.
    private readonly List<(object Layer, int Redraws, int PartialRedraws)> compositeKey = new();
    private readonly List<(object Layer, int Redraws, int PartialRedraws)> keyScratch = new();

    /// <summary>Whether every active canvas has its picture ready to be laid into the window's cached picture.</summary>
    private bool InterfacePicturesReady()
    {
        if (!uiLayersWork) return false;
        int w = frameData.ScreenWidth, h = frameData.ScreenHeight;
        foreach (ref readonly var canvas in frameData.Canvases)
        {
            var l = GetUiLayer(canvas.Id);
            if (!l.Valid || l.DrawsDirectly || l.Width != w || l.Height != h) return false;
        }
        return true;
    }

    /// <summary>
    /// Starts the frame from the window's cached picture — the static layer with every interface picture laid over
    /// it, redrawn only when one of them was — and then, inside <paramref name="rect"/> (where this frame's meshes,
    /// shadows and particles can land), puts back the static layer alone with its depth, for them to be drawn over
    /// and the interface laid over them again. Outside the rectangle the pixels are those the full path makes: the
    /// layer with the interface blended over it, in the same order, at the same coordinates.
    /// </summary>
    private void ComposeWindow(StaticLayer layer, in PixelRect rect, int glX, int glY, int w, int h)
    {
        keyScratch.Clear();
        keyScratch.Add((layer, layer.Redraws, 0));
        foreach (ref readonly var canvas in frameData.Canvases) { var l = GetUiLayer(canvas.Id); keyScratch.Add((l, l.Redraws, l.PartialRedraws)); }
        bool sized = composite.Id != 0 && composite.Texture.Width == w && composite.Texture.Height == h;
        bool inPlace = false;
        var dirty = PixelRect.Empty;
        bool fresh = sized && SameKey(out inPlace, out dirty);
        if (!fresh && inPlace)
        {
            // Only canvases' small changes since the picture was made: that rectangle is made again, as below.
            if (!dirty.IsEmpty) UpdateComposite(layer, w, h, dirty);
            compositeKey.Clear();
            compositeKey.AddRange(keyScratch);
            CompositeRedraws++;
        }
        else if (!fresh)
        {
            if (composite.Id == 0 || composite.Texture.Width != w || composite.Texture.Height != h)
            {
                if (composite.Id != 0) Rl.UnloadRenderTexture(composite);
                composite = Rl.LoadRenderTexture(w, h);
            }
            Rlgl.DrawRenderBatchActive();
            Rl.BeginTextureMode(composite);
            Rlgl.BindFramebuffer(GlReadFramebuffer, layer.Framebuffer);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, composite.Id);
            BlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, composite.Id);
            foreach (ref readonly var canvas in frameData.Canvases) DrawInterface(canvas);
            Rl.EndTextureMode();
            compositeKey.Clear();
            compositeKey.AddRange(keyScratch);
            CompositeRedraws++;
        }
        keyScratch.Clear();

        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, composite.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, glX, glY, glX + w, glY + h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        composed = rect;
        composedNow = true;
        if (rect.IsEmpty) return;
        // Inside the rectangle: cleared depth, then the layer's colour and depth as the full path puts them there.
        int screenH = Rlgl.GetFramebufferHeight();
        Rl.BeginScissorMode(rect.X0, screenH - rect.Y1, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
        Rl.ClearBackground(ToRl(ClearColor));
        CopyLayer(layer, glX, glY, w, h, rect);
        Rl.EndScissorMode();
    }

    /// <summary>
    /// Whether the cached picture shows what this frame's parts hold. When it does not, <paramref name="inPlace"/>
    /// tells whether the parts differ only by one small in-place redraw of some canvases since, with the rectangle
    /// (framebuffer pixels, y up) that covers them.
    /// </summary>
    private bool SameKey(out bool inPlace, out PixelRect dirty)
    {
        inPlace = false;
        dirty = PixelRect.Empty;
        if (compositeKey.Count != keyScratch.Count) return false;
        bool same = true;
        for (int i = 0; i < keyScratch.Count; i++)
        {
            var (was, now) = (compositeKey[i], keyScratch[i]);
            if (!ReferenceEquals(was.Layer, now.Layer) || was.Redraws != now.Redraws) return false;
            if (was.PartialRedraws == now.PartialRedraws) continue;
            same = false;
            if (now.PartialRedraws != was.PartialRedraws + 1 || now.Layer is not UiLayer l) return false;
            if (l.DirtyX1 <= l.DirtyX0 || l.DirtyY1 <= l.DirtyY0) continue;
            int h = l.Height;
            dirty = new PixelRect
            {
                X0 = Math.Min(dirty.X0, l.DirtyX0), X1 = Math.Max(dirty.X1, l.DirtyX1),
                Y0 = Math.Min(dirty.Y0, h - l.DirtyY1), Y1 = Math.Max(dirty.Y1, h - l.DirtyY0),
            };
        }
        inPlace = !same;
        return same;
    }

    /// <summary>
    /// Makes the cached picture again inside <paramref name="rect"/> (framebuffer pixels, y up): the static layer's
    /// colour, then every canvas's picture in order, as a whole redraw would put them there.
    /// </summary>
    private void UpdateComposite(StaticLayer layer, int w, int h, in PixelRect rect)
    {
        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(composite);
        Rlgl.BindFramebuffer(GlReadFramebuffer, layer.Framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, composite.Id);
        BlitFramebuffer(rect.X0, rect.Y0, rect.X1, rect.Y1, rect.X0, rect.Y0, rect.X1, rect.Y1, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, composite.Id);
        // The scissor counts from the top in drawing coordinates.
        Rl.BeginScissorMode(rect.X0, h - rect.Y1, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
        foreach (ref readonly var canvas in frameData.Canvases) DrawInterface(canvas);
        Rl.EndScissorMode();
        Rl.EndTextureMode();
    }

    /// <summary>How many times the window's cached picture (static layer and interface together) has been drawn.</summary>
    public int CompositeRedraws { get; private set; }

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
        for (int i = 0; i < nOpaque; i++) total += ItemAt(opaque[i].Index).Mesh.Indices.Length;
        int drawn = 0;
        bool flushed = false;
        for (int i = 0; i < nOpaque; i++)
        {
            ref readonly var item = ref ItemAt(opaque[i].Index);
            DrawItemMesh(item, cull: true);
            drawn += item.Mesh.Indices.Length;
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
    private StaticLayer? PrepareLayer(in CameraView cam, int w, int h, in Matrix4x4 view, in Matrix4x4 proj, in LightState lights, ReadOnlySpan<StaticItem> items)
    {
        StaticLayer? layer = null;
        foreach (var l in layers) if (l.CameraId == cam.Id) { layer = l; break; }
        if (layer == null) { layer = new StaticLayer { CameraId = cam.Id }; layers.Add(layer); }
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
        if (SeeThrough(cam)) Rl.ClearBackground(default);
        else
        {
            Rl.ClearBackground(ToRl(cam.BackgroundBottom));
            Rl.DrawRectangleGradientV(0, 0, w, h, ToRl(cam.BackgroundTop), ToRl(cam.BackgroundBottom));
        }

        var camPos = cam.Position;
        var camFwd = cam.Forward;
        int n = 0;
        foreach (ref readonly var it in items)
            Add(ref layerItems, ref n, new SortedItem { Index = it.Index, Depth = Vector3.Dot(it.World.Translation - camPos, camFwd) });
        Begin3D(view, proj, 0, 0, w, h);
        layerItems.AsSpan(0, n).Sort(FrontToBack);
        for (int i = 0; i < n; i++) DrawItemMesh(ItemAt(layerItems[i].Index), cull: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < n; i++) if (ItemAt(layerItems[i].Index).Has(DrawFlags.BlobShadow)) DrawBlobShadow(ItemAt(layerItems[i].Index));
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
    private PixelRect DynamicBounds(in Matrix4x4 viewProj, int glX, int glY, int w, int h, int nOpaque, int nTransparent)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        bool whole = false;
        for (int k = 0; k < nOpaque + nTransparent && !whole; k++)
        {
            ref readonly var r = ref ItemAt(k < nOpaque ? opaque[k].Index : transparent[k - nOpaque].Index);
            var gm = GetMesh(r.Mesh);
            if (gm != null) whole |= !Project(gm.Min, gm.Max, r.World * viewProj, ref x0, ref y0, ref x1, ref y1);
            if (r.Has(DrawFlags.BlobShadow) && BlobShadowPlacement(r, out var shadowWorld, out _))
                whole |= !Project(new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), shadowWorld * viewProj, ref x0, ref y0, ref x1, ref y1);
        }
        if (!whole) whole = !GrowByParticles(viewProj, ref x0, ref y0, ref x1, ref y1);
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

    private static void Add(ref SortedItem[] array, ref int count, in SortedItem item)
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

    private static LightState ReadLights(FrameDescription frame, in CameraView cam)
    {
        Vector3 keyDir = DefaultKeyDir, rimDir = DefaultRimDir;
        Vector3 keyColor = ToVec(DefaultKeyColor), rimColor = ToVec(DefaultRimColor);
        bool haveKey = false, haveRim = false;
        foreach (ref readonly var light in frame.LightsOf(cam))
        {
            if (light.Kind != LightKind.Directional) continue;
            if (light.Rim && !haveRim)
            {
                haveRim = true;
                rimDir = SafeNormalize(light.Direction, DefaultRimDir);
                rimColor = ToVec(light.Color) * light.Intensity;
            }
            else if (!light.Rim && !haveKey)
            {
                haveKey = true;
                keyDir = SafeNormalize(light.Direction, DefaultKeyDir);
                keyColor = ToVec(light.Color) * light.Intensity;
            }
        }
        return new LightState(keyDir, keyColor, rimDir, rimColor, ToVec(frame.AmbientSky), ToVec(frame.AmbientGround), cam.Position);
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

    private void DrawItemMesh(in DrawItem r, bool cull)
    {
        var gm = GetMesh(r.Mesh);
        if (gm == null) return;
        var family = GetFamily(r.Shader);
        var mainTexture = r.MainTexture;
        var names = family.Parameters;
        Span<float> values = stackalloc float[Math.Min(names.Count, 16)];
        bool effects = false;
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = frameData.ParameterOf(r, names[i]);
            effects |= values[i] > 0.001f;
        }
        // A plain white texture changes nothing: the variant without one skips the lookup and an interpolated input.
        bool textured = mainTexture != null && !ReferenceEquals(mainTexture, Texture.WhitePixel);
        var program = family.Pick(textured, effects);
        var rm = program.Material;
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = GetTexture(mainTexture ?? Texture.WhitePixel);
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(r.Color);
        if (program.TexOffset >= 0) Rl.SetShaderValue(program.Shader, program.TexOffset, r.MainTextureOffset, ShaderUniformDataType.Vec2);
        for (int i = 0; i < values.Length; i++) SetFloat(program, program.Parameters[i], values[i]);
        var world = r.World;
        // A mirrored transform turns the winding over: cull the other side for it.
        bool mirrored = cull && world.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(0);
        Rl.DrawMesh(gm.Mesh, rm, Matrix4x4.Transpose(world));
        if (mirrored) Rlgl.SetCullFace(1);
    }

    /// <summary>The shadow quad's placement on the floor below the renderer; false when it has no size.</summary>
    private static bool BlobShadowPlacement(in DrawItem r, out Matrix4x4 world, out float strength)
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
        SetFloat(shadow, shadow.ShadowStrength, strength);
        Rl.DrawMesh(shadowQuad, shadow.Material, Matrix4x4.Transpose(world));
    }

    // ---------------------------------------------------------------- interface

    private UiLayer GetUiLayer(int canvasId)
    {
        foreach (var l in uiLayers) if (l.CanvasId == canvasId) return l;
        var layer = new UiLayer { CanvasId = canvasId };
        uiLayers.Add(layer);
        return layer;
    }

    /// <summary>Redraws the canvas's picture when the version of its quads has moved on since it was drawn.</summary>
    private void PrepareInterface(in CanvasQuads canvas)
    {
        var layer = GetUiLayer(canvas.Id);
        layer.LastUsed = frame;
        var quads = frameData.QuadsOf(canvas);
        int w = Math.Max(1, frameData.ScreenWidth), h = Math.Max(1, frameData.ScreenHeight);
        bool changed = layer.Update(canvas.Version, quads, w, h, out bool small);
        if (!uiLayersWork) return;
        if (changed && small && layer.Valid && layer.Width == w && layer.Height == h)
        {
            RedrawInPlace(layer, quads);
            return;
        }
        if (layer.DrawsDirectly || layer.Valid) return;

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
        layer.Remember(quads);
        Rl.BeginTextureMode(layer.Target);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        DrawUi(quads);
        Rl.EndTextureMode();
        layer.Valid = true;
        layer.Redraws++;
    }

    /// <summary>
    /// Draws the picture again inside the rectangle of this frame's change only: cleared there, then every quad that
    /// touches it, in order, clipped to it. The pixels come out as a redraw of the whole picture would make them, as
    /// nothing outside the rectangle changed.
    /// </summary>
    private void RedrawInPlace(UiLayer layer, ReadOnlySpan<UiQuad> quads)
    {
        layer.PartialRedraws++;
        int x0 = layer.DirtyX0, y0 = layer.DirtyY0, x1 = layer.DirtyX1, y1 = layer.DirtyY1;
        if (x1 <= x0 || y1 <= y0) return;
        layer.IncludeDirty();
        Rl.BeginTextureMode(layer.Target);
        Rl.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        Rl.EndScissorMode();
        DrawUi(quads, new RectF(x0, y0, x1 - x0, y1 - y0));
        Rl.EndTextureMode();
    }

    /// <summary>Lays the canvas's picture over the frame, or draws its quads when it has none this frame.</summary>
    private void DrawInterface(in CanvasQuads canvas)
    {
        var layer = GetUiLayer(canvas.Id);
        if (!layer.Valid || layer.Width != frameData.ScreenWidth || layer.Height != frameData.ScreenHeight)
        {
            DrawUi(frameData.QuadsOf(canvas));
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

    private void DrawUi(ReadOnlySpan<UiQuad> quads) => DrawUi(quads, UiDrawList.NoClip);

    /// <summary>Draws the quads in order; with a <paramref name="within"/> rectangle (whole pixels) only those touching it, clipped to it.</summary>
    private void DrawUi(ReadOnlySpan<UiQuad> quads, RectF within)
    {
        bool limited = within.Width >= 0;
        int wx0 = (int)within.X, wy0 = (int)within.Y, wx1 = (int)within.Right, wy1 = (int)within.Bottom;
        bool scissor = false, first = true;
        RectF clip = UiDrawList.NoClip;
        for (int i = 0; i < quads.Length; i++)
        {
            ref readonly var q = ref quads[i];
            if (limited && !UiLayer.Touches(q, wx0, wy0, wx1, wy1)) continue;
            if (first || q.Clip != clip)
            {
                first = false;
                if (scissor) { Rl.EndScissorMode(); scissor = false; }
                clip = q.Clip;
                if (clip.Width >= 0 || limited)
                {
                    int x0 = int.MinValue, y0 = int.MinValue, x1 = int.MaxValue, y1 = int.MaxValue;
                    if (clip.Width >= 0)
                    {
                        x0 = (int)MathF.Floor(clip.X); y0 = (int)MathF.Floor(clip.Y);
                        x1 = (int)MathF.Ceiling(clip.Right); y1 = (int)MathF.Ceiling(clip.Bottom);
                    }
                    if (limited)
                    {
                        x0 = Math.Max(x0, wx0); y0 = Math.Max(y0, wy0);
                        x1 = Math.Min(x1, wx1); y1 = Math.Min(y1, wy1);
                    }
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
        var variants = new ShaderProgram[2];
        for (int i = 0; i < variants.Length; i++)
        {
            bool textured = (i & 1) != 0;
            string fs = lit ? Shaders.ToonFragment(textured) : Shaders.UnlitFragment(textured);
            variants[i] = LoadProgram(name, Shaders.MeshVertex(textured, lit), fs, lit);
        }
        var family = new ShaderFamily { Name = name, Variants = variants };
        shaders[name] = family;
        return family;
    }

    /// <summary>
    /// Compiles a shader of the game: with and without the main texture and, when it has parameters, with and
    /// without its effects; each parameter's uniform is looked up by its name.
    /// </summary>
    private ShaderFamily LoadContentFamily(ShaderSource source)
    {
        var variants = new ShaderProgram[source.Parameters.Count > 0 ? 4 : 2];
        for (int i = 0; i < variants.Length; i++)
        {
            bool textured = (i & 1) != 0, effects = (i & 2) != 0;
            var p = LoadProgram(source.Name, Shaders.MeshVertex(textured, source.Lit, effects), Shaders.ContentFragment(source, textured, effects), source.Lit);
            p.Parameters = source.Parameters.Select(n => Rl.GetShaderLocation(p.Shader, n)).ToArray();
            variants[i] = p;
        }
        var family = new ShaderFamily { Name = source.Name, Source = source, Parameters = source.Parameters, Variants = variants };
        shaders[source.Name] = family;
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
        p.ShadowStrength = Rl.GetShaderLocation(shader, "shadowStrength");
        p.TexOffset = Rl.GetShaderLocation(shader, "mainTexOffset");
        programs.Add(p);
        return p;
    }

    private ShaderFamily GetFamily(string name)
    {
        ShaderSource? source = null;
        if (shaders.TryGetValue(name, out var f))
        {
            // The same name from another world's library (a test, a benchmark run) with other text: compiled anew.
            if (f.Source == null || library == null || !library.TryGet(name, out source) || ReferenceEquals(source, f.Source)) return f;
        }
        if (source != null || (library != null && library.TryGet(name, out source)))
            return LoadContentFamily(source);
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
        if (composite.Id != 0) Rl.UnloadRenderTexture(composite);
        composite = default;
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
