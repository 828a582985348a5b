using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// One ad format as the ad manager sees it: two flags (<see cref="ready"/>, <see cref="failed"/>, never both true,
/// both false while loading) and single callback slots (assigning replaces).
/// </summary>
public abstract class InterstitialAd
{
    public Action? OnAdFailedToLoad;
    public Action? OnAdClosed;
    public Action? OnAdFailedToShow;
    public string adID = "";
    public bool ready;
    public bool failed;

    public abstract void LoadAd(string adUnitId);
    public abstract void Show();

    public bool IsLoaded() => ready;
    public bool Failed() => failed;

    protected static void Log(string line) => World.Current.Log.Info(line);
}

public abstract class RewardedAd : InterstitialAd
{
    public Action? OnUserEarnedReward;
}

/// <summary>The interstitial format over the network's interstitial object; every load has its own object.</summary>
public sealed class WortiseInterstitialAd : InterstitialAd
{
    public NetworkInterstitialAd? interstitialAd;

    public override void LoadAd(string adUnitId)
    {
        ready = false;
        failed = false;
        adID = adUnitId;
        interstitialAd?.Destroy();
        var ad = new NetworkInterstitialAd(adID);
        interstitialAd = ad;
        ad.Loaded += () =>
        {
            ready = true;
            Log("Interstitial Ad loaded!");
        };
        ad.FailedToLoad += why =>
        {
            Log("Failed to load interstitial ad! " + why);
            ready = false;
            failed = true;
            OnAdFailedToLoad?.Invoke();
        };
        ad.FailedToShow += why =>
        {
            Log("Failed to show ad! " + why);
            ready = false;
            failed = true;
            OnAdFailedToShow?.Invoke();
        };
        ad.Dismissed += () =>
        {
            Log("Ad closed!");
            OnAdClosed?.Invoke();
        };
        ad.Load();
    }

    public override void Show()
    {
        if (ready && interstitialAd != null && interstitialAd.IsAvailable()) interstitialAd.Show();
    }
}

/// <summary>The rewarded format over the network's rewarded object; every load has its own object.</summary>
public sealed class WortiseRewardedAd : RewardedAd
{
    public NetworkRewardedAd? rewardedAd;

    public override void LoadAd(string adUnitId)
    {
        ready = false;
        failed = false;
        adID = adUnitId;
        rewardedAd?.Destroy();
        var ad = new NetworkRewardedAd(adID);
        rewardedAd = ad;
        ad.Loaded += () =>
        {
            ready = true;
            Log("Rewarded Ad loaded!");
        };
        ad.FailedToLoad += why =>
        {
            Log("Failed to load rewarded ad! " + why);
            ready = false;
            failed = true;
            OnAdFailedToLoad?.Invoke();
        };
        ad.FailedToShow += why =>
        {
            Log("Failed to show ad! " + why);
            ready = false;
            failed = true;
            OnAdFailedToShow?.Invoke();
        };
        ad.Dismissed += () =>
        {
            Log("Ad closed!");
            OnAdClosed?.Invoke();
        };
        ad.Completed += record =>
        {
            if (record.success)
            {
                Log("Ad rewarded player!");
                OnUserEarnedReward?.Invoke();
            }
            else Log("Ad did NOT reward player!");
        };
        ad.Load();
    }

    public override void Show()
    {
        if (ready && rewardedAd != null && rewardedAd.IsAvailable()) rewardedAd.Show();
    }
}
