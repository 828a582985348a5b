namespace Gubbo.Engine;

/// <summary>
/// A clock moved by hand. The monotonic timestamp and the wall clock normally move together, but the wall clock
/// can also jump on its own, as when the player changes the system time or daylight saving starts.
/// </summary>
public sealed class ManualClock : TimeProvider
{
    private long ticks;
    private DateTimeOffset utcNow;
    private TimeZoneInfo zone;

    public ManualClock(DateTimeOffset? start = null, TimeZoneInfo? zone = null)
    {
        utcNow = start ?? new DateTimeOffset(2025, 3, 7, 18, 5, 9, TimeSpan.Zero);
        this.zone = zone ?? TimeZoneInfo.Utc;
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => Interlocked.Read(ref ticks);
    public override DateTimeOffset GetUtcNow() => utcNow;
    public override TimeZoneInfo LocalTimeZone => zone;

    public void SetZone(TimeZoneInfo tz) => zone = tz;

    /// <summary>Real time passes: both clocks move.</summary>
    public void Advance(TimeSpan span)
    {
        if (span < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(span), "Real time only moves forward");
        Interlocked.Add(ref ticks, span.Ticks);
        utcNow += span;
    }

    public void Advance(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    /// <summary>Only the wall clock moves (forward or back); the monotonic clock does not.</summary>
    public void JumpWallClock(TimeSpan span) => utcNow += span;

    public void SetWallClock(DateTimeOffset utc) => utcNow = utc;
}
