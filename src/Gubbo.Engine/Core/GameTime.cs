namespace Gubbo.Engine;

/// <summary>
/// Game and real time of the current frame. Everything is derived from one injected
/// <see cref="TimeProvider"/>: the frame clock from its monotonic timestamp, dates from its local time.
/// </summary>
public sealed class GameTime
{
    /// <summary>A long hitch (a debugger stop, a dragged window) advances game time by at most this much.</summary>
    public const float MaximumDeltaTime = 1f / 3f;
    public const float FixedDeltaTime = 0.02f;

    private readonly TimeProvider clock;
    private readonly long startTimestamp;
    private long lastTimestamp;
    private float timeScale = 1f;

    public GameTime(TimeProvider clock)
    {
        this.clock = clock;
        startTimestamp = lastTimestamp = clock.GetTimestamp();
    }

    public TimeProvider Clock => clock;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game time since start: stops while <see cref="TimeScale"/> is 0.</summary>
    public float Time { get; private set; }
    public float UnscaledTime { get; private set; }
    /// <summary>Monotonic seconds since start, including time spent minimised; never jumps with the wall clock.</summary>
    public double RealtimeSinceStartup => clock.GetElapsedTime(startTimestamp).TotalSeconds;
    public int FrameCount { get; private set; }
    internal float FixedAccumulator;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>The local wall-clock time, for stored dates.</summary>
    public DateTime Now => clock.GetLocalNow().DateTime;

    internal void BeginFrame()
    {
        long now = clock.GetTimestamp();
        float raw = (float)clock.GetElapsedTime(lastTimestamp, now).TotalSeconds;
        lastTimestamp = now;
        if (raw < 0) raw = 0;
        UnscaledDeltaTime = MathF.Min(raw, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * timeScale;
        Time += DeltaTime;
        UnscaledTime += UnscaledDeltaTime;
        FixedAccumulator += DeltaTime;
        FrameCount++;
    }

    /// <summary>After the window was minimised the first frame must not count the whole pause as one step.</summary>
    internal void SkipElapsed() => lastTimestamp = clock.GetTimestamp();
}
