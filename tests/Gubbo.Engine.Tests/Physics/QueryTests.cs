/*
 * Tests the static queries Raycast and CheckSphere: reach, layer masks, triggers, ignored
 * colliders, and how soon they notice a collider that was switched, resized, scaled or moved. Most
 * scenes put colliders on the Z axis and shoot from the origin, so the expected distance is the
 * near face of a shape, such as 4.5 for a unit box at z = 5. Whether a test runs steps before its
 * query matters: switching and resizing count at once, while a move or a new scale of the
 * Transform waits for a step or, as shown for a move, for SyncTransforms. The queries act on the
 * world made last, here the fixture's.
 */
using System.Numerics;
using Gubbo.Engine;
using P = Gubbo.Engine.Physics;

namespace Gubbo.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public sealed class QueryTests : PhysicsFixture
{
    private static readonly Vector3 Down = -Vector3.UnitY;

    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void A_raycast_reaches_only_as_far_as_its_length(float length, bool hits)
    {
        Floor();
        // The floor is 5 m below the start, and 4.9 and 5.1 lie on either side of that. If the
        // direction's length of 3 counted, 4.9 would reach 14.7 m and hit.
        Assert.Equal(hits, P.Raycast(new Vector3(1, 5, 2), Down * 3, out var hit, length)); // the direction's length does not matter
        if (!hits) return;
        Assert.Equal(5f, hit.distance, 3);
        Assert.Equal(new Vector3(1, 0, 2), hit.point);
        Assert.Equal(Vector3.UnitY, hit.normal);
        Assert.Equal("Floor", hit.gameObject.Name);
    }

