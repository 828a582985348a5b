using BenchmarkDotNet.Attributes;
using Gubbo.Engine;
using Gubbo.Game;
using Gubbo.Game.Scenes;

namespace Gubbo.Bench;

/// <summary>
/// One frame of a running Flappy round in the headless host: physics steps, the player, spawning, the endless floor,
/// the camera, the score and the interface. A simple autopilot keeps the round going for as long as the benchmark runs.
/// </summary>
[MemoryDiagnoser]
public class FlappyFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = ArcadeAutopilot.Start(FlappyScene.Index);
        for (int i = 0; i < 1200; i++) Frame();
    }

    [Benchmark]
    public void FlappyFrame() => Frame();

    private void Frame()
    {
        ArcadeAutopilot.SteerFlappy();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>One frame of a running Dash round in the headless host, kept going by the autopilot.</summary>
[MemoryDiagnoser]
public class DashFrameBench
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = ArcadeAutopilot.Start(DashScene.Index);
        for (int i = 0; i < 1200; i++) Frame();
    }

    [Benchmark]
    public void DashFrame() => Frame();

    private void Frame()
    {
        ArcadeAutopilot.SteerDash();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>Plays a round well enough to keep it going: flaps towards the next gap, jumps the next block.</summary>
public static class ArcadeAutopilot
{
    public static HeadlessHost Start(int scene)
    {
        var host = new HeadlessHost();
        GubboGame.Start(host.World, new GameOptions { Scene = scene, Settings = new GameSettings { MinigameSeed = 12345 } });
        host.Step(2);
        MinigameMenu.instance!.PlayButton();
        host.Step();
        host.World.FindObjectOfType<FlappyGetReady>()?.Go();
        return host;
    }

    private static FlappyObstacleBehaviour? Next(float margin)
    {
        var player = FlappyPlayerController.instance!;
        float x = player.Transform.Position.X;
        FlappyObstacleBehaviour? best = null;
        foreach (var o in FlappyGameController.instance!.obstacles)
        {
            if (!o.SceneObject.ActiveSelf || o.Transform.Position.X + margin < x) continue;
            if (best == null || o.Transform.Position.X < best.Transform.Position.X) best = o;
        }
        return best;
    }

    private static bool ReviveIfDead()
    {
        var player = FlappyPlayerController.instance!;
        if (!player.isDead) return false;
        // A crash now and then: continue as after a video, so the round never ends.
        GameOverPanel.instance?.ContinueStep();
        return true;
    }

    public static void SteerSpider(int holdUpTo = 1)
    {
        if (GameOverPanel.isGameOver) GameOverPanel.instance?.ContinueStep();
        var joystick = SpiderPlayerMovement.instance?.joystick;
        if (joystick == null) return;
        var v = SpiderAutopilot.Steer(holdUpTo);
        if (v == System.Numerics.Vector2.Zero) joystick.Release(); else joystick.Hold(v);
    }

    public static void SteerFlappy()
    {
        if (ReviveIfDead()) return;
        var player = FlappyPlayerController.instance!;
        var next = Next(1.2f);
        float target = next != null ? next.Transform.Position.Y - 0.7f : FlappyScene.PlayCentreY;
        if (player.Transform.Position.Y < target && player.rb.velocity.Y < 0.5f) player.Jump();
    }

    public static void SteerDash()
    {
        if (ReviveIfDead()) return;
        var runner = (DashPlayerController)FlappyPlayerController.instance!;
        if (Next(0) is not DashObstacleBehaviour block) return;
        float lead = runner.velocity * runner.jumpForce / -Physics.gravity.Y;
        float distance = block.Transform.Position.X - runner.Transform.Position.X;
        if (distance > 0 && distance < lead + 0.2f && runner.rb.velocity.Y <= 0.5f && runner.CheckIfGrounded()) runner.Jump();
    }
}
