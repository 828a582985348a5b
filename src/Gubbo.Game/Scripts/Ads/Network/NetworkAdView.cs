using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The ad network's full-screen player: the creative's video, its title and a button to the advertised page, and a
/// close control that counts down the unit's close-after seconds (real time: game time is stopped during ads). A
/// rewarded video pays once it has played to the end. The game is muted while the ad plays, and its sound comes
/// back as it was when the ad is closed. A video that is not ready within <see cref="prepareTimeout"/> seconds of
/// real time, or that fails, ends the ad with a failure to show.
/// </summary>
public sealed class NetworkAdView : Component
{
    public SceneObject panel = null!;
    public VideoPlayer videoPlayer = null!;
    public RawImage videoImage = null!;
    public Text title = null!;
    public Button learnMoreButton = null!;
    public Button closeButton = null!;
    public Text countdownText = null!;
    public Image clock = null!;
    public float prepareTimeout = 5f;

    private NetworkAd? current;
    private bool completed, muted;
    private RoutineHandle routine;

    public bool isShowing => current != null;

    protected override void Awake()
    {
        videoPlayer.Finished += OnVideoFinished;
        videoPlayer.ErrorReceived += OnVideoError;
        closeButton.OnClick.AddListener(Close);
        learnMoreButton.OnClick.AddListener(() => SafeLinks.Open(current?.creative?.click));
    }

    internal void Show(NetworkAd ad)
    {
        if (current != null) End(failure: "Another ad is showing");
        current = ad;
        completed = false;
        panel.SetActive(true);
        title.Value = ad.creative!.title;
        closeButton.SceneObject.SetActive(false);
        countdownText.Value = "";
        clock.FillAmount = 1;
        VolumeController.MuteAll(true);
        muted = true;
        videoPlayer.url = ad.videoPath!;
        videoPlayer.Play();
        StopRoutine(routine);
        routine = StartRoutine(Run(ad));
    }

    private IEnumerator<Wait> Run(NetworkAd ad)
    {
        float waited = 0;
        while (!videoPlayer.isPlaying && !videoPlayer.isPrepared)
        {
            if (waited >= prepareTimeout) { End(failure: $"The ad video was not ready after {prepareTimeout:0} s"); yield break; }
            waited += World.Time.UnscaledDeltaTime;
            yield return Wait.NextFrame;
        }
        videoImage.Texture = videoPlayer.texture;
        float total = ad.unit?.closeAfterSeconds ?? 5, left = total;
        while (left > 0 && !completed)
        {
            videoImage.Texture = videoPlayer.texture;
            countdownText.Value = Math.Ceiling(left).ToString(CultureInfo.InvariantCulture);
            clock.FillAmount = total > 0 ? left / total : 0;
            left -= World.Time.UnscaledDeltaTime;
            yield return Wait.NextFrame;
        }
        countdownText.Value = "";
        clock.FillAmount = 0;
        closeButton.SceneObject.SetActive(true);
    }

    private void OnVideoFinished(VideoPlayer _)
    {
        if (current == null || completed) return;
        completed = true;
        if (current is NetworkRewardedAd rewarded) rewarded.RaiseCompleted(new AdRewardRecord(1, "reward", true));
    }

    private void OnVideoError(VideoPlayer _, string error)
    {
        if (current != null) End(failure: error);
    }

    /// <summary>The player closed the ad.</summary>
    public void Close()
    {
        if (current == null) return;
        End(failure: null);
    }

    private void End(string? failure)
    {
        var ad = current;
        current = null;
        StopRoutine(routine);
        videoPlayer.Stop();
        videoImage.Texture = null;
        panel.SetActive(false);
        if (muted)
        {
            muted = false;
            VolumeController.MuteAll(false);
        }
        if (ad == null) return;
        if (failure != null)
        {
            World.Log.Warning("Ad could not be shown: " + failure);
            ad.RaiseFailedToShow(failure);
        }
        else ad.RaiseDismissed();
    }

    protected override void OnDestroy()
    {
        if (current != null) End(failure: "The ad view was removed");
    }
}
