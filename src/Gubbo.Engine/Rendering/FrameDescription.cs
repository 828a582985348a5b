using System.Numerics;

namespace Gubbo.Engine;

/// <summary>What a draw item asks of the backend besides its mesh and material.</summary>
[Flags]
public enum DrawFlags
{
    None = 0,
    /// <summary>The renderer promises to change rarely (see <see cref="MeshRenderer.Static"/>).</summary>
    Static = 1,
    /// <summary>A soft round shadow goes on the floor below it.</summary>
    BlobShadow = 2,
    /// <summary>Its queue is <see cref="FrameDescription.TransparentQueue"/> or above: drawn after the opaque items, far to near.</summary>
    Transparent = 4,
}

/// <summary>One float parameter of a material, by the name the shader's uniform has.</summary>
public readonly record struct MaterialParameter(string Name, float Value);

/// <summary>One camera's view of the frame: its matrices, viewport, background and the lights its lit shaders read.</summary>
public struct CameraView
{
    /// <summary>The camera component's <see cref="Component.InstanceId"/>, stable while it lives.</summary>
    public int Id;
    public Matrix4x4 View;
    /// <summary>Depth mapped to 0..1.</summary>
    public Matrix4x4 Projection;
    public Vector3 Position, Forward, Right, Up;
    /// <summary>In 0..1 window coordinates, y down.</summary>
    public RectF Viewport;
    public Color BackgroundTop, BackgroundBottom;
    public int Depth;
    /// <summary>The range of <see cref="FrameDescription.Lights"/> that lights this view.</summary>
    public int LightStart, LightCount;
    /// <summary>Ranges of the frame's draw order for this view (see <see cref="DrawOrder"/>).</summary>
    public int StaticStart, StaticCount, OpaqueStart, OpaqueCount, TransparentStart, TransparentCount;
}

/// <summary>An active light as the shaders see it.</summary>
public struct FrameLight
{
    public LightKind Kind;
    public bool Rim;
    public Vector3 Position;
    /// <summary>The way the light shines (its transform's forward axis).</summary>
    public Vector3 Direction;
    public Color Color;
    public float Intensity;
}

/// <summary>One mesh to draw, with everything its pixels depend on.</summary>
public struct DrawItem
{
    /// <summary>The renderer's <see cref="Component.InstanceId"/>.</summary>
    public int RendererId;
    /// <summary>The vertex data; <see cref="MeshId"/> and <see cref="MeshVersion"/> tell when to upload it again.</summary>
    public MeshView Mesh;
    public int MeshId, MeshVersion;
    public Matrix4x4 World;
    /// <summary>Moves on whenever <see cref="World"/> does (see <see cref="Transform.WorldVersion"/>).</summary>
    public int TransformVersion;
    public int Queue;
    public DrawFlags Flags;
    public float BlobShadowRadius;
    /// <summary>The material's shader name; "Toon" when the renderer has no material.</summary>
    public string Shader;
    /// <summary>0 when the renderer has no material.</summary>
    public int MaterialId, MaterialVersion;
    public Color Color;
    /// <summary>None when the material has no texture.</summary>
    public TextureView MainTexture;
    public Vector2 MainTextureOffset;
    /// <summary>The range of <see cref="FrameDescription.Parameters"/> holding the material's float parameters.</summary>
    public int ParameterStart, ParameterCount;

    public readonly bool Has(DrawFlags flag) => (Flags & flag) == flag;
}

/// <summary>One particle system's live particles and how they are drawn.</summary>
public struct ParticleBatch
{
    /// <summary>The system's <see cref="Component.InstanceId"/>.</summary>
    public int Id;
    /// <summary>None when the system has no texture.</summary>
    public TextureView Texture;
    public ParticleBlend Blend;
    public ParticleSpace Space;
    /// <summary>The system's world matrix: positions are in its space when <see cref="Space"/> is local.</summary>
    public Matrix4x4 World;
    public bool AlignToVelocity;
    public float SpeedStretch, Flutter;
    /// <summary>World-space box around the live particles.</summary>
    public Vector3 BoundsMin, BoundsMax;
    internal int Index;
}

/// <summary>One canvas's quads, in drawing order, with the version of <see cref="UiDrawList"/>.</summary>
public struct CanvasQuads
{
    /// <summary>The canvas's <see cref="Component.InstanceId"/>.</summary>
    public int Id;
    public int Version;
    internal int Index;
}

