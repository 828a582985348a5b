using System.Numerics;
using Raylib_cs;
using static Gubbo.Engine.Raylib.RlConvert;
using Rl = Raylib_cs.Raylib;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Draws the world's <see cref="FrameDescription"/> and reads nothing else of the engine's state. A frame is a list
/// of named passes: the interface pictures are brought up to date; then per camera (in depth order) its static layer
/// (background and static meshes, cached), the opaque meshes, the blob shadows and transparent meshes, and the
/// particles, each in the <see cref="DrawOrder"/> the description carries; then the interface, the focus overlay,
/// the notice, a screenshot when one was asked for, and the frame is shown.
/// </summary>
/// <remarks>
/// The parts keep their own state: <see cref="GpuResources"/> (meshes and textures uploaded per id and version),
/// <see cref="ShaderPrograms"/> (compiled by name), <see cref="StaticLayerCache"/>, <see cref="InterfaceCompositor"/>
/// (per-canvas pictures and the whole window's cached picture), <see cref="ScreenshotWriter"/> and
/// <see cref="NoticeBanner"/>. What has not been drawn for <see cref="UnloadAfterFrames"/> frames is released.
/// </remarks>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    public const int TransparentQueue = FrameDescription.TransparentQueue;
    /// <summary>What the window shows where no camera draws.</summary>
    internal static readonly Engine.Color ClearColor = Engine.Color.Hex("#2E2A3A");

    private readonly GpuResources resources = new();
    private readonly ShaderPrograms shaders;
    private readonly MeshDrawer meshes;
    private readonly StaticLayerCache staticLayers;
    private readonly InterfaceCompositor interfaceLayers;
    private readonly ParticleDrawer particles;
    private readonly ScreenshotWriter screenshots;
    private readonly NoticeBanner notice = new();
    // The frame being drawn; every pass reads what it draws from here.
    private FrameDescription frameData = new();
    private int frame;
    // Nothing has been drawn into the window yet this frame, so the first camera over all of it needs no clear.
    private bool framebufferFresh;
    private bool disposed;

    /// <summary>Needs the window to be open (an OpenGL context).</summary>
    public RaylibRenderer(Log log)
    {
        shaders = new ShaderPrograms(log);
        meshes = new MeshDrawer(resources, shaders);
        staticLayers = new StaticLayerCache(meshes, shaders, log);
        interfaceLayers = new InterfaceCompositor(resources, staticLayers, log);
        particles = new ParticleDrawer(resources);
        screenshots = new ScreenshotWriter(log);
    }

    /// <summary>Cost per pass, for the benchmarks (off unless switched on).</summary>
    public PassProfile Profile { get; } = new();

    /// <summary>Frames a texture or mesh may go undrawn before its GPU copy is released.</summary>
    public int UnloadAfterFrames { get => resources.UnloadAfterFrames; set => resources.UnloadAfterFrames = value; }
    public int CachedTextureCount => resources.TextureCount;
    public int CachedMeshCount => resources.MeshCount;
    /// <summary>How many times any canvas's interface picture has been drawn (once, then only after a change).</summary>
    public int InterfaceRedraws => interfaceLayers.Redraws;
    /// <summary>How many times a small changed rectangle of a canvas's picture has been drawn again in place.</summary>
    public int InterfacePartialRedraws => interfaceLayers.PartialRedraws;
    /// <summary>How many times any camera's static layer has been drawn (once, then only after a change).</summary>
    public int StaticLayerRedraws => staticLayers.Redraws;
    /// <summary>How many times the window's cached picture (static layer and interface together) has been drawn.</summary>
    public int CompositeRedraws => interfaceLayers.CompositeRedraws;

    /// <summary>
    /// A short message from the host drawn over everything at the top of the window (a failed save), or null for
    /// none. It is wrapped to the window's width when set, so drawing it each frame costs no allocation.
    /// </summary>
    public string? Notice { get => notice.Text; set => notice.Text = value; }

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool LastScreenshotSaved => screenshots.LastSaved;

    /// <summary>The next frame drawn is also saved as a PNG at this path.</summary>
    public void RequestScreenshot(string path) => screenshots.Request(path);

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
        BeginFrame(world.FrameDescription);
        interfaceLayers.PreparePictures(frameData);
        Profile.Mark("interface pictures");

        var cams = frameData.Cameras;
        interfaceLayers.BeginCameras(oneCameraWithLayers: cams.Length == 1 && staticLayers.Works);
        foreach (ref readonly var cam in cams) DrawCamera(cam);
        if (framebufferFresh) ClearWindow();
        Profile.Mark("clear");

        interfaceLayers.DrawOverFrame();
        Profile.Mark("interface");
        interfaceLayers.DrawOverlay();
        Profile.Mark("overlay");
        Rl.EndBlendMode();
        notice.Draw();
        Profile.Mark("notice");
        screenshots.SaveIfRequested();
        Profile.Mark("screenshot");
        Present();
        Profile.Mark("present");
        if (frame % 60 == 0) Sweep();
    }

    private void BeginFrame(FrameDescription data)
    {
        frame++;
        frameData = data;
        resources.Frame = staticLayers.Frame = interfaceLayers.Frame = frame;
        shaders.BeginFrame(data);
        meshes.BeginFrame(data);
        Profile.BeginFrame();
        Rl.BeginDrawing();
        // The window is cleared by the first camera, or after the cameras when none draws: a frame that starts with
        // a copy of the whole window's cached picture needs no clear.
        framebufferFresh = true;
        Rl.BeginBlendMode(BlendMode.AlphaPremultiply);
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

    // ---------------------------------------------------------------- one camera

    /// <summary>A camera's viewport in window pixels (y down), and its bottom edge as the framebuffer counts (y up).</summary>
    private readonly record struct Viewport(int X, int Y, int W, int H, int GlY, bool WholeWindow);

    private void DrawCamera(in CameraView cam)
    {
        int sw = Math.Max(1, frameData.ScreenWidth), sh = Math.Max(1, frameData.ScreenHeight);
        var vp = cam.Viewport;
        int x = (int)MathF.Round(vp.X * sw), y = (int)MathF.Round(vp.Y * sh);
        int w = (int)MathF.Round(vp.Width * sw), h = (int)MathF.Round(vp.Height * sh);
        if (w <= 0 || h <= 0) return;
        var port = new Viewport(x, y, w, h, sh - (y + h), x <= 0 && y <= 0 && x + w >= sw && y + h >= sh);

        var view = cam.View;
        var proj = ToGlDepth(cam.Projection);
        var lights = ShaderPrograms.ReadLights(frameData, cam);
        shaders.SetLights(lights);
        Profile.Mark("camera: lights");

        var layer = StaticLayerPass(cam, port, view, proj, lights);
        Profile.Mark("camera: static layer");

        MeshDrawer.Begin3D(view, proj, x, port.GlY, w, h);
        // Without a layer to hold them (off-screen drawing failed here), the static items are drawn like the rest.
        if (layer == null) meshes.DrawStatic(frameData.StaticItemsOf(cam));
        meshes.DrawOpaque(frameData.OpaqueItemsOf(cam));
        Profile.Mark("camera: opaque meshes");
        meshes.DrawShadowsAndTransparent(frameData.OpaqueItemsOf(cam), frameData.TransparentItemsOf(cam));
        Profile.Mark("camera: shadows, transparent");
        particles.Draw(frameData, cam);
        Profile.Mark("camera: particles");
        MeshDrawer.End3D();
    }

    /// <summary>
    /// The camera's background: its cached layer (redrawn first when anything in it changed) with the depth the meshes
    /// drawn next need, or its gradient when it has no layer. A single camera over the whole window starts the frame
    /// from the window's cached picture instead. Returns the layer, or null when there is none.
    /// </summary>
    private StaticLayer? StaticLayerPass(in CameraView cam, in Viewport port, in Matrix4x4 view, in Matrix4x4 proj, in LightState lights)
    {
        var layer = staticLayers.Prepare(frameData, cam, port.W, port.H, view, proj, lights);
        if (interfaceLayers.Composing && layer != null && port.WholeWindow && framebufferFresh)
        {
            framebufferFresh = false;
            interfaceLayers.ComposeWindow(layer, DynamicArea.Of(frameData, resources, cam, view * proj, port.X, port.GlY, port.W, port.H),
                port.X, port.GlY, port.W, port.H);
            return layer;
        }
        // The first camera covering the window needs no clear of its own after the clear of the whole window.
        bool clear = SeeThrough(cam);
        if (framebufferFresh) Rl.ClearBackground(clear ? default : ToRl(ClearColor));
        bool cleared = framebufferFresh && port.WholeWindow;
        framebufferFresh = false;
        Rl.BeginScissorMode(port.X, port.Y, port.W, port.H);
        if (!cleared) Rl.ClearBackground(clear ? default : ToRl(cam.BackgroundBottom));
        if (layer == null && !clear) Rl.DrawRectangleGradientV(port.X, port.Y, port.W, port.H, ToRl(cam.BackgroundTop), ToRl(cam.BackgroundBottom));
        Rl.EndScissorMode();
        if (layer != null)
            staticLayers.Copy(layer, port.X, port.GlY, port.W, port.H, DynamicArea.Of(frameData, resources, cam, view * proj, port.X, port.GlY, port.W, port.H));
        return layer;
    }

    private static void ClearWindow() => Rl.ClearBackground(ToRl(ClearColor));

    /// <summary>
    /// A camera whose background colours are both fully transparent leaves its pixels clear (alpha 0): in a window
    /// with an alpha channel and a compositor the desktop shows there.
    /// </summary>
    internal static bool SeeThrough(in CameraView cam) => cam.BackgroundTop.A <= 0 && cam.BackgroundBottom.A <= 0;

    /// <summary>The engine's projections map depth to 0..1; OpenGL clips depth to −1..1.</summary>
    private static Matrix4x4 ToGlDepth(Matrix4x4 p)
    {
        p.M13 = 2 * p.M13 - p.M14;
        p.M23 = 2 * p.M23 - p.M24;
        p.M33 = 2 * p.M33 - p.M34;
        p.M43 = 2 * p.M43 - p.M44;
        return p;
    }

    /// <summary>Releases what nothing has drawn for a while: GPU copies, static layers and interface pictures.</summary>
    private void Sweep()
    {
        resources.Sweep();
        staticLayers.Sweep(UnloadAfterFrames);
        interfaceLayers.Sweep(UnloadAfterFrames);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        resources.Dispose();
        meshes.Dispose();
        staticLayers.Dispose();
        interfaceLayers.Dispose();
        shaders.Dispose();
    }
}
