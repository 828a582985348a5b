using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>A short translated line over every scene that tells the player why an offer could not be served.</summary>
public sealed class AdNotice : Component
{
    public SceneObject panel = null!;
    public Text text = null!;
    public float showSeconds = 3.5f;

    private RoutineHandle routine;
    /// <summary>The key of the last message shown, for tests and the log.</summary>
    public string lastKey { get; private set; } = "";
    public int shownCount { get; private set; }

    public void Show(string key)
    {
        lastKey = key;
        shownCount++;
        text.Value = LocalizationSystem.GetLocalizedText(key);
        panel.SetActive(true);
        StopRoutine(routine);
        routine = StartRoutine(Hide());
    }

    private IEnumerator<Wait> Hide()
    {
        yield return Wait.RealSeconds(showSeconds); // game time may be stopped
        panel.SetActive(false);
    }
}

/// <summary>
/// The ad loading overlay: counts real seconds while an ad is fetched and offers a cancel from the tenth on. The
/// cancel ends only the waiting request: no callback of it runs, game time comes back as it was.
/// </summary>
public sealed class LoadingAdBanner : Component
{
    public Text loadingText = null!;
    public SceneObject cancelButton = null!;
    public readonly string loadingTextString = "LOADING AD...\n";

    private RoutineHandle counter;

    protected override void OnEnable()
    {
        StopRoutine(counter);
        counter = StartRoutine(Count());
    }

    private IEnumerator<Wait> Count()
    {
        // Whole seconds of real time since the overlay appeared (game time is stopped during ads), so the count
        // never drifts from the clock however the frames fall.
        double elapsed = 0;
        int shown = -1;
        while (true)
        {
            int seconds = (int)elapsed;
            if (seconds != shown)
            {
                shown = seconds;
                loadingText.Value = Label(seconds);
                cancelButton.SetActive(seconds > 9);
            }
            yield return Wait.NextFrame;
            elapsed += World.Time.UnscaledDeltaTime;
        }
    }

    private readonly string[] labels = new string[120];

    private string Label(int seconds) =>
        seconds < labels.Length
            ? labels[seconds] ??= loadingTextString + seconds.ToString(CultureInfo.InvariantCulture)
            : loadingTextString + seconds.ToString(CultureInfo.InvariantCulture);

    public void CancelAd()
    {
        StopRoutine(counter);
        if (AdsManagement.instance is { IsDestroyed: false } ads) ads.CancelRequest();
        else World.Time.TimeScale = 1;
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// The start-up loading screen: once per run it covers the scene for about four seconds, filling its bar while the
/// game is muted. Loading the scene again in the same run closes it on the first frame.
/// </summary>
public sealed class FakeLoadingScreen : Component
{
    public const string OpenCountKey = "OpenCount";

    public static FakeLoadingScreen? instance => SingleInstance.Of<FakeLoadingScreen>();
    public static bool isFirstOpen { get; set; } = true;

    public SceneObject loadingScreen = null!;
    public Image slider = null!; // a filled bar: its fill amount is the progress

    private bool muted;

    static FakeLoadingScreen() => StaticState.Register(() => isFirstOpen = true);

    protected override void Awake() => SingleInstance.Claim(this);
    protected override void OnDestroy()
    {
        if (muted) CloseLoadingScreen();
        SingleInstance.Release(this);
    }

    protected override void Start()
    {
        slider.FillAmount = 0;
        if (!isFirstOpen)
        {
            CloseLoadingScreen();
            return;
        }
        isFirstOpen = false;
        AddOpenCount();
        StartRoutine(Loading());
    }

    public void AddOpenCount()
    {
        World.Prefs.SetInt(OpenCountKey, GetOpenCount() + 1);
        World.Prefs.Save();
    }

    public int GetOpenCount() => World.Prefs.GetInt(OpenCountKey, 0);

    private IEnumerator<Wait> Loading()
    {
        loadingScreen.SetActive(true);
        VolumeController.MuteAll(true);
        muted = true;
        slider.FillAmount = 0;
        // Twenty steps of 0.01, one per 0.05 s of game time, counted against the clock so that frames that do not
        // fall on the step times do not slow the bar: it stands at 0.20 after one second.
        float elapsed = 0;
        for (int step = 0; step < 20;)
        {
            yield return Wait.NextFrame;
            elapsed += World.Time.DeltaTime;
            while (step < 20 && elapsed >= (step + 1) * 0.05f - 1e-4f)
            {
                slider.FillAmount += 0.01f;
                step++;
            }
        }
        yield return Wait.NextFrame;
        float start = slider.FillAmount, t = 0;
        while (t < 1)
        {
            t += World.Time.DeltaTime / 3f;
            slider.FillAmount = start + Math.Clamp(t, 0, 1) * (1 - start);
            yield return Wait.NextFrame;
        }
        CloseLoadingScreen();
    }

    public void CloseLoadingScreen()
    {
        if (muted)
        {
            muted = false;
            VolumeController.MuteAll(false);
        }
        loadingScreen.SetActive(false);
    }
}

/// <summary>A reward button's offer: a video for a number of coins, congratulated in a pop-up.</summary>
public class RewardedMoney : Component
{
    public int quantity = 50;

    public void ShowRewardedAd()
    {
        SceneObject.SetActive(true);
        AdsManagement.ShowRewardedAd(() => AddCurrency(quantity), () => SceneObject.SetActive(false));
    }

    protected virtual void AddCurrency(int amount)
    {
        EconomySystem.AddMoney(amount);
        Congratulate("_earncoinsdesc", amount);
    }

    protected static void Congratulate(string descriptionKey, int amount)
    {
        string desc = string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText(descriptionKey), amount);
        if (PopUpManager.Instance is { IsDestroyed: false } popUps)
            popUps.ShowSimplePopUp(LocalizationSystem.GetLocalizedText("_felicidades"), desc, "OK!", "newevolutionshow");
    }
}

/// <summary>The same offer for tickets.</summary>
public sealed class RewardedTicket : RewardedMoney
{
    protected override void AddCurrency(int amount)
    {
        EconomySystem.AddTickets(amount);
        Congratulate("_earnticketsdesc", amount);
    }
}

/// <summary>A window that offers a video for a grant configured in the scene.</summary>
public sealed class AdPermissionWindow : Component
{
    public readonly UiEvent rewardVideoWatchedEvent = new();

