using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>What a completed rewarded video hands back.</summary>
public readonly record struct AdRewardRecord(int amount, string label, bool success);

/// <summary>
/// The game's own ad network, reached the way an ad SDK is: initialise with the app id, set the content settings,
/// ask for consent, then load and show interstitial and rewarded ads by unit id. The network's description of the
/// app (its units, fill rates, payouts and creatives) is the file adnet/&lt;app id&gt;.json on the data server;
/// creatives are short videos downloaded into the data folder before an ad reports loaded. Everything runs on the
/// main thread inside routines of the <see cref="AdNetworkService"/>, and every event is raised on the main thread.
/// </summary>
public static class AdNetwork
{
    public static bool childDirected { get; set; }
    public static AdContentRating maxAdContentRating { get; set; } = AdContentRating.T;

    static AdNetwork() => StaticState.Register(() =>
    {
        childDirected = false;
        maxAdContentRating = AdContentRating.T;
    });

    public static AdNetworkService? service => SingleInstance.Of<AdNetworkService>();
    public static bool isInitialized => service is { IsDestroyed: false, isInitialized: true };

    /// <summary>Starts the network for the app; <paramref name="onInitialized"/> runs once its description has arrived.</summary>
    public static void Initialize(string appId, Action? onInitialized)
    {
        if (service is not { IsDestroyed: false } s)
        {
            World.Current.Log.Warning("The ad network is not part of this game; ads stay unavailable");
            return;
        }
        s.Initialize(appId, onInitialized);
    }

    /// <summary>Shows the consent dialog unless the player has answered it; <paramref name="onAnswered"/> runs once there is an answer.</summary>
    public static void RequestConsentIfRequired(Action? onAnswered)
    {
        if (AdConsent.HasAnswer)
        {
            onAnswered?.Invoke();
            return;
        }
        if (ConsentWindowInstance.consentWindowInstance is { IsDestroyed: false } window) window.Ask(onAnswered);
        else World.Current.Log.Warning("No consent dialog in this scene; ads wait for an answer");
    }
}

/// <summary>The player's answer to the ad consent question, kept in the preference store.</summary>
public static class AdConsent
{
    public const string Key = "AdConsent";

    public static bool HasAnswer => World.Current.Prefs.HasKey(Key);
    /// <summary>True when the player agreed to personalised ads.</summary>
    public static bool Personalised => World.Current.Prefs.GetInt(Key, 0) == 1;

    public static void Set(bool personalised)
    {
        World.Current.Prefs.SetInt(Key, personalised ? 1 : 0);
        World.Current.Prefs.Save();
    }
}

/// <summary>An ad object of the network for one unit id: load, availability, show and the events of its life.</summary>
public abstract class NetworkAd
{
    internal NetworkAd(string unitId, AdFormat format)
    {
        this.unitId = unitId;
        this.format = format;
    }

    public string unitId { get; }
    public AdFormat format { get; }
    internal AdUnit? unit;
    internal AdCreative? creative;
    internal string? videoPath;
    internal bool loading, loaded, shown, destroyed;
    internal RoutineHandle loadRoutine;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action<string>? FailedToShow;
    public event Action? Dismissed;

    public bool IsAvailable() => loaded && !shown && !destroyed && videoPath != null;

    public void Load()
    {
        if (destroyed) return;
        if (AdNetwork.service is { IsDestroyed: false } s) s.Load(this);
        else RaiseFailedToLoad("The ad network is not running");
    }

    public void Show()
    {
        if (destroyed) return;
        if (!IsAvailable()) { RaiseFailedToShow("No ad is loaded"); return; }
        if (AdNetwork.service is not { IsDestroyed: false } s || s.view is not { IsDestroyed: false } view)
        {
            RaiseFailedToShow("The ad network has no full-screen view");
            return;
        }
        shown = true;
        view.Show(this);
    }

    /// <summary>Drops the object: its load stops and it raises nothing more.</summary>
    public void Destroy()
    {
        destroyed = true;
        if (AdNetwork.service is { IsDestroyed: false } s) s.StopRoutine(loadRoutine);
    }

    internal void RaiseLoaded() { if (!destroyed) Loaded?.Invoke(); }
    internal void RaiseFailedToLoad(string why) { if (!destroyed) FailedToLoad?.Invoke(why); }
    internal void RaiseFailedToShow(string why) { if (!destroyed) FailedToShow?.Invoke(why); }
    internal void RaiseDismissed() { if (!destroyed) Dismissed?.Invoke(); }
}

public sealed class NetworkInterstitialAd(string unitId) : NetworkAd(unitId, AdFormat.Interstitial);

public sealed class NetworkRewardedAd(string unitId) : NetworkAd(unitId, AdFormat.Rewarded)
{
    public event Action<AdRewardRecord>? Completed;

    internal void RaiseCompleted(AdRewardRecord record) { if (!destroyed) Completed?.Invoke(record); }
}

/// <summary>
/// The running network: fetches the app's description, fills loads by the unit's fill rate and the allowed content
/// rating, downloads creatives into its cache folder and hands ads to the full-screen view. The first one created
/// survives scene loads.
/// </summary>
public sealed class AdNetworkService : Component
{
    /// <summary>Base address of the data server, ending in "/"; empty means nothing can load.</summary>
    public string serverBase = "";
    /// <summary>Where creatives are kept; null keeps nothing, so nothing can load.</summary>
    public string? cacheFolder;
    public NetworkAdView? view;
    public double downloadTimeout = 60;
    public float[] retrySeconds = { 5, 10, 30, 60 };

    public bool isInitialized { get; private set; }
    public string appId { get; private set; } = "";
    public IReadOnlyDictionary<string, AdUnit> units => unitMap;

