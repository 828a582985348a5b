using System.Text;
using Gubbo.Engine;
using Gubbo.Game;
using Gubbo.Online.Tests;

namespace Gubbo.Ads.Tests;

[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;

/// <summary>What the fake server offers in one scenario.</summary>
public sealed record ServerSetup
{
    public double Fill { get; init; } = 1;
    public bool HouseAds { get; init; }
    public bool InterstitialPaysMore { get; init; }
    public int FakeAdFrequency { get; init; }
    public float LoadDelay { get; init; } = 0.2f;
    public bool BrokenVideo { get; init; }
    public bool BrokenHouseVideo { get; init; }
    public float CloseAfter { get; init; } = 2;
    /// <summary>The settings file is missing: the configuration never becomes ready.</summary>
    public bool NoSettings { get; init; }
    /// <summary>Lines added to the settings file, and a revenue report in place of the default one.</summary>
    public string ExtraSettings { get; init; } = "";
    public string? Report { get; init; }
    public string CountryReport { get; init; } = "";
    /// <summary>The country the geolocation service reports; null: no service.</summary>
    public string? Country { get; init; }
}

/// <summary>
/// The real house against a fault server on this machine that serves the settings, the revenue report, the
/// house-ad catalogue, the ad network's description and a short recorded video; a data folder of its own.
/// </summary>
public sealed class AdsWorld : IDisposable
{
    public FaultServer Server { get; } = new();
    public HeadlessHost Host { get; }
    public string DataDir { get; }
    public World World => Host.World;

    public static byte[] ClipBytes => File.ReadAllBytes(VideoPlayerTests.Clip("GUBBO_ENGLISH.mp4"));
    public static byte[] IconBytes => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "data", "Gubbo", "ads", "GUBBO.png"));

    public AdsWorld(ServerSetup setup, bool online = true, string region = "US", string? dataDir = null, Prefs? prefs = null, float rewardedWait = 15)
    {
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("gubbo-ads").FullName;
        Serve(setup, online);
        var settings = new OnlineSettings
        {
            ServerBase = Server.BaseUrl,
            ProbeIntervalSeconds = 0.5f,
            ProbeTimeoutSeconds = 1,
            TextTimeoutSeconds = 2,
            SettingsRetrySeconds = new[] { 0.2f },
            FirstProbeWaitSeconds = 1,
            GeoServices = setup.Country == null ? Array.Empty<GeoService>() : new[] { new GeoService(Server.Url("geo"), "country") },
        };
        Host = new HeadlessHost(prefs ?? Prefs.InMemory(), platform: new HeadlessPlatform { LocaleRegion = region });
        Host.ExpectErrors(); // failures of the scenarios are logged as warnings or errors on purpose
        GubboGame.Start(World, new GameOptions
        {
            DataDir = DataDir,
            Lang = "en",
            Settings = new GameSettings { Online = settings, Ads = new AdSettings { RewardedWaitSeconds = rewardedWait } },
        });
    }

    private void Serve(ServerSetup s, bool online)
    {
        if (online) Server.Serve("health", "ok\n");
        else Server.Answer("health", Fault.NotFound);
        if (s.NoSettings) Server.Answer("Gubbo/AdData.csv", Fault.NotFound);
        else Server.Serve("Gubbo/AdData.csv", s.ExtraSettings.Contains("FakeAdFrequency") || s.ExtraSettings.Contains("TestAds")
            ? "CurrentVer,3\n" + s.ExtraSettings
            : $"TestAds-Android,0\nFakeAdFrequency,{s.FakeAdFrequency}\nCurrentVer,3\n" + s.ExtraSettings);
        string inter = s.InterstitialPaysMore ? "12.5" : "3.2", rewarded = "11.2";
        if (s.Report != null) Server.Serve("quordata/cpm_report.csv", s.Report);
        else Server.Serve("quordata/cpm_report.csv", $"app_id,platform,format,ecpm,impressions,revenue\nGubbo,ANDROID,interstitial,{inter},10,1\nGubbo,ANDROID,rewarded,{rewarded},10,1\n");
        Server.Serve("quordata/country_cpm_report.csv", s.CountryReport);
        if (s.Country != null) Server.Serve("geo", "{\"country\":\"" + s.Country + "\"}");
        Server.Serve("Gubbo/HouseAds.csv", s.HouseAds
            ? "id,video,icon,gameLink,buttonType,name\nPROMO_ENGLISH,h/PROMO_ENGLISH.mp4,h/PROMO.png,https://gubbo.example/promo,_playnow,Promo\n"
            : "id,video,icon,gameLink,buttonType,name\n");
        Server.Serve("h/PROMO_ENGLISH.mp4", s.BrokenHouseVideo ? Encoding.ASCII.GetBytes("not a video either") : ClipBytes);
        Server.Serve("h/PROMO.png", IconBytes);
        Server.Serve("Gubbo/GiftCodes.csv", "");
        Server.Serve("Gubbo/news_en.txt", "");
        string unit(string id, string format) => $$"""
            "{{id}}": { "format": "{{format}}", "fill": {{s.Fill.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "ecpm": 1,
              "closeAfter": {{s.CloseAfter.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "loadDelay": {{s.LoadDelay.ToString(System.Globalization.CultureInfo.InvariantCulture)}},
              "creatives": [ { "id": "CLIP", "rating": "G", "duration": 5, "video": "n/CLIP.mp4", "click": "https://gubbo.example/clip", "title": "Clip" } ] }
            """;
        Server.Serve("adnet/gubbo-desktop.json", "{ \"units\": {" + unit("gubbo-rewarded", "rewarded") + "," + unit("gubbo-interstitial", "interstitial") + "} }");
        Server.Serve("n/CLIP.mp4", s.BrokenVideo ? Encoding.ASCII.GetBytes("not a video at all") : ClipBytes);
    }

    public static AdsManagement Ads => AdsManagement.instance ?? throw new InvalidOperationException("no ad manager");

    /// <summary>Steps frames (1/60 s of the world's clock each) with a little real time for the background work, until done.</summary>
    public bool StepUntil(Func<bool> done, double realSeconds = 20) => VideoPlayerTests.StepUntil(Host, done, realSeconds);

    /// <summary>Steps a number of world seconds, giving background work real time as well.</summary>
    public void StepSeconds(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            if (i % 4 == 0) Thread.Sleep(1);
        }
    }

    /// <summary>Online, configured, and the network's first loads have been asked for (and the catalogue cached, when listed).</summary>
    public void WaitUntilReady(bool houseAds)
    {
        Assert.True(StepUntil(() => Ads.adsInitialized && RequestAdInfo.instance is { adKeysLoaded: true }), "ads never initialised");
        if (houseAds) Assert.True(StepUntil(() => Ads.fakeAdsManager!.AreFakeAdsAvailable()), "house ad never cached");
    }

    /// <summary>The log so far, for failure messages.</summary>
    public string Log() => string.Join("\n", Host.LogLines.Lines.Select(l => l.Level + " " + l.Message));

    public void Click(Button b) => b.OnClick.Invoke();

    public void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
