using System.Numerics;

namespace Gubbo.Engine;

/// <summary>What the backend draws each frame: cameras, lights, mesh renderers and particle systems of the active scene.</summary>
public sealed class RenderRegistry
{
    public List<Camera> Cameras { get; } = new();
    public List<MeshRenderer> MeshRenderers { get; } = new();
    public List<Light> Lights { get; } = new();
    public List<ParticleSystem> ParticleSystems { get; } = new();
    /// <summary>The game's own shaders, by the names its materials use.</summary>
    public ShaderLibrary Shaders { get; } = new();
    /// <summary>Cool sky and warm ground ambient, blended by the normal's height.</summary>
    public Color AmbientSky { get; set; } = Color.Hex("#B8C7F0");
    public Color AmbientGround { get; set; } = Color.Hex("#8A7A90");
}

/// <summary>Draws a mesh with a material at its scene object's transform.</summary>
public class MeshRenderer : Component
{
    public Mesh? Mesh;
    public Material? Material;
    /// <summary>Draw a soft round shadow on the floor below this object.</summary>
    public bool BlobShadow;
    public float BlobShadowRadius = 0.5f;
    /// <summary>Lower queues draw first; transparent things use higher ones.</summary>
    public int Queue;
    /// <summary>
    /// Promises that this object rarely changes (walls, furniture). A backend may draw the opaque static objects of a
    /// view once with the background and reuse that picture until the camera, the lights, the window size or one of
    /// them (transform, mesh, material) changes. Moving a static object stays correct, only slower.
    /// </summary>
    public bool Static;

    protected internal override void Awake() => World.Render.MeshRenderers.Add(this);
    protected internal override void OnDestroy() => World.Render.MeshRenderers.Remove(this);
}

public enum LightKind { Directional, Point }

public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    /// <summary>A rim light lights silhouettes from behind instead of lighting faces.</summary>
    public bool Rim;

    protected internal override void Awake() => World.Render.Lights.Add(this);
    protected internal override void OnDestroy() => World.Render.Lights.Remove(this);
}

/// <summary>A perspective or orthographic camera looking down its transform's −Z axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 40f;
    public bool Orthographic;
    public float OrthographicSize = 5f;
    public float Near = 0.1f;
    public float Far = 100f;
    /// <summary>The background is a vertical gradient from top to bottom colour.</summary>
    public Color BackgroundTop = Color.Hex("#E6E0FF");
    public Color BackgroundBottom = Color.Hex("#A99BE8");
    public int Depth;
    /// <summary>Viewport in 0..1 window coordinates, y down.</summary>
    public RectF Viewport = new(0, 0, 1, 1);

    public static Camera? Main
    {
        get
        {
            var cams = World.Current.Render.Cameras;
            foreach (var c in cams) if (c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera") return c;
            foreach (var c in cams) if (c.IsActiveAndEnabled) return c;
            return null;
        }
    }

    protected internal override void Awake() => World.Render.Cameras.Add(this);
    protected internal override void OnDestroy() => World.Render.Cameras.Remove(this);

    private float PixelWidth => World.Platform.ScreenWidth * Viewport.Width;
    private float PixelHeight => World.Platform.ScreenHeight * Viewport.Height;
    public float Aspect => PixelHeight <= 0 ? 1 : PixelWidth / PixelHeight;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pos = Transform.Position;
            return Matrix4x4.CreateLookAt(pos, pos + Transform.Forward, Transform.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix => Orthographic
        ? Matrix4x4.CreateOrthographic(OrthographicSize * 2 * Aspect, OrthographicSize * 2, Near, Far)
        : Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, Aspect, Near, Far);

    /// <summary>World point → window pixels (x, y down) and depth in world units in z.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        float nx = clip.X / w, ny = clip.Y / w;
        var depth = Vector3.Dot(world - Transform.Position, Transform.Forward);
        float sx = (Viewport.X + (nx * 0.5f + 0.5f) * Viewport.Width) * World.Platform.ScreenWidth;
        float sy = (Viewport.Y + (0.5f - ny * 0.5f) * Viewport.Height) * World.Platform.ScreenHeight;
        return new Vector3(sx, sy, depth);
    }

    /// <summary>Window pixels plus a depth along the view axis → world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        float cos = Vector3.Dot(ray.Direction, forward);
        // An orthographic ray starts on the near plane, not at the camera: count the depth from where it starts.
        float startDepth = Vector3.Dot(ray.Origin - Transform.Position, forward);
        return ray.Origin + ray.Direction * ((screen.Z - startDepth) / MathF.Max(1e-6f, cos));
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = ((screen.X / World.Platform.ScreenWidth) - Viewport.X) / Viewport.Width * 2 - 1;
        float ny = 1 - ((screen.Y / World.Platform.ScreenHeight) - Viewport.Y) / Viewport.Height * 2;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix, out var inv);
        var near = Vector4.Transform(new Vector4(nx, ny, 0, 1), inv);
        var far = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(Orthographic ? a : Transform.Position, Vector3.Normalize(b - a));
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3(s.X / World.Platform.ScreenWidth, s.Y / World.Platform.ScreenHeight, s.Z);
    }
}

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
