using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gubbo.Engine;

namespace Gubbo.Bench;

/// <summary>
/// One fixed step of a world of 50 bodies: a floor, 40 dynamic boxes and balls dropped in a heap on it, five static
/// triggers and four kinematic balls sweeping through them (trigger enters and exits as they go). "Resting" is the
/// usual state once the heap has settled and gone to sleep; "Awake" keeps every body awake, so the solver works on the
/// whole heap every step, the worst steady case.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private HeadlessHost resting = null!;
    private HeadlessHost awake = null!;
    private IPhysicsStepper restingPhysics = null!;
    private IPhysicsStepper awakePhysics = null!;
    private readonly List<Rigidbody> restingShuttles = new();
    private readonly List<Rigidbody> awakeShuttles = new();
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        resting = Build(restingShuttles, keepAwake: false);
        awake = Build(awakeShuttles, keepAwake: true);
        restingPhysics = resting.World.Physics!;
        awakePhysics = awake.World.Physics!;
        for (int i = 0; i < 400; i++) // settle
        {
            Sweep(restingShuttles, i);
            restingPhysics.Step(GameTime.FixedDeltaTime);
            Sweep(awakeShuttles, i);
            awakePhysics.Step(GameTime.FixedDeltaTime);
        }
    }

    private static HeadlessHost Build(List<Rigidbody> shuttles, bool keepAwake)
    {
        var host = new HeadlessHost();
        var world = host.World;
        var floor = world.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        for (int i = 0; i < 40; i++)
        {
            var obj = world.CreateObject("Body" + i);
            obj.Transform.Position = new Vector3(i % 5 * 1.2f - 2.4f, 0.6f + i / 5 * 1.1f, (i % 3) * 0.15f);
            if (i % 2 == 0) obj.AddComponent<BoxCollider>().size = new Vector3(0.9f);
            else obj.AddComponent<SphereCollider>().radius = 0.45f;
            obj.AddComponent<Rigidbody>();
            obj.AddComponent<ContactCounter>();
        }
        for (int i = 0; i < 5; i++)
        {
            var zone = world.CreateObject("Zone" + i);
            zone.Transform.Position = new Vector3(i * 3 - 6, 1, 6);
            var c = zone.AddComponent<BoxCollider>();
            c.isTrigger = true;
            zone.AddComponent<ContactCounter>();
        }
        for (int i = 0; i < 4; i++)
        {
            var obj = world.CreateObject("Shuttle" + i);
            obj.Transform.Position = new Vector3(-8, 1, 6 + (i - 1.5f) * 0.3f);
            obj.AddComponent<SphereCollider>().radius = 0.3f;
            var rb = obj.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            shuttles.Add(rb);
        }
        host.Step(); // Awake and Start
        if (keepAwake) KeepAwake(world);
        return host;
    }

    private static void KeepAwake(World world) => ((PhysicsWorld)world.Physics!).Jitter.AllowDeactivation = false;

    /// <summary>The kinematic balls go back and forth across the row of triggers, 16 m in 160 steps.</summary>
    private static void Sweep(List<Rigidbody> shuttles, int step)
    {
        float x = -8 + 16 * MathF.Abs((step % 320) / 160f - 1);
        foreach (var rb in shuttles) rb.MovePosition(rb.position with { X = x });
    }

    [Benchmark]
    public void Resting()
    {
        Sweep(restingShuttles, step++);
        restingPhysics.Step(GameTime.FixedDeltaTime);
    }

    [Benchmark]
    public void Awake()
    {
        Sweep(awakeShuttles, step++);
        awakePhysics.Step(GameTime.FixedDeltaTime);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        resting.Dispose();
        awake.Dispose();
    }

    private sealed class ContactCounter : Component
    {
        public int Count;
        protected internal override void OnCollisionEnter(Collision collision) => Count++;
        protected internal override void OnCollisionExit(Collision collision) => Count--;
        protected internal override void OnTriggerEnter(Collider other) => Count++;
        protected internal override void OnTriggerExit(Collider other) => Count--;
    }
}
