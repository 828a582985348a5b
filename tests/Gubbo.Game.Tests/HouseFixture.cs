using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests;

/// <summary>Builds the real house in a headless host with a manual clock.</summary>
internal static class HouseFixture
{
    /// <summary>
    /// The least bytes allocated by <paramref name="work"/> on this thread over up to three rounds, so that a one-off
    /// allocation of the test run itself (a JIT stub, a timer, a re-compilation under load) does not count.
    /// </summary>
    public static long LeastAllocated(Action work)
    {
        long best = long.MaxValue;
        for (int round = 0; round < 3 && best > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return best;
    }

    /// <summary>Bytes allocated over <paramref name="frames"/> steady frames, the least of up to three rounds.</summary>
    public static long SteadyAllocation(HeadlessHost host, int frames) => LeastAllocated(() => host.Step(frames));

    /// <summary>Speeds large enough to see in a test: a thousandth of a bar per second.</summary>
    public static readonly NeedSpeeds TestSpeeds = new(0.001f, 0.001f, 0.001f, 0.001f, 0.001f);

    public static HeadlessHost NewHost(Prefs? prefs = null, ManualClock? clock = null, bool debug = false) =>
        new(prefs ?? Prefs.InMemory(), clock, new HeadlessPlatform { IsDebug = debug });

    public static void StartHouse(HeadlessHost host, NeedSpeeds? speeds = null, bool debug = false)
    {
        var options = new GameOptions { Debug = debug, Settings = new GameSettings { Needs = speeds ?? TestSpeeds } };
        GubboGame.Start(host.World, options);
    }

    public static PlayerStatusBars Bars => PlayerStatusBars.instance ?? throw new InvalidOperationException("No needs in the scene");
}
