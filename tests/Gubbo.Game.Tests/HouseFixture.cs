using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests;

/// <summary>Builds the real house in a headless host with a manual clock.</summary>
internal static class HouseFixture
{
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
