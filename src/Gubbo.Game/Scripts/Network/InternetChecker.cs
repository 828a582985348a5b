using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Keeps <see cref="IsConnected"/> up to date by probing an address with HEAD requests, one at a time, a fixed
/// interval of real time apart (so probing goes on while the game is paused). The first one created survives scene
/// loads; the flag keeps its last value whatever happens to the checker.
/// </summary>
public sealed class InternetChecker : Component
{
    public static InternetChecker? instance => SingleInstance.Of<InternetChecker>();

    /// <summary>The outcome of the latest finished probe; false until the first one ends.</summary>
    public static bool IsConnected { get; private set; }
    /// <summary>Whether any probe has finished in this run.</summary>
    public static bool HasResult { get; private set; }

    /// <summary>The probed address (the data server's /health); set by the scene.</summary>
    public string probeUrl = "";
    public float probeInterval = 10;
    public double probeTimeout = 5;

    private bool logged;
    private bool lastLogged;

    static InternetChecker() => StaticState.Register(() =>
    {
        IsConnected = false;
        HasResult = false;
    });

    protected override void Awake() => SingleInstance.ClaimFirstAcrossScenes(this);

    protected override void Start()
    {
        if (instance != this) return;
        if (probeUrl.Length == 0)
        {
            World.Log.Info("No connectivity probe address; the game plays offline");
            return;
        }
        StartRoutine(ProbeLoop());
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    private IEnumerator<Wait> ProbeLoop()
    {
        var limits = WebLimits.Probe.WithTimeout(probeTimeout);
        while (true)
        {
            var probe = WebRequest.Head(probeUrl, limits);
            while (!probe.IsDone) yield return Wait.NextFrame;
            IsConnected = probe.Success;
            HasResult = true;
            LogOutcome(probe.Error);
            yield return Wait.RealSeconds(probeInterval);
        }
    }

    /// <summary>Logs the first outcome and every change, not every probe: log.txt is not filled with one line per interval.</summary>
    private void LogOutcome(string? error)
    {
        if (logged && lastLogged == IsConnected) return;
        logged = true;
        lastLogged = IsConnected;
        if (IsConnected) World.Log.Info("Internet connection is available.");
        else World.Log.Warning($"<color=red>No internet connection available.</color> ({error})");
    }
}
