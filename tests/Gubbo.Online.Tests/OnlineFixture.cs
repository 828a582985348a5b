/*
 * Builds the servers, settings and worlds that the online tests start from. A test usually takes
 * HealthyServer, replaces some of its routes, passes its address through Quick and hands the
 * settings to Services for the bare online services or to House for the full game. The caller owns
 * both the server and the host and disposes them.
 */
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Online.Tests;

/// <summary>Worlds whose online services talk to a server on this machine, with short timeouts and pauses.</summary>
internal static class OnlineFixture
{
    /// <summary>
    /// The one-second timeouts are shorter than the two-second pause of HealthyServer, so a slow
    /// answer counts as a failure unless a test raises the limit.
    /// </summary>
    public static OnlineSettings Quick(string baseUrl) => new()
    {
        ServerBase = baseUrl,
        ProbeIntervalSeconds = 0.5f,
        ProbeTimeoutSeconds = 1,
        TextTimeoutSeconds = 1,
        GeoTimeoutSeconds = 1,
        SettingsRetrySeconds = new[] { 0.2f },
        FirstProbeWaitSeconds = 3,
    };

    /// <summary>The files of a healthy server, each replaceable by a test.</summary>
    public static FaultServer HealthyServer(string settings = "CurrentVer,3\nFakeAdFrequency,20\n")
    {
        // The routes below are defaults: serving the same path again replaces the file, even while
        // the server is running.
        var s = new FaultServer { SlowSeconds = 2 };
        s.Serve("health", "ok\n");
        s.Serve("Gubbo/AdData.csv", settings);
        s.Serve("quordata/cpm_report.csv", "app_id,platform,format,ecpm,impressions,revenue\nGubbo,ANDROID,interstitial,4.8125,10,1\nGubbo,ANDROID,rewarded,11.2,10,1\n");
        s.Serve("quordata/country_cpm_report.csv", "Gubbo,ANDROID,ES,rewarded,9.884,1,1,\nGubbo,ANDROID,MX,rewarded,3.4,1,1\n");
        s.Serve("Gubbo/HouseAds.csv", "id,video,icon,gameLink,buttonType,name\nPROMO_SPANISH,a.mp4,a.png,https://gubbo.example/,_play,Promo\n");
        s.Serve("Gubbo/GiftCodes.csv", "WELCOME500,0,500\nTICKETS5,2,5\n");
        return s;
    }

    /// <summary>The three services that survive scene loads, without the rest of the house.</summary>
    public static void AddServices(World world, OnlineSettings online)
    {
        world.CreateObject("InternetChecker").AddComponent(new InternetChecker
        {
            probeUrl = online.EffectiveProbeUrl,
            probeInterval = online.ProbeIntervalSeconds,
            probeTimeout = online.ProbeTimeoutSeconds,
        });
        world.CreateObject("AdInfo").AddComponent(new RequestAdInfo { GameTag = online.GameTag, settings = online });
        // The order of skinKeys matters: the gift-code test expects a redeemed galaxy skin to be
        // saved as 1, its index here.
        world.CreateObject("Codes").AddComponent(new RequestCodes
        {
            codesUrl = online.Url(online.CodesPath),
            downloadTimeout = online.TextTimeoutSeconds,
            skinKeys = new[] { "_skin_classic", "_skin_galaxy" },
        });
    }

    public static HeadlessHost Services(OnlineSettings online, Prefs? prefs = null)
    {
        // Without prefs from the caller each host gets its own empty set, so nothing saved leaks
        // between tests. Passing the same prefs twice imitates a second run.
        var host = new HeadlessHost(prefs ?? Prefs.InMemory());
        AddServices(host.World, online);
        return host;
    }

    /// <summary>The real house with the given online settings.</summary>
    public static HeadlessHost House(OnlineSettings online, Prefs? prefs = null)
    {
        var host = new HeadlessHost(prefs ?? Prefs.InMemory());
        // The game's own start code sets up the world from these settings, so AddServices is not
        // called here.
        GubboGame.Start(host.World, new GameOptions { Settings = new GameSettings { Online = online } });
        return host;
    }

    /// <summary>
    /// Throws with a clear message when no configuration object exists, so a wait condition that
    /// uses it fails at once instead of running to its time limit.
    /// </summary>
    public static RequestAdInfo AdInfo => RequestAdInfo.instance ?? throw new InvalidOperationException("no configuration");
}