    /// <summary>
    /// The wall at z = 2 stands before the target at z = 5, so a mask that lets both through gives
    /// the wall, and the target is found only when the wall is masked out.
    /// </summary>
    [Theory]
    [InlineData(~0, "Wall")]
    [InlineData(1 << 0, "Target")]          // Default only: the wall on its own layer is left out
    [InlineData(1 << 8, "Wall")]
    [InlineData(0, null)]
    public void A_raycast_sees_only_colliders_on_layers_in_its_mask(int mask, string? expected)
    {
        LayerMask.SetName(8, "Walls");
        // GetMask gives a bit to use in a mask (1 << 8 = 256), NameToLayer the layer's index (8);
        // a query takes the former, Layer the latter.
        Assert.Equal(1 << 8, LayerMask.GetMask("Walls"));
        Assert.Equal(8, LayerMask.NameToLayer("Walls"));
        Static<BoxCollider>("Wall", new Vector3(0, 0, 2)).SceneObject.Layer = 8;
        Static<BoxCollider>("Target", new Vector3(0, 0, 5));

        bool hit = P.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, 100, mask);
        Assert.Equal(expected, hit ? h.gameObject.Name : null);
    }

    [Fact]
    public void The_ignore_raycast_layer_is_left_out_unless_a_mask_names_it()
    {
        Static<BoxCollider>("Glass", new Vector3(0, 0, 2)).SceneObject.Layer = LayerMask.NameToLayer("Ignore Raycast");
        Static<BoxCollider>("Target", new Vector3(0, 0, 5));
        // With no mask given the ray passes the nearer glass; the call below, whose mask names the
        // layer, must stop at it.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal("Target", h.gameObject.Name);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100, LayerMask.GetMask("Ignore Raycast")));
        Assert.Equal("Glass", h.gameObject.Name);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Ignore, "Target")]
    [InlineData(QueryTriggerInteraction.Collide, "Zone")]
    public void A_raycast_skips_triggers_unless_asked_to_hit_them(QueryTriggerInteraction triggers, string expected)
    {
        Static<BoxCollider>("Zone", new Vector3(0, 0, 2), trigger: true);
        Static<BoxCollider>("Target", new Vector3(0, 0, 5));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 100, ~0, triggers));
        Assert.Equal(expected, h.gameObject.Name);
        // Near faces of the unit boxes: 2 - 0.5 for the zone and 5 - 0.5 for the target.
        Assert.Equal(expected == "Zone" ? 1.5f : 4.5f, h.distance, 3);
    }

    [Fact]
    public void A_raycast_from_inside_a_body_can_ignore_its_own_collider()
    {
        Floor();
        var player = Body<CapsuleCollider>("Player", new Vector3(0, 1, 0), kinematic: true);
        var own = player.GetComponent<CapsuleCollider>()!;
        // The ray starts at the capsule's centre, 1 m above the floor. The last argument leaves
        // out that one collider, so the floor behind it is what gets reported.
        Assert.True(P.Raycast(player.position, Down, out var h, 10, ~0, QueryTriggerInteraction.Ignore, own));
        Assert.Equal("Floor", h.gameObject.Name);
        Assert.Equal(1f, h.distance, 3);
    }

    [Fact]
    public void Disabling_a_collider_removes_it_from_queries_at_once_and_enabling_brings_it_back()
    {
        var target = Static<SphereCollider>("Target", new Vector3(0, 0, 5));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // The target begins at z = 4.5 and the probe reaches 4.6, an overlap of 0.1 m. No step
        // runs in this test, so each switch has to reach the queries by itself.
        Assert.True(P.CheckSphere(new Vector3(0, 0, 4), 0.6f));

        target.Enabled = false;
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.False(P.CheckSphere(new Vector3(0, 0, 4), 0.6f));
        Assert.False(target.IsInSimulation);

        target.Enabled = true;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void A_collider_turned_on_again_is_where_its_object_went_with_the_size_it_was_given_meanwhile()
    {
        var box = Static<BoxCollider>("Box", new Vector3(0, 0, 5));
        // Kept to compare at the end: switching off, moving, resizing and switching on must leave
        // the collider with this same shape object.
        var shape = box.Shape;
        box.SceneObject.SetActive(false);
        box.Transform.Position = new Vector3(10, 0, 5);
        box.size = new Vector3(4, 1, 1);
        Assert.False(P.Raycast(new Vector3(11.5f, 0, 0), Vector3.UnitZ, out _));

        box.SceneObject.SetActive(true);
        // x = 11.5 is inside the box only if both changes arrived: 4 m wide at x = 10 it spans 8
        // to 12, while a 1 m box there would end at 10.5.
        Assert.True(P.Raycast(new Vector3(11.5f, 0, 0), Vector3.UnitZ, out var hit)); // moved and 4 m wide
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.Same(shape, box.Shape); // the simulation's shape is used again, not made anew
    }

    [Fact]
    public void Resizing_a_collider_at_run_time_changes_what_rays_and_triggers_find()
    {
        var box = Static<BoxCollider>("Box", new Vector3(0, 0, 5));
        // The unit box ends at x = 0.5, so this ray misses it; at 4 m wide the box reaches x = 2
        // and is hit, without a step in between.
        var offAxis = new Vector3(1.5f, 0, 0);
        Assert.False(P.Raycast(offAxis, Vector3.UnitZ, out _));

        box.size = new Vector3(4, 1, 1);
        Assert.True(P.Raycast(offAxis, Vector3.UnitZ, out var h));
        Assert.Equal(4.5f, h.distance, 3);

        var sensor = Static<SphereCollider>("Sensor", new Vector3(0, 0, 8), trigger: true);
        sensor.radius = 0.5f;
        Listen(sensor.SceneObject);
        Seconds(0.1);
        Assert.Empty(Events);
        // The sensor at z = 8 grows from a reach of 7.5 to one of 5, past the box's far face at
        // 5.5. Neither object moves, so the enter event must come from the new radius alone.
        sensor.radius = 3;
        Seconds(0.1);
        Assert.Equal(["Sensor:TriggerEnter:Box"], Events);
    }

    [Theory]
    [InlineData(0, 0, 0, 1, 1, 1, 4.5f)]     // plain unit box at z = 5
    [InlineData(0, 0, -2, 1, 1, 1, 2.5f)]    // centre offset towards the ray
    [InlineData(0, 0, 0, 1, 1, 3, 3.5f)]     // scaled along the ray: 3 m deep
    [InlineData(0, 0, -1, 1, 1, 2, 2f)]      // offset scales with the object: -2 m, then 1 m half depth
    public void A_colliders_centre_and_its_objects_scale_apply(float cx, float cy, float cz, float sx, float sy, float sz, float distance)
    {
        var obj = World.CreateObject("Box");
        obj.Transform.Position = new Vector3(0, 0, 5);
        obj.Transform.LocalScale = new Vector3(sx, sy, sz);
        obj.AddComponent<BoxCollider>().center = new Vector3(cx, cy, cz);
        // The distance is 5 + cz * sz - sz / 2. The last row gives 5 - 2 - 1 = 2.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(distance, h.distance, 3);
    }

    [Fact]
    public void Scaling_an_object_at_run_time_resizes_its_collider_at_the_next_step()
    {
        var obj = Static<SphereCollider>("Ball", new Vector3(0, 0, 5)).SceneObject;
        obj.Transform.LocalScale = new Vector3(4);
        // Three frames, enough to hold at least one fixed step. The radius is then 0.5 * 4 = 2,
        // which puts the near side at z = 3.
        Seconds(0.05);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        Assert.Equal(3f, h.distance, 3);
    }

    [Fact]
    public void A_collider_moved_by_code_is_found_where_it_went_after_the_next_step_or_a_sync()
    {
        var box = Static<BoxCollider>("Box", new Vector3(0, 0, 5));
        box.Transform.Position = new Vector3(3, 0, 5);
        // The Transform has moved but no step has run, so the ray must still hit the box at its
        // old place.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _), "queries see the simulation as of the last step");
        P.SyncTransforms();
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(P.Raycast(new Vector3(3, 0, 0), Vector3.UnitZ, out _));

        // The same again by the other route: a step picks up the move without an explicit sync.
        box.Transform.Position = new Vector3(-3, 0, 5);
        Seconds(0.05);
        Assert.True(P.Raycast(new Vector3(-3, 0, 0), Vector3.UnitZ, out _));
    }

    [Theory]
    [InlineData(0, 2, 0, 0.4f, false)]
    [InlineData(0, 2, 0, 1.6f, true)]     // reaches the capsule's top at y = 1
    [InlineData(3, 0, 0, 2.4f, false)]
    [InlineData(3, 0, 0, 2.6f, true)]     // reaches its side at x = 0.5
    public void CheckSphere_finds_overlaps(float x, float y, float z, float radius, bool expected)
    {
        // The default capsule stands 2 m tall with a 0.5 m radius. From x = 3 its side is 2.5 m
        // away, so radii of 2.4 and 2.6 fall just short of it and just past it.
        Static<CapsuleCollider>("Capsule", Vector3.Zero);
        Assert.Equal(expected, P.CheckSphere(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void CheckSphere_sees_triggers_only_when_asked_and_follows_the_mask()
    {
        Static<SphereCollider>("Zone", Vector3.Zero, trigger: true);
        Assert.False(P.CheckSphere(Vector3.Zero, 0.1f));
        Assert.True(P.CheckSphere(Vector3.Zero, 0.1f, ~0, QueryTriggerInteraction.Collide));
        // The zone is on layer 0, which a mask of 1 << 5 lacks: asking for triggers does not
        // override the mask.
        Assert.False(P.CheckSphere(Vector3.Zero, 0.1f, 1 << 5, QueryTriggerInteraction.Collide));
    }

    [Theory]
    [InlineData(0, 2f)]   // lying along X: its 2 m length reaches x = -1
    [InlineData(1, 2.5f)] // standing: only its 0.5 m radius
    [InlineData(2, 2.5f)]
    public void A_capsules_direction_turns_it(int direction, float distance)
    {
        var capsule = Static<CapsuleCollider>("Capsule", Vector3.Zero);
        // 0, 1 and 2 lay the long axis along X, Y and Z. Changed after the collider was made, it
        // must show in the very next ray.
        capsule.direction = direction;
        Assert.True(P.Raycast(new Vector3(-3, 0, 0), Vector3.UnitX, out var h));
        Assert.Equal(distance, h.distance, 3);
    }

    [Fact]
    public void Queries_in_a_world_without_physics_find_nothing()
    {
        // No collider or body has been added, so there is no simulation yet. The queries and the
        // read of gravity below must cope with that, and the last line checks that none of them
        // created one.
        Assert.Null(World.Physics);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h));
        // A miss leaves the hit without a collider, so code that skips the return value can still
        // tell.
        Assert.Null(h.collider);
        Assert.False(P.CheckSphere(Vector3.Zero, 10));
        Assert.Equal(new Vector3(0, -9.81f, 0), P.gravity);
        Assert.Null(World.Physics);
    }
}
