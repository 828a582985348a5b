namespace Gubbo.Engine;

/// <summary>
/// Runs a world without a window, for tests and benchmarks: a manual clock, scripted input and a fixed screen.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(Prefs? prefs = null, ManualClock? clock = null, HeadlessPlatform? platform = null, Log? log = null)
    {
        Clock = clock ?? new ManualClock();
        Input = new ScriptedInput();
        Platform = platform ?? new HeadlessPlatform();
        LogLines = new MemoryLogSink();
        var l = log ?? new Log();
        l.AddSink(LogLines);
        World = new World(new WorldOptions { Clock = Clock, Prefs = prefs ?? Prefs.InMemory(), Log = l, Platform = Platform, Input = Input });
    }

    public World World { get; }
    public ManualClock Clock { get; }
    public ScriptedInput Input { get; }
    public HeadlessPlatform Platform { get; }
    public MemoryLogSink LogLines { get; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>Runs n frames, each 1/60 s of real time apart.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            World.Frame(Renderer);
        }
    }

    /// <summary>Runs frames until the given real time has passed.</summary>
    public void Advance(double seconds)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds / FrameSeconds));
        Step(frames);
    }

    /// <summary>The game is minimised for a while: background, time passes with no frames, foreground.</summary>
    public void Background(TimeSpan away)
    {
        World.SetPaused(true);
        Clock.Advance(away);
        World.SetPaused(false);
    }

    public void Dispose() => World.Dispose();
}
