using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The ad manager: serves every rewarded-video offer of the game, and keeps one interstitial and one rewarded video
/// of the ad network loaded. A request is served by a skipper, a network rewarded video, a network interstitial when
/// the revenue reports say it pays better, or a house ad; when none of them can serve it, the player is told why and
/// neither callback runs. While an ad is fetched the loading overlay is shown and game time stops; when the request
/// ends, the overlay goes, and game time and sound come back as they were before.
/// <para>
/// What always holds: the reward callback runs at most once and, once it has run, the preference store is saved at
/// once, so a reward earned is never lost; the end callback runs at most once, after the reward; no wait is without
/// bound (<see cref="rewardedWaitSeconds"/> for a network video, the players' own limits for preparing a video); a
/// cancel ends only the request, never the network set-up.
/// </para>
/// </summary>
public class AdsManagement : Component
{
    /// <summary>Region codes where consent is asked, with both spellings of Greece and the United Kingdom.</summary>
    public static readonly IReadOnlySet<string> ConsentRegions = new HashSet<string>(StringComparer.Ordinal)
    {
        "BE", "EL", "GR", "LT", "PT", "BG", "ES", "LU", "RO", "CZ", "FR", "HU", "SI", "DK", "HR", "MT", "SK", "DE", "IT",
        "NL", "FI", "EE", "CY", "AT", "SE", "IE", "LV", "PL", "UK", "GB", "CH", "NO", "IS", "LI",
    };

    public static AdsManagement? instance => SingleInstance.Of<AdsManagement>();

    public SceneObject? loadingCanvas;
    public FakeAdsManager? fakeAdsManager;
    public float myAdFrequency = 0.01f;
    public string wAppId = "";
    public string wInterstitialId = "";
    public string wRewardedId = "";
    /// <summary>Longest real-time wait for a network video before a house ad or a clean end.</summary>
    public float rewardedWaitSeconds = 15f;
    /// <summary>Where the player reads why an offer could not be served.</summary>
    public AdNotice? notice;

    public WortiseInterstitialAd? worInterstitial;
    public WortiseRewardedAd? worRewardBasedVideo;
    public Action? rewardVideoWatchedCallback;
    public Action? rewardVideoEndCallback;
    public Action? interstitialClosedCallback;
    public bool adsInitialized;
    public RequestAdInfo? requestAdInfo;
    public bool hasCheckedInternetFake;

    private RoutineHandle initRoutine;
    private RoutineHandle requestRoutine;
    private Request? current;
    private bool overlayUp;
    private float timeScaleBefore = 1f;

    /// <summary>How the last request was served; read by tests and the log.</summary>
    public AdPath lastPath { get; private set; } = AdPath.None;

    /// <summary>True while a request holds the overlay or an ad.</summary>
    public bool isServing => current != null;

    /// <summary>The draw for the interstitial and house-ad shares; the world's random source unless a test sets one.</summary>
    public Func<double>? drawOverride;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        World.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Start()
    {
        if (instance != this) return;
        VideoBackends.Current.CheckAvailability();
        initRoutine = StartRoutine(InitializationRoutine());
    }

    public static void ShowRewardedAd(Action? rewardCallback, Action? endCallback)
    {
        if (instance == null || instance.IsDestroyed) return;
        instance.ShowRewardedVideo(rewardCallback, endCallback);
    }

    private RequestAdInfo? Config => requestAdInfo ??= GetComponent<RequestAdInfo>() ?? RequestAdInfo.instance;

    // ---------------------------------------------------------------- initialisation

    /// <summary>Starts the set-up again: the network is initialised again and new wrappers are made.</summary>
    public void Initialization()
    {
        StopRoutine(initRoutine);
        initRoutine = StartRoutine(InitializationRoutine());
    }

    private IEnumerator<Wait> InitializationRoutine()
    {
        World.Log.Info("Waiting for internet connection");
        while (!InternetChecker.IsConnected) yield return Wait.NextFrame;
        while (Config is not { initialized: true }) yield return Wait.NextFrame;

        string rating = "T";
        if (Config!.RequestValue("WortiseAdsRating", out var value))
        {
            World.Log.Info("WR-DETECTED");
            rating = value;
        }
        AdNetwork.childDirected = false;
        AdNetwork.maxAdContentRating = rating == "MA" ? AdContentRating.MA : AdContentRating.T;
        InitializeWortise(wAppId);
    }

