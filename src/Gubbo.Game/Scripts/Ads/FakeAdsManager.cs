using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The house-ad player: a full-screen panel that plays one of the game's own cached adverts with the advertised
/// game's icon, name and a button to its page, a skip control after 30 s (rewarded) or 14 s of playback, and an end
/// card once the video has finished. The game is muted meanwhile and its sound comes back as it was. A video that is
/// not ready within <see cref="prepareTimeout"/> seconds of real time, or that fails, ends the ad through
/// <see cref="failCallback"/> instead of leaving the player in front of a panel with no way out.
/// </summary>
public sealed class FakeAdsManager : Component
{
    public RequestMyAds adsDownloader = null!;
    public VideoPlayer videoPlayer = null!;
    public RawImage videoImage = null!;
    public Image icon = null!;
    public Text title = null!;
    public Text buttonText = null!;
    public Button downloadButton = null!;
    public Image fsIcon = null!;
    public Text fsTitle = null!;
    public Text fsButtonText = null!;
    public Button fsDownloadButton = null!;
    public Button fullButton = null!;
    public SkipButton skipButton = null!;
    public float prepareTimeout = 5f;

    public Action? endCallback;
    public Action? rewardCallback;
    /// <summary>Runs instead of the other two when the ad cannot play; the ad manager's clean end.</summary>
    public Action? failCallback;

    private bool muted;
    private bool failed;

    /// <summary>True when at least one cached ad has both its video and its icon.</summary>
    public bool AreFakeAdsAvailable() => adsDownloader != null && adsDownloader.CountComplete() > 0;

    public void PlayRewardedAd(Action? end, Action? reward)
    {
        endCallback = end;
        rewardCallback = reward;
        PlayAd(true);
    }

    public void PlayInterstitialAd(Action? end)
    {
        endCallback = end;
        PlayAd(false);
    }

    public void PlayAd(bool rewarded)
    {
        StopAllRoutines();
        SceneObject.SetActive(true);
        fsDownloadButton.SceneObject.SetActive(false);
        downloadButton.SceneObject.SetActive(true);
        skipButton.SceneObject.SetActive(false);
        if (!muted)
        {
            VolumeController.MuteAll(true);
            muted = true;
        }
        failed = false;

        var ad = adsDownloader.LoadRandomAd();
        if (ad.IsEmpty)
        {
            Fail("no house ad is cached");
            return;
        }
        videoPlayer.url = ad.videoPath;
        videoImage.Texture = null;
        title.Value = ad.nameGame;
        fsTitle.Value = ad.nameGame;
        string label = GetLocalizedType(ad.buttonType);
        buttonText.Value = label;
        fsButtonText.Value = label;
        icon.Sprite = ad.icon;
        fsIcon.Sprite = ad.icon;
        foreach (var b in new[] { downloadButton, fsDownloadButton, fullButton })
        {
            b.OnClick.RemoveAllListeners();
            string link = ad.gameLink;
            b.OnClick.AddListener(() => SafeLinks.Open(link));
        }
        StartRoutine(Readiness(rewarded, ad.id));
    }

    public string GetLocalizedType(string buttonType) => LocalizationSystem.GetLocalizedText(buttonType);

    private IEnumerator<Wait> Readiness(bool rewarded, string adId)
    {
        videoPlayer.Prepare();
        float waited = 0;
        while (!videoPlayer.isPrepared)
        {
            if (videoPlayer.hasFailed) { Fail(videoPlayer.lastError ?? "the video failed"); yield break; }
            if (waited >= prepareTimeout) { Fail($"the video was not ready after {prepareTimeout:0} s"); yield break; }
            waited += World.Time.UnscaledDeltaTime;
            yield return Wait.NextFrame;
        }
        videoImage.Texture = videoPlayer.texture;
        // An icon still decoding when the ad opened is shown as soon as the video is ready.
        if (icon.Sprite == null && adsDownloader.iconDownloader?.LoadIcon(adId) is { } late)
        {
            icon.Sprite = late;
            fsIcon.Sprite = late;
        }
        videoPlayer.Play();
        skipButton.SetSkipButton(rewarded ? 30 : 14, () => OnSkip(rewarded));
        StartRoutine(EndCard());
    }

    private IEnumerator<Wait> EndCard()
    {
        while (!(videoPlayer.frameNumber > videoPlayer.frameCount / 2 && !videoPlayer.isPlaying))
        {
            if (videoPlayer.hasFailed) break; // a video that breaks off mid-way shows the end card too
            yield return Wait.NextFrame;
        }
        fsDownloadButton.SceneObject.SetActive(true);
        downloadButton.SceneObject.SetActive(false);
    }

    public void OnSkip(bool rewarded)
    {
        var reward = rewardCallback;
        var end = endCallback;
        rewardCallback = null;
        endCallback = null;
        failCallback = null;
        try
        {
            if (rewarded) reward?.Invoke();
            end?.Invoke();
        }
        finally
        {
            Close();
        }
    }

    /// <summary>Closes the ad without any callback (its request was abandoned).</summary>
    public void Abort()
    {
        rewardCallback = null;
        endCallback = null;
        failCallback = null;
        if (SceneObject.ActiveSelf) Close();
    }

    private void Fail(string why)
    {
        if (failed) return;
        failed = true;
        World.Log.Warning("House ad cannot play: " + why);
        var fail = failCallback;
        rewardCallback = null;
        endCallback = null;
        failCallback = null;
        try { fail?.Invoke(); }
        finally { Close(); }
    }

    private void Close()
    {
        StopAllRoutines();
        videoPlayer.Stop();
        if (muted)
        {
            muted = false;
            VolumeController.MuteAll(false);
        }
        SceneObject.SetActive(false);
    }
}

/// <summary>The skip control: a clock that empties over a countdown of real time, then a grey background and the skip button.</summary>
public sealed class SkipButton : Component
{
    private static readonly string[] Seconds = Enumerable.Range(0, 61).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static readonly Color Counting = new(0, 0, 0, 1), Offered = new(0.5f, 0.5f, 0.5f, 1);

    public Image bg = null!;
    public Image clock = null!;
    public Button skipButton = null!;
    /// <summary>The whole seconds left, beside the clock; optional.</summary>
    public Text? countdown;

    public void SetSkipButton(int time, Action? callback)
    {
        SceneObject.SetActive(true);
        StopAllRoutines();
        bg.Color = Counting;
        skipButton.SceneObject.SetActive(false);
        skipButton.OnClick.RemoveAllListeners();
        skipButton.OnClick.AddListener(() =>
        {
            callback?.Invoke();
            SceneObject.SetActive(false);
        });
        StartRoutine(Countdown(time));
    }

    private IEnumerator<Wait> Countdown(int time)
    {
        float left = time;
        int shown = -1;
        while (left >= 0)
        {
            left -= World.Time.UnscaledDeltaTime;
            clock.FillAmount = time > 0 ? Math.Max(0, left) / time : 0;
            int whole = (int)MathF.Ceiling(Math.Max(0, left));
            if (countdown != null && whole != shown)
            {
                shown = whole;
                countdown.Value = whole < Seconds.Length ? Seconds[whole] : whole.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            yield return Wait.NextFrame;
        }
        if (countdown != null) countdown.Value = "";
        bg.Color = Offered;
        skipButton.SceneObject.SetActive(true);
    }
}
