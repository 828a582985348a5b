using System.Numerics;
using Jitter2.Dynamics;

namespace Gubbo.Engine;

/// <summary>
/// Puts its object under the simulation: dynamic (moved by gravity, forces and contacts) or kinematic (moved by code,
/// pushing dynamic bodies). Colliders on the object and on children without a rigidbody of their own move with it.
/// </summary>
public sealed class Rigidbody : Component
{
    private float massValue = 1;
    private bool useGravityValue = true;
    private bool isKinematicValue;
    private Vector3 velocityValue;
    private Vector3 angularVelocityValue;
    private RigidbodyConstraints constraintsValue;
    private float dragValue;
    private float angularDragValue = 0.05f;

    internal PhysicsWorld? Sim;            // set while enabled
    internal RigidBody? Body;
    internal Vector3 SyncedPosition;       // the pose last exchanged with the Transform
    internal Quaternion SyncedRotation = Quaternion.Identity;
    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasTurnTarget;
    internal Quaternion TurnTarget = Quaternion.Identity;
    internal bool MovedByTarget;           // velocity came from MovePosition/MoveRotation and stops after the step
    internal Vector3 PendingForce;         // forces for the next step, in newtons

    public float mass
    {
        get => massValue;
        set
        {
            // A body needs a positive mass; nonsense keeps the previous one.
            if (!float.IsFinite(value) || value <= 0 || value == massValue) return;
            massValue = value;
            Sim?.UpdateMass(this);
        }
    }

    public bool useGravity
    {
        get => useGravityValue;
        set
        {
            useGravityValue = value;
            if (Body == null) return;
            Body.AffectedByGravity = value;
            Body.SetActivationState(true);
        }
    }

    public bool isKinematic
    {
        get => isKinematicValue;
        set
        {
            if (isKinematicValue == value) return;
            isKinematicValue = value;
            Sim?.UpdateMotionType(this);
        }
    }

    /// <summary>World-space velocity in metres per second. Set one axis with <c>rb.velocity = rb.velocity with { Y = 5 }</c>.</summary>
    public Vector3 velocity
    {
        get => Body != null ? PhysicsWorld.ToVector(Body.Velocity) : velocityValue;
        set
        {
            velocityValue = PhysicsWorld.Masked(value, constraintsValue, angular: false);
            if (Body == null) return;
            Body.Velocity = PhysicsWorld.ToJitter(velocityValue);
            Body.SetActivationState(true);
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => Body != null ? PhysicsWorld.ToVector(Body.AngularVelocity) : angularVelocityValue;
        set
        {
            angularVelocityValue = PhysicsWorld.Masked(value, constraintsValue, angular: true);
            if (Body == null) return;
            Body.AngularVelocity = PhysicsWorld.ToJitter(angularVelocityValue);
            Body.SetActivationState(true);
        }
    }

    /// <summary>Share of the linear velocity lost per second (0 keeps it).</summary>
    public float drag
    {
        get => dragValue;
        set { dragValue = float.IsFinite(value) ? Math.Max(0, value) : 0; Sim?.UpdateDamping(this); }
    }

    /// <summary>Share of the angular velocity lost per second.</summary>
    public float angularDrag
    {
        get => angularDragValue;
        set { angularDragValue = float.IsFinite(value) ? Math.Max(0, value) : 0; Sim?.UpdateDamping(this); }
    }

    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set
        {
            if (constraintsValue == value) return;
            constraintsValue = value;
            Sim?.UpdateConstraints(this);
        }
    }

    /// <summary>World position of the body. Setting it teleports the body and its Transform.</summary>
    public Vector3 position
    {
        get => Body != null ? PhysicsWorld.ToVector(Body.Position) : Transform.Position;
        set
        {
            if (!PhysicsWorld.IsFinite(value)) return; // a broken pose would poison the whole simulation
            Transform.Position = value;
            Sim?.Teleport(this);
        }
    }

    /// <summary>World rotation of the body. Setting it turns the body and its Transform at once.</summary>
    public Quaternion rotation
    {
        get => Body != null ? PhysicsWorld.ToQuaternion(Body.Orientation) : Transform.Rotation;
        set
        {
            if (!PhysicsWorld.IsUsable(value)) return;
            Transform.Rotation = Quaternion.Normalize(value);
            Sim?.Teleport(this);
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="p"/> during the next step. A kinematic body sweeps there and pushes what is in
    /// its way; a dynamic body is placed there.
    /// </summary>
    public void MovePosition(Vector3 p)
    {
        if (!PhysicsWorld.IsFinite(p)) return;
        if (Body == null || !isKinematicValue) { position = p; return; }
        HasMoveTarget = true;
        MoveTarget = p;
    }

    /// <summary>Turns the body to <paramref name="q"/> during the next step (kinematic), or at once (dynamic).</summary>
    public void MoveRotation(Quaternion q)
    {
        if (!PhysicsWorld.IsUsable(q)) return;
        if (Body == null || !isKinematicValue) { rotation = q; return; }
        HasTurnTarget = true;
        TurnTarget = Quaternion.Normalize(q);
    }

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!PhysicsWorld.IsFinite(f) || Body == null || isKinematicValue) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += f; Body.SetActivationState(true); break;
            case ForceMode.Acceleration: PendingForce += f * massValue; Body.SetActivationState(true); break;
            case ForceMode.Impulse: velocity += f / massValue; break;
            case ForceMode.VelocityChange: velocity += f; break;
        }
    }

    /// <summary>Whether the body is resting and skipped by the simulation until something wakes it.</summary>
    public bool IsSleeping() => Body != null && !Body.IsActive;

    public void WakeUp() => Body?.SetActivationState(true);

    protected internal override void Awake() => PhysicsWorld.Of(World);

    protected internal override void OnEnable() => PhysicsWorld.Of(World).AddRigidbody(this);

    protected internal override void OnDisable() => Sim?.RemoveRigidbody(this);

    protected internal override void OnDestroy() => Sim?.RemoveRigidbody(this);

    internal Vector3 StoredVelocity => velocityValue;

    internal void SetStoredVelocities(Vector3 linear, Vector3 angular)
    {
        velocityValue = linear;
        angularVelocityValue = angular;
    }
    internal Vector3 StoredAngularVelocity => angularVelocityValue;
}
