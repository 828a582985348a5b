using System.Numerics;
using Raylib_cs;
using static Gubbo.Engine.Raylib.GlBlit;
using static Gubbo.Engine.Raylib.RlConvert;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// The interface over the frame: each canvas's quads kept as a picture (see <see cref="UiLayer"/>) redrawn only when
/// their version moves on, and the whole window's cached picture — the camera's static layer with every interface
/// picture over it — that a frame with one camera over the whole window starts from, so only the rectangle the
/// moving things can reach is drawn again.
/// </summary>
internal sealed class InterfaceCompositor : IDisposable
{
    private readonly List<UiLayer> uiLayers = new();
    private readonly GpuResources resources;
    private readonly StaticLayerCache staticLayers;
    private readonly Log log;
    private bool uiLayersWork = true;
    private FrameDescription frame = new();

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

    public InterfaceCompositor(GpuResources resources, StaticLayerCache staticLayers, Log log)
    {
        this.resources = resources;
        this.staticLayers = staticLayers;
        this.log = log;
    }

    public int Frame { get; set; }
    /// <summary>How many times any canvas's interface picture has been drawn (once, then only after a change).</summary>
    public int Redraws { get { int n = 0; foreach (var l in uiLayers) n += l.Redraws; return n; } }
    /// <summary>How many times a small changed rectangle of a canvas's picture has been drawn again in place.</summary>
    public int PartialRedraws { get { int n = 0; foreach (var l in uiLayers) n += l.PartialRedraws; return n; } }
    /// <summary>How many times the window's cached picture (static layer and interface together) has been drawn.</summary>
    public int CompositeRedraws { get; private set; }
    /// <summary>How many canvases hold an off-screen picture now (one with nothing on it holds none).</summary>
    public int Targets { get { int n = 0; foreach (var l in uiLayers) if (l.Target.Id != 0) n++; return n; } }

    /// <summary>
    /// Brings every canvas's picture up to date. This comes first in a frame: redrawing one switches the framebuffer,
    /// which is cheapest before the frame itself has been drawn into.
    /// </summary>
    public void PreparePictures(FrameDescription frame)
    {
        this.frame = frame;
        foreach (ref readonly var canvas in frame.Canvases) PrepareInterface(canvas);
        composed = PixelRect.Empty;
        composedNow = false;
    }

    /// <summary>Decides whether this frame may start from the window's cached picture.</summary>
    public void BeginCameras(bool oneCameraWithLayers) => composing = oneCameraWithLayers && InterfacePicturesReady();

    /// <summary>Whether a camera over the whole window with a static layer starts the frame from the window's cached picture.</summary>
    public bool Composing => composing;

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
        layer.LastUsed = Frame;
        var quads = frame.QuadsOf(canvas);
        int w = Math.Max(1, frame.ScreenWidth), h = Math.Max(1, frame.ScreenHeight);
        bool changed = layer.Update(canvas.Version, quads, w, h, out bool small);
        if (!uiLayersWork) return;
        if (quads.Length == 0)
        {
            // A canvas with nothing on it (a closed panel's) has an empty picture and keeps no target.
            layer.ShowNothing(w, h);
            return;
        }
        // An empty picture has no target to redraw in place: quads appearing on it draw the picture whole.
        if (layer.Target.Id == 0) layer.Valid = false;
        if (changed && small && layer.Valid && layer.Width == w && layer.Height == h)
        {
            RedrawInPlace(layer, quads);
            return;
        }
        if (layer.DrawsDirectly || layer.Valid) return;

