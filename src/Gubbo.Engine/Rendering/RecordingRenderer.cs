using System.Numerics;

namespace Gubbo.Engine;

/// <summary>One thing drawn in a recorded frame: the pass, the camera it was drawn for (0 for the interface) and what it was (a component's instance id; for the overlay, its quad count).</summary>
public readonly record struct RecordedDraw(string Pass, int CameraId, int Id);

/// <summary>
/// A backend without a window that draws nothing and writes down what a frame would draw, in the order it would draw
/// it, read from the world's <see cref="FrameDescription"/> alone, in the <see cref="DrawOrder"/> a window draws. Per camera: "static" (static opaque meshes, near to
/// far, kept in a cached picture), "opaque" (the other opaque meshes, near to far), "shadow" (the blob shadows),
/// "transparent" (far to near) and "particles"; then "interface" per canvas and "overlay". It also counts the
/// redraws a caching backend would make: a camera's static picture when anything it shows changed, a canvas's
/// picture when its version moved on.
/// </summary>
public sealed class RecordingRenderer : IFrameRenderer
{
    public const string StaticPass = "static", OpaquePass = "opaque", ShadowPass = "shadow", TransparentPass = "transparent",
        ParticlePass = "particles", InterfacePass = "interface", OverlayPass = "overlay";

    private readonly List<RecordedDraw> draws = new();
    private readonly Dictionary<int, StaticPicture> staticPictures = new();
    private readonly Dictionary<int, int> canvasVersions = new();

    private sealed class StaticPicture
    {
        public Matrix4x4 View, Projection;
        public Color Top, Bottom;
        public readonly List<StaticKey> Keys = new();
        public readonly List<FrameLight> Lights = new();
    }

    private readonly record struct StaticKey(int Renderer, int Mesh, int MeshVersion, int TransformVersion, int Material, int MaterialVersion,
        int Texture, int TextureVersion, bool Smooth, DrawFlags Flags, float ShadowRadius);

    /// <summary>What the last frame drew, in order.</summary>
    public IReadOnlyList<RecordedDraw> Draws => draws;
    public int Frames { get; private set; }
    /// <summary>How many times a camera's static picture would have been drawn.</summary>
    public int StaticRedraws { get; private set; }
    /// <summary>How many times a canvas's picture would have been drawn.</summary>
    public int InterfaceRedraws { get; private set; }

    /// <summary>The ids drawn in one pass of the last frame, in order; for the interface passes the camera is 0.</summary>
    public List<int> Pass(string pass, int cameraId = 0)
    {
        var ids = new List<int>();
        foreach (var d in draws) if (d.Pass == pass && d.CameraId == cameraId) ids.Add(d.Id);
        return ids;
    }

    public void Render(World world)
    {
        var frame = world.FrameDescription;
        Frames++;
        draws.Clear();
        var items = frame.Items;
        foreach (ref readonly var cam in frame.Cameras)
        {
            RecordStatic(frame, cam);
            var opaque = frame.OpaqueItemsOf(cam);
            foreach (int i in opaque) draws.Add(new RecordedDraw(OpaquePass, cam.Id, items[i].RendererId));
            // Shadows of the opaque items in their order, then those of transparent ones as the items come.
            foreach (int i in opaque) if (items[i].Has(DrawFlags.BlobShadow)) draws.Add(new RecordedDraw(ShadowPass, cam.Id, items[i].RendererId));
            for (int i = 0; i < items.Length; i++)
                if (items[i].Has(DrawFlags.Transparent) && items[i].Has(DrawFlags.BlobShadow)) draws.Add(new RecordedDraw(ShadowPass, cam.Id, items[i].RendererId));
            foreach (int i in frame.TransparentItemsOf(cam)) draws.Add(new RecordedDraw(TransparentPass, cam.Id, items[i].RendererId));
            foreach (ref readonly var b in frame.ParticleBatches) draws.Add(new RecordedDraw(ParticlePass, cam.Id, b.Id));
        }
        foreach (ref readonly var c in frame.Canvases)
        {
            if (!canvasVersions.TryGetValue(c.Id, out int seen) || seen != c.Version)
            {
                canvasVersions[c.Id] = c.Version;
                InterfaceRedraws++;
            }
            draws.Add(new RecordedDraw(InterfacePass, 0, c.Id));
        }
        if (frame.OverlayQuads.Length > 0) draws.Add(new RecordedDraw(OverlayPass, 0, frame.OverlayQuads.Length));
    }

    private void RecordStatic(FrameDescription frame, in CameraView cam)
    {
        var items = frame.Items;
        var statics = frame.StaticItemsOf(cam);
        if (statics.Length == 0) return;
        foreach (int i in statics) draws.Add(new RecordedDraw(StaticPass, cam.Id, items[i].RendererId));

        // The picture is kept in creation order, as the items come, so a change of sorting alone is no change.
        var keys = new List<StaticKey>();
        foreach (ref readonly var it in items)
        {
            if (!DrawOrder.IsStatic(it)) continue;
            keys.Add(new StaticKey(it.RendererId, it.MeshId, it.MeshVersion, it.TransformVersion, it.MaterialId, it.MaterialVersion,
                it.MainTexture.Id, it.MainTexture.Version, it.MainTexture.Smooth, it.Flags, it.BlobShadowRadius));
        }
        var lights = frame.LightsOf(cam);
        if (staticPictures.TryGetValue(cam.Id, out var p) && p.View == cam.View && p.Projection == cam.Projection
            && p.Top == cam.BackgroundTop && p.Bottom == cam.BackgroundBottom && p.Keys.SequenceEqual(keys) && p.Lights.SequenceEqual(lights.ToArray()))
            return;
        p ??= new StaticPicture();
        staticPictures[cam.Id] = p;
        p.View = cam.View;
        p.Projection = cam.Projection;
        p.Top = cam.BackgroundTop;
        p.Bottom = cam.BackgroundBottom;
        p.Keys.Clear();
        p.Keys.AddRange(keys);
        p.Lights.Clear();
        p.Lights.AddRange(lights.ToArray());
        StaticRedraws++;
    }
}
