using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Compares a local number with the server's "CurrentVer" once per scene load, one second after start, when the
/// game is online and the server configuration is ready.
/// </summary>
public abstract class DoSomethingWithVersion : Component
{
    public enum VersionResult { LessThanInternet = 0, EqualToInternet = 1, GreaterThanInternet = 2 }

    /// <summary>How long to wait for the first connectivity result before reading the flag, in seconds of real time.</summary>
    public float firstProbeWait = 10;

    protected abstract string GetBundleVersion();
    protected abstract void OnVersionResult((VersionResult result, int server) verResult);

    protected override void Start() => StartRoutine(RequestVersion(OnVersionResult));

    /// <summary>Waits one second, then for the first probe result (bounded), then for the configuration.</summary>
    internal static IEnumerator<Wait> WhenOnlineAndConfigured(Component owner, float firstProbeWait, Action<bool> done)
    {
        yield return Wait.Seconds(1);
        double until = owner.World.Time.RealtimeSinceStartup + firstProbeWait;
        while (!InternetChecker.HasResult && owner.World.Time.RealtimeSinceStartup < until) yield return Wait.NextFrame;
        if (!InternetChecker.IsConnected)
        {
            owner.World.Log.Info("No internet connection");
            done(false);
            yield break;
        }
        while (RequestAdInfo.instance is not { initialized: true }) yield return Wait.NextFrame;
        done(true);
    }

    protected IEnumerator<Wait> RequestVersion(Action<(VersionResult, int)> callback)
    {
        bool ready = false;
        var wait = WhenOnlineAndConfigured(this, firstProbeWait, ok => ready = ok);
        while (wait.MoveNext()) yield return wait.Current;
        if (!ready) yield break;
        var table = RequestAdInfo.instance!;
        if (!table.RequestValue("CurrentVer", out var serverText))
        {
            World.Log.Info("No version info");
            yield break;
        }
        if (!ServerData.TryParseWhole(serverText, out int server))
        {
            World.Log.Warning($"The server's version '{ServerData.PlainText(serverText, 20)}' is not a whole number; ignored");
            yield break;
        }
        if (!ServerData.TryParseWhole(GetBundleVersion(), out int local))
        {
            World.Log.Error($"The local version '{GetBundleVersion()}' is not a whole number");
            yield break;
        }
        var result = local < server ? VersionResult.LessThanInternet
            : local > server ? VersionResult.GreaterThanInternet : VersionResult.EqualToInternet;
        callback((result, server));
    }
}

/// <summary>Asks the player to update when the installed build is older than the server's current version.</summary>
public sealed class CheckVersion : DoSomethingWithVersion
{
    /// <summary>The installed build number as decimal text; set by the scene.</summary>
    public string bundleVer = "0";
    public string iosLink = "";
    public string androidLink = "";

    protected override string GetBundleVersion() => bundleVer;

    protected override void OnVersionResult((VersionResult result, int server) verResult)
    {
        if (verResult.result != VersionResult.LessThanInternet) return;
        World.Log.Info("Version mismatch, installed version is less than the one in the server.");
        if (PopUpManager.Instance is not { IsDestroyed: false } popUps)
        {
            World.Log.Warning("No pop-up panel in this scene; the update notice is not shown");
            return;
        }
        // The notice can be closed: an old build stays playable.
        popUps.ShowPopUp("ERROR!", LocalizationSystem.GetLocalizedText("_VERMISMATCH"), LocalizationSystem.GetLocalizedText("_UPDATE"),
            "error", GoToPlaystore, null, okButtonIsAd: false, closeButtonActive: true);
    }

    public void GoToPlaystore()
    {
        if (!OpenLink.IsWebAddress(androidLink))
        {
            World.Log.Warning("The store link is not a web address; nothing opened");
            return;
        }
        World.Platform.OpenUrl(androidLink);
    }
}

/// <summary>
/// Shows a badge, or opens the news by itself, when the server's version is newer than the news the player has seen.
/// </summary>
public sealed class NewsCheckNewVer : DoSomethingWithVersion
{
    public const string NewsVersionKey = "NewsVersion", FirstOpenKey = "firstOpenNEWS";

    public SceneObject? notification;
    public SceneObject? openNewsButton;

    public bool hasOpenedForFirstTime
    {
        get => World.Prefs.GetInt(FirstOpenKey, 0) == 1;
        set => World.Prefs.SetInt(FirstOpenKey, value ? 1 : 0);
    }

    protected override string GetBundleVersion() =>
        World.Prefs.GetInt(NewsVersionKey, -1).ToString(CultureInfo.InvariantCulture);

    protected override void OnVersionResult((VersionResult result, int server) verResult)
    {
        if (verResult.result != VersionResult.LessThanInternet)
        {
            World.Log.Info("News version is up to date");
            notification?.SetActive(false);
        }
        else
        {
            World.Log.Info("There's a new version for news");
            if (hasOpenedForFirstTime)
            {
                World.Log.Info("Is a player who updated, so display news");
                OpenNews();
            }
            else
            {
                World.Log.Info("Is a new player, so do not display news");
                notification?.SetActive(true);
            }
        }
        hasOpenedForFirstTime = true;
        World.Prefs.Save();
    }

    public void OpenNews()
    {
        notification?.SetActive(false);
        openNewsButton?.SetActive(true);
        StartRoutine(RequestVersion(r =>
        {
            World.Prefs.SetInt(NewsVersionKey, r.Item2);
            World.Prefs.Save();
        }));
    }
}

/// <summary>A button that opens a web address.</summary>
public sealed class OpenLink : Component
{
    public string url = "";

    public void OpenURL()
    {
        if (IsWebAddress(url)) World.Platform.OpenUrl(url);
        else World.Log.Warning("The link is not a web address; nothing opened");
    }

    /// <summary>Only complete https or http addresses are handed to the system.</summary>
    public static bool IsWebAddress(string? link) =>
        Uri.TryCreate(link, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp);
}

/// <summary>A button that opens the address for this platform.</summary>
public sealed class OpenLinkByPlatform : Component
{
    public string iosLink = "";
    public string androidLink = "";

    public void OpenURL()
    {
        if (OpenLink.IsWebAddress(androidLink)) World.Platform.OpenUrl(androidLink);
        else World.Log.Warning("The link is not a web address; nothing opened");
    }
}
