namespace Gubbo.Engine;

/// <summary>
/// Runs a world without a window, for tests and benchmarks: a manual clock, scripted input and a fixed screen.
/// An error written to the log fails the caller: the next <see cref="Step"/> (or <see cref="Dispose"/>) throws
/// <see cref="LoggedErrorException"/> with it, so a hook that throws cannot pass unseen. A run that provokes errors on
/// purpose says so with <see cref="ExpectErrors"/>.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ErrorTrap errors = new();

    public const float FrameSeconds = 1f / 60f;

    public HeadlessHost(Prefs? prefs = null, ManualClock? clock = null, HeadlessPlatform? platform = null, Log? log = null)
    {
        Clock = clock ?? new ManualClock();
        Input = new ScriptedInput();
        Platform = platform ?? new HeadlessPlatform();
        LogLines = new MemoryLogSink();
        var l = log ?? new Log();
        l.AddSink(LogLines);
        l.AddSink(errors);
        World = new World(new WorldOptions { Clock = Clock, Prefs = prefs ?? Prefs.InMemory(), Log = l, Platform = Platform, Input = Input });
        Created?.Invoke(this);
    }

    /// <summary>Raised by every new host, so a test harness can check that each test disposes the hosts it makes.</summary>
    public static event Action<HeadlessHost>? Created;

    public bool IsDisposed { get; private set; }

    public World World { get; }
    public ManualClock Clock { get; }
    public ScriptedInput Input { get; }
    public HeadlessPlatform Platform { get; }
    public MemoryLogSink LogLines { get; }
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>
    /// Lets errors whose text contains <paramref name="fragment"/> (any error when null) be logged without failing the
    /// run, including any already logged since the last check; the test asserts on <see cref="LogLines"/> itself.
    /// </summary>
    public HeadlessHost ExpectErrors(string? fragment = null)
    {
        errors.Expect(fragment);
        return this;
    }

    /// <summary>Runs n frames, each 1/60 s of real time apart.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            ThrowOnLoggedErrors();
            Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
            World.Frame(Renderer);
        }
        ThrowOnLoggedErrors();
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
        ThrowOnLoggedErrors();
    }

    /// <summary>Throws <see cref="LoggedErrorException"/> if an error not expected was logged since the last check.</summary>
    public void ThrowOnLoggedErrors()
    {
        var unexpected = errors.TakeUnexpected();
        if (unexpected.Length > 0) throw new LoggedErrorException(unexpected);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        World.Dispose();
        ThrowOnLoggedErrors();
    }

    private sealed class ErrorTrap : ILogSink
    {
        private readonly object gate = new();
        private readonly List<string> pending = new();
        private readonly List<string?> expected = new();

        public void Expect(string? fragment)
        {
            lock (gate)
            {
                expected.Add(fragment);
                pending.RemoveAll(m => fragment is null || m.Contains(fragment, StringComparison.Ordinal));
            }
        }

        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            lock (gate)
            {
                foreach (var fragment in expected)
                    if (fragment is null || message.Contains(fragment, StringComparison.Ordinal)) return;
                pending.Add(message);
            }
        }

        public string[] TakeUnexpected()
        {
            lock (gate)
            {
                if (pending.Count == 0) return [];
                var all = pending.ToArray();
                pending.Clear();
                return all;
            }
        }
    }
}

/// <summary>An error reached the log of a headless run that did not expect one.</summary>
public sealed class LoggedErrorException(IReadOnlyList<string> errors)
    : Exception("An error was logged (call ExpectErrors on the host if the test provokes it):\n" + string.Join("\n", errors))
{
    public IReadOnlyList<string> Errors { get; } = errors;
}
