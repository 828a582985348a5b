using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Keeps the camera at a distance and angle from a target, looking at it, after all other movement.</summary>
public sealed class BasicCameraFollow : Component
{
    public float distance = 5f;
    /// <summary>Euler angles (degrees) of the direction from which the camera looks at the target.</summary>
    public Vector3 orientation;
    public Vector3 offset;
    public Transform? lookAt;

    protected override void LateUpdate()
    {
        if (lookAt == null) return;
        var e = orientation * (MathF.PI / 180f);
        var rotation = Quaternion.CreateFromYawPitchRoll(e.Y, e.X, e.Z);
        var target = lookAt.Position;
        Transform.Position = target + Vector3.Transform(new Vector3(0, 0, -distance), rotation);
        Transform.LookAt(target);
        Transform.Position += offset;
    }
}

/// <summary>Follows a target on x and z at a fixed height.</summary>
public class BasicFollow : Component
{
    public Transform? target;
    public Vector3 offset;

    protected override void LateUpdate() => Follow();

    protected virtual void Follow()
    {
        if (target == null) return;
        var t = target.Position;
        Transform.Position = new Vector3(t.X + offset.X, offset.Y, t.Z + offset.Z);
    }
}

/// <summary>Follows a target along x only.</summary>
public sealed class BasicXFollow : BasicFollow
{
    protected override void Follow()
    {
        if (target == null) return;
        var p = Transform.Position;
        Transform.Position = new Vector3(target.Position.X + offset.X, p.Y, p.Z);
    }
}

/// <summary>Front-end of the camera's shaker with three presets: a one-shot explosion and light and heavy continuous shakes.</summary>
public sealed class CameraShaker : Component
{
    public static CameraShaker? instance => SingleInstance.Of<CameraShaker>();

    public ShakePreset explosion = new(0.25f, 2.5f, 18f, 0.6f);
    public ShakePreset? lightShake;
    public ShakePreset? heavyShake;
    public Shaker shaker = null!;
    public ShakeInstance? lightShakeInstance;
    public ShakeInstance? heavyShakeInstance;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        shaker = SceneObject.GetComponent<Shaker>() ?? SceneObject.AddComponent<Shaker>();
    }

    protected override void OnEnable()
    {
        if (lightShake != null) lightShakeInstance = shaker.Shake(lightShake);
    }

    protected override void Update()
    {
        // A test key for designers, only in debug runs.
        if (World.Platform.IsDebug && World.Input.GetKeyDown(Key.E)) ExplosionShake();
    }

    public void ExplosionShake() => shaker.Shake(explosion);

    /// <summary>Starts the heavy shake unless one is already running.</summary>
    public void HeavyShake()
    {
        if (heavyShakeInstance is { IsFinished: false }) return;
        if (heavyShake != null) heavyShakeInstance = shaker.Shake(heavyShake);
    }

    public void DisableHeavyShake()
    {
        heavyShakeInstance?.Stop(0.2f);
        heavyShakeInstance = null;
    }

    public void DisableLightShake()
    {
        lightShakeInstance?.Stop(0.2f);
        lightShakeInstance = null;
    }
}

/// <summary>Tells whether a world point is well inside the main camera's view (a 10 % margin on every side).</summary>
public sealed class CameraViewCheck : Component
{
    public static CameraViewCheck? instance => SingleInstance.Of<CameraViewCheck>();
    public Camera? cam;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        cam = Camera.Main;
    }

    public static bool IsVisibleInCamera(Vector3 position)
    {
        var camera = instance?.cam ?? Camera.Main;
        if (camera == null) return false;
        var v = camera.WorldToViewportPoint(position);
        return v.X >= 0.1f && v.X <= 0.9f && v.Y >= 0.1f && v.Y <= 0.9f;
    }
}
