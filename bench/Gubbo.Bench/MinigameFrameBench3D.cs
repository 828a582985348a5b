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
            var item = (SpiderNPCIntelligence)pool.GetItem(0)!;
            // Caught ones never fall, so all thirty stay on the field for every measured frame.
            item.secsToDie = 1e9f;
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
        ArcadeAutopilot.SteerSpider(holdUpTo: 3);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>Chases the nearest free opponent and stands still while the field drains the caught ones.</summary>
public static class SpiderAutopilot
{
    /// <param name="holdUpTo">Stands still while fewer than this many are caught; 1 stands for any catch.</param>
    public static Vector2 Steer(int holdUpTo = 1)
    {
        var player = SpiderPlayerMovement.instance;
        var spawner = SpiderNPCSpawner.instance;
        var cam = SpiderCameraMovement.playerCam;
        if (player == null || spawner == null || cam == null) return Vector2.Zero;
        if (SpiderCatchBehaviour.instance is { } c && c.caught.Count > 0 && c.caught.Count < holdUpTo + 1) return Vector2.Zero;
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

/// <summary>
/// One frame of a running Titan sniper round in the headless host with all ten titans walking in: aim, ray, beams,
/// health bars, titans and the interface. The autopilot aims and fires; titans that arrive are sent back.
/// </summary>
[MemoryDiagnoser]
public class SniperFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = ArcadeAutopilot.Start(SniperScene.Index);
        // All ten out at once, fully grown; they take the lasers but do not fall, and any that gets close walks in
        // again from afar, so every measured frame has ten titans and no pool traffic.
        var spawner = TitanSpawner.instance!;
        spawner.StopSpawning(true);
        var pool = spawner.EnsurePool();
        for (int i = 0; i < spawner.poolableObjects.Length; i++)
        {
            var t = spawner.poolableObjects[i];
            if (pool.GetItem(t.objectIndex) is not TitanEnemy item) continue;
            item.secsToDie = 1e9f;
            Teleport(item, i);
        }
        for (int i = 0; i < 600; i++) Frame();
    }

    [Benchmark]
    public void SniperFrame() => Frame();

    private static void Teleport(TitanEnemy t, int i)
    {
        float a = (-30 + 60f * (i % 5) / 4) * MathF.PI / 180f;
        var p = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a)) * (8 + i / 5 * 3);
        t.Transform.Position = p;
        t.rb.position = p;
    }

    private void Frame()
    {
        var titans = TitanSpawner.instance!.poolableObjects;
        for (int i = 0; i < titans.Length; i++)
            if (titans[i].GetDist() < 3) Teleport(titans[i], i);
        SniperAutopilot.Steer(turnPerFrame: 2f);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>Turns the aim towards the nearest standing titan in reach and holds fire on it.</summary>
public static class SniperAutopilot
{
    public static void Steer(float turnPerFrame)
    {
        var aim = PlayerCameraMovement.instance;
        var spawner = TitanSpawner.instance;
        if (aim == null || spawner == null) return;
        if (aim.isDead && GameOverPanel.instance is { ResultsShown: false } panel && panel.SceneObject.ActiveSelf) panel.ContinueStep();
        TitanEnemy? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var t in spawner.poolableObjects)
        {
            if (!t.SceneObject.ActiveSelf || t.isDead || t.IsGrowing) continue;
            float d = t.GetDist();
            if (d < bestDistance) { bestDistance = d; best = t; }
        }
        aim.fireHeld = false;
        if (best == null) return;
        var (yaw, down) = AimAt(aim, best);
        float dh = Math.Clamp(yaw - aim.currentHorizontalRotation, -turnPerFrame, turnPerFrame);
        float dv = Math.Clamp(down - aim.currentVerticalRotation, -turnPerFrame, turnPerFrame);
        aim.Turn(dh, dv);
        aim.fireHeld = bestDistance < PlayerCameraMovement.RayLength - 1;
    }

    /// <summary>The yaw (right) and pitch (down) in degrees that put the tilted aim ray on a titan's middle.</summary>
    public static (float Yaw, float Down) AimAt(PlayerCameraMovement aim, TitanEnemy titan)
    {
        var from = aim.Transform.Position;
        var to = titan.Transform.Position + new Vector3(0, 1.3f * titan.baseScale.Y, 0);
        var d = to - from;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float yaw = MathF.Atan2(d.X, -d.Z) * 180f / MathF.PI;
        float down = MathF.Atan2(-d.Y, flat) * 180f / MathF.PI - PlayerCameraMovement.RayTiltDegrees;
        return (yaw, down);
    }
}