        if (layer.Target.Id == 0 || layer.Width != w || layer.Height != h)
        {
            Release(layer);
            layer.Target = UiLayer.LoadColorTarget(w, h);
            if (layer.Target.Id == 0)
            {
                Release(layer);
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
        DrawQuads(quads);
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
        DrawQuads(quads, new RectF(x0, y0, x1 - x0, y1 - y0));
        Rl.EndTextureMode();
    }


    /// <summary>Whether every active canvas has its picture ready to be laid into the window's cached picture.</summary>
    private bool InterfacePicturesReady()
    {
        if (!uiLayersWork) return false;
        int w = frame.ScreenWidth, h = frame.ScreenHeight;
        foreach (ref readonly var canvas in frame.Canvases)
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
    public void ComposeWindow(StaticLayer layer, in PixelRect rect, int glX, int glY, int w, int h)
    {
        keyScratch.Clear();
        keyScratch.Add((layer, layer.Redraws, 0));
        foreach (ref readonly var canvas in frame.Canvases) { var l = GetUiLayer(canvas.Id); keyScratch.Add((l, l.Redraws, l.PartialRedraws)); }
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
                composite = UiLayer.LoadColorTarget(w, h);
            }
            Rlgl.DrawRenderBatchActive();
            Rl.BeginTextureMode(composite);
            Rlgl.BindFramebuffer(GlReadFramebuffer, layer.Framebuffer);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, composite.Id);
            Blit(0, 0, w, h, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, composite.Id);
            foreach (ref readonly var canvas in frame.Canvases) DrawInterface(canvas);
            Rl.EndTextureMode();
            compositeKey.Clear();
            compositeKey.AddRange(keyScratch);
            CompositeRedraws++;
        }
        keyScratch.Clear();

