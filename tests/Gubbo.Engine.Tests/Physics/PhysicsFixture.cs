using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests.Physics;

/// <summary>
/// The static queries act on <see cref="World.Current"/>, the world made last: physics tests run alone, so no test of
/// another class makes its world in between.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsCollection
{
    public const string Name = "Physics";
}

/// <summary>A tiny physics world on a headless host, and builders for the few objects the tests need.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected World World => Host.World;
    protected readonly List<string> Events = new();

    /// <summary>A static floor whose top face is at y = 0.</summary>
    protected BoxCollider Floor(float width = 20)
    {
        var floor = World.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = floor.AddComponent<BoxCollider>();
        box.size = new Vector3(width, 1, width);
        return box;
    }

    protected Rigidbody Body<TCollider>(string name, Vector3 position, bool kinematic = false, bool gravity = true)
        where TCollider : Collider, new()
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<TCollider>();
        var rb = obj.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        rb.useGravity = gravity;
        return rb;
    }

    protected T Static<T>(string name, Vector3 position, bool trigger = false) where T : Collider, new()
    {
        var obj = World.CreateObject(name);
        obj.Transform.Position = position;
        var c = obj.AddComponent<T>();
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>Records the contact and trigger hooks its object receives as "Object:Hook:Other".</summary>
    protected ContactLog Listen(SceneObject obj) => obj.AddComponent(new ContactLog(Events));

    /// <summary>Runs fixed steps: each frame of the host is 1/60 s, so 50 frames hold about 42 steps.</summary>
    protected void Seconds(double seconds) => Host.Advance(seconds);

    public void Dispose() => Host.Dispose();
}

public sealed class ContactLog(List<string> events) : Component
{
    // Read in the hook: the Collision object is reused for the next call.
    public Collider? LastEnterCollider;
    public Rigidbody? LastEnterRigidbody;
    public Vector3 LastEnterNormal;
    public Vector3 LastEnterPoint;
    public Vector3 LastEnterRelativeVelocity;

    protected internal override void OnCollisionEnter(Collision collision)
    {
        events.Add($"{Name}:CollisionEnter:{collision.gameObject.Name}");
        LastEnterCollider = collision.collider;
        LastEnterRigidbody = collision.rigidbody;
        LastEnterNormal = collision.normal;
        LastEnterPoint = collision.point;
        LastEnterRelativeVelocity = collision.relativeVelocity;
    }

    protected internal override void OnCollisionExit(Collision collision) => events.Add($"{Name}:CollisionExit:{collision.gameObject.Name}");
    protected internal override void OnTriggerEnter(Collider other) => events.Add($"{Name}:TriggerEnter:{other.Name}");
    protected internal override void OnTriggerExit(Collider other) => events.Add($"{Name}:TriggerExit:{other.Name}");
}
