using System.Diagnostics;
using Gubbo.Engine;
using Gubbo.Engine.Raylib;
using Gubbo.Game;

namespace Gubbo.Bench;

/// <summary>
/// Runs the real window for N frames at an unlimited frame rate, once with an empty scene and once with the house,
/// and prints the median frame times and their ratio.
/// </summary>
public static class FramesMode
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 10 ? n : 600;
        double empty = Measure(frames, world => world.Scenes.Register(0, _ => { }));
        double house = Measure(frames, world => GubboGame.Install(world, new GameOptions()));
        if (Environment.GetEnvironmentVariable("GUBBO_BENCH_SPLIT") == "1")
        {
            double noUi = Measure(frames, world => GubboGame.Install(world, new GameOptions()), w => w.FindObject("MainUI")!.SetActive(false));
            double no3d = Measure(frames, world => GubboGame.Install(world, new GameOptions()), w =>
            {
                foreach (var r in w.Render.MeshRenderers.ToArray()) r.Enabled = false;
            });
            Console.WriteLine($"house without interface:   {noUi:F3} ms");
            Console.WriteLine($"house without 3D:          {no3d:F3} ms");
        }
        Console.WriteLine($"frames: {frames} per run");
        Console.WriteLine($"empty window median frame: {empty:F3} ms");
        Console.WriteLine($"house median frame:        {house:F3} ms");
        Console.WriteLine($"ratio house/empty:         {house / empty:F2}");
        return 0;
    }

    private static double Measure(int frames, Action<World> install, Action<World>? after = null)
    {
        var log = new Log();
        using var host = new RaylibHost(new RaylibHostOptions { Frames = frames + 60 }, log);
        host.TargetFrameRate = 0;
        using var renderer = new RaylibRenderer(log);
        using var world = new World(new WorldOptions { Prefs = Prefs.InMemory(), Log = log, Platform = host, Input = host });
        install(world);
        world.Scenes.LoadSceneNow(0);
        after?.Invoke(world);
        var times = new List<double>(frames + 60);
        long last = Stopwatch.GetTimestamp();
        host.FrameCompleted = () =>
        {
            long now = Stopwatch.GetTimestamp();
            times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        };
        host.Run(world, renderer);
        // The first second warms caches and uploads; measure the steady state.
        var steady = times.Skip(60).OrderBy(t => t).ToArray();
        return steady.Length == 0 ? double.NaN : steady[steady.Length / 2];
    }
}
