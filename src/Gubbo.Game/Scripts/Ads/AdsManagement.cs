using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The one entry for every rewarded-video offer. Until an ad manager exists in the run a request does nothing and
/// no callback runs, so callers never wait for one.
/// </summary>
public abstract class AdsManagement : Component
{
    public static AdsManagement? instance => SingleInstance.Of<AdsManagement>();

    /// <summary>A provider that overrides these calls the base first, so it becomes the one ad manager.</summary>
    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    public static void ShowRewardedAd(Action? rewardCallback, Action? endCallback)
    {
        if (instance == null || instance.IsDestroyed) return;
        instance.ShowRewardedVideo(rewardCallback, endCallback);
    }

    /// <summary>Serves one request: the reward callback when earned, the end callback when the ad is over.</summary>
    public abstract void ShowRewardedVideo(Action? rewardCallback, Action? endCallback);
}
