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
