using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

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
