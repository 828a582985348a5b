using System.Numerics;

namespace Gubbo.Engine;

/// <summary>
/// Queries and settings of the current world's simulation. A world without rigidbodies or colliders has none: queries
/// find nothing there.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast": what a query with the default mask (~0) looks at.</summary>
    public const int DefaultRaycastLayers = ~(1 << LayerMask.IgnoreRaycastLayer);

    private static PhysicsWorld? Current => World.Current?.Physics as PhysicsWorld;

    public static Vector3 gravity
    {
        get => Current?.Gravity ?? PhysicsWorld.DefaultGravity;
        set => PhysicsWorld.Of(World.Current).Gravity = value;
    }

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/> whose layer is in the mask. The default
    /// mask (~0) leaves out the "Ignore Raycast" layer; a mask that names that layer hits it.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = ~0,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Collider? ignore = null) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers, ignore);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Collider? ignore = null)
    {
        hit = default;
        var p = Current;
        return p != null && p.Raycast(origin, direction, out hit, maxDistance, Effective(layerMask), triggers, ignore);
    }

    /// <summary>Whether any collider in the mask overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = ~0,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
    {
        var p = Current;
        return p != null && p.CheckSphere(center, radius, Effective(layerMask), triggers);
    }

    /// <summary>
    /// Gives the simulation the poses code set on Transforms since the last step, so queries in the same frame see them.
    /// </summary>
    public static void SyncTransforms() => Current?.SyncTransforms();

    private static int Effective(int layerMask) => layerMask == ~0 ? DefaultRaycastLayers : layerMask;
}
