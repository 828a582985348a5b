using System.Diagnostics;
using System.Globalization;
using Gubbo.Engine;
using Gubbo.Engine.Raylib;
using Gubbo.Game;

namespace Gubbo.Bench;

/// <summary>
/// What the game costs while it sits open: `idle SECONDS` runs the real window under the real frame pacing at 60 fps,
/// first an empty scene, then the house (a new player's, with the daily wheel open over it), then the house as it
/// runs while another window has the focus, then both again with the wheel closed (the room), then the companion window not pointed at and dozing, each for
/// SECONDS, and prints for each the processor time per second of the whole process (all threads, the software
/// renderer's included), the spread of frame intervals, and resident memory sampled over the run; then the ratios and
/// the peak resident memory.
/// </summary>
public static class IdleMode
{
    private static readonly CreatureLook look = CreatureLook.FromEnvironment();

    private sealed record Result(string Name, double CpuPerSecond, double Fps, double[] Intervals, List<(double At, double Mib)> Memory, double ManagedMib);

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 3 ? s : 20;
        var log = new Log();
        using var host = new RaylibHost(new RaylibHostOptions(), log);
        var results = new List<Result>
        {
            Measure(host, log, "empty window", seconds, world => world.Scenes.Register(0, _ => { }), unfocused: false),
            Measure(host, log, "house", seconds, world => GubboGame.Install(world, new GameOptions()), unfocused: false),
            Measure(host, log, "house, not focused", seconds, world => GubboGame.Install(world, new GameOptions()), unfocused: true),
            // A new player's house opens with the daily wheel over it; the room as it is the rest of the day:
            Measure(host, log, "house, wheel closed", seconds, world => GubboGame.Install(world, new GameOptions()), unfocused: false, closeWheel: true),
            Measure(host, log, "same, not focused", seconds, world => GubboGame.Install(world, new GameOptions()), unfocused: true, closeWheel: true),
            // The small floating window with nobody pointing at it (the display's pointer is elsewhere), then dozing.
            Measure(host, log, "companion", seconds, world => GubboGame.Install(world, new GameOptions()), unfocused: false,
                scene: Gubbo.Game.Scenes.CompanionScene.Index),
            Measure(host, log, "companion, dozing", seconds, world => GubboGame.Install(world, new GameOptions()), unfocused: false,
                scene: Gubbo.Game.Scenes.CompanionScene.Index, doze: true),
        };
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seconds per run: {seconds:F0} (after 2 s to settle); creature: {look}"));
        foreach (var r in results)
        {
            var sorted = r.Intervals.Order().ToArray();
            double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)(q * (sorted.Length - 1)), 0, sorted.Length - 1)];
            double mean = sorted.Length == 0 ? double.NaN : sorted.Average();
            double sd = sorted.Length == 0 ? double.NaN : Math.Sqrt(sorted.Average(v => (v - mean) * (v - mean)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Name,-20} processor {r.CpuPerSecond * 1000:F0} ms per second ({r.CpuPerSecond:F3} cores), {r.Fps:F1} fps"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{"",-20} frame interval ms: median {P(0.5):F2}, p1 {P(0.01):F2}, p99 {P(0.99):F2}, max {P(1):F2}, sd {sd:F2}"));
            Console.WriteLine($"{"",-20} resident MiB over time: " + string.Join(", ",
                r.Memory.Select(m => string.Create(CultureInfo.InvariantCulture, $"{m.At:F0}s {m.Mib:F0}"))));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{"",-20} managed heap at the end: {r.ManagedMib:F0} MiB"));
        }
        double empty = results[0].CpuPerSecond;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio house/empty:             {results[1].CpuPerSecond / empty:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio house not focused/empty: {results[2].CpuPerSecond / empty:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio wheel closed/empty:      {results[3].CpuPerSecond / empty:F2}, not focused {results[4].CpuPerSecond / empty:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ratio companion/empty:         {results[5].CpuPerSecond / empty:F2}, dozing {results[6].CpuPerSecond / empty:F2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak resident memory: {PeakResidentMib():F0} MiB"));
        return 0;
    }

    private static Result Measure(RaylibHost host, Log log, string name, double seconds, Action<World> install, bool unfocused, bool closeWheel = false,
        int scene = 0, bool doze = false)
    {
        using var renderer = new RaylibRenderer(log);
        using var world = new World(new WorldOptions { Prefs = look.NewPrefs(), Log = log, Platform = host, Input = host });
        install(world);
        world.Scenes.LoadSceneNow(scene);
        host.TargetFrameRate = 60;
        host.AssumeUnfocused = unfocused;
        var intervals = new List<double>(4096);
        var memory = new List<(double, double)>();
        using var process = Process.GetCurrentProcess();
        const double settle = 2;
        long start = Stopwatch.GetTimestamp(), last = start, measureFrom = 0;
        TimeSpan cpuFrom = default;
        int framesFrom = 0, frameCount = 0;
        double nextSample = 0;
        host.FrameCompleted = () =>
        {
            long now = Stopwatch.GetTimestamp();
            double at = Stopwatch.GetElapsedTime(start, now).TotalSeconds;
            frameCount++;
            look.AfterFrame();
            if (closeWheel && frameCount == 2) DailyRewardRoulette.instance?.HidePanel();
            if (doze && frameCount == 2) CompanionPet.instance?.Doze();
            if (measureFrom == 0 && at >= settle)
            {
                measureFrom = now;
                framesFrom = frameCount;
                process.Refresh();
                cpuFrom = process.TotalProcessorTime;
            }
            else if (measureFrom != 0) intervals.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            if (at >= nextSample)
            {
                process.Refresh();
                memory.Add((at, process.WorkingSet64 / 1048576.0));
                nextSample += Math.Max(1, Math.Round(seconds / 10));
            }
            last = now;
            if (at >= settle + seconds) world.Quit();
        };
        host.Run(world, renderer);
        host.FrameCompleted = null;
        host.AssumeUnfocused = false;
        host.SetFloatingWindow(false);
        process.Refresh();
        double managed = GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0;
        double wall = Stopwatch.GetElapsedTime(measureFrom).TotalSeconds;
        double cpu = (process.TotalProcessorTime - cpuFrom).TotalSeconds;
        return new Result(name, cpu / wall, (frameCount - framesFrom) / wall, intervals.ToArray(), memory, managed);
    }

    /// <summary>The process's peak resident set (VmHWM), in MiB; NaN where the system does not tell.</summary>
    internal static double PeakResidentMib()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return double.NaN;
    }
}
