using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gubbo.Engine;
using Gubbo.Game;
using Gubbo.Game.Scenes;

namespace Gubbo.Bench;

/// <summary>
/// One frame of a running Spider catch round in the headless host with all 30 opponents on the field: physics, the
/// opponents' decisions and probes, the catch field, the camera, the health bars and the interface. The autopilot
/// chases and catches; the clock is topped up so the round never ends.
/// </summary>
[MemoryDiagnoser]
public class SpiderFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = ArcadeAutopilot.Start(SpiderScene.Index);
        // Every opponent out at once, around the field.
        var spawner = SpiderNPCSpawner.instance!;
        spawner.StopSpawning();
        var pool = spawner.EnsurePool();
        for (int i = 0; i < SpiderScene.OpponentCount; i++)
        {
            var item = pool.GetItem(0)!;
            float a = i * MathF.Tau / SpiderScene.OpponentCount;
            var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (6 + i % 4 * 3);
            item.Transform.Position = p;
            item.SceneObject.GetComponent<Rigidbody>()!.position = p;
        }
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void SpiderFrame() => Frame();

    private void Frame()
    {
        var stats = GameplayStats.instance!;
        if (stats.secs < 20) stats.secs = 80;
        ArcadeAutopilot.SteerSpider();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>Chases the nearest free opponent and stands still while the field drains the caught ones.</summary>
public static class SpiderAutopilot
{
    public static Vector2 Steer()
    {
        var player = SpiderPlayerMovement.instance;
        var spawner = SpiderNPCSpawner.instance;
        var cam = SpiderCameraMovement.playerCam;
        if (player == null || spawner == null || cam == null) return Vector2.Zero;
        if (SpiderCatchBehaviour.instance is { caught.Count: > 0 }) return Vector2.Zero;
        var at = player.Transform.Position;
        Vector3? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var o in spawner.poolableObjects)
        {
            if (o is not SpiderNPCIntelligence npc || !npc.SceneObject.ActiveSelf || !npc.CanBeCaught) continue;
            float d = Vector3.DistanceSquared(npc.Transform.Position, at);
            if (d < bestDistance) { bestDistance = d; best = npc.Transform.Position; }
        }
        if (best is not { } target) return Vector2.Zero;
        var dir = SpiderPlayerMovement.Flat(target - at);
        var axis = cam.axisRef;
        return new Vector2(Vector3.Dot(dir, SpiderPlayerMovement.Flat(axis.Right)), Vector3.Dot(dir, SpiderPlayerMovement.Flat(axis.Forward)));
    }
}
