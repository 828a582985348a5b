using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Turns the log console on when the server's settings ask for it, once per scene load, and only when the local
/// settings allow the server to do so.
/// </summary>
public sealed class ShowDebugUtility : Component
{
    public SceneObject? debugUtility;
    /// <summary>Whether the server may switch the console on at all (off unless the player or a developer allowed it).</summary>
    public bool allowRemote;
    public string settingsKey = "ShowDebugConsole-Android";
    public float firstProbeWait = 10;

    protected override void Start() => StartRoutine(Check());

    private IEnumerator<Wait> Check()
    {
        if (debugUtility is { IsDestroyed: false, ActiveSelf: true }) yield break;
        if (debugUtility == null || debugUtility.IsDestroyed)
        {
            World.Log.Warning("DEBUG CONSOLE DESTROYED");
            yield break;
        }
        bool ready = false;
        var wait = DoSomethingWithVersion.WhenOnlineAndConfigured(this, firstProbeWait, ok => ready = ok);
        while (wait.MoveNext()) yield return wait.Current;
        if (!ready) yield break;
        yield return Wait.NextFrame;
        if (!RequestAdInfo.instance!.RequestValue(settingsKey, out var value))
        {
            World.Log.Info("No info about showing debug console");
            yield break;
        }
        if (value != "1") yield break;
        if (!allowRemote)
        {
            World.Log.Info("The server asks for the debug console; not shown, the local settings do not allow it");
            yield break;
        }
        if (debugUtility.IsDestroyed)
        {
            World.Log.Warning("DEBUG CONSOLE DESTROYED");
            yield break;
        }
        World.Log.Info("Showing debug console");
        debugUtility.SetActive(true);
    }
}

/// <summary>An on-screen log: the latest lines of the game's log, newest at the bottom, as plain text.</summary>
public sealed class LogConsole : Component, ILogSink
{
    public Text text = null!;
    public int maxLines = 18;
    public int maxLineLength = 140;

    private readonly object gate = new();
    private readonly Queue<string> lines = new();
    private bool dirty;

    protected override void Awake()
    {
        text.RichText = false;
        World.Log.AddSink(this);
    }

    protected override void OnDestroy() => World.Log.RemoveSink(this);

    public void Write(LogLevel level, string message)
    {
        string prefix = level switch { LogLevel.Error => "E ", LogLevel.Warning => "W ", _ => "  " };
        string line = prefix + ServerData.PlainText(message.Replace('\n', ' '), maxLineLength);
        lock (gate)
        {
            lines.Enqueue(line);
            while (lines.Count > maxLines) lines.Dequeue();
            dirty = true;
        }
    }

    protected override void Update()
    {
        // The text is rebuilt only when a line has arrived.
        if (!dirty) return;
        lock (gate)
        {
            text.Value = string.Join('\n', lines);
            dirty = false;
        }
    }
}

/// <summary>The news panel: downloads the news text in the player's language when it opens and shows it as plain text.</summary>
public sealed class NewsPanel : Component
{
    public Text body = null!;
    /// <summary>The address with "{0}" for "es" or "en"; set by the scene.</summary>
    public string newsUrl = "";
    public int maxLength = 600;

    protected override void Awake() => body.RichText = false;

    protected override void OnEnable()
    {
        body.Value = LocalizationSystem.GetLocalizedText("_news_available");
        StartRoutine(Fetch());
    }

    public void Close()
    {
        PlayerSoundBank.Play("PopUpClose");
        SceneObject.SetActive(false);
    }

    private IEnumerator<Wait> Fetch()
    {
        string lang = LocalizationSystem.GetCurrentLang() == Language.SPANISH ? "es" : "en";
        var info = new RequestServerInfo();
        var d = info.RequestInfoFromWeb(string.Format(System.Globalization.CultureInfo.InvariantCulture, newsUrl, lang), 0);
        while (d.MoveNext()) yield return d.Current;
        if (info.success) body.Value = ServerData.PlainText(ServerData.DecodeText(info.data), maxLength);
    }
}
