using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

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
