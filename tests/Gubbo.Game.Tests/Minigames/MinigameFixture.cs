using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>Builds an arcade scene in a headless host and plays it like a player would, with a fixed seed.</summary>
internal static class MinigameFixture
{
    public const int Seed = 12345;

    public static HeadlessHost Start(int scene, Prefs? prefs = null, int seed = Seed)
    {
        var host = new HeadlessHost(prefs ?? Prefs.InMemory(), platform: new HeadlessPlatform());
        var options = new GameOptions { Scene = scene, Settings = new GameSettings { Needs = HouseFixture.TestSpeeds, MinigameSeed = seed } };
        GubboGame.Start(host.World, options);
        host.Step(2);
        return host;
    }

    /// <summary>Play, and in Flappy the first flap that starts the round.</summary>
    /// <summary>Starts in the house, opens the arcade and clicks a minigame's card, as a new player would.</summary>
    public static HeadlessHost FromHouse(Prefs prefs, int minigameId, int scene)
    {
        var host = HouseFixture.NewHost(prefs);
        GubboGame.Start(host.World, new GameOptions { Settings = new GameSettings { Needs = HouseFixture.TestSpeeds, MinigameSeed = Seed } });
        host.Step(3);
        host.World.FindObjectOfType<ArcadePanel>(includeInactive: true)!.Open();
        host.Step(1);
        host.World.FindObject("Card" + minigameId)!.GetComponent<Button>()!.Click();
        host.Step(2);
        if (host.World.Scenes.ActiveScene != scene) throw new InvalidOperationException($"card {minigameId} opened scene {host.World.Scenes.ActiveScene}");
        return host;
    }

    public static void PressPlay(HeadlessHost host)
    {
        MinigameMenu.instance!.PlayButton();
        host.Step(1);
        if (host.World.FindObjectOfType<FlappyGetReady>() is { IsWaiting: true })
        {
            host.Input.Tap(Key.Space);
            host.Step(1);
        }
    }

    public static FlappyPlayerController Player => FlappyPlayerController.instance ?? throw new InvalidOperationException("No player");
    public static FlappyGameController Controller => FlappyGameController.instance ?? throw new InvalidOperationException("No spawner");

    /// <summary>The nearest obstacle on the course the player has not yet passed, if any.</summary>
    public static FlappyObstacleBehaviour? NextObstacle(float margin)
    {
        var c = Controller;
        float x = Player.Transform.Position.X;
        FlappyObstacleBehaviour? best = null;
        foreach (var o in c.obstacles)
        {
            if (!o.SceneObject.ActiveSelf) continue;
            float ox = o.Transform.Position.X;
            if (ox + margin < x) continue;
            if (best == null || ox < best.Transform.Position.X) best = o;
        }
        return best;
    }

    /// <summary>
    /// Plays Flappy until the round ends or the time runs out: flaps (Space) whenever the creature falls below the
    /// middle of the next gap. Returns the seconds of play.
    /// </summary>
    public static float PlayFlappy(HeadlessHost host, float maxSeconds, int stopAtScore = int.MaxValue)
    {
        float played = 0;
        while (played < maxSeconds && !Player.isDead && Controller.currentScore < stopAtScore)
        {
            var p = Player.Transform.Position;
            var v = Player.rb.velocity;
            var next = NextObstacle(1.2f);
            float target = next?.Transform.Position.Y - 0.7f ?? FlappyScene.PlayCentreY;
            if (p.Y < target && v.Y < 0.5f) host.Input.Tap(Key.Space);
            host.Step(1);
            played += HeadlessHost.FrameSeconds;
        }
        return played;
    }

    /// <summary>Plays Dash: jumps (Space) when the next block is close enough ahead for the jump to clear it.</summary>
    public static float PlayDash(HeadlessHost host, float maxSeconds, int stopAtScore = int.MaxValue)
    {
        float played = 0;
        while (played < maxSeconds && !Player.isDead && Controller.currentScore < stopAtScore)
        {
            var p = Player.Transform.Position;
            var next = NextObstacle(0);
            if (next is DashObstacleBehaviour block)
            {
                float halfWidth = (block.CurrentLook + 1) * 0.75f;
                // Take off so the peak of the jump is over the block's middle.
                float lead = Player.velocity * Player.jumpForce / -Physics.gravity.Y;
                float distance = block.Transform.Position.X - p.X;
                if (distance > 0 && distance < lead + 0.2f && distance > lead - 1.0f - halfWidth * 0.2f) host.Input.Tap(Key.Space);
            }
            host.Step(1);
            played += HeadlessHost.FrameSeconds;
        }
        return played;
    }

    public static Vector3 Position => Player.Transform.Position;
}
