/*
 * Moves colliders into and out of triggers and compares the hooks that fired with an exact list. A
 * test builds its objects, calls Listen on those whose hooks it wants, steps the simulation, then
 * reads Events, where an entry reads receiver:hook:other. Listening has to come before the steps,
 * or the enter would be missed. The lists are compared whole, so a repeated or extra event fails a
 * test just as a missing one does. Where two objects report the same event the entries are sorted
 * first, because the order between them is not under test.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public sealed class TriggerTests : PhysicsFixture
{
    public enum Mover { KinematicMovePosition, KinematicTransform, DynamicVelocity, StaticColliderTransform, KinematicTriggerThroughStatic }

    [Theory]
    [InlineData(Mover.KinematicMovePosition)]
    [InlineData(Mover.KinematicTransform)]
    [InlineData(Mover.DynamicVelocity)]
    [InlineData(Mover.StaticColliderTransform)]
    [InlineData(Mover.KinematicTriggerThroughStatic)]
    public void Passing_through_a_trigger_fires_enter_once_and_exit_once_on_both_objects(Mover mover)
    {
        // The zone is a static trigger, except in the last row, where a kinematic trigger passes a static collider.
        bool zoneMoves = mover == Mover.KinematicTriggerThroughStatic;
        // Just one of the two colliders is a trigger in each row: the zone in the first four, the
        // sphere in the last.
        var zone = Static<BoxCollider>("Zone", Vector3.Zero, trigger: !zoneMoves);
        var obj = World.CreateObject("Player");
        obj.Transform.Position = new Vector3(-3, 0, 0);
        var shape = obj.AddComponent<SphereCollider>();
        shape.isTrigger = zoneMoves;
        Rigidbody? rb = null;
        // The StaticColliderTransform row gets no Rigidbody, so there the collider is carried by
        // its transform alone.
        if (mover != Mover.StaticColliderTransform)
        {
            rb = obj.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.isKinematic = mover != Mover.DynamicVelocity;
        }
        Listen(zone.SceneObject);
        Listen(obj);

        bool checkedInside = false;
        for (int i = 0; i < 150; i++) // 6 m to the right at 5 cm a step
        {
            // Starting at x = -3, about 60 steps of 0.05 bring the sphere to the zone's centre,
            // and the rest carry it out on the far side.
            var next = obj.Transform.Position + new Vector3(0.05f, 0, 0);
            switch (mover)
            {
                case Mover.KinematicMovePosition or Mover.KinematicTriggerThroughStatic: rb!.MovePosition(next); break;
                // 3 m/s over a 1/60 s step is 0.05 m, the same pace as the other rows. Setting it
                // every step holds that speed.
                case Mover.DynamicVelocity: rb!.velocity = new Vector3(3, 0, 0); break;
                // Covers both rows that write the transform directly, KinematicTransform with a
                // body and StaticColliderTransform without one.
                default: obj.Transform.Position = next; break;
            }
            Host.Step();
            // Checked once, on the first step at or past the centre: both enters must be there and
            // no exit yet. The final list alone could not show that the exit waited until the
            // sphere was out.
            if (!checkedInside && obj.Transform.Position.X >= 0)
            {
                checkedInside = true;
                Assert.Equal(["Player:TriggerEnter:Zone", "Zone:TriggerEnter:Player"], Events.Order());
            }
        }
        // Without this, a sphere that never reached the centre would skip the check inside the
        // loop unnoticed.
        Assert.True(checkedInside);
        Assert.True(obj.Transform.Position.X > 2.5f, $"moved to {obj.Transform.Position}");
        Assert.Equal(
            ["Player:TriggerEnter:Zone", "Player:TriggerExit:Zone", "Zone:TriggerEnter:Player", "Zone:TriggerExit:Player"],
            Events.Order());
    }

    [Fact]
    public void A_trigger_never_pushes_and_a_body_falls_through_it()
    {
        // Centred at y = 2 and 1 high, the zone spans 1.5 to 2.5, so a ball dropped from 4 has to
        // cross all of it to end below 0.
        Static<BoxCollider>("Zone", new Vector3(0, 2, 0), trigger: true).size = new Vector3(4, 1, 4);
        var ball = Body<SphereCollider>("Ball", new Vector3(0, 4, 0));
        Listen(ball.SceneObject);
        Seconds(1.5);
        Assert.True(ball.Transform.Position.Y < 0, $"still at {ball.Transform.Position}");
        // Only the ball listens, so the entries are compared in the order they came, enter before
        // exit.
        Assert.Equal(["Ball:TriggerEnter:Zone", "Ball:TriggerExit:Zone"], Events);
    }

    public enum Removal { Teleport, DisableCollider, DeactivateObject, DestroyObject, DestroyCollider, TurnOffTrigger }

    [Theory]
    [InlineData(Removal.Teleport)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyObject)]
    [InlineData(Removal.DestroyCollider)]
    [InlineData(Removal.TurnOffTrigger)]
    public void Leaving_a_trigger_other_than_by_moving_out_still_fires_exit(Removal removal)
    {
        var zone = Static<BoxCollider>("Zone", Vector3.Zero, trigger: true);
        // The coin starts inside the zone, so the enter comes from the overlap and needs no
        // movement.
        var coin = Body<SphereCollider>("Coin", Vector3.Zero, kinematic: true);
        // The zone listens because it outlives every removal, while the coin may be destroyed or
        // inactive by the time the exit is due.
        Listen(zone.SceneObject);
        Seconds(0.1);
        Assert.Equal(["Zone:TriggerEnter:Coin"], Events);

        var collider = coin.GetComponent<SphereCollider>()!;
        switch (removal)
        {
            case Removal.Teleport: coin.position = new Vector3(50, 0, 0); break;
            case Removal.DisableCollider: collider.Enabled = false; break;
            case Removal.DeactivateObject: coin.SceneObject.SetActive(false); break;
            case Removal.DestroyObject: World.Destroy(coin.SceneObject); break;
            case Removal.DestroyCollider: World.Destroy(collider); break;
            case Removal.TurnOffTrigger: zone.isTrigger = false; break;
        }
        Seconds(0.1);
        Assert.Equal(["Zone:TriggerEnter:Coin", "Zone:TriggerExit:Coin"], Events);
        Seconds(0.5);
        Assert.Equal(2, Events.Count); // nothing more, and no contact from the zone turned solid either
    }

    [Fact]
    public void A_trigger_on_a_child_of_a_rigidbody_moves_with_it_and_tells_both_objects()
    {
        Static<BoxCollider>("Zone", new Vector3(0, -3, 0), trigger: true);
        var player = World.CreateObject("Player");
        player.Transform.Position = new Vector3(0, 2, 0);
        var rb = player.AddComponent<Rigidbody>();
        var feet = World.CreateObject("Feet", player);
        // One below the player at y = 2 puts the sensor at y = 1, and its radius of 0.2 puts its
        // lowest point at 0.8.
        feet.Transform.LocalPosition = new Vector3(0, -1, 0);
        var sensor = feet.AddComponent<SphereCollider>();
        sensor.isTrigger = true;
        sensor.radius = 0.2f;
        Listen(player);
        Listen(feet);

        // The child has no Rigidbody of its own, so its collider belongs to the parent's. That is
        // why the player hears of the trigger as well as the feet.
        Assert.Same(rb, sensor.attachedRigidbody);
        Seconds(0.95); // the feet reach the zone's top (y = -2.5) after about 0.9 s of falling
        Assert.Equal(["Feet:TriggerEnter:Zone", "Player:TriggerEnter:Zone"], Events.Order());
    }

    [Fact]
    public void A_hook_that_throws_is_logged_and_the_other_hooks_still_run()
    {
        Host.ExpectErrors("broken hook");
        var zone = Static<BoxCollider>("Zone", Vector3.Zero, trigger: true);
        // Added ahead of the listener on the same object, so that both have the same enter to
        // handle.
        zone.SceneObject.AddComponent<ThrowingHook>();
        Listen(zone.SceneObject);
        Body<SphereCollider>("Coin", Vector3.Zero, kinematic: true);
        Seconds(0.1);
        Assert.Equal(["Zone:TriggerEnter:Coin"], Events);
        // The log has to name the hook and the component as well as carry the exception's message,
        // which the next line checks.
        Assert.True(Host.LogLines.Contains(LogLevel.Error, "OnTriggerEnter of ThrowingHook"));
        Assert.True(Host.LogLines.Contains(LogLevel.Error, "broken hook"));
    }

    private sealed class ThrowingHook : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("broken hook");
    }
}
