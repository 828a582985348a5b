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
    private static int frames;
    private static readonly CreatureLook look = CreatureLook.FromEnvironment();
    private static double bytesPerFrame;
    private static double cpuPerFrame;

    public static int Run(string[] args)
    {
        frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 10 ? n : 600;
        // One window for every run: opening and closing the window several times in one process is not reliable.
        var log = new Log();
        using var host = new RaylibHost(new RaylibHostOptions { Frames = frames + 60, Width = 540, Height = 960 }, log);
        host.TargetFrameRate = 0;
        double empty = Measure(host, log, world => world.Scenes.Register(0, _ => { }));
        double emptyCpu = cpuPerFrame;
        double house = Measure(host, log, world => GubboGame.Install(world, new GameOptions()));
        double houseBytes = bytesPerFrame;
        double houseCpu = cpuPerFrame;
        if (Environment.GetEnvironmentVariable("GUBBO_BENCH_PASSES") == "1")
        {
            // Each pass waited for and timed on its own (see PassProfile).
            foreach (var (name, install) in new (string, Action<World>)[]
                     { ("empty window", world => world.Scenes.Register(0, _ => { })), ("house", world => GubboGame.Install(world, new GameOptions())) })
            {
                Measure(host, log, install, profile: lines =>
                {
                    Console.WriteLine($"cost per pass, {name}:");
                    foreach (var l in lines) Console.WriteLine("  " + l);
                });
            }
        }
        if (Environment.GetEnvironmentVariable("GUBBO_BENCH_SPLIT") == "1")
        {
            double noUi = Measure(host, log, world => GubboGame.Install(world, new GameOptions()), w => w.FindObject("MainUI")!.SetActive(false));
            double no3d = Measure(host, log, world => GubboGame.Install(world, new GameOptions()), w =>
            {
                foreach (var r in w.Render.MeshRenderers.ToArray()) r.Enabled = false;
            });
            Console.WriteLine($"house without interface:   {noUi:F3} ms");
            Console.WriteLine($"house without 3D:          {no3d:F3} ms");
        }
        if (Environment.GetEnvironmentVariable("GUBBO_BENCH_WHEEL") == "1")
        {
            // The daily wheel open over the house and turning for the whole run.
            double wheel = Measure(host, log, world => GubboGame.Install(world, new GameOptions()), w => w.Tweens.DelayedCall(0.05f, () =>
            {
                var roulette = DailyRewardRoulette.instance!;
                roulette.ShowPanel();
                roulette.pickerWheel.SpinSeconds = 1e6f;
                roulette.pickerWheel.FullTurns = 200000;
                roulette.pickerWheel.Spin();
            }));
            Console.WriteLine($"house with the wheel turning: {wheel:F3} ms, {bytesPerFrame:F0} bytes per frame");
        }
        Console.WriteLine($"frames: {frames} per run; creature: {look}");
        Console.WriteLine($"empty window median frame: {empty:F3} ms");
        Console.WriteLine($"house median frame:        {house:F3} ms");
        Console.WriteLine($"ratio house/empty:         {house / empty:F2}");
        Console.WriteLine($"house managed allocation:  {houseBytes:F0} bytes per frame");
        // All threads (the software renderer's included): steadier than wall time on a busy machine.
        Console.WriteLine($"processor time per frame:  empty {emptyCpu:F3} ms, house {houseCpu:F3} ms");
        return 0;
    }

    private static double Measure(RaylibHost host, Log log, Action<World> install, Action<World>? after = null, Action<IEnumerable<string>>? profile = null)
    {
        using var renderer = new RaylibRenderer(log);
        renderer.Profile.Enabled = profile != null;
        using var world = new World(new WorldOptions { Prefs = look.NewPrefs(), Log = log, Platform = host, Input = host });
        install(world);
        world.Scenes.LoadSceneNow(0);
        after?.Invoke(world);
        var times = new List<double>(frames + 60);
        long last = Stopwatch.GetTimestamp();
        long allocatedAtWarm = 0, allocatedAtEnd = 0;
        TimeSpan cpuAtWarm = default, cpuAtEnd = default;
        using var process = Process.GetCurrentProcess();
        host.FrameCompleted = () =>
        {
            long now = Stopwatch.GetTimestamp();
            // The scene's own frame-rate cap applies on its first frame; the benchmark measures uncapped.
            if (times.Count == 0) host.TargetFrameRate = 0;
            look.AfterFrame();
            times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
            process.Refresh();
            cpuAtEnd = process.TotalProcessorTime;
            if (times.Count == 60) { allocatedAtWarm = allocatedAtEnd; cpuAtWarm = cpuAtEnd; renderer.Profile.Reset(); }
            last = now;
        };
        host.Run(world, renderer);
        host.FrameCompleted = null;
        profile?.Invoke(renderer.Profile.Report());
        // The first second warms caches and uploads; measure the steady state.
        var steady = times.Skip(60).OrderBy(t => t).ToArray();
        bytesPerFrame = steady.Length <= 1 ? 0 : (allocatedAtEnd - allocatedAtWarm) / (double)(steady.Length - 1);
        cpuPerFrame = steady.Length <= 1 ? 0 : (cpuAtEnd - cpuAtWarm).TotalMilliseconds / (steady.Length - 1);
        return steady.Length == 0 ? double.NaN : steady[steady.Length / 2];
    }
}
