using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace Gubbo.Engine;

/// <summary>
/// The simulation of one world, made when its first rigidbody or collider appears. Each fixed step: poses that code
/// changed on Transforms go to the bodies, the solver steps, moved bodies go back to their Transforms, trigger overlaps
/// are found, and contact and trigger hooks run. Steady steps allocate nothing: lists and sets are kept and reused.
/// </summary>
internal sealed class PhysicsWorld : IPhysicsStepper, IDisposable
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    private readonly World owner;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<Collider> colliders = new();
    private readonly List<Collider> triggers = new();
    private readonly Dictionary<ulong, Collider> byShapeId = new();
    private readonly Dictionary<Pair, ContactState> contacts = new();
    private readonly List<Pair> changedContacts = new();
    private readonly List<Pair> scratchPairs = new();
    private HashSet<Pair> overlaps = new();
    private HashSet<Pair> previousOverlaps = new();
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<PendingEvent> events = new();
    private readonly Collision collision = new();
    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private int queryMask;
    private QueryTriggerInteraction queryTriggers;
    private Collider? queryIgnore;
    private bool dispatching;

    private PhysicsWorld(World owner)
    {
        this.owner = owner;
        Jitter = new JitterWorld();
        Jitter.Gravity = ToJitter(DefaultGravity);
        Jitter.BroadPhaseFilter = new TriggerPairFilter();
        rayFilter = AcceptForQuery;
    }

    internal JitterWorld Jitter { get; }

    /// <summary>The physics of a world, made on first use.</summary>
    public static PhysicsWorld Of(World world)
    {
        if (world.Physics is PhysicsWorld p) return p;
        p = new PhysicsWorld(world);
        world.Physics = p;
        return p;
    }

    public Vector3 Gravity
    {
        get => ToVector(Jitter.Gravity);
        set
        {
            if (!IsFinite(value)) return;
            Jitter.Gravity = ToJitter(value);
            foreach (var rb in bodies) rb.Body?.SetActivationState(true);
        }
    }

    internal int BodyCount => bodies.Count;
    internal int ColliderCount => colliders.Count;

    // ---------------------------------------------------------------- step

    public void Step(float dt)
    {
        if (!(dt > 0)) return;
        SyncTransforms();
        ApplyTargets(dt);
        Jitter.Step(dt, false);
        WriteBack();
        FindOverlaps();
        CollectContactEvents();
        Dispatch();
    }

    /// <summary>Gives the bodies and static colliders the poses and scales code set on Transforms.</summary>
    public void SyncTransforms()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            var t = rb.Transform;
            var p = t.Position;
            var q = t.Rotation;
            if (p == rb.SyncedPosition && q == rb.SyncedRotation) continue;
            if (!IsFinite(p) || !IsUsable(q)) continue; // a broken pose from code is not taken in
            body.Position = ToJitter(p);
            body.Orientation = ToJitter(q);
            rb.SyncedPosition = p;
            rb.SyncedRotation = q;
        }
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var t = c.Transform;
            var scale = LossyScale(t.WorldMatrix);
            if (!IsFinite(scale)) continue; // a broken pose from code is not taken in
            if (!Near(scale, c.BuiltScale) || RelativePoseChanged(c))
            {
                RebuildShape(c);
                continue;
            }
            if (!c.OwnsBody) continue;
            var p = t.Position;
            var q = t.Rotation;
            if (p == c.StaticPosition && q == c.StaticRotation) continue;
            if (!IsFinite(p) || !IsUsable(q)) continue;
            c.Body!.Position = ToJitter(p);
            c.Body.Orientation = ToJitter(q);
            c.StaticPosition = p;
            c.StaticRotation = q;
        }
    }

    /// <summary>
    /// Forces become velocity here, so a push in FixedUpdate acts in that very step (the solver's own force input lags
    /// a step). Gravity stays with the solver, which lets resting bodies fall asleep. Kinematic bodies given a target
    /// sweep to it during the step: a velocity that reaches it in one step.
    /// </summary>
    private void ApplyTargets(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (body.MotionType == MotionType.Dynamic)
            {
                if (rb.PendingForce != Vector3.Zero)
                {
                    var dv = rb.PendingForce * (dt / rb.mass);
                    rb.PendingForce = Vector3.Zero;
                    body.Velocity += ToJitter(Masked(dv, rb.constraints, angular: false));
                    if (!body.IsActive) body.SetActivationState(true);
                }
            }
            var p = rb.SyncedPosition;
            var q = rb.SyncedRotation;
            if (rb.HasMoveTarget)
            {
                rb.HasMoveTarget = false;
                body.Velocity = ToJitter(Masked((rb.MoveTarget - p) / dt, rb.constraints, angular: false));
                rb.MovedByTarget = true;
                body.SetActivationState(true);
            }
            if (rb.HasTurnTarget)
            {
                rb.HasTurnTarget = false;
                var delta = Quaternion.Normalize(rb.TurnTarget * Quaternion.Inverse(q));
                if (delta.W < 0) delta = -delta;
                float angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1, 1));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                float s = axis.Length();
                var w = s > 1e-6f ? axis / s * (angle / dt) : Vector3.Zero;
                body.AngularVelocity = ToJitter(Masked(w, rb.constraints, angular: true));
                rb.MovedByTarget = true;
                body.SetActivationState(true);
            }
        }
    }

    private static bool RelativePoseChanged(Collider c)
    {
        var rb = c.Attached;
        if (rb == null || c.OwnsBody || rb.SceneObject == c.SceneObject) return false;
        RelativePose(c, rb, out var offset, out var turn);
        return !Near(offset, c.BuiltOffset) || MathF.Abs(Quaternion.Dot(turn, c.BuiltRotation)) < 1 - 1e-6f;
    }

    /// <summary>Equal up to rounding: a turning body's matrix gives its scale back a few ulps off.</summary>
    private static bool Near(Vector3 a, Vector3 b)
    {
        const float tolerance = 1e-4f;
        var d = Vector3.Abs(a - b);
        float scale = 1 + MathF.Max(MathF.Abs(b.X), MathF.Max(MathF.Abs(b.Y), MathF.Abs(b.Z)));
        return d.X <= tolerance * scale && d.Y <= tolerance * scale && d.Z <= tolerance * scale;
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (!body.IsActive && !rb.MovedByTarget) continue;
            var p = ToVector(body.Position);
            var q = ToQuaternion(body.Orientation);
            var locks = rb.constraints;
            if (locks != RigidbodyConstraints.None) KeepLocked(rb, body, ref p, ref q, locks);
            if (rb.MovedByTarget)
            {
                rb.MovedByTarget = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            if (p == rb.SyncedPosition && q == rb.SyncedRotation) continue;
            var t = rb.Transform;
            t.Position = p;
            t.Rotation = q;
            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
        }
    }

    /// <summary>
    /// The solver already holds frozen axes still; this puts back any drift (rounding, a pose set mid-step) so a body
    /// frozen in a plane stays exactly in it.
    /// </summary>
    private static void KeepLocked(Rigidbody rb, RigidBody body, ref Vector3 p, ref Quaternion q, RigidbodyConstraints locks)
    {
        var before = rb.SyncedPosition;
        bool moved = false;
        if ((locks & RigidbodyConstraints.FreezePositionX) != 0 && p.X != before.X) { p.X = before.X; moved = true; }
        if ((locks & RigidbodyConstraints.FreezePositionY) != 0 && p.Y != before.Y) { p.Y = before.Y; moved = true; }
        if ((locks & RigidbodyConstraints.FreezePositionZ) != 0 && p.Z != before.Z) { p.Z = before.Z; moved = true; }
        if ((locks & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation && q != rb.SyncedRotation)
        {
            q = rb.SyncedRotation;
            body.Orientation = ToJitter(q);
            body.AngularVelocity = JVector.Zero;
        }
        if (moved)
        {
            body.Position = ToJitter(p);
            body.Velocity = ToJitter(Masked(ToVector(body.Velocity), locks, angular: false));
        }
    }

    // ---------------------------------------------------------------- bodies

    public void AddRigidbody(Rigidbody rb)
    {
        if (rb.Body != null) return;
        rb.Sim = this;
        var body = Jitter.CreateRigidBody();
        ListenForContacts(body);
        body.Tag = rb;
        var t = rb.Transform;
        rb.SyncedPosition = Finite(t.Position);
        rb.SyncedRotation = Usable(t.Rotation);
        body.Position = ToJitter(rb.SyncedPosition);
        body.Orientation = ToJitter(rb.SyncedRotation);
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.useGravity;
        body.AllowedMotion = ToAxes(rb.constraints);
        body.Damping = Damping(rb);
        body.Velocity = ToJitter(rb.StoredVelocity);
        body.AngularVelocity = ToJitter(rb.StoredAngularVelocity);
        rb.Body = body;
        bodies.Add(rb);

        // Colliders already in the simulation on this object or below now move with this body.
        scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
            if (c.Shape != null && FindRigidbody(c.SceneObject) == rb) RebuildShape(c);
        scratchColliders.Clear();
        UpdateMass(rb);
    }

    public void RemoveRigidbody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        rb.Body = null; // before re-homing, so its colliders look past it
        bodies.Remove(rb);
        rb.SetStoredVelocities(ToVector(body.Velocity), ToVector(body.AngularVelocity));
        for (int i = 0; i < colliders.Count; i++)
            if (colliders[i].Body == body) RebuildShape(colliders[i]);
        Jitter.Remove(body);
        rb.Sim = null;
    }

    public void UpdateMass(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null || body.MotionType != MotionType.Dynamic) return;
        try { body.SetMassInertia(rb.mass); }
        catch (InvalidOperationException)
        {
            var inertia = JSymmetricMatrix.Identity;
            body.SetMassInertia(inertia, rb.mass, false);
        }
        body.SetActivationState(true);
    }

    public void UpdateMotionType(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        UpdateMass(rb);
        body.SetActivationState(true);
    }

    public void UpdateConstraints(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        body.AllowedMotion = ToAxes(rb.constraints);
        body.SetActivationState(true);
    }

    public void UpdateDamping(Rigidbody rb)
    {
        if (rb.Body != null) rb.Body.Damping = Damping(rb);
    }

    /// <summary>The solver damps per step; drag is per second of the fixed step.</summary>
    private static (float, float) Damping(Rigidbody rb) =>
        (Math.Min(1, rb.drag * GameTime.FixedDeltaTime), Math.Min(1, rb.angularDrag * GameTime.FixedDeltaTime));

    public void Teleport(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        var t = rb.Transform;
        rb.SyncedPosition = t.Position;
        rb.SyncedRotation = t.Rotation;
        body.Position = ToJitter(rb.SyncedPosition);
        body.Orientation = ToJitter(rb.SyncedRotation);
        body.SetActivationState(true);
    }

    /// <summary>The nearest rigidbody in the simulation on the object or a parent.</summary>
    internal static Rigidbody? FindRigidbody(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var list = o.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { Body: not null } rb) return rb;
        }
        return null;
    }

    // ---------------------------------------------------------------- colliders

    public void AddCollider(Collider c)
    {
        if (c.Shape != null) return;
        c.Sim = this;
        if (c.Home != this) ReleaseCollider(c); // what it kept belongs to another simulation
        c.Home = this;
        if (!colliders.Contains(c)) colliders.Add(c);
        if (c.isTrigger && !triggers.Contains(c)) triggers.Add(c);
        BuildShape(c);
    }

    /// <summary>
    /// Takes the collider out of the simulation and queries. Its shape and static body are kept for when it is turned
    /// on again (pooled objects come and go all the time); <see cref="ReleaseCollider"/> drops them.
    /// </summary>
    public void RemoveCollider(Collider c)
    {
        TearDownShape(c);
        colliders.Remove(c);
        triggers.Remove(c);
        c.Sim = null;
        // Its trigger overlaps end at the next step, when it is no longer found.
    }

    /// <summary>Drops what a collider kept for later: its static body leaves the solver for good.</summary>
    public void ReleaseCollider(Collider c)
    {
        if (c.Shape != null) RemoveCollider(c);
        if (c.StaticBody is { } body && c.Home is { } home && !home.Jitter.IsDisposed) home.Jitter.Remove(body);
        c.StaticBody = null;
        c.KeptShape = null;
        c.Home = null;
    }

    public void OnTriggerFlagChanged(Collider c)
    {
        triggers.Remove(c);
        if (c.isTrigger) triggers.Add(c);
        if (c.Shape == null) return;
        // Pairs already in the broadphase were let through for the old flag: take the shape out and put it back.
        TearDownShape(c);
        BuildShape(c);
    }

    /// <summary>Fits the collider's shape again after its size, centre, scale or body changed.</summary>
    public void RebuildShape(Collider c)
    {
        if (c.Shape == null || Refit(c)) return;
        TearDownShape(c);
        BuildShape(c);
    }

    /// <summary>
    /// Resizes and places the shape where it is, on the body it is on: its contacts go on (an exit comes only if the
    /// new size parts them) and nothing is made. False when the collider belongs on another body now.
    /// </summary>
    private bool Refit(Collider c)
    {
        var shape = c.Shape!;
        var rb = FindRigidbody(c.SceneObject);
        if (rb != c.Attached || (rb == null) != c.OwnsBody || (rb != null && rb.Body != c.Body)) return false;
        var scale = WorldScale(c);
        if (c.FitPrimitive(shape.OriginalShape, scale) != shape.OriginalShape) return false;
        Place(c, rb, scale, out var translation, out var turn);
        shape.Translation = translation;
        shape.Transformation = turn;
        c.BuiltScale = scale;
        var body = c.Body!;
        if (c.OwnsBody) PlaceStaticBody(c, body);
        Jitter.DynamicTree.Update(shape); // new bounds, and the pairs they make
        if (rb != null)
        {
            UpdateMass(rb);
            body.SetActivationState(true);
        }
        WakeContacts(c); // what rests on it may have to fall or be pushed
        return true;
    }

    /// <summary>
    /// Puts the collider in the simulation on its rigidbody's body, or on a static body of its own. The shape and the
    /// static body it had before are used again, resized and placed in place, so turning a collider on again or moving
    /// it to another body makes no new objects.
    /// </summary>
    private void BuildShape(Collider c)
    {
        var rb = FindRigidbody(c.SceneObject);
        c.Attached = rb;
        var scale = WorldScale(c);
        var kept = c.KeptShape;
        var primitive = c.FitPrimitive(kept?.OriginalShape, scale);
        Place(c, rb, scale, out var translation, out var turn);
        RigidBody body;
        if (rb != null)
        {
            body = rb.Body!;
            c.OwnsBody = false;
        }
        else
        {
            body = c.StaticBody ?? CreateStaticBody(c);
            c.OwnsBody = true;
            PlaceStaticBody(c, body);
        }
        ColliderShape shape;
        if (kept != null && kept.OriginalShape == primitive)
        {
            shape = kept;
            shape.Translation = translation;
            shape.Transformation = turn;
        }
        else
        {
            shape = new ColliderShape(primitive, translation, turn, c);
            c.KeptShape = shape;
        }
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        c.Body = body;
        c.BuiltScale = scale;
        byShapeId[shape.ShapeId] = c;
        if (rb != null) UpdateMass(rb);
    }

    private static Vector3 WorldScale(Collider c)
    {
        var scale = LossyScale(c.Transform.WorldMatrix);
        return IsFinite(scale) ? scale : Vector3.One;
    }

    /// <summary>Where the primitive sits on its body: on a rigidbody's, relative to that body's object.</summary>
    private static void Place(Collider c, Rigidbody? rb, Vector3 scale, out JVector translation, out JMatrix turn)
    {
        var center = IsFinite(c.center) ? c.center * scale : Vector3.Zero;
        if (rb != null)
        {
            RelativePose(c, rb, out var offset, out var relative);
            c.BuiltOffset = offset;
            c.BuiltRotation = relative;
            translation = ToJitter(offset + Vector3.Transform(center, relative));
            turn = JMatrix.CreateFromQuaternion(ToJitter(relative * c.PrimitiveRotation));
        }
        else
        {
            c.BuiltOffset = Vector3.Zero;
            c.BuiltRotation = Quaternion.Identity;
            translation = ToJitter(center);
            turn = JMatrix.CreateFromQuaternion(ToJitter(c.PrimitiveRotation));
        }
    }

    private static void PlaceStaticBody(Collider c, RigidBody body)
    {
        var t = c.Transform;
        c.StaticPosition = Finite(t.Position);
        c.StaticRotation = Usable(t.Rotation);
        body.Position = ToJitter(c.StaticPosition);
        body.Orientation = ToJitter(c.StaticRotation);
    }

    private RigidBody CreateStaticBody(Collider c)
    {
        var body = Jitter.CreateRigidBody();
        ListenForContacts(body);
        body.MotionType = MotionType.Static;
        c.StaticBody = body;
        return body;
    }

    /// <summary>Takes the collider's shape off its body; the shape and its static body stay with the collider.</summary>
    private void TearDownShape(Collider c)
    {
        var shape = c.Shape;
        var body = c.Body;
        if (shape == null || body == null) return;
        ForgetContacts(c);
        byShapeId.Remove(shape.ShapeId);
        c.Shape = null;
        c.Body = null;
        body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (c.OwnsBody) c.OwnsBody = false;
        else if (body.Tag is Rigidbody rb) UpdateMass(rb);
    }

    private static void RelativePose(Collider c, Rigidbody rb, out Vector3 offset, out Quaternion turn)
    {
        if (rb.SceneObject == c.SceneObject)
        {
            offset = Vector3.Zero;
            turn = Quaternion.Identity;
            return;
        }
        var inverse = Quaternion.Inverse(Usable(rb.Transform.Rotation));
        offset = Finite(Vector3.Transform(c.Transform.Position - rb.Transform.Position, inverse));
        turn = Usable(Quaternion.Normalize(inverse * c.Transform.Rotation));
    }

    private static Vector3 LossyScale(in Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    // ---------------------------------------------------------------- contacts

    private void ListenForContacts(RigidBody body)
    {
        // Both bodies raise the event; only the first body's handler records it.
        body.BeginCollide += a => { if (a.Body1 == body) OnContact(a, +1); };
        body.EndCollide += a => { if (a.Body1 == body) OnContact(a, -1); };
    }

    private void OnContact(Arbiter arbiter, int change)
    {
        ref var data = ref arbiter.Handle.Data;
        if (!byShapeId.TryGetValue(data.Key.Key1, out var c1) || !byShapeId.TryGetValue(data.Key.Key2, out var c2)) return;
        var pair = Pair.Of(c1, c2);
        if (change < 0)
        {
            ref var ended = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, pair);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref ended)) return;
            ended.Count = Math.Max(0, ended.Count - 1);
            MarkChanged(ref ended, pair);
            return;
        }
        ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(contacts, pair, out _);
        st.Count++;
        var b1 = arbiter.Body1;
        var b2 = arbiter.Body2;
        Vector3 point, normal; // normal from the first body towards the second
        if ((data.UsageMask & ContactData.MaskContact0) != 0)
        {
            point = ToVector(b1.Position) + ToVector(data.Contact0.RelativePosition1);
            normal = ToVector(data.Contact0.Normal);
        }
        else
        {
            point = (ToVector(b1.Position) + ToVector(b2.Position)) * 0.5f;
            normal = SafeNormalize(ToVector(b2.Position) - ToVector(b1.Position));
        }
        bool firstIsA = pair.A == c1;
        st.Point = point;
        st.NormalAToB = firstIsA ? normal : -normal;
        st.VelocityA = ToVector(firstIsA ? b1.Velocity : b2.Velocity);
        st.VelocityB = ToVector(firstIsA ? b2.Velocity : b1.Velocity);
        MarkChanged(ref st, pair);
    }

    private void MarkChanged(ref ContactState st, Pair pair)
    {
        if (st.Changed) return;
        st.Changed = true;
        changedContacts.Add(pair);
    }

    /// <summary>
    /// A removed shape's contacts end without an event from the solver: count them gone. If the collider comes back in
    /// place (resized, moved to another body) before the next step finds the contact again, no exit is reported.
    /// </summary>
    private void ForgetContacts(Collider c)
    {
        scratchPairs.Clear();
        foreach (var kv in contacts)
            if (kv.Key.A == c || kv.Key.B == c) scratchPairs.Add(kv.Key);
        foreach (var pair in scratchPairs)
        {
            ref var st = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, pair);
            st.Count = 0;
            MarkChanged(ref st, pair);
            var other = pair.A == c ? pair.B : pair.A;
            other.Body?.SetActivationState(true); // it may rest on what just went away
        }
        scratchPairs.Clear();
    }

    /// <summary>Wakes the bodies touching the collider.</summary>
    private void WakeContacts(Collider c)
    {
        foreach (var kv in contacts)
        {
            var pair = kv.Key;
            if (pair.A == c) pair.B.Body?.SetActivationState(true);
            else if (pair.B == c) pair.A.Body?.SetActivationState(true);
        }
    }

    private void CollectContactEvents()
    {
        for (int i = 0; i < changedContacts.Count; i++)
        {
            var pair = changedContacts[i];
            ref var st = ref CollectionsMarshal.GetValueRefOrNullRef(contacts, pair);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref st)) continue;
            st.Changed = false;
            if (st.Count > 0 && !st.Reported)
            {
                st.Reported = true;
                events.Add(new PendingEvent(Hooks.OnCollisionEnter, pair, st.Point, st.NormalAToB, st.VelocityA, st.VelocityB));
            }
            else if (st.Count == 0)
            {
                if (st.Reported)
                    events.Add(new PendingEvent(Hooks.OnCollisionExit, pair, st.Point, st.NormalAToB, Vector3.Zero, Vector3.Zero));
                contacts.Remove(pair);
            }
        }
        changedContacts.Clear();
    }

    // ---------------------------------------------------------------- triggers

    private void FindOverlaps()
    {
        overlaps.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var trigger = triggers[i];
            var shape = trigger.Shape;
            if (shape == null) continue;
            candidates.Clear();
            var box = shape.WorldBoundingBox;
            Jitter.DynamicTree.Query(candidates, in box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not ColliderShape other || other == shape) continue;
                var o = other.Owner;
                if (other.RigidBody == shape.RigidBody) continue;      // parts of one body do not trigger each other
                if (o.isTrigger && o.Id < trigger.Id) continue;        // a pair of triggers is tested from one side
                if (Overlap(shape, other)) overlaps.Add(Pair.Of(trigger, o));
            }
        }
        candidates.Clear();
        foreach (var pair in overlaps)
            if (!previousOverlaps.Contains(pair)) events.Add(new PendingEvent(Hooks.OnTriggerEnter, pair));
        foreach (var pair in previousOverlaps)
            if (!overlaps.Contains(pair)) events.Add(new PendingEvent(Hooks.OnTriggerExit, pair));
        (overlaps, previousOverlaps) = (previousOverlaps, overlaps);
    }

    private static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        var qa = ba.Orientation;
        var qb = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    // ---------------------------------------------------------------- hooks

    private void Dispatch()
    {
        if (events.Count == 0 || dispatching) return;
        dispatching = true;
        try
        {
            // Hooks may add, remove or move colliders; what they change is reported at the next step.
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var a = e.Pair.A;
                var b = e.Pair.B;
                if (e.Kind is Hooks.OnTriggerEnter or Hooks.OnTriggerExit)
                {
                    SendTrigger(a, e.Kind, b);
                    SendTrigger(b, e.Kind, a);
                }
                else
                {
                    SendCollision(a, b, e.Kind, e.Point, -e.NormalAToB, e.VelocityB - e.VelocityA);
                    SendCollision(b, a, e.Kind, e.Point, e.NormalAToB, e.VelocityA - e.VelocityB);
                }
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    private void SendTrigger(Collider receiver, Hooks hook, Collider other)
    {
        owner.SendTrigger(receiver.SceneObject, hook, other);
        if (receiver.BodyObject is { } bodyObject) owner.SendTrigger(bodyObject, hook, other);
    }

    private void SendCollision(Collider receiver, Collider other, Hooks hook, Vector3 point, Vector3 normal, Vector3 relative)
    {
        var rb = other.Attached;
        collision.collider = other;
        collision.rigidbody = rb;
        collision.gameObject = rb?.SceneObject ?? other.SceneObject;
        collision.point = point;
        collision.normal = normal;
        collision.relativeVelocity = relative;
        owner.SendCollision(receiver.SceneObject, hook, collision);
        if (receiver.BodyObject is { } bodyObject)
        {
            // A hook may have changed the shared object; fill it again.
            collision.collider = other;
            collision.rigidbody = rb;
            collision.gameObject = rb?.SceneObject ?? other.SceneObject;
            collision.point = point;
            collision.normal = normal;
            collision.relativeVelocity = relative;
            owner.SendCollision(bodyObject, hook, collision);
        }
    }

    // ---------------------------------------------------------------- queries

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggerInteraction, Collider? ignore)
    {
        hit = default;
        float length = direction.Length();
        if (!IsFinite(origin) || !(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0)) return false;
        var dir = direction / length;
        queryMask = layerMask;
        queryTriggers = triggerInteraction;
        queryIgnore = ignore;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        try
        {
            found = Jitter.DynamicTree.RayCast(ToJitter(origin), ToJitter(dir), float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance,
                rayFilter, null, out proxy, out normal, out lambda);
        }
        finally { queryIgnore = null; }
        if (!found || proxy is not ColliderShape shape) return false;
        var c = shape.Owner;
        hit.collider = c;
        hit.gameObject = c.SceneObject;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = ToVector(normal);
        return true;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggerInteraction)
    {
        if (!IsFinite(center) || !float.IsFinite(radius) || radius < 0) return false;
        queryMask = layerMask;
        queryTriggers = triggerInteraction;
        queryIgnore = null;
        var r = new Vector3(radius);
        var box = new JBoundingBox(ToJitter(center - r), ToJitter(center + r));
        candidates.Clear();
        Jitter.DynamicTree.Query(candidates, in box);
        var sphere = new SphereSupport(MathF.Max(radius, 1e-5f));
        bool any = false;
        for (int i = 0; i < candidates.Count && !any; i++)
        {
            if (candidates[i] is not ColliderShape shape || !AcceptForQuery(shape)) continue;
            var body = shape.RigidBody;
            var q = body.Orientation;
            var p = body.Position - ToJitter(center);
            any = NarrowPhase.Overlap(in sphere, in shape, in q, in p);
        }
        candidates.Clear();
        return any;
    }

    private bool AcceptForQuery(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape shape) return false;
        var c = shape.Owner;
        if (c.Shape != shape || c == queryIgnore) return false;
        if (c.isTrigger && queryTriggers == QueryTriggerInteraction.Ignore) return false;
        return (queryMask & LayerMask.Bit(c.SceneObject.Layer)) != 0;
    }

    public void Dispose() => Jitter.Dispose();

    // ---------------------------------------------------------------- conversions

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToVector(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQuaternion(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Vector3 Finite(Vector3 v) => IsFinite(v) ? v : Vector3.Zero;
    private static Quaternion Usable(Quaternion q) => IsUsable(q) ? Quaternion.Normalize(q) : Quaternion.Identity;

    /// <summary>A rotation that can be normalised: finite and not zero.</summary>
    internal static bool IsUsable(Quaternion q) => float.IsFinite(q.LengthSquared()) && q.LengthSquared() > 1e-12f;

    private static Vector3 SafeNormalize(Vector3 v)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : Vector3.UnitY;
    }

    internal static Vector3 Masked(Vector3 v, RigidbodyConstraints locks, bool angular)
    {
        if (!IsFinite(v)) return Vector3.Zero;
        int shift = angular ? 3 : 0;
        if (((int)locks & (2 << shift)) != 0) v.X = 0;
        if (((int)locks & (4 << shift)) != 0) v.Y = 0;
        if (((int)locks & (8 << shift)) != 0) v.Z = 0;
        return v;
    }

    internal static MotionAxes ToAxes(RigidbodyConstraints locks)
    {
        var axes = MotionAxes.All;
        if ((locks & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((locks & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((locks & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((locks & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((locks & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((locks & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // ---------------------------------------------------------------- types

    /// <summary>Two colliders, the one made first as A.</summary>
    private readonly struct Pair : IEquatable<Pair>
    {
        private Pair(Collider a, Collider b) { A = a; B = b; }
        public Collider A { get; }
        public Collider B { get; }
        public static Pair Of(Collider x, Collider y) => x.Id < y.Id ? new Pair(x, y) : new Pair(y, x);
        public bool Equals(Pair other) => A == other.A && B == other.B;
        public override bool Equals(object? obj) => obj is Pair p && Equals(p);
        public override int GetHashCode() => HashCode.Combine(A.Id, B.Id);
    }

    private struct ContactState
    {
        public int Count;
        public bool Reported;
        public bool Changed;
        public Vector3 Point;
        public Vector3 NormalAToB;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
    }

    private readonly record struct PendingEvent(Hooks Kind, Pair Pair, Vector3 Point = default, Vector3 NormalAToB = default,
        Vector3 VelocityA = default, Vector3 VelocityB = default);

    private readonly struct SphereSupport(float radius) : ISupportMappable
    {
        public void SupportMap(in JVector direction, out JVector result)
        {
            float l = direction.Length();
            result = l > 1e-12f ? direction * (radius / l) : new JVector(radius, 0, 0);
        }

        public void GetCenter(out JVector point) => point = JVector.Zero;
    }

    /// <summary>Triggers never push: pairs with a trigger get no contact. Their overlaps are found after the step.</summary>
    private sealed class TriggerPairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is ColliderShape { Owner.isTrigger: true } || proxyB is ColliderShape { Owner.isTrigger: true });
    }
}
