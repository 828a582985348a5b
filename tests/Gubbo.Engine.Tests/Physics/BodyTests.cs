/*
 * Tests how a Rigidbody moves: falling and resting, velocity and forces, kinematic motion,
 * teleports, frozen axes and paused time. A test builds its scene with the fixture's builders,
 * drives the host with Seconds or Host.Step, and compares the body with figures that follow from
 * gravity, mass and the fixed step. EachFixedStep, at the end, runs code inside the fixed step and
 * counts those steps. About 50 fixed steps fall in 60 frames, so several checks leave room for one
 * step more or less. The static Gubbo.Engine.Physics members act on the world made last, hence the
 * non-parallel collection.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public sealed class BodyTests : PhysicsFixture
{
    /// <summary>
    /// The rest height is the distance from the shape's centre to its underside: half of the 1 m
    /// box, the sphere's 0.5 m radius, half of the 2 m capsule.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1f)]
    public void A_falling_body_lands_on_a_static_floor_and_rests_there(string kind, float restHeight)
    {
        Floor();
        var rb = kind switch
        {
            "box" => Body<BoxCollider>("Falling", new Vector3(0, 3, 0)),
            "sphere" => Body<SphereCollider>("Falling", new Vector3(0, 3, 0)),
            _ => Body<CapsuleCollider>("Falling", new Vector3(0, 3, 0)),
        };

        // Still in the air here: 0.3 s of free fall is about 0.44 m and 2.9 m/s, while the 2.5 m
        // drop of the box takes about 0.7 s.
        Seconds(0.3);
        Assert.True(rb.Transform.Position.Y < 3f, "it falls");
        Assert.True(rb.velocity.Y < -1f);

        Seconds(3);
        // The last argument is a number of decimals: both values are rounded to one, so the solver
        // may leave the body a few centimetres off.
        Assert.Equal(restHeight, rb.Transform.Position.Y, 1);
        Assert.True(rb.velocity.Length() < 0.05f, $"at rest, moving {rb.velocity}");
        Assert.Equal(rb.position, rb.Transform.Position);
    }

    [Fact]
    public void Gravity_can_be_switched_off_and_on_at_run_time()
    {
        var rb = Body<SphereCollider>("Ball", new Vector3(0, 10, 0), gravity: false);
        Seconds(1);
        Assert.Equal(10f, rb.Transform.Position.Y, 4);

        rb.useGravity = true;
        // Half a second at 9.81 m/s² gives about -4.9 m/s; the bound of -4 leaves room for a step
        // that falls outside the interval.
        Seconds(0.5);
        float fallingSpeed = rb.velocity.Y;
        Assert.True(fallingSpeed < -4f, $"falls once gravity is on ({fallingSpeed})");

        rb.useGravity = false;
        Seconds(0.1); // the solver still applies the gravity it took in during the last step
        float coasting = rb.velocity.Y;
        // At most one more step of gravity, about 0.2 m/s, may be added after the switch, with
        // 1e-3 for rounding. The upper bound is the earlier speed itself, so losing speed fails
        // too.
        Assert.InRange(coasting, fallingSpeed - 9.81f * GameTime.FixedDeltaTime - 1e-3f, fallingSpeed);
        Seconds(0.5);
        Assert.Equal(coasting, rb.velocity.Y, 4); // keeps its speed, no longer speeds up
    }

    [Fact]
    public void World_gravity_is_settable()
    {
        var rb = Body<SphereCollider>("Ball", new Vector3(0, 10, 0));
        // Sideways gravity replaces the downward pull, so Y must hold at 10 while X gains about 2
        // m/s in the second that follows.
        Gubbo.Engine.Physics.gravity = new Vector3(2, 0, 0);
        Seconds(1);
        Assert.Equal(new Vector3(2, 0, 0), Gubbo.Engine.Physics.gravity);
        Assert.Equal(10f, rb.Transform.Position.Y, 4);
        Assert.True(rb.velocity.X > 1.5f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Setting_one_axis_of_the_velocity_keeps_the_others(int axis)
    {
        var rb = Body<SphereCollider>("Ball", Vector3.Zero, gravity: false);
        rb.velocity = new Vector3(1, 1, 1);
        // Reads the velocity, changes one component of the copy and writes the whole vector back.
        // No step runs in between, so the other two survive only if the read returns what was just
        // set.
        rb.velocity = axis switch
        {
            0 => rb.velocity with { X = 3 },
            1 => rb.velocity with { Y = 3 },
            _ => rb.velocity with { Z = 3 },
        };
        Seconds(1);

        var expected = Vector3.One;
        expected[axis] = 3;
        Assert.Equal(expected, rb.velocity);
        // The speed is about 3.3 m/s, or 0.07 m a step, so 0.1 m of slack covers one step gained
        // or lost over the second.
        Assert.InRange(Vector3.Distance(expected, rb.Transform.Position), 0, 0.1f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2.5f)]        // 5 N·s on 2 kg, once
    [InlineData(ForceMode.VelocityChange, 5f)]   // once
    [InlineData(ForceMode.Force, 2.5f)]          // 5 N on 2 kg, per second of pushing
    [InlineData(ForceMode.Acceleration, 5f)]     // 5 m/s², per second of pushing
    public void Forces_change_velocity_by_their_mode(ForceMode mode, float expected)
    {
        var rb = Body<SphereCollider>("Ball", Vector3.Zero, gravity: false);
        // A mass other than 1 separates the modes: the same 5 gives 5 / 2 = 2.5 where mass counts
        // and 5 where it does not.
        rb.mass = 2;
        bool continuous = mode is ForceMode.Force or ForceMode.Acceleration;
        // Added for the one-off modes as well, where it pushes nothing and just counts. Continuous
        // modes must push from inside the fixed step, because a push per frame would not match the
        // number of steps.
        var pushes = rb.SceneObject.AddComponent(new EachFixedStep(() => { if (continuous) rb.AddForce(new Vector3(5, 0, 0), mode); }));
        if (!continuous) rb.AddForce(new Vector3(5, 0, 0), mode);

        Host.Step(60);
        float seconds = pushes.Count * GameTime.FixedDeltaTime; // a push in FixedUpdate acts in that step
        // Uses the steps counted rather than a flat second: 50 pushes of 0.02 s give 2.5 m/s for
        // Force, 49 would give 2.45.
        Assert.Equal(continuous ? expected * seconds : expected, rb.velocity.X, 4);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_until_it_turns_dynamic_and_pushes_dynamic_bodies_when_moved()
    {
        Floor();
        var pusher = Body<BoxCollider>("Pusher", new Vector3(-3, 0.5f, 0), kinematic: true);
        var crate = Body<BoxCollider>("Crate", new Vector3(0, 0.5f, 0));
        Seconds(0.5);

        for (int i = 0; i < 100; i++)
        {
            // The target is measured from where the body is now. A frame without a fixed step
            // leaves the body in place, so the next call sets the same target again and the moves
            // do not add up.
            pusher.MovePosition(pusher.position + new Vector3(0.05f, 0, 0));
            Host.Step();
        }
        // The frames with a fixed step (5 of 6) each moved it 5 cm: it sweeps from -3 to about +1.
        Assert.True(pusher.Transform.Position.X > 0.9f, $"pusher at {pusher.Transform.Position}");
        // Two 1 m boxes that touch have their centres 1 m apart; 0.95 allows a slight overlap
        // while pushing.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.95f, $"crate pushed to {crate.Transform.Position}");
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 4);

        pusher.Transform.Position = new Vector3(5, 4, 5);
        Seconds(0.5);
        Assert.Equal(new Vector3(5, 4, 5), pusher.Transform.Position); // moved by code, held there

        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        pusher.MoveRotation(turned);
        Seconds(0.1);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped; a value near 1 means the two agree.
        Assert.True(MathF.Abs(Quaternion.Dot(turned, pusher.Transform.Rotation)) > 0.9999f, $"turned to {pusher.Transform.Rotation}");
        Assert.Equal(Vector3.Zero, pusher.angularVelocity); // it stops once there

        // Let go at y = 4 it has 3.5 m to fall, about 0.85 s. The turn was about Y alone, so it
        // still lands flat with its centre at 0.5.
        pusher.isKinematic = false;
        Seconds(2);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_rigidbody_carries_the_colliders_of_its_children_and_leaves_them_static_when_removed()
    {
        Floor();
        var cart = World.CreateObject("Cart");
        cart.Transform.Position = new Vector3(0, 3, 0);
        var wheel = World.CreateObject("Wheel", cart);
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        var ball = wheel.AddComponent<SphereCollider>();
        var rb = cart.AddComponent<Rigidbody>(); // added after the collider: it takes the collider over
        // The one ball sits a metre below the cart's origin. If the cart could tip over it, the
        // heights checked below would not hold.
        rb.constraints = RigidbodyConstraints.FreezeRotation;
        Assert.Same(rb, ball.attachedRigidbody);

        Seconds(2);
        Assert.Equal(0.5f, wheel.Transform.Position.Y, 1); // the wheel rests on the floor, the cart a metre above
        Assert.Equal(1.5f, cart.Transform.Position.Y, 1);

        World.Destroy(rb);
        Host.Step();
        Assert.Null(ball.attachedRigidbody);
        // Without its body the ball must stay in the simulation as a static collider, neither
        // dropping out of it nor falling on.
        Assert.True(ball.IsInSimulation);
        Seconds(1);
        Assert.Equal(1.5f, cart.Transform.Position.Y, 1); // stays where it was left
        // Coming down from y = 3 the ray meets the ball's top at y = 1 before the floor at 0, so a
        // ball missing from queries would show up as a floor hit.
        Assert.True(Gubbo.Engine.Physics.Raycast(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ball, hit.collider);
    }

    [Fact]
    public void Setting_position_teleports_the_body_and_its_transform()
    {
        var rb = Body<SphereCollider>("Ball", Vector3.Zero, gravity: false);
        // Setting the body's position shows in the Transform at once, without a step. The other
        // direction, below, is checked after steps have run.
        rb.position = new Vector3(4, 5, 6);
        Assert.Equal(new Vector3(4, 5, 6), rb.Transform.Position);
        rb.Transform.Position = new Vector3(-1, 2, 3); // moved through the Transform instead
        Seconds(0.2);
        Assert.Equal(new Vector3(-1, 2, 3), rb.position);
        Assert.Equal(new Vector3(-1, 2, 3), rb.Transform.Position);
    }

    [Fact]
    public void Broken_poses_and_sizes_from_code_are_refused_and_the_simulation_goes_on()
    {
        Floor();
        var rb = Body<BoxCollider>("Box", new Vector3(0, 2, 0));
        // One bad value for each way in: NaN, a quaternion of zeros that is no rotation, infinity,
        // a negative mass, and a size mixing NaN, negative and zero. The body must come through
        // with a finite pose and its mass still 1.
        rb.position = new Vector3(float.NaN, 1, 1);
        rb.rotation = default;
        rb.MovePosition(new Vector3(float.PositiveInfinity, 0, 0));
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        rb.mass = -3;
        rb.GetComponent<BoxCollider>()!.size = new Vector3(float.NaN, -1, 0);
        var wall = Static<SphereCollider>("Wall", new Vector3(5, 0, 0));
        wall.Transform.Position = new Vector3(float.NaN, 0, 0);

        Seconds(2);
        Assert.True(IsFinite(rb.Transform.Position), $"{rb.Transform.Position}");
        Assert.Equal(1f, rb.mass);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1); // sizes kept above zero: a 1 m tall sliver resting on the floor
        // At y = 0.2 the ray passes above the floor's top and through the 0.5 m sphere at the
        // place it was created, although its Transform now holds NaN.
        Assert.True(Gubbo.Engine.Physics.Raycast(new Vector3(5, 0.2f, -3), Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.collider); // still where it was
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, 0)]
    [InlineData(RigidbodyConstraints.FreezePositionY, 1)]
    [InlineData(RigidbodyConstraints.FreezePositionZ, 2)]
    public void A_frozen_position_axis_never_changes(RigidbodyConstraints freeze, int axis)
    {
        Floor();
        // X and Z start away from zero, so an axis reset to the origin instead of held would be
        // noticed.
        var rb = Body<BoxCollider>("Box", new Vector3(0.3f, 2, 0.7f));
        rb.constraints = freeze;
        var start = rb.Transform.Position;
        // Velocity, impulse and gravity between them act on all three axes, so whichever axis is
        // frozen has something to resist.
        rb.velocity = new Vector3(2, 3, -2);
        rb.AddForce(new Vector3(0, 0, 40), ForceMode.Impulse);
        for (int i = 0; i < 120; i++)
        {
            Host.Step();
            // Compared exactly and after every frame: a drift that is corrected later, or a tiny
            // one, fails as well.
            Assert.Equal(start[axis], rb.Transform.Position[axis]);
        }
        Assert.Equal(0, rb.velocity[axis]);
    }

    [Fact]
    public void A_runner_locked_to_the_xy_plane_with_rotation_frozen_stays_in_its_plane_and_never_tips()
    {
        // 300 frames are 5 s, at 5 m/s up to 25 m. The default 20 m floor ends at x = 10, just
        // where the final check begins.
        Floor(width: 200);
        // A ramp and a tilted block to run into: contacts that would turn and shove a free body sideways.
        var ramp = Static<BoxCollider>("Ramp", new Vector3(6, 0, 0.3f));
        ramp.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.35f);
        ramp.size = new Vector3(4, 1, 3);
        var runner = Body<CapsuleCollider>("Runner", new Vector3(0, 1.2f, 0));
        runner.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;
        // Set after the rotation is frozen, so this spin must have no effect on the exact identity
        // check below.
        runner.angularVelocity = new Vector3(3, 2, 5);

        for (int i = 0; i < 300; i++)
        {
            // Y is kept, so jumps and gravity carry on, while Z = 2 pushes against the frozen axis
            // anew in each frame.
            runner.velocity = runner.velocity with { X = 5, Z = 2 };
            if (i % 40 == 0) runner.AddForce(new Vector3(0, 6, 3), ForceMode.VelocityChange); // jump
            Host.Step();
            Assert.Equal(0f, runner.Transform.Position.Z);
            Assert.Equal(Quaternion.Identity, runner.Transform.Rotation);
        }
        Assert.True(runner.Transform.Position.X > 10, $"ran to {runner.Transform.Position}");
    }

    [Fact]
    public void Time_scale_zero_freezes_bodies_and_a_world_without_bodies_makes_no_simulation()
    {
        // This second host makes its world the current one, so the checks go through the instance
        // (empty.World.Physics) and not the static members. The fixed steps that run must not
        // create a simulation by themselves.
        var empty = new HeadlessHost();
        empty.World.CreateObject("Thing").AddComponent<EachFixedStep>();
        empty.Step(30);
        Assert.Null(empty.World.Physics);
        empty.Dispose();

        var rb = Body<SphereCollider>("Ball", new Vector3(0, 10, 0));
        Seconds(0.2);
        World.Time.TimeScale = 0;
        // Taken after the scale is set and with no step in between, so the exact comparisons below
        // cover the whole pause.
        var held = rb.Transform.Position;
        var speed = rb.velocity;
        Seconds(1);
        Assert.Equal(held, rb.Transform.Position);
        Assert.Equal(speed, rb.velocity);

        World.Time.TimeScale = 1;
        Seconds(0.2);
        // The body must fall on once time runs again, which shows that the pause did not leave it
        // stuck.
        Assert.True(rb.Transform.Position.Y < held.Y);
    }
}

/// <summary>Runs an action in every FixedUpdate.</summary>
public sealed class EachFixedStep(Action? action = null) : Component
{
    /// <summary>
    /// AddComponent&lt;EachFixedStep&gt;() passes no instance and so needs a constructor without
    /// parameters; the optional parameter of the primary one does not count as that.
    /// </summary>
    public EachFixedStep() : this(null) { }
    public int Count { get; private set; }

    protected internal override void FixedUpdate()
    {
        // Counts even without an action and before running it, so the count includes the step the
        // action is in.
        Count++;
        action?.Invoke();
    }
}
