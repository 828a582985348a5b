using System.Diagnostics;
using System.Globalization;
using Gubbo.Engine;
using Gubbo.Engine.Raylib;
using Gubbo.Game;

namespace Gubbo.Bench;

/// <summary>
/// `memory SECONDS` plays the house in the real window at 60 fps under the real frame pacing, opens every panel once
/// in the first seconds (each shop and wardrobe tab, the settings, the gift codes, the daily wheel), and prints the
/// resident memory every tenth of the run, the managed heap, the resident memory at 60 s and the growth from then on,
/// then where the memory sits (<see cref="MemoryBreakdown"/>). `memory SECONDS empty` does the same for an empty window,
/// the floor any window of this process stands on.
/// </summary>
public static class MemoryMode
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 10 ? s : 70;
        bool empty = args.Length > 1 && args[1] == "empty";
        var log = new Log();
        using var host = new RaylibHost(new RaylibHostOptions(), log);
        using var renderer = new RaylibRenderer(log);
        using var world = new World(new WorldOptions { Prefs = Prefs.InMemory(), Log = log, Platform = host, Input = host });
        if (empty) world.Scenes.Register(0, _ => { });
        else GubboGame.Install(world, new GameOptions());
        world.Scenes.LoadSceneNow(0);
        host.TargetFrameRate = 60;

        var steps = PanelSteps(world);
        using var process = Process.GetCurrentProcess();
        var samples = new List<(double At, double Mib, double ManagedMib)>();
        long start = Stopwatch.GetTimestamp();
        double step = Math.Max(5, Math.Round(seconds / 10)), nextSample = 0, nextPanel = 1;
        int panel = 0;
        double at60 = double.NaN;
        host.FrameCompleted = () =>
        {
            double at = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (panel < steps.Count && at >= nextPanel)
            {
                steps[panel++]();
                nextPanel = at + 0.5;
            }
            if (at >= nextSample || at >= seconds)
            {
                process.Refresh();
                double rss = process.WorkingSet64 / 1048576.0;
                samples.Add((at, rss, GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0));
                if (double.IsNaN(at60) && at >= 60) at60 = rss;
                nextSample += step;
            }
            if (at >= seconds) world.Quit();
        };
        host.Run(world, renderer);
        host.FrameCompleted = null;

        Console.WriteLine($"panels opened: {panel} of {steps.Count} steps; memory given back {host.MemorySettles} times");
        foreach (var (at, mib, managed) in samples)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{at,6:F0} s  resident {mib,6:F0} MiB  managed heap {managed,5:F0} MiB"));
        if (!double.IsNaN(at60))
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident at 60 s: {at60:F0} MiB"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"growth from 60 s to the end: {samples[^1].Mib - at60:F1} MiB"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak resident memory: {IdleMode.PeakResidentMib():F0} MiB"));
        MemoryBreakdown.Print(Console.Out);
        return 0;
    }

    /// <summary>Each panel of the house opened (every tab of each shop) and closed again, one step at a time.</summary>
    private static List<Action> PanelSteps(World world)
    {
        var steps = new List<Action>();
        var openers = new List<StoreOpener>();
        foreach (var root in world.Roots) root.GetComponentsInChildren(openers, includeInactive: true);
        foreach (var opener in openers)
        {
            int tabs = Math.Max(1, opener.tabs?.tabs.Length ?? 1);
            for (int t = 0; t < tabs; t++)
            {
                int page = t;
                steps.Add(() => opener.Open(page));
            }
            steps.Add(() => opener.SceneObject.SetActive(false));
        }
        if (world.FindObjectOfType<SettingsPanel>(includeInactive: true) is { } settings)
        {
            steps.Add(settings.Open);
            steps.Add(settings.Close);
        }
        if (world.FindObjectOfType<GiftCodePanel>(includeInactive: true) is { } gift)
        {
            steps.Add(gift.Open);
            steps.Add(gift.Close);
        }
        steps.Add(() => DailyRewardRoulette.instance?.ShowPanel());
        steps.Add(() => DailyRewardRoulette.instance?.HidePanel());
        return steps;
    }
}