    private void InitializeWortise(string appId)
    {
        bool initialised = false;
        AdNetwork.Initialize(appId, () => initialised = true);
        worInterstitial = new WortiseInterstitialAd();
        worRewardBasedVideo = new WortiseRewardedAd();
        StopRoutine(initRoutine);
        initRoutine = StartRoutine(AfterNetworkReady(() => initialised));
    }

    private IEnumerator<Wait> AfterNetworkReady(Func<bool> initialised)
    {
        while (!initialised()) yield return Wait.NextFrame;
        if (IsFromEU())
        {
            // Ads load only once the player has answered; the question waits for a scene with the dialog.
            bool answered = false;
            while (!AdConsent.HasAnswer)
            {
                if (ConsentWindowInstance.consentWindowInstance is { IsDestroyed: false, isAsking: false } && !answered)
                    AdNetwork.RequestConsentIfRequired(() => answered = true);
                yield return Wait.NextFrame;
            }
        }
        OnWortiseInitComplete();
    }

    private void OnWortiseInitComplete()
    {
        World.Log.Info("Wortise Ads initialization complete.");
        RequestAllWortiseAds();
    }

    private void RequestAllWortiseAds()
    {
        RequestWortiseInterstitial();
        RequestWortiseRewardBasedVideo();
        adsInitialized = true;
    }

    /// <summary>Whether the device's region asks for consent; a region that cannot be read asks too.</summary>
    public static bool IsFromEU()
    {
        string region = (World.Current.Platform.LocaleRegion ?? "").Trim().ToUpperInvariant();
        if (region.Length != 2 || !char.IsAsciiLetter(region[0]) || !char.IsAsciiLetter(region[1])) return true;
        return ConsentRegions.Contains(region);
    }

    public bool testMode => Config is { initialized: true } c && c.RequestValue("TestAds-Android", out var v) && v == "1";

    private void RequestWortiseInterstitial()
    {
        if (worInterstitial == null) return;
        string unit = wInterstitialId;
        if (testMode) { unit = "test-interstitial"; World.Log.Info("Requesting test WORTISE interstitial"); }
        worInterstitial.OnAdFailedToLoad = HandleOnAdFailedToLoad;
        worInterstitial.OnAdClosed = () => RunAtEndOfFrame(HandleOnAdClosed);
        worInterstitial.OnAdFailedToShow = HandleOnAdFailedToShow;
        worInterstitial.LoadAd(unit);
    }

    private void RequestWortiseRewardBasedVideo()
    {
        if (worRewardBasedVideo == null) return;
        string unit = wRewardedId;
        if (testMode) { unit = "test-rewarded"; World.Log.Info("Requesting test WORTISE rewarded"); }
        worRewardBasedVideo.OnAdFailedToLoad = HandleRewardBasedVideoFailedToLoad;
        worRewardBasedVideo.OnUserEarnedReward = () => RunAtEndOfFrame(HandleRewardBasedVideoRewarded);
        worRewardBasedVideo.OnAdClosed = () => RunAtEndOfFrame(HandleRewardBasedVideoClosed);
        worRewardBasedVideo.OnAdFailedToShow = HandleRewardBasedVideoFailedToShow;
        worRewardBasedVideo.LoadAd(unit);
    }

    /// <summary>Network events are handled at the end of the frame they came in; no cancel or new request drops them.</summary>
    private void RunAtEndOfFrame(Action handler) => StartRoutine(EndOfFrame(handler));

    private static IEnumerator<Wait> EndOfFrame(Action handler)
    {
        yield return Wait.EndOfFrame;
        handler();
    }

    // ---------------------------------------------------------------- serving a request

