using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Keeps a scene object in the 3D world under a point of an interface element (a held tool), at the depth of
/// another object (the creature), so an effect seems to come out of the tool onto it.
/// </summary>
public sealed class FollowUiElement : Component
{
    public RectTransform target = null!;
    /// <summary>The point of the element, as fractions of its width and height from its top-left corner.</summary>
    public System.Numerics.Vector2 point = new(0.5f, 0.5f);
    /// <summary>The depth is this object's, seen from the camera, plus <see cref="depthOffset"/> (negative is nearer).</summary>
    public Transform? depthReference;
    public float depthOffset;

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (cam == null || !IsAlive(target)) return;
        var r = target.ScreenRect;
        var forward = cam.Transform.Forward;
        float depth = (depthReference != null ? System.Numerics.Vector3.Dot(depthReference.Position - cam.Transform.Position, forward) : 5f) + depthOffset;
        Transform.Position = cam.ScreenToWorldPoint(new System.Numerics.Vector3(r.X + r.Width * point.X, r.Y + r.Height * point.Y, depth));
    }
}