/// <summary>
/// Everything a backend needs to draw a frame, filled by the engine once per frame after the drawable state settled
/// and the interface was laid out: the active cameras by depth with their lights, the meshes to draw, the live
/// particle batches and the active canvases' quads. The arrays are kept and refilled, so a steady frame allocates
/// nothing. A backend reads only this; what it caches it tells apart by the ids and versions here. It sees meshes and
/// textures through read-only views (<see cref="MeshView"/>, <see cref="TextureView"/>), the game's shaders as
/// descriptions found by name (<see cref="TryGetShader"/>) and, per camera, the order to draw the items in
/// (<see cref="DrawOrder"/>), the same for every backend.
/// </summary>
public sealed class FrameDescription
{
    /// <summary>Items with this queue or above are transparent.</summary>
    public const int TransparentQueue = 3000;
    public const string DefaultShader = "Toon";

    private CameraView[] cameras = new CameraView[4];
    private FrameLight[] lights = new FrameLight[4];
    private DrawItem[] items = new DrawItem[64];
    private MaterialParameter[] parameters = new MaterialParameter[32];
    private ParticleBatch[] particles = new ParticleBatch[8];
    private ParticleSystem[] particleSources = new ParticleSystem[8];
    private CanvasQuads[] canvases = new CanvasQuads[4];
    private UiDrawList[] canvasLists = new UiDrawList[4];
    private int[] drawOrder = new int[64];
    private DrawOrder.Keyed[] sortScratch = new DrawOrder.Keyed[64];
    private int cameraCount, lightCount, itemCount, parameterCount, particleCount, canvasCount, drawOrderCount;

    /// <summary>Counts the frames filled.</summary>
    public int Frame { get; private set; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public Color AmbientSky { get; private set; }
    public Color AmbientGround { get; private set; }
    private ShaderLibrary shaders = new();

    /// <summary>Active cameras, lowest depth first; equal depths in the order they were made.</summary>
    public ReadOnlySpan<CameraView> Cameras => cameras.AsSpan(0, cameraCount);
    public ReadOnlySpan<FrameLight> Lights => lights.AsSpan(0, lightCount);
    /// <summary>Active renderers with a mesh, in the order they were made.</summary>
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, itemCount);
    public ReadOnlySpan<MaterialParameter> Parameters => parameters.AsSpan(0, parameterCount);
    /// <summary>Active particle systems with live particles.</summary>
    public ReadOnlySpan<ParticleBatch> ParticleBatches => particles.AsSpan(0, particleCount);
    /// <summary>Active canvases, in drawing order.</summary>
    public ReadOnlySpan<CanvasQuads> Canvases => canvases.AsSpan(0, canvasCount);
    /// <summary>Quads drawn over every canvas (the keyboard focus ring).</summary>
    public ReadOnlySpan<UiQuad> OverlayQuads => overlay == null ? default : overlay.Quads;
    private UiDrawList? overlay;

    public ReadOnlySpan<FrameLight> LightsOf(in CameraView camera) => lights.AsSpan(camera.LightStart, camera.LightCount);
    /// <summary>Indices into <see cref="Items"/> of the static opaque items the camera keeps in its cached picture, near to far.</summary>
    public ReadOnlySpan<int> StaticItemsOf(in CameraView camera) => drawOrder.AsSpan(camera.StaticStart, camera.StaticCount);
    /// <summary>Indices into <see cref="Items"/> of the other opaque items, near to far.</summary>
    public ReadOnlySpan<int> OpaqueItemsOf(in CameraView camera) => drawOrder.AsSpan(camera.OpaqueStart, camera.OpaqueCount);
    /// <summary>Indices into <see cref="Items"/> of the transparent items, far to near.</summary>
    public ReadOnlySpan<int> TransparentItemsOf(in CameraView camera) => drawOrder.AsSpan(camera.TransparentStart, camera.TransparentCount);
    public ReadOnlySpan<MaterialParameter> ParametersOf(in DrawItem item) => parameters.AsSpan(item.ParameterStart, item.ParameterCount);
    public ReadOnlySpan<Particle> ParticlesOf(in ParticleBatch batch) => particleSources[batch.Index].Particles;
    public ReadOnlySpan<UiQuad> QuadsOf(in CanvasQuads canvas) => canvasLists[canvas.Index].Quads;

    /// <summary>
    /// The description of a shader the game registered under that name, for the backend to compile; false for the
    /// built-in ones and unknown names. The same name may come with a new description in another world.
    /// </summary>
    public bool TryGetShader(string name, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out ShaderSource source) =>
        shaders.TryGet(name, out source);

    /// <summary>The value of a material parameter of the item, or 0 when it has none of that name.</summary>
    public float ParameterOf(in DrawItem item, string name)
    {
        foreach (ref readonly var p in ParametersOf(item))
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p.Value;
        return 0f;
    }

