using Gubbo.Engine;
using Gubbo.Engine.Raylib;
using Gubbo.Game;
using Rl = Raylib_cs.Raylib;

namespace Gubbo.Bench;

/// <summary>
/// For checking that a renderer change leaves the picture alone: `shot PATH [N] [room] [LOOK...]` draws N frames of
/// the house in the real window on a fixed 60 Hz clock (so every run shows the same moment) and saves the last one,
/// with the creature as <see cref="CreatureLook"/> words say; `diff A B` counts the pixels where two pictures differ.
/// </summary>
public static class ShotMode
{
    public static int Shot(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: shot PATH [FRAMES] [room|companion] [clean] [evil] [five] [soap]"); return 2; }
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 120;
        var log = new Log();
        var clock = new ManualClock();
        // `companion`: the small floating window instead of the house.
        bool companion = args.Skip(2).Contains("companion");
        using var host = new RaylibHost(new RaylibHostOptions { Frames = frames, ScreenshotPath = args[0], Width = 540, Height = 960 }, log);
        using var renderer = new RaylibRenderer(log);
        // Words after the frame count: the creature's look (see CreatureLook).
        var look = CreatureLook.From(args.Skip(2));
        using var world = new World(new WorldOptions { Clock = clock, Prefs = look.NewPrefs(), Log = log, Platform = host, Input = host });
        GubboGame.Install(world, new GameOptions());
        world.Scenes.LoadSceneNow(companion ? Gubbo.Game.Scenes.CompanionScene.Index : 0);
        // `shot PATH N room`: the daily wheel, which opens over a new player's first frames, is closed again, so the
        // picture shows the room and the creature.
        bool room = args.Skip(2).Contains("room");
        int drawn = 0;
        host.FrameCompleted = () =>
        {
            clock.Advance(1 / 60.0);
            look.AfterFrame();
            if (room && ++drawn == 2) DailyRewardRoulette.instance?.HidePanel();
        };
        host.Run(world, renderer);
        Console.WriteLine($"interface pictures drawn: {renderer.InterfaceRedraws}, static layers drawn: {renderer.StaticLayerRedraws}, window pictures drawn: {renderer.CompositeRedraws}");
        return renderer.LastScreenshotSaved ? 0 : 1;
    }

    /// <summary>
    /// `panel-shot PATH BUTTON [WxH] [es|en] [FRAMES]` opens the house in a window of the given size and language,
    /// presses the named buttons (such as WardrobeButton or StoreButton; several, comma-separated, on successive frames, "~N" waiting N frames between two) after a few frames and saves the last frame,
    /// so a panel can be looked at in any window.
    /// </summary>
    public static int PanelShot(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: panel-shot PATH BUTTON [WxH] [es|en] [FRAMES]"); return 2; }
        int width = 540, height = 960;
        if (args.Length > 2)
        {
            var parts = args[2].Split('x');
            if (parts.Length != 2 || !int.TryParse(parts[0], out width) || !int.TryParse(parts[1], out height) || width < 100 || height < 100)
            {
                Console.Error.WriteLine($"not a window size: {args[2]}");
                return 2;
            }
        }
        string lang = args.Length > 3 ? args[3] : "en";
        int frames = args.Length > 4 && int.TryParse(args[4], out var n) && n > 10 ? n : 90;
        var log = new Log();
        var clock = new ManualClock();
        using var host = new RaylibHost(new RaylibHostOptions { Frames = frames, ScreenshotPath = args[0], Width = width, Height = height }, log);
        using var renderer = new RaylibRenderer(log);
        using var world = new World(new WorldOptions { Clock = clock, Prefs = Prefs.InMemory(), Log = log, Platform = host, Input = host });
        GubboGame.Install(world, new GameOptions { Lang = lang });
        world.Scenes.LoadSceneNow(0);
        // Each button is pressed one frame after the one before; "~N" waits N frames more (for a spin to end).
        var presses = new List<(int Frame, string Button)>();
        int at = 10;
        foreach (var item in args[1].Split(','))
        {
            if (item.StartsWith('~') && int.TryParse(item.AsSpan(1), out int wait)) at += wait;
            else presses.Add((at++, item));
        }
        int frame = 0, next = 0;
        host.FrameCompleted = () =>
        {
            clock.Advance(1 / 60.0);
            frame++;
            if (next >= presses.Count || presses[next].Frame != frame) return;
            var name = presses[next++].Button;
            // A button may be named by its path below a named object, such as SkinRow3/Equip.
            var path = name.Split('/');
            var target = world.FindObject(path[0]);
            for (int i = 1; i < path.Length && target != null; i++) target = target.Find(path[i]);
            // The day's wheel opens by itself on a first run; close it so another panel's button can be pressed.
            if (next == 1 && DailyRewardRoulette.instance is { } wheel && wheel.panel.ActiveSelf && name != "WheelButton" && !IsIn(target, wheel.panel)) wheel.HidePanel();
            if (target?.GetComponent<Button>() is { } button) button.Click();
            else Console.Error.WriteLine($"no button {name}");
        };
        host.Run(world, renderer);
        return renderer.LastScreenshotSaved ? 0 : 1;
    }

    private static bool IsIn(SceneObject? obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent) if (ReferenceEquals(o, root)) return true;
        return false;
    }

    public static int Diff(string[] args)
    {
        if (args.Length < 2) { Console.Error.WriteLine("usage: diff A.png B.png"); return 2; }
        var a = Rl.LoadImage(args[0]);
        var b = Rl.LoadImage(args[1]);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height || a.Width == 0)
            {
                Console.WriteLine($"sizes differ: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
                return 1;
            }
            int differing = 0, worst = 0;
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
            for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = Rl.GetImageColor(a, x, y);
                var q = Rl.GetImageColor(b, x, y);
                int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Max(Math.Abs(p.B - q.B), Math.Abs(p.A - q.A)));
                if (d == 0) continue;
                differing++;
                worst = Math.Max(worst, d);
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x); y1 = Math.Max(y1, y);
            }
            Console.WriteLine(differing == 0
                ? "identical"
                : $"{differing} pixels differ (largest channel difference {worst}) within x {x0}..{x1}, y {y0}..{y1}");
            return differing == 0 ? 0 : 1;
        }
        finally
        {
            Rl.UnloadImage(a);
            Rl.UnloadImage(b);
        }
    }
}
