using Gubbo.Engine;
using Gubbo.Engine.Raylib;
using Gubbo.Game;
using Rl = Raylib_cs.Raylib;

namespace Gubbo.Bench;

/// <summary>
/// For checking that a renderer change leaves the picture alone: `shot PATH [N]` draws N frames of the house in the
/// real window on a fixed 60 Hz clock (so every run shows the same moment) and saves the last one; `diff A B` counts
/// the pixels where two pictures differ.
/// </summary>
public static class ShotMode
{
    public static int Shot(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: shot PATH [FRAMES]"); return 2; }
        int frames = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 120;
        var log = new Log();
        var clock = new ManualClock();
        using var host = new RaylibHost(new RaylibHostOptions { Frames = frames, ScreenshotPath = args[0], Width = 540, Height = 960 }, log);
        using var renderer = new RaylibRenderer(log);
        using var world = new World(new WorldOptions { Clock = clock, Prefs = Prefs.InMemory(), Log = log, Platform = host, Input = host });
        GubboGame.Install(world, new GameOptions());
        world.Scenes.LoadSceneNow(0);
        host.FrameCompleted = () => clock.Advance(1 / 60.0);
        host.Run(world, renderer);
        return renderer.LastScreenshotSaved ? 0 : 1;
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
