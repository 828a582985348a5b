using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The server configuration: the game's key/value settings file, the revenue reports by ad format and by country,
/// and the house-ad catalogue, merged into one map. Readers wait for <see cref="initialized"/>. A failed settings
/// download is retried with growing pauses instead of leaving the configuration unready for the whole run. The
/// first one created survives scene loads; a later one removes itself.
/// </summary>
public sealed class RequestAdInfo : Component
{
    public static RequestAdInfo? instance => SingleInstance.Of<RequestAdInfo>();

    public readonly Dictionary<string, string> adInfo = new(StringComparer.Ordinal);
    /// <summary>Ids of the house ads the server lists; filled from the catalogue.</summary>
    public readonly List<string> adKeys = new();
    /// <summary>The house-ad catalogue as downloaded.</summary>
    public IReadOnlyList<HouseAdEntry> houseAds = Array.Empty<HouseAdEntry>();
    public bool initialized { get; private set; }
    /// <summary>True once the catalogue has downloaded: until then the server's list of ads is unknown, not empty.</summary>
    public bool adKeysLoaded { get; private set; }

    public string GameTag = "Gubbo";
    public OnlineSettings settings = new();

    protected override void Awake() => SingleInstance.ClaimFirstAcrossScenes(this);

    protected override void Start()
    {
        if (instance != this) return;
        if (settings.ServerBase.Length == 0)
        {
            World.Log.Info("No data server address; the server configuration stays unready");
            return;
        }
        StartRoutine(Load());
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public bool RequestValue(string key, out string value)
    {
        value = "";
        if (!initialized || !adInfo.TryGetValue(key, out var v)) return false;
        value = v;
        return true;
    }

    /// <summary>A value read as a finite decimal number in the invariant culture; one that does not parse counts as absent.</summary>
    public bool RequestNumber(string key, out double value)
    {
        value = 0;
        return RequestValue(key, out var text) && ServerData.TryParseFigure(text, out value);
    }

    public bool HasAdKey(string key) => initialized && adKeysLoaded && adKeys.Contains(key);

    private RequestServerInfo Download() => new(WebLimits.Text.WithTimeout(settings.TextTimeoutSeconds));

    private void Warn(string line) => World.Log.Warning(line);

    private IEnumerator<Wait> Load()
    {
        // 1. The settings file, retried until it arrives.
        var info = Download();
        var retries = settings.SettingsRetrySeconds;
        for (int attempt = 0; ; attempt++)
        {
            var d = info.RequestInfoFromWeb(settings.Url(GameTag + "/AdData.csv"), 0);
            while (d.MoveNext()) yield return d.Current;
            if (info.success) break;
            float pause = retries.Count == 0 ? 60 : retries[Math.Min(attempt, retries.Count - 1)];
            World.Log.Error($"Failed to get info; trying again in {pause:0} s");
            yield return Wait.RealSeconds(pause);
        }
        foreach (var (key, value) in ServerData.ParseSettings(info.data, Warn)) adInfo[key] = value;

        // 2. Revenue by ad format.
        var report = Download();
        var r = report.RequestInfoFromWeb(settings.GlobalReportUrl, 0);
        while (r.MoveNext()) yield return r.Current;
        if (report.success)
        {
            World.Log.Info("Successfully got ecpm info");
            AddReport(ServerData.ParseGlobalReport(report.data, settings.ReportGameIds, settings.ReportPlatform, Warn));
        }
        else World.Log.Error("Failed to get ecpm info");

        // 3. The country, then revenue by country when it is known.
        var c = RequestUserCountry.RequestCountry(settings.GeoServices, settings.GeoTimeoutSeconds);
        while (c.MoveNext()) yield return c.Current;
        var (known, code) = RequestUserCountry.GetCountryCode();
        if (known)
        {
            adInfo["country"] = code;
            var countryReport = Download();
            var cr = countryReport.RequestInfoFromWeb(settings.CountryReportUrl, 0);
            while (cr.MoveNext()) yield return cr.Current;
            if (countryReport.success)
            {
                World.Log.Info("Successfully got country ecpm info");
                AddReport(ServerData.ParseCountryReport(countryReport.data, settings.ReportGameIds, settings.ReportPlatform, code, Warn));
            }
            else World.Log.Error("Failed to get ecpm info");
        }

        initialized = true;
        World.Log.Info($"Server configuration ready: {adInfo.Count} values");

        // 4. The house-ad catalogue, retried like the settings; the clean-up of cached ads waits for it.
        var catalogue = Download();
        for (int attempt = 0; ; attempt++)
        {
            var h = catalogue.RequestInfoFromWeb(settings.Url(settings.HouseAdsPath), 0);
            while (h.MoveNext()) yield return h.Current;
            if (catalogue.success) break;
            float pause = retries.Count == 0 ? 60 : retries[Math.Min(attempt, retries.Count - 1)];
            World.Log.Warning($"Failed to get the house-ad catalogue; trying again in {pause:0} s");
            yield return Wait.RealSeconds(pause);
        }
        houseAds = ServerData.ParseHouseAds(catalogue.data, Warn);
        adKeys.Clear();
        foreach (var ad in houseAds) adKeys.Add(ad.id);
        adKeysLoaded = true;
        World.Log.Info($"House-ad catalogue: {adKeys.Count} ads");
    }

    private void AddReport(List<KeyValuePair<string, string>> lines)
    {
        foreach (var (key, value) in lines)
            if (!adInfo.TryAdd(key, value)) Warn($"Report key '{key}' is already set; the first value is kept");
    }
}
