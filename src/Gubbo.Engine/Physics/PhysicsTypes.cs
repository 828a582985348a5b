using System.Numerics;

namespace Gubbo.Engine;

/// <summary>World axes along which a rigidbody may not move or about which it may not turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = 14,
    FreezeRotation = 112,
    FreezeAll = 126,
}

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector: a force or acceleration over the next step, or an instant change.</summary>
public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction { Ignore, Collide }

/// <summary>
/// What a contact hook receives: the other side of the contact. The same object is reused for every call, so read it
/// inside the hook and do not keep it.
/// </summary>
public sealed class Collision
{
    public Collider collider = null!;
    /// <summary>The other side's rigidbody object if it has one, else the object of its collider.</summary>
    public SceneObject gameObject = null!;
    public Rigidbody? rigidbody;
    public Vector3 point;
    /// <summary>Points from the other collider towards the receiver.</summary>
    public Vector3 normal;
    /// <summary>Velocity of the other side relative to the receiver when the contact began.</summary>
    public Vector3 relativeVelocity;

    public Transform transform => gameObject.Transform;
}

public struct RaycastHit
{
    public Collider collider;
    public SceneObject gameObject;
    public Vector3 point;
    public Vector3 normal;
    public float distance;

    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Transform transform => gameObject.Transform;
}

/// <summary>
/// Names of the 32 layers and masks built from them. Layer 0 is "Default", layer 2 "Ignore Raycast". Names belong to the
/// process, not to a world: a game registers them once and every world sees them.
/// </summary>
public static class LayerMask
{
    public const int IgnoreRaycastLayer = 2;
    private static readonly string[] names = new string[32];

    static LayerMask()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[IgnoreRaycastLayer] = "Ignore Raycast";
    }

    /// <summary>Names a layer (0..31) so masks can be built from its name. An empty name removes it.</summary>
    public static void SetName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0..31");
        names[layer] = name ?? "";
    }

    /// <summary>The mask of the named layers; names no layer carries add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames == null) return 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer carrying the name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] : "";

    /// <summary>The mask bit of a layer; an out-of-range layer counts as layer 0.</summary>
    internal static int Bit(int layer) => (uint)layer < 32 ? 1 << layer : 1;
}