        if (glX != 0 || glY != 0 || !StartPersistentFrame(layer, w, h, rect, rebuilt: !fresh && !inPlace, dirty))
        {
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
            Rl.ClearBackground(ToRl(RaylibRenderer.ClearColor));
            staticLayers.Copy(layer, glX, glY, w, h, rect);
            Rl.EndScissorMode();
            return;
        }
        composed = rect;
        composedNow = true;
    }

    // ---------------------------------------------------------------- the persistent frame

    // The window's own buffers are gone after each frame is shown; this off-screen frame keeps its pixels, so a frame
    // only puts back what the last one drew over (the cached picture there) and copies in the layer where this one
    // draws. Its colour and depth have the layer's formats, so those copies are plain memory copies on a software
    // renderer, where the window's buffers (other formats) would need a shader pass per pixel, depth above all.
    private readonly OffscreenTarget persistent = new();
    // The persistent frame shows the cached picture outside this rectangle (framebuffer pixels, y up); false when
    // it holds nothing to go on from.
    private bool persistentValid;
    private PixelRect persistentDrawn;
    private bool persistentWorks = true;
    // Whether this frame is being drawn into the persistent frame (shown in the window by FinishPersistentFrame).
    private bool inPersistent;

    /// <summary>
    /// Makes the persistent frame this frame's start — the cached picture, with the layer's colour and depth inside
    /// <paramref name="rect"/> — and leaves it bound for drawing. False when it cannot be used (then nothing changed).
    /// </summary>
    private bool StartPersistentFrame(StaticLayer layer, int w, int h, in PixelRect rect, bool rebuilt, in PixelRect compositeDirty)
    {
        if (!persistentWorks) return false;
        if (persistent.Width != w || persistent.Height != h)
        {
            persistent.Release();
            persistentValid = false;
            if (!persistent.Create(w, h))
            {
                persistentWorks = false;
                log.Warning("The off-screen frame is not available; each frame starts from a copy of the cached window picture");
                return false;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, composite.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, persistent.Framebuffer);
        if (!persistentValid || rebuilt) Blit(0, 0, w, h, GlColorBufferBit);
        else
        {
            // What the last frame drew over, and what changed in the cached picture since.
            Blit(persistentDrawn, GlColorBufferBit);
            if (!compositeDirty.IsEmpty) Blit(compositeDirty, GlColorBufferBit);
        }
        if (!rect.IsEmpty)
        {
            Rlgl.BindFramebuffer(GlReadFramebuffer, layer.Framebuffer);
            Blit(rect, GlColorBufferBit | GlDepthBufferBit);
        }
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
        persistentValid = true;
        persistentDrawn = rect;
        Rl.BeginTextureMode(persistent.AsRenderTexture());
        inPersistent = true;
        return true;
    }

    /// <summary>Copies a rectangle between the bound read and draw framebuffers, in place (same corners in both).</summary>
    private static void Blit(in PixelRect r, int mask)
    {
        if (!r.IsEmpty) BlitFramebuffer(r.X0, r.Y0, r.X1, r.Y1, r.X0, r.Y0, r.X1, r.Y1, mask);
    }

    private static void Blit(int x0, int y0, int x1, int y1, int mask) => BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, mask);

    /// <summary>Shows the persistent frame in the window, when this frame was drawn into it.</summary>
    private void FinishPersistentFrame()
    {
        if (!inPersistent) return;
        inPersistent = false;
        Rl.EndTextureMode();
        Rlgl.BindFramebuffer(GlReadFramebuffer, persistent.Framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        Blit(0, 0, persistent.Width, persistent.Height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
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
        Blit(rect, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, composite.Id);
        // The scissor counts from the top in drawing coordinates.
        Rl.BeginScissorMode(rect.X0, h - rect.Y1, rect.X1 - rect.X0, rect.Y1 - rect.Y0);
        foreach (ref readonly var canvas in frame.Canvases) DrawInterface(canvas);
        Rl.EndScissorMode();
        Rl.EndTextureMode();
    }


    /// <summary>
    /// Lays every canvas over the frame. Over a frame that began with the cached whole-window picture, the interface
    /// is already in place outside the rectangle drawn this frame: laid over that rectangle only.
    /// </summary>
    public void DrawOverFrame()
    {
        bool composedFrame = composedNow;
        // A frame drawn otherwise leaves the persistent frame behind: the next one starts it afresh.
        if (!composedFrame) persistentValid = false;
        if (!(composedFrame && composed.IsEmpty))
        {
            if (composedFrame) Rl.BeginScissorMode(composed.X0, Rlgl.GetFramebufferHeight() - composed.Y1, composed.X1 - composed.X0, composed.Y1 - composed.Y0);
            foreach (ref readonly var canvas in frame.Canvases) DrawInterface(canvas);
            if (composedFrame) Rl.EndScissorMode();
        }
        FinishPersistentFrame();
    }

    /// <summary>The keyboard focus ring over every canvas: a handful of quads, drawn directly.</summary>
    public void DrawOverlay()
    {
        if (frame.OverlayQuads.Length > 0) DrawQuads(frame.OverlayQuads);
    }

    /// <summary>Lays the canvas's picture over the frame, or draws its quads when it has none this frame.</summary>
    private void DrawInterface(in CanvasQuads canvas)
    {
        var layer = GetUiLayer(canvas.Id);
        if (!layer.Valid || layer.Width != frame.ScreenWidth || layer.Height != frame.ScreenHeight)
        {
            DrawQuads(frame.QuadsOf(canvas));
            return;
        }
        int w = layer.X1 - layer.X0, h = layer.Y1 - layer.Y0;
        if (w <= 0 || h <= 0) return;
        // The target is stored bottom row first: the source rectangle counts from there, flipped.
        var src = new Rectangle(layer.X0, layer.Height - layer.Y1, w, -h);
        Rl.DrawTexturePro(layer.Target.Texture, src, new Rectangle(layer.X0, layer.Y0, w, h), Vector2.Zero, 0, RlColor.White);
    }

    private static void Release(UiLayer layer)
    {
        layer.ReleaseTarget();
        layer.Width = layer.Height = 0;
        layer.Valid = false;
    }

    private void DrawQuads(ReadOnlySpan<UiQuad> quads) => DrawQuads(quads, UiQuad.NoClip);

    /// <summary>Draws the quads in order; with a <paramref name="within"/> rectangle (whole pixels) only those touching it, clipped to it.</summary>
    private void DrawQuads(ReadOnlySpan<UiQuad> quads, RectF within)
    {
        bool limited = within.Width >= 0;
        int wx0 = (int)within.X, wy0 = (int)within.Y, wx1 = (int)within.Right, wy1 = (int)within.Bottom;
        bool scissor = false, first = true;
        RectF clip = UiQuad.NoClip;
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
            var tex = resources.GetTexture(q.Texture);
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

    /// <summary>Releases the pictures of canvases that have not drawn for a while.</summary>
    public void Sweep(int unloadAfterFrames)
    {
        for (int i = uiLayers.Count - 1; i >= 0; i--)
        {
            if (Frame - uiLayers[i].LastUsed <= unloadAfterFrames) continue;
            Release(uiLayers[i]);
            uiLayers.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var l in uiLayers) Release(l);
        uiLayers.Clear();
        if (composite.Id != 0) Rl.UnloadRenderTexture(composite);
        composite = default;
        persistent.Release();
    }
}