    /// <summary>Refills the description from the world's current state.</summary>
    public void Fill(World world)
    {
        Clear();
        Frame++;
        var render = world.Render;
        ScreenWidth = world.Platform.ScreenWidth;
        ScreenHeight = world.Platform.ScreenHeight;
        AmbientSky = render.AmbientSky;
        AmbientGround = render.AmbientGround;
        shaders = render.Shaders;

        foreach (var light in render.Lights)
        {
            if (!light.IsActiveAndEnabled) continue;
            if (lightCount == lights.Length) Array.Resize(ref lights, lightCount * 2);
            var t = light.Transform;
            lights[lightCount++] = new FrameLight
            {
                Kind = light.Kind, Rim = light.Rim, Position = t.Position, Direction = t.Forward, Color = light.Color, Intensity = light.Intensity,
            };
        }

        foreach (var c in render.Cameras)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (cameraCount == cameras.Length) Array.Resize(ref cameras, cameraCount * 2);
            var t = c.Transform;
            var view = new CameraView
            {
                Id = c.InstanceId, View = c.ViewMatrix, Projection = c.ProjectionMatrix,
                Position = t.Position, Forward = t.Forward, Right = t.Right, Up = t.Up, Viewport = c.Viewport,
                BackgroundTop = c.BackgroundTop, BackgroundBottom = c.BackgroundBottom, Depth = c.Depth,
                LightStart = 0, LightCount = lightCount,
            };
            // Insertion keeps equal depths in creation order.
            int j = cameraCount++;
            while (j > 0 && cameras[j - 1].Depth > view.Depth) { cameras[j] = cameras[j - 1]; j--; }
            cameras[j] = view;
        }

        foreach (var r in render.MeshRenderers)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            if (itemCount == items.Length) Array.Resize(ref items, itemCount * 2);
            var m = r.Material;
            var flags = (r.Static ? DrawFlags.Static : 0) | (r.BlobShadow ? DrawFlags.BlobShadow : 0)
                | (r.Queue >= TransparentQueue ? DrawFlags.Transparent : 0);
            int start = parameterCount;
            m?.CopyFloats(ref parameters, ref parameterCount);
            var t = r.Transform;
            items[itemCount++] = new DrawItem
            {
                RendererId = r.InstanceId, Mesh = new MeshView(r.Mesh), MeshId = r.Mesh.Id, MeshVersion = r.Mesh.Version,
                World = t.WorldMatrix, TransformVersion = t.WorldVersion, Queue = r.Queue, Flags = flags,
                BlobShadowRadius = r.BlobShadowRadius,
                Shader = m?.Shader ?? DefaultShader, MaterialId = m?.Id ?? 0, MaterialVersion = m?.Version ?? 0,
                Color = m?.Color ?? Color.White, MainTexture = new TextureView(m?.MainTexture), MainTextureOffset = m?.MainTextureOffset ?? default,
                ParameterStart = start, ParameterCount = parameterCount - start,
            };
        }

        for (int c = 0; c < cameraCount; c++)
            DrawOrder.Sort(Items, ref cameras[c], ref drawOrder, ref drawOrderCount, ref sortScratch);

        foreach (var ps in render.ParticleSystems)
        {
            if (!ps.IsActiveAndEnabled || !ps.TryGetBounds(out var min, out var max)) continue;
            if (particleCount == particles.Length)
            {
                Array.Resize(ref particles, particleCount * 2);
                Array.Resize(ref particleSources, particleCount * 2);
            }
            particleSources[particleCount] = ps;
            particles[particleCount] = new ParticleBatch
            {
                Id = ps.InstanceId, Texture = new TextureView(ps.Texture), Blend = ps.Blend, Space = ps.Space, World = ps.Transform.WorldMatrix,
                AlignToVelocity = ps.AlignToVelocity, SpeedStretch = ps.SpeedStretch, Flutter = ps.Flutter,
                BoundsMin = min, BoundsMax = max, Index = particleCount,
            };
            particleCount++;
        }

        var ui = world.Ui;
        for (int i = 0; i < ui.CanvasCount; i++)
        {
            var canvas = ui.GetCanvas(i);
            if (!canvas.IsActiveAndEnabled) continue;
            if (canvasCount == canvases.Length)
            {
                Array.Resize(ref canvases, canvasCount * 2);
                Array.Resize(ref canvasLists, canvasCount * 2);
            }
            canvasLists[canvasCount] = canvas.DrawList;
            canvases[canvasCount] = new CanvasQuads { Id = canvas.InstanceId, Version = canvas.DrawList.Version, Index = canvasCount };
            canvasCount++;
        }
        overlay = ui.Focus.Overlay;
    }

    /// <summary>Drops the references of the last frame, so nothing it showed is kept alive by the description.</summary>
    private void Clear()
    {
        Array.Clear(items, 0, itemCount);
        Array.Clear(parameters, 0, parameterCount);
        Array.Clear(particles, 0, particleCount);
        Array.Clear(particleSources, 0, particleCount);
        Array.Clear(canvasLists, 0, canvasCount);
        cameraCount = lightCount = itemCount = parameterCount = particleCount = canvasCount = drawOrderCount = 0;
        overlay = null;
    }
}
