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
