using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Gubbo.Engine;

/// <summary>
/// A collision volume. It moves with the nearest enabled <see cref="Rigidbody"/> on its object or a parent; without one
/// it is static. Disabling it removes it from the simulation and from queries. Its object's scale applies.
/// </summary>
public abstract class Collider : Component
{
    private static int nextId;
    private bool isTriggerValue;
    private Vector3 centerValue;

    internal readonly int Id = Interlocked.Increment(ref nextId);
    internal PhysicsWorld? Sim;           // set while enabled
    internal ColliderShape? Shape;        // in the simulation
    internal RigidBody? Body;             // the body carrying Shape
    internal bool OwnsBody;               // Body is StaticBody
    internal PhysicsWorld? Home;          // the simulation holding KeptShape and StaticBody
    internal ColliderShape? KeptShape;    // the shape, kept while the collider is off so turning it on again is free
    internal RigidBody? StaticBody;       // the static body made for this collider alone; stays, empty, while unused
    internal Rigidbody? Attached;
    internal Vector3 BuiltScale;          // scale and pose relative to the body the shape was built with
    internal Vector3 BuiltOffset;
    internal Quaternion BuiltRotation = Quaternion.Identity;
    internal Vector3 StaticPosition;      // pose last given to an own static body
    internal Quaternion StaticRotation = Quaternion.Identity;

    public bool isTrigger
    {
        get => isTriggerValue;
        set
        {
            if (isTriggerValue == value) return;
            isTriggerValue = value;
            Sim?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>Offset of the volume from the object's origin, in the object's local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set
        {
            if (centerValue == value) return;
            centerValue = value;
            GeometryChanged();
        }
    }

    /// <summary>The rigidbody this collider moves with, or null when it is static.</summary>
    public Rigidbody? attachedRigidbody => Sim != null ? Attached : PhysicsWorld.FindRigidbody(SceneObject);

    /// <summary>Whether the collider takes part in the simulation and queries now.</summary>
    public bool IsInSimulation => Shape != null;

    /// <summary>The object whose components hear about this collider's contacts besides its own: its rigidbody's.</summary>
    internal SceneObject? BodyObject => Attached != null && Attached.SceneObject != SceneObject ? Attached.SceneObject : null;

    protected internal override void Awake() => PhysicsWorld.Of(World);

    protected internal override void OnEnable() => PhysicsWorld.Of(World).AddCollider(this);

    protected internal override void OnDisable() => Sim?.RemoveCollider(this);

    protected internal override void OnDestroy()
    {
        Sim?.RemoveCollider(this);
        Home?.ReleaseCollider(this);
    }

    protected void GeometryChanged() => Sim?.RebuildShape(this);

    /// <summary>
    /// The primitive for the given world scale, before offset; sizes are kept above zero. A primitive of the right kind
    /// that is not attached to a body is resized in place and returned; otherwise a new one is made.
    /// </summary>
    internal abstract RigidBodyShape FitPrimitive(RigidBodyShape? existing, Vector3 scale);

    /// <summary>Extra turn of the primitive inside the collider (a capsule lying along X or Z).</summary>
    internal virtual Quaternion PrimitiveRotation => Quaternion.Identity;

    internal const float MinimumSize = 1e-4f;

    internal static float Positive(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), MinimumSize) : MinimumSize;
}

public sealed class BoxCollider : Collider
{
    private Vector3 sizeValue = Vector3.One;

    public Vector3 size
    {
        get => sizeValue;
        set
        {
            if (sizeValue == value) return;
            sizeValue = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape FitPrimitive(RigidBodyShape? existing, Vector3 scale)
    {
        var size = new JVector(Positive(sizeValue.X * scale.X), Positive(sizeValue.Y * scale.Y), Positive(sizeValue.Z * scale.Z));
        if (existing is not BoxShape box) return new BoxShape(size);
        box.Size = size;
        return box;
    }
}

public sealed class SphereCollider : Collider
{
    private float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set
        {
            if (radiusValue == value) return;
            radiusValue = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape FitPrimitive(RigidBodyShape? existing, Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float r = Positive(radiusValue * s);
        if (existing is not SphereShape sphere) return new SphereShape(r);
        sphere.Radius = r;
        return sphere;
    }
}

/// <summary>A capsule: <see cref="height"/> includes both caps; <see cref="direction"/> is its axis, 0 X, 1 Y, 2 Z.</summary>
public sealed class CapsuleCollider : Collider
{
    private float radiusValue = 0.5f;
    private float heightValue = 2;
    private int directionValue = 1;

    public float radius
    {
        get => radiusValue;
        set { if (radiusValue != value) { radiusValue = value; GeometryChanged(); } }
    }

    public float height
    {
        get => heightValue;
        set { if (heightValue != value) { heightValue = value; GeometryChanged(); } }
    }

    /// <summary>The axis of the capsule: 0 X, 1 Y, 2 Z; other values count as Y.</summary>
    public int direction
    {
        get => directionValue;
        set { if (directionValue != value) { directionValue = value; GeometryChanged(); } }
    }

    private int Axis => directionValue is 0 or 2 ? directionValue : 1;

    internal override Quaternion PrimitiveRotation => Axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2), // the primitive's Y onto X
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),  // the primitive's Y onto Z
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape FitPrimitive(RigidBodyShape? existing, Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        float axisScale = Axis == 0 ? a.X : Axis == 2 ? a.Z : a.Y;
        float sideScale = Axis == 0 ? MathF.Max(a.Y, a.Z) : Axis == 2 ? MathF.Max(a.X, a.Y) : MathF.Max(a.X, a.Z);
        float r = Positive(radiusValue * sideScale);
        float length = Positive(heightValue * axisScale - 2 * r); // the straight part between the caps
        if (existing is not CapsuleShape capsule) return new CapsuleShape(r, length);
        capsule.Radius = r;
        capsule.Length = length;
        return capsule;
    }
}

/// <summary>The shape in the simulation: the primitive placed and turned relative to its body, and its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(RigidBodyShape primitive, JVector translation, JMatrix turn, Collider owner)
        : base(primitive, translation, turn)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}