    private Dictionary<string, AdUnit> unitMap = new(StringComparer.Ordinal);
    private RoutineHandle initRoutine;
    private readonly List<Action> waitingForInit = new();

    protected override void Awake()
    {
        if (AdNetwork.service is { IsDestroyed: false } other && other != this)
        {
            World.Destroy(SceneObject);
            return;
        }
        SingleInstance.Claim(this);
        World.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void Initialize(string id, Action? onInitialized)
    {
        if (!DataFolder.IsSafeName(id))
        {
            World.Log.Warning($"Ad network: the app id '{id}' is not a plain name; ads stay unavailable");
            return;
        }
        if (isInitialized && id == appId)
        {
            onInitialized?.Invoke();
            return;
        }
        appId = id;
        isInitialized = false;
        StopRoutine(initRoutine);
        initRoutine = StartRoutine(FetchDescription(onInitialized));
    }

    private IEnumerator<Wait> FetchDescription(Action? onInitialized)
    {
        string url = serverBase.Length == 0 ? "" : serverBase + "adnet/" + appId + ".json";
        for (int attempt = 0; ; attempt++)
        {
            var request = WebRequest.Get(url, WebLimits.Text);
            while (!request.IsDone) yield return Wait.NextFrame;
            if (request.Success && AdNetworkConfig.TryParse(request.Data, World.Log.Warning, out var parsed))
            {
                unitMap = parsed;
                break;
            }
            float pause = retrySeconds.Length == 0 ? 60 : retrySeconds[Math.Min(attempt, retrySeconds.Length - 1)];
            World.Log.Warning($"Ad network: could not read the ad units ({request.Error ?? "bad file"}); trying again in {pause:0} s");
            yield return Wait.RealSeconds(pause);
        }
        isInitialized = true;
        World.Log.Info($"Ad network ready: {unitMap.Count} ad units");
        onInitialized?.Invoke();
    }

    internal void Load(NetworkAd ad)
    {
        StopRoutine(ad.loadRoutine);
        ad.loaded = false;
        ad.shown = false;
        ad.loading = true;
        ad.loadRoutine = StartRoutine(LoadRoutine(ad));
    }

    private IEnumerator<Wait> LoadRoutine(NetworkAd ad)
    {
        // Events come a frame later, never inside Load itself, as from a real network.
        yield return Wait.NextFrame;
        if (!isInitialized) { Fail(ad, "The ad network is not initialised"); yield break; }
        if (!unitMap.TryGetValue(ad.unitId, out var unit)) { Fail(ad, $"Unknown ad unit '{ad.unitId}'"); yield break; }
        if (unit.format != ad.format) { Fail(ad, $"Ad unit '{ad.unitId}' is not of the {ad.format} format"); yield break; }
        if (unit.loadDelaySeconds > 0) yield return Wait.RealSeconds(unit.loadDelaySeconds);
        if (World.Random.NextDouble() >= unit.fillRate) { Fail(ad, "No fill"); yield break; }

        var allowed = new List<AdCreative>();
        foreach (var c in unit.creatives) if (c.rating <= AdNetwork.maxAdContentRating) allowed.Add(c);
        if (allowed.Count == 0) { Fail(ad, "No fill for the allowed content rating"); yield break; }
        var creative = allowed[World.Random.Next(allowed.Count)];

        if (cacheFolder == null) { Fail(ad, "No folder to keep ad videos in"); yield break; }
        var folder = new DataFolder(cacheFolder);
        string? path = folder.PathFor(creative.id, ".mp4");
        if (path == null) { Fail(ad, "Refused creative id"); yield break; }
        // Two loads of one creative share one download: the second waits for the first.
        while (fetching.Contains(creative.id)) yield return Wait.NextFrame;
        // The check and the download are the service's own routine, so dropping the ad object mid-way never strands them.
        fetching.Add(creative.id);
        var outcome = new FetchOutcome();
        yield return Wait.For(StartRoutine(Fetch(creative, folder, path, outcome)));
        if (outcome.error != null) { Fail(ad, outcome.error); yield break; }
        ad.unit = unit;
        ad.creative = creative;
        ad.videoPath = path;
        ad.loading = false;
        ad.loaded = true;
        ad.RaiseLoaded();
    }

    private readonly HashSet<string> fetching = new(StringComparer.Ordinal);
    private sealed class FetchOutcome { public string? error; }

    private IEnumerator<Wait> Fetch(AdCreative creative, DataFolder folder, string path, FetchOutcome outcome)
    {
        try
        {
            var exists = Task.Run(() => File.Exists(path));
            while (!exists.IsCompleted) yield return Wait.NextFrame;
            if (exists.TryTake(out var present, out _) && present) yield break;
            string url = serverBase.Length == 0 ? "" : Uri.TryCreate(creative.video, UriKind.Absolute, out _) ? creative.video : serverBase + creative.video;
            var download = WebRequest.Get(url, WebLimits.Video.WithTimeout(downloadTimeout));
            while (!download.IsDone) yield return Wait.NextFrame;
            if (!download.Success) { outcome.error = "Creative download failed: " + download.Error; yield break; }
            // Written off the main thread: a temp file renamed into place, so a half-written video is never used.
            var data = download.Data;
            var write = Task.Run(() => (ok: folder.TryWrite(creative.id, ".mp4", data, out var written, out var error), written, error));
            while (!write.IsCompleted) yield return Wait.NextFrame;
            if (!write.TryTake(out var written, out var failure) || !written.ok)
                outcome.error = "Cannot keep the creative: " + (written.error ?? failure?.Message);
        }
        finally
        {
            fetching.Remove(creative.id);
        }
    }

    private static void Fail(NetworkAd ad, string why)
    {
        ad.loading = false;
        ad.loaded = false;
        ad.RaiseFailedToLoad(why);
    }
}
