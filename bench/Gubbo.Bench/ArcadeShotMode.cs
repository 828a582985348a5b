/*
 * Plays one arcade scene up to a chosen stage and leaves the window's final frame as a picture.
 * Shot builds the window, renderer and world, then gives the host a callback that moves the manual
 * clock on and calls Drive after each frame. Drive presses the menu at fixed frame numbers and
 * hands the spider and sniper scenes to their own drivers. An autopilot steers first, then the
 * last stretch of frames ends the round for the panel stages.
 */
using Gubbo.Engine;
using Gubbo.Engine.Raylib;
using Gubbo.Game;
using Gubbo.Game.Scenes;

namespace Gubbo.Bench;

/// <summary>
/// `arcade-shot PATH SCENE STAGE [FRAMES]` draws an arcade scene in the real window on a fixed 60 Hz clock and saves
/// the last frame: STAGE is "menu", "ready" (the hint before the first flap), "round" (the autopilot plays), "continue" (the crash's countdown) or "results";
/// scene 0 with STAGE "arcade" shows the arcade panel of the house.
/// </summary>
public static class ArcadeShotMode
{
    public static int Shot(string[] args)
    {
        if (args.Length < 3 || !int.TryParse(args[1], out int scene)) { Console.Error.WriteLine("usage: arcade-shot PATH SCENE STAGE [FRAMES]"); return 2; }
        string stage = args[2];
        // A missing, unreadable, zero or negative count falls back to 240 frames, four seconds at
        // 60 Hz.
        int frames = args.Length > 3 && int.TryParse(args[3], out var n) && n > 0 ? n : 240;
        var log = new Log();
        var clock = new ManualClock();
        var prefs = Prefs.InMemory();
        prefs.SetInt("Minigame1_Highscore", 23);
        prefs.SetInt("Minigame4_Highscore", 17);
        prefs.SetInt("Minigame2_Highscore", 6);
        prefs.SetInt("Minigame3_Highscore", 5);
        using var host = new RaylibHost(new RaylibHostOptions { Frames = frames, ScreenshotPath = args[0], Width = 540, Height = 960 }, log);
        using var renderer = new RaylibRenderer(log);
        using var world = new World(new WorldOptions { Clock = clock, Prefs = prefs, Log = log, Platform = host, Input = host });
        GubboGame.Install(world, new GameOptions { Scene = scene, Settings = new GameSettings { MinigameSeed = 12345 } });
        world.Scenes.LoadSceneNow(scene);
        int frame = 0;
        host.FrameCompleted = () =>
        {
            // The manual clock moves only here, by a sixtieth of a second however long the frame
            // took to draw.
            clock.Advance(1 / 60.0);
            frame++;
            Drive(world, scene, stage, frame, frames);
        };
        host.Run(world, renderer);
        return renderer.LastScreenshotSaved ? 0 : 1;
    }

    private static void DriveSpider(World world, string stage, int frame, int frames)
    {
        if (frame < 5 || GameplayStats.instance is not { } stats) return;
        // With 600 frames the end starts at frame 181 for results and 451 for other stages; with
        // the default 240 the results threshold is negative, so the round ends as soon as the
        // guard above lets it.
        bool end = stage != "round" && frame > frames - (stage == "results" ? 420 : 150);
        // SteerSpider also calls ContinueStep on a finished game, so steering past the end would
        // work against the panel being pictured.
        if (!end) ArcadeAutopilot.SteerSpider();
        if (end && stats.IsRunning && stats.secs > 0) stats.TimesUp();
        if (stage == "results" && GameOverPanel.instance is { ResultsShown: false } panel && panel.SceneObject.ActiveSelf) panel.SkipTimer();
    }

    private static void DriveSniper(string stage, int frame, int frames)
    {
        if (frame < 5 || PlayerCameraMovement.instance is not { } aim) return;
        bool end = stage != "round" && frame > frames - (stage == "results" ? 420 : 150);
        if (!end) SniperAutopilot.Steer(turnPerFrame: 1.5f);
        else aim.fireHeld = false;
        if (end && !aim.isDead) aim.Die();
        if (stage == "results" && GameOverPanel.instance is { ResultsShown: false } panel && panel.SceneObject.ActiveSelf) panel.SkipTimer();
    }

    private static void Drive(World world, int scene, string stage, int frame, int frames)
    {
        if (scene == 0)
        {
            if (stage == "arcade" && frame == 5) world.FindObjectOfType<ArcadePanel>(includeInactive: true)?.Open();
            return;
        }
        if (stage == "menu") return;
        if (frame == 5) MinigameMenu.instance?.PlayButton();
        if (scene == SpiderScene.Index) { DriveSpider(world, stage, frame, frames); return; }
        if (scene == SniperScene.Index) { DriveSniper(stage, frame, frames); return; }
        // Spider and sniper have already returned; stopping here leaves the get-ready hint up
        // because Go is not called.
        if (stage == "ready") return;
        if (frame == 6) world.FindObjectOfType<FlappyGetReady>()?.Go();
        if (frame < 5 || FlappyPlayerController.instance is not { } player) return;
        // Play until a little before the end, then let the round end for the panel's stages.
        bool crash = stage != "round" && frame > frames - (stage == "results" ? 420 : 150);
        if (!crash && !player.isDead)
        {
            if (scene == FlappyScene.Index) ArcadeAutopilot.SteerFlappy(); else ArcadeAutopilot.SteerDash();
        }
        // Dash is ended outright, while a Flappy round merely stops being steered and has to crash
        // by itself.
        if (crash && !player.isDead && scene == DashScene.Index) player.Die();
        if (stage == "results" && player.isDead && GameOverPanel.instance is { ResultsShown: false } panel && panel.SceneObject.ActiveSelf) panel.SkipTimer();
    }
}