    public void WatchRewardedVideo() =>
        AdsManagement.ShowRewardedAd(rewardVideoWatchedEvent.Invoke, () => SceneObject.SetActive(false));
}

/// <summary>The consent dialog: yes, no and a link to the privacy page. The answer goes to "AdConsent".</summary>
public sealed class ConsentWindowInstance : Component
{
    public static ConsentWindowInstance? consentWindowInstance => SingleInstance.Of<ConsentWindowInstance>();

    public SceneObject consentWindow = null!;
    public Button yesButton = null!;
    public Button noButton = null!;
    public Button privacyButton = null!;
    public string privacyLink = "";

    private Action? onAnswered;
    public bool isAsking => consentWindow.ActiveSelf;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        yesButton.OnClick.AddListener(() => Answer(true));
        noButton.OnClick.AddListener(() => Answer(false));
        privacyButton.OnClick.AddListener(() => SafeLinks.Open(privacyLink));
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void Ask(Action? answered)
    {
        onAnswered = answered;
        consentWindow.SetActive(true);
    }

    private void Answer(bool yes)
    {
        AdConsent.Set(yes);
        consentWindow.SetActive(false);
        var a = onAnswered;
        onAnswered = null;
        a?.Invoke();
    }
}

/// <summary>The settings row that shows and changes the consent answer.</summary>
public sealed class AdsSettings : Component
{
    /// <summary>The row's label: its key follows the stored answer, so a language change translates it too.</summary>
    public LocalizedText personalizedAds = null!;

    protected override void OnEnable() => Refresh();

    public void Toggle()
    {
        AdConsent.Set(!AdConsent.Personalised);
        Refresh();
    }

    public void Refresh()
    {
        personalizedAds.ChangeKey(AdConsent.Personalised ? "_adconsent_yes" : "_adconsent_no");
    }
}

/// <summary>Asks once for a rewarded video as soon as the chosen kind can be served: a way to look at the ad screens.</summary>
public sealed class AdPreview : Component
{
    public bool house;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator<Wait> Run()
    {
        while (!InternetChecker.IsConnected || AdsManagement.instance is not { } ads
               || (house ? ads.fakeAdsManager?.AreFakeAdsAvailable() != true : ads.worRewardBasedVideo?.ready != true))
            yield return Wait.NextFrame;
        var manager = AdsManagement.instance!;
        if (house) manager.drawOverride = () => 0; // below any share: the house ad
        AdsManagement.ShowRewardedAd(() => World.Log.Info("Preview ad: reward earned"), () => World.Log.Info("Preview ad: ended"));
        manager.drawOverride = null;
    }
}
