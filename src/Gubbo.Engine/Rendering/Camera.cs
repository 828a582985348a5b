using System.Numerics;

namespace Gubbo.Engine;

/// <summary>A perspective or orthographic camera looking down its transform's −Z axis.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 40f;
    /// <summary>
    /// For windows narrower than this aspect (width over height) the vertical field of view widens, so the view
    /// keeps the width it has at this aspect and nothing at the sides is cut off. 0: the field of view is fixed.
    /// </summary>
    public float MinAspect;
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
        : Matrix4x4.CreatePerspectiveFieldOfView(EffectiveFieldOfView * MathF.PI / 180f, Aspect, Near, Far);

    /// <summary>The vertical field of view in use, in degrees: <see cref="FieldOfView"/>, widened below <see cref="MinAspect"/>.</summary>
    public float EffectiveFieldOfView
    {
        get
        {
            float aspect = Aspect;
            if (MinAspect <= 0 || aspect >= MinAspect) return FieldOfView;
            float half = MathF.Tan(FieldOfView * MathF.PI / 360f) * MinAspect / aspect;
            return MathF.Min(150f, MathF.Atan(half) * 360f / MathF.PI);
        }
    }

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
