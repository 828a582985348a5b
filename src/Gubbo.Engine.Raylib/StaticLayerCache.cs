using System.Numerics;
using Raylib_cs;
using static Gubbo.Engine.Raylib.GlBlit;
using static Gubbo.Engine.Raylib.RlConvert;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Each camera's <see cref="StaticLayer"/>: its background and static opaque meshes drawn off-screen once and copied
/// into the frame until the camera, the lights, the size or a static item changes. On a software renderer the room
/// costs more than everything else together, so this is where most of a steady frame is saved.
/// </summary>
internal sealed unsafe class StaticLayerCache : IDisposable
{
    private readonly List<StaticLayer> layers = new();
    private readonly MeshDrawer meshes;
    private readonly ShaderPrograms shaders;
    private readonly Log log;
    private StaticItem[] keyScratch = new StaticItem[8];

    public StaticLayerCache(MeshDrawer meshes, ShaderPrograms shaders, Log log)
    {
        this.meshes = meshes;
        this.shaders = shaders;
        this.log = log;
    }

    /// <summary>False once off-screen drawing failed here: static items are then drawn every frame.</summary>
    public bool Works { get; private set; } = true;
    public int Frame { get; set; }
    /// <summary>How many times any camera's layer has been drawn.</summary>
    public int Redraws { get { int n = 0; foreach (var l in layers) n += l.Redraws; return n; } }

    /// <summary>
    /// The camera's layer, redrawn first if the static renderers, the camera, the lights or the size changed since.
    /// Null when no off-screen target can be made here (the static renderers are then drawn every frame).
    /// </summary>
    public StaticLayer? Prepare(FrameDescription frame, in CameraView cam, int w, int h, in Matrix4x4 view, in Matrix4x4 proj, in LightState lights)
    {
        var order = frame.StaticItemsOf(cam);
        if (!Works || order.Length == 0) return null;
        if (keyScratch.Length < order.Length) keyScratch = new StaticItem[Math.Max(order.Length, keyScratch.Length * 2)];
        var items = frame.Items;
        for (int i = 0; i < order.Length; i++) keyScratch[i] = StaticItem.Of(items[order[i]], order[i]);
        var keys = keyScratch.AsSpan(0, order.Length);

        StaticLayer? layer = null;
        foreach (var l in layers) if (l.CameraId == cam.Id) { layer = l; break; }
        if (layer == null) { layer = new StaticLayer { CameraId = cam.Id }; layers.Add(layer); }
        layer.LastUsed = Frame;
        if (layer.Width != w || layer.Height != h)
        {
            layer.Release();
            if (!layer.Create(w, h))
            {
                layers.Remove(layer);
                Works = false;
                log.Warning("Off-screen drawing is not available; the whole scene is drawn every frame");
                return null;
            }
        }
        if (layer.Matches(view, proj, cam.BackgroundTop, cam.BackgroundBottom, lights, keys)) return layer;

        layer.Redraws++;
        Rlgl.DrawRenderBatchActive();
        Rl.BeginTextureMode(layer.AsRenderTexture());
        if (RaylibRenderer.SeeThrough(cam)) Rl.ClearBackground(default);
        else
        {
            Rl.ClearBackground(ToRl(cam.BackgroundBottom));
            Rl.DrawRectangleGradientV(0, 0, w, h, ToRl(cam.BackgroundTop), ToRl(cam.BackgroundBottom));
        }
        MeshDrawer.Begin3D(view, proj, 0, 0, w, h);
        meshes.DrawStatic(order);
        MeshDrawer.End3D();
        Rl.EndTextureMode();

        layer.Remember(view, proj, cam.BackgroundTop, cam.BackgroundBottom, lights, keys);
        return layer;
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
    public void Copy(StaticLayer layer, int glX, int glY, int w, int h, in PixelRect depthRect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, layer.Framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        BlitFramebuffer(0, 0, w, h, glX, glY, glX + w, glY + h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        if (!depthRect.IsEmpty)
        {
            int screenH = Rlgl.GetFramebufferHeight();
            var copy = shaders.Copy;
            var color = new Texture2D { Id = layer.ColorTexture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthTest();
            Rlgl.ColorMask(false, false, false, false);
            Rl.BeginShaderMode(copy.Shader);
            Rl.SetShaderValue(copy.Shader, shaders.CopyOrigin, new Vector2(glX, glY), ShaderUniformDataType.Vec2);
            Rl.SetShaderValueTexture(copy.Shader, shaders.CopyDepth, new Texture2D { Id = layer.DepthTexture, Width = w, Height = h, Mipmaps = 1 });
            var r = depthRect;
            Rl.DrawTexturePro(color, new Rectangle(0, 0, 1, 1), new Rectangle(r.X0, screenH - r.Y1, r.X1 - r.X0, r.Y1 - r.Y0), Vector2.Zero, 0, RlColor.White);
            Rl.EndShaderMode();
            Rlgl.ColorMask(true, true, true, true);
            Rlgl.DisableDepthTest();
            Rlgl.EnableColorBlend();
        }
    }

    /// <summary>Releases the layers of cameras that have not drawn for a while (left behind by a scene load).</summary>
    public void Sweep(int unloadAfterFrames)
    {
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            if (Frame - layers[i].LastUsed <= unloadAfterFrames) continue;
            layers[i].Release();
            layers.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var l in layers) l.Release();
        layers.Clear();
    }
}