    /// <summary>Serves one rewarded request (see the class summary for what is guaranteed).</summary>
    public virtual void ShowRewardedVideo(Action? rewardCallback, Action? endCallback)
    {
        if (current != null)
        {
            World.Log.Warning("A new ad request replaces one still waiting; the earlier one ends without callbacks");
            Abandon(current, restore: false);
        }
        var request = new Request(this, rewardCallback, endCallback);

        // 1. A skipper serves the request at once, online or not.
        if (EconomySystem.UseSkipper())
        {
            lastPath = AdPath.Skipper;
            request.Reward();
            request.End();
            return;
        }
        // 2. Offline: nothing to show.
        if (!InternetChecker.IsConnected)
        {
            NotServed(AdPath.Offline, "_nointernet", "offline");
            return;
        }
        if (VideoBackends.Current.IsAvailable == false)
        {
            NotServed(AdPath.NoVideoPlayer, "_novideo", "video playback is not available on this machine (ffmpeg missing)");
            return;
        }
        // Before the network is set up only a house ad could serve; without one the request is not served.
        bool houseAds = fakeAdsManager != null && fakeAdsManager.AreFakeAdsAvailable();
        if (worRewardBasedVideo == null && !houseAds)
        {
            NotServed(AdPath.NotServed, "_novideo", "the ad network is not set up yet and no house ad is cached");
            return;
        }

        // 3. The interstitial when it pays better, nine times in ten.
        if (worInterstitial != null && IsInterBetterThanRewarded() && Draw() < 0.9)
        {
            ShowInterstitial(request);
            return;
        }

        // 4. Overlay up, game time stopped.
        current = request;
        request.rewardedPath = true;
        RaiseOverlay();

        // 5. A house ad by the configured share.
        CheckFakeAdFrequency();
        if (Draw() < myAdFrequency && houseAds)
        {
            PlayHouseAd(request, rewarded: true);
            return;
        }
        if (worRewardBasedVideo == null)
        {
            // The network is not set up but house ads exist: one stands in.
            PlayHouseAd(request, rewarded: true);
            return;
        }
        // 6. Wait for the network video.
        StopRoutine(requestRoutine);
        requestRoutine = StartRoutine(WaitNetworkAd(request, worRewardBasedVideo, rewarded: true));
    }

    /// <summary>
    /// Waits up to <see cref="rewardedWaitSeconds"/> for the network's video of the format to load and shows it. When
    /// it does not load, fails, or has nothing to show after all, a house ad stands in, or the request ends without
    /// a video (a failed format is asked to load again for next time).
    /// </summary>
    private IEnumerator<Wait> WaitNetworkAd(Request request, InterstitialAd ad, bool rewarded)
    {
        string format = rewarded ? "Rewarded" : "Interstitial";
        if (!ad.failed)
        {
            float waited = 0;
            while (!ad.ready && !ad.failed && waited < rewardedWaitSeconds)
            {
                waited += World.Time.UnscaledDeltaTime;
                yield return Wait.NextFrame;
            }
            if (ad.ready)
            {
                World.Log.Info($"{format} WORTISE video is loaded");
                lastPath = rewarded ? AdPath.NetworkRewarded : AdPath.NetworkInterstitial;
                SetNetworkCallbacks(request, rewarded);
                request.showing = true;
                ad.Show();
                if (ad.WasShown) yield break;
                // The network had nothing to show after all: treat it as a failed load.
                request.showing = false;
                SetNetworkCallbacks(null, rewarded);
                ad.ready = false;
                ad.failed = true;
            }
            else if (!ad.failed && rewarded) World.Log.Warning($"Rewarded WORTISE video not loaded after {rewardedWaitSeconds:0} s");
        }
        World.Log.Info($"{format} WORTISE video failed, fallback to FAKE");
        if (fakeAdsManager != null && fakeAdsManager.AreFakeAdsAvailable())
        {
            PlayHouseAd(request, rewarded);
            yield break;
        }
        if (ad.failed)
        {
            if (rewarded) RequestWortiseRewardBasedVideo();
            else RequestWortiseInterstitial();
        }
        CleanEnd(request, AdPath.NoFill, "_novideo", rewarded ? "no network video and no house ad" : "no network interstitial and no house ad");
    }

    /// <summary>Points the network's events of the format at the request (or at nothing).</summary>
    private void SetNetworkCallbacks(Request? request, bool rewarded)
    {
        if (rewarded)
        {
            rewardVideoWatchedCallback = request == null ? null : request.Reward;
            rewardVideoEndCallback = request == null ? null : request.End;
        }
        else interstitialClosedCallback = request == null ? null : request.RewardThenEnd;
    }

