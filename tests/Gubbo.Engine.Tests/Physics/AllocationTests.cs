using System.Numerics;
using Gubbo.Engine;
using P = Gubbo.Engine.Physics;

namespace Gubbo.Engine.Tests.Physics;

[Collection(PhysicsCollection.Name)]
public sealed class AllocationTests : PhysicsFixture
{
    [Fact]
    public void Steady_steps_with_contacts_triggers_and_queries_allocate_nothing()
    {
        Floor();
        for (int i = 0; i < 10; i++)
        {
            var rb = i % 2 == 0
                ? Body<BoxCollider>($"Box{i}", new Vector3(i * 1.5f - 7, 1 + i % 3, 0))
                : Body<SphereCollider>($"Ball{i}", new Vector3(i * 1.5f - 7, 1 + i % 3, 0));
            rb.SceneObject.AddComponent<HookCounter>();
        }
        var zone = Static<BoxCollider>("Zone", new Vector3(0, 3, 4), trigger: true);
        var zoneHooks = zone.SceneObject.AddComponent<HookCounter>();
        // A kinematic shuttle crosses the zone and lands on a pad and leaves it again: trigger and contact events
        // every round trip.
        Static<BoxCollider>("Pad", new Vector3(4, 3, 4));
        var shuttle = Body<SphereCollider>("Shuttle", new Vector3(-4, 3, 4), kinematic: true);
        shuttle.SceneObject.AddComponent<HookCounter>();
        shuttle.SceneObject.AddComponent(new Shuttle(shuttle));
        var querier = World.CreateObject("Querier").AddComponent<Querier>();

        Seconds(4); // settle: the bodies come to rest, every list and set has grown to its size
        int entersBefore = zoneHooks.TriggerEnters;
        long bytes = Allocations.Least(() => Host.Step(240));

        Assert.True(zoneHooks.TriggerEnters > entersBefore, "the shuttle kept crossing the zone");
        Assert.True(querier.Hits > 0);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Pooled_colliders_switched_off_and_on_and_resized_allocate_nothing()
    {
        Floor();
        // A row of pooled obstacles, each a solid box and a trigger gap like a minigame's, taken back and put out
        // again ahead of a kinematic runner that keeps passing through the gaps; each comes back with a new width.
        var obstacles = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var obj = World.CreateObject("Obstacle" + i);
            obj.Transform.Position = new Vector3(i * 3 - 4, 3, 0);
            obj.AddComponent<BoxCollider>().center = new Vector3(0, -2, 0);
            obj.AddComponent<BoxCollider>().isTrigger = true;
            obj.AddComponent(new Widen());
            obstacles.Add(obj);
        }
        var runner = Body<SphereCollider>("Runner", new Vector3(-6, 3, 0), kinematic: true);
        var runnerHooks = runner.SceneObject.AddComponent<HookCounter>();
        runner.SceneObject.AddComponent(new Shuttle(runner));
        // A floating body whose own collider comes and goes and changes size (mass and inertia follow), and a static
        // capsule that grows and shrinks.
        var floater = Body<SphereCollider>("Floater", new Vector3(0, 8, 0), gravity: false);
        var capsule = Static<CapsuleCollider>("Post", new Vector3(8, 1, 0));
        var pool = World.CreateObject("Pool").AddComponent(new Pool(obstacles, floater.GetComponent<SphereCollider>()!, capsule));
        var querier = World.CreateObject("Querier").AddComponent<Querier>();

        Seconds(4); // every list, set and pool has grown to its size
        int spawnsBefore = pool.Spawns, entersBefore = runnerHooks.TriggerEnters;
        long bytes = Allocations.Least(() => Host.Step(240));

        Assert.True(pool.Spawns > spawnsBefore);
        Assert.True(runnerHooks.TriggerEnters > entersBefore, "the runner kept passing through gaps");
        Assert.True(querier.Hits > 0);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// Every few steps takes an obstacle back (its components switched off), moves it and puts it out again, and
    /// switches and resizes the floater's collider and the capsule.
    /// </summary>
    private sealed class Pool(List<SceneObject> obstacles, SphereCollider floater, CapsuleCollider capsule) : Component
    {
        public int Spawns;
        private int step;

        protected internal override void FixedUpdate()
        {
            if (++step % 5 != 0) return;
            var obj = obstacles[Spawns % obstacles.Count];
            var parts = obj.Components;
            for (int i = 0; i < parts.Count; i++) parts[i].Enabled = false;
            obj.Transform.Position = obj.Transform.Position with { Y = 3 + Spawns % 2 * 0.25f };
            for (int i = 0; i < parts.Count; i++) parts[i].Enabled = true;
            floater.Enabled = !floater.Enabled;
            floater.radius = 0.4f + Spawns % 3 * 0.1f;
            capsule.height = 2 + Spawns % 2;
            Spawns++;
        }
    }

    /// <summary>Gives the solid box a new width each time the obstacle comes back, after the box itself is back.</summary>
    private sealed class Widen : Component
    {
        private int count;

        protected internal override void OnEnable()
        {
            var box = SceneObject.GetComponent<BoxCollider>()!;
            box.size = box.size with { X = 1 + count++ % 3 * 0.5f };
        }
    }

    private sealed class HookCounter : Component
    {
        public int TriggerEnters, Contacts;
        protected internal override void OnTriggerEnter(Collider other) => TriggerEnters++;
        protected internal override void OnTriggerExit(Collider other) { }
        protected internal override void OnCollisionEnter(Collision collision) => Contacts++;
        protected internal override void OnCollisionExit(Collision collision) { }
    }

    /// <summary>Sweeps back and forth along X between -4 and 4, one trip each 1.6 s.</summary>
    private sealed class Shuttle(Rigidbody rb) : Component
    {
        private float direction = 1;

        protected internal override void FixedUpdate()
        {
            var p = rb.position;
            if (p.X > 4) direction = -1;
            else if (p.X < -4) direction = 1;
            rb.MovePosition(p + new Vector3(direction * 0.1f, 0, 0));
        }
    }

    private sealed class Querier : Component
    {
        public int Hits;

        protected internal override void Update()
        {
            if (P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20)) Hits++;
            if (P.CheckSphere(new Vector3(0, 3, 4), 0.5f, ~0, QueryTriggerInteraction.Collide)) Hits++;
        }
    }
}
