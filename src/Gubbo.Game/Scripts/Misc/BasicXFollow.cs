/*
 * Replaces the follow step of its base class, whose LateUpdate calls it, keeping the object's own
 * y and z.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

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