    private void ShowInterstitial(Request request)
    {
        current = request;
        request.interstitial = true;
        RaiseOverlay();
        CheckFakeAdFrequency();
        if (Draw() < myAdFrequency && fakeAdsManager != null && fakeAdsManager.AreFakeAdsAvailable())
        {
            PlayHouseAd(request, rewarded: false);
            return;
        }
        StopRoutine(requestRoutine);
        requestRoutine = StartRoutine(WaitNetworkAd(request, worInterstitial!, rewarded: false));
    }

    private void PlayHouseAd(Request request, bool rewarded)
    {
        var house = fakeAdsManager!;
        lastPath = rewarded ? AdPath.HouseRewarded : AdPath.HouseInterstitial;
        request.showing = true;
        request.houseAd = true;
        house.failCallback = () => CleanEnd(request, AdPath.VideoFailed, "_novideo", "the house ad could not play");
        if (rewarded) house.PlayRewardedAd(request.End, request.Reward);
        else
        {
            house.endCallback = request.RewardThenEnd;
            house.PlayAd(false);
        }
    }

    // ---------------------------------------------------------------- network events

    private void HandleRewardBasedVideoRewarded() => rewardVideoWatchedCallback?.Invoke();

    private void HandleRewardBasedVideoClosed()
    {
        RequestWortiseRewardBasedVideo();
        var end = rewardVideoEndCallback;
        rewardVideoWatchedCallback = null;
        rewardVideoEndCallback = null;
        end?.Invoke();
    }

    private void HandleOnAdClosed()
    {
        var closed = interstitialClosedCallback;
        interstitialClosedCallback = null;
        closed?.Invoke();
        RequestWortiseInterstitial();
    }

    private void HandleRewardBasedVideoFailedToLoad() { }
    private void HandleOnAdFailedToLoad() { }

    /// <summary>A network video that could not play (not ready in time, a broken file) ends the request cleanly.</summary>
    private void HandleRewardBasedVideoFailedToShow()
    {
        rewardVideoWatchedCallback = null;
        rewardVideoEndCallback = null;
        if (current is { showing: true, houseAd: false, interstitial: false } r) CleanEnd(r, AdPath.VideoFailed, "_novideo", "the network video could not play");
    }

    private void HandleOnAdFailedToShow()
    {
        interstitialClosedCallback = null;
        if (current is { showing: true, houseAd: false, interstitial: true } r) CleanEnd(r, AdPath.VideoFailed, "_novideo", "the network interstitial could not play");
    }

    // ---------------------------------------------------------------- revenue rule and house-ad share

    /// <summary>True when the interstitial's eCPM is strictly above the rewarded one; a missing or malformed figure gives false.</summary>
    public bool IsInterBetterThanRewarded()
    {
        var c = Config;
        if (c is not { initialized: true }) return false;
        bool hasCountry = c.RequestValue("country", out var country) && country.Length > 0;
        if (!Figure(c, hasCountry, country, "interstitial", out var inter, out var interText)) return false;
        if (!Figure(c, hasCountry, country, "rewarded", out var rewarded, out var rewardedText)) return false;
        bool better = inter > rewarded;
        World.Log.Info("Interstitial ECPM: " + interText + ", Rewarded ECPM: " + rewardedText + ", Interstitial is better: " + (better ? "True" : "False"));
        return better;
    }

    private static bool Figure(RequestAdInfo c, bool hasCountry, string country, string format, out double value, out string text)
    {
        string countryKey = format + "_" + country + "_ecpm", globalKey = format + "_ecpm";
        if (hasCountry && c.RequestNumber(countryKey, out value)) { c.RequestValue(countryKey, out text); return true; }
        if (c.RequestNumber(globalKey, out value)) { c.RequestValue(globalKey, out text); return true; }
        text = "";
        return false;
    }

