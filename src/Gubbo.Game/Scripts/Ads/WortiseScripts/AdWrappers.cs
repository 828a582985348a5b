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
    /// <summary>Whether the last <see cref="Show"/> put a video on screen (the network may have had nothing after all).</summary>
    public abstract bool WasShown { get; }

    public bool IsLoaded() => ready;
    public bool Failed() => failed;

    protected static void Log(string line) => World.Current.Log.Info(line);

    /// <summary>Starts a fresh load on the network object, with its load, failure and close events wired to this format.</summary>
    protected void BeginLoad(NetworkAd ad, string adUnitId, string format)
    {
        ready = false;
        failed = false;
        adID = adUnitId;
        ad.Loaded += () =>
        {
            ready = true;
            Log(format + " Ad loaded!");
        };
        ad.FailedToLoad += why =>
        {
            Log("Failed to load " + format.ToLowerInvariant() + " ad! " + why);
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
    }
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
        interstitialAd?.Destroy();
        var ad = new NetworkInterstitialAd(adUnitId);
        interstitialAd = ad;
        BeginLoad(ad, adUnitId, "Interstitial");
        ad.Load();
    }

    public override void Show()
    {
        if (ready && interstitialAd != null && interstitialAd.IsAvailable()) interstitialAd.Show();
    }

    public override bool WasShown => interstitialAd?.shown == true;
}

/// <summary>The rewarded format over the network's rewarded object; every load has its own object.</summary>
public sealed class WortiseRewardedAd : RewardedAd
{
    public NetworkRewardedAd? rewardedAd;

    public override void LoadAd(string adUnitId)
    {
        rewardedAd?.Destroy();
        var ad = new NetworkRewardedAd(adUnitId);
        rewardedAd = ad;
        BeginLoad(ad, adUnitId, "Rewarded");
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

    public override bool WasShown => rewardedAd?.shown == true;
}