    /// <summary>Takes the server's house-ad share once, when the configuration is ready: a whole number 0–100, anything else ignored.</summary>
    public void CheckFakeAdFrequency()
    {
        if (hasCheckedInternetFake) return;
        var c = Config;
        if (c is not { initialized: true }) return; // not ready yet: look again at the next request
        hasCheckedInternetFake = true;
        if (!c.RequestValue("FakeAdFrequency", out var text)) return;
        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var percent))
        {
            World.Log.Warning($"FakeAdFrequency '{text}' is not a whole number; keeping {myAdFrequency:0.###}");
            return;
        }
        myAdFrequency = Math.Clamp(percent, 0, 100) / 100f;
    }

    private double Draw()
    {
        if (drawOverride != null) return drawOverride();
        // [0, 1] with both ends possible, as the shares are defined.
        return World.Random.Next(0, 1_000_001) / 1_000_000.0;
    }

    // ---------------------------------------------------------------- overlay, ends and cancel

    private void RaiseOverlay()
    {
        if (!overlayUp)
        {
            timeScaleBefore = World.Time.TimeScale;
            overlayUp = true;
        }
        loadingCanvas?.SetActive(true);
        World.Time.TimeScale = 0;
    }

    private void LowerOverlay()
    {
        loadingCanvas?.SetActive(false);
        if (overlayUp)
        {
            overlayUp = false;
            World.Time.TimeScale = timeScaleBefore;
        }
    }

    private void Finish(Request request)
    {
        if (current == request) current = null;
        LowerOverlay();
    }

    /// <summary>The request could not be served after the overlay went up: everything back as before, the player told, no callbacks.</summary>
    private void CleanEnd(Request request, AdPath path, string messageKey, string why)
    {
        if (request.finished) return;
        request.finished = true;
        request.abandoned = true;
        lastPath = path;
        World.Log.Warning("Rewarded request not served: " + why);
        if (current == request) StopRoutine(requestRoutine);
        Finish(request);
        notice?.Show(messageKey);
    }

    private void NotServed(AdPath path, string messageKey, string why)
    {
        lastPath = path;
        World.Log.Warning("Rewarded request not served: " + why);
        notice?.Show(messageKey);
    }

    /// <summary>The overlay's cancel: ends the waiting request only (the network set-up goes on); no callback of it runs.</summary>
    public void CancelRequest()
    {
        var r = current;
        if (r == null)
        {
            LowerOverlay();
            return;
        }
        World.Log.Info("Ad request cancelled by the player");
        lastPath = AdPath.Cancelled;
        Abandon(r, restore: true);
    }

    private void Abandon(Request r, bool restore)
    {
        r.abandoned = true;
        r.finished = true;
        StopRoutine(requestRoutine);
        if (rewardVideoEndCallback == r.End) rewardVideoWatchedCallback = rewardVideoEndCallback = null;
        if (interstitialClosedCallback == r.RewardThenEnd) interstitialClosedCallback = null;
        if (current == r) current = null;
        if (r.showing)
        {
            // An ad already on screen goes too: nothing of the abandoned request may stay behind.
            if (r.houseAd) fakeAdsManager?.Abort();
            else if (AdNetwork.service?.view is { isShowing: true } view) view.Close();
        }
        if (restore) LowerOverlay();
    }

    /// <summary>
    /// One request's two callbacks, each run at most once. The reward is saved the moment it is granted; the end
    /// handling always puts the overlay, time scale and sound back even when a caller's callback throws.
    /// </summary>
    private sealed class Request
    {
        private readonly AdsManagement owner;
        private readonly Action? reward, end;
        public readonly Action Reward, End, RewardThenEnd;
        public bool rewarded, ended, abandoned, finished, showing, houseAd, interstitial, rewardedPath;

        public Request(AdsManagement owner, Action? reward, Action? end)
        {
            this.owner = owner;
            this.reward = reward;
            this.end = end;
            Reward = RunReward;
            End = RunEnd;
            RewardThenEnd = () => { RunReward(); RunEnd(); };
        }

        private void RunReward()
        {
            if (rewarded || abandoned) return;
            rewarded = true;
            try { reward?.Invoke(); }
            catch (Exception e) { owner.World.Log.Error("A reward callback failed: " + e.Message); }
            finally { owner.World.Prefs.Save(); }
        }

        private void RunEnd()
        {
            if (ended || abandoned) return;
            ended = true;
            finished = true;
            try { end?.Invoke(); }
            catch (Exception e) { owner.World.Log.Error("An ad end callback failed: " + e.Message); }
            finally
            {
                owner.Finish(this);
                if (rewardedPath && !rewarded) owner.notice?.Show("_ad_noreward");
            }
        }
    }
}

/// <summary>How a rewarded request was served, or why it was not.</summary>
public enum AdPath
{
    None, Skipper, Offline, NoVideoPlayer, NotServed, NetworkRewarded, NetworkInterstitial, HouseRewarded, HouseInterstitial,
    NoFill, VideoFailed, Cancelled,
}
