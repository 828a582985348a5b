using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Keeps frames on an even beat by sleeping, never spinning: each frame is due one period after the last one was
/// due (a grid, so a late wake-up does not push every later frame back), and a frame more than a period late starts
/// a new grid instead of rushing to catch up. The sleep is an absolute-deadline sleep of the system where there is
/// one, so its own overshoot does not add up either.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<long> now;
    private readonly Action<long> sleepUntil;
    private long due;

    /// <summary>Paces with the system's monotonic clock and sleep.</summary>
    public FramePacer() : this(Stopwatch.GetTimestamp, PreciseSleep.Until) { }

    /// <summary>Paces with the given clock (timestamps in <see cref="Stopwatch.Frequency"/> ticks) and sleep, for tests.</summary>
    public FramePacer(Func<long> now, Action<long> sleepUntil)
    {
        this.now = now;
        this.sleepUntil = sleepUntil;
    }

    /// <summary>
    /// The frame rate the loop runs at: the game's chosen rate while the window has the focus; while it does not,
    /// at most <paramref name="unfocusedLimit"/> (the player looks at another window), unless the game asks for its
    /// full rate (a round of a minigame is running). 0 means unpaced (as fast as the machine draws).
    /// </summary>
    public static int RateFor(int target, bool focused, bool keepFullRate, int unfocusedLimit = 30)
    {
        int fps = Math.Max(0, target);
        if (focused || keepFullRate) return fps;
        return fps == 0 ? unfocusedLimit : Math.Min(fps, unfocusedLimit);
    }

    /// <summary>
    /// Waits until the next frame is due at <paramref name="fps"/> frames per second (0: returns at once).
    /// </summary>
    public void Wait(int fps)
    {
        long t = now();
        if (fps <= 0)
        {
            due = t;
            return;
        }
        long period = Stopwatch.Frequency / fps;
        // A new rate (30 to 60 when the window gets the focus back) counts its first period from the last frame's
        // beat, so it takes effect on this very wait.
        due += period;
        if (due <= t)
        {
            // Late by a whole period or more (a slow frame, the machine was busy, the first frame): start a new
            // beat from now instead of rushing frames out to catch up.
            if (t - due >= period) due = t;
            return;
        }
        sleepUntil(due);
    }
}

/// <summary>Sleeping until a monotonic timestamp with the best precision the system offers.</summary>
internal static partial class PreciseSleep
{
    public static void Until(long timestamp)
    {
        if (OperatingSystem.IsLinux() && TryLinux(timestamp)) return;
        long left = timestamp - Stopwatch.GetTimestamp();
        if (left <= 0) return;
        if (OperatingSystem.IsWindows()) Windows.Sleep(left);
        else Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, left * TimeSpan.TicksPerSecond / Stopwatch.Frequency)));
    }

    // The runtime's monotonic timestamp on Linux is CLOCK_MONOTONIC in nanoseconds.
    private const int ClockMonotonic = 1, TimerAbstime = 1, Eintr = 4;
    private static bool linuxWorks = Stopwatch.Frequency == 1_000_000_000;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public nint Seconds;
        public nint Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in Timespec request, nint remain);

    private static bool TryLinux(long timestamp)
    {
        if (!linuxWorks) return false;
        var ts = new Timespec { Seconds = (nint)(timestamp / 1_000_000_000), Nanoseconds = (nint)(timestamp % 1_000_000_000) };
        try
        {
            int r;
            // A signal (the game's own termination handlers) ends the sleep early: sleep on to the same deadline.
            do r = ClockNanosleep(ClockMonotonic, TimerAbstime, ts, 0); while (r == Eintr);
            if (r == 0) return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        linuxWorks = false;
        return false;
    }

    /// <summary>A high-resolution waitable timer: the plain sleep there rounds up to the 15.6 ms system tick.</summary>
    private static partial class Windows
    {
        private const uint HighResolution = 0x2, AllAccess = 0x1F0003, Infinite = 0xFFFFFFFF;
        [ThreadStatic] private static nint timer;
        private static bool works = true;

        [LibraryImport("kernel32.dll", EntryPoint = "CreateWaitableTimerExW")]
        private static partial nint CreateTimer(nint attributes, nint name, uint flags, uint access);

        [LibraryImport("kernel32.dll", EntryPoint = "SetWaitableTimer")]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static partial bool SetTimer(nint timer, in long due, int period, nint routine, nint arg, [MarshalAs(UnmanagedType.Bool)] bool resume);

        [LibraryImport("kernel32.dll", EntryPoint = "WaitForSingleObject")]
        private static partial uint WaitFor(nint handle, uint milliseconds);

        public static void Sleep(long stopwatchTicks)
        {
            long hundredNs = stopwatchTicks * 10_000_000 / Stopwatch.Frequency;
            if (works)
            {
                try
                {
                    if (timer == 0) timer = CreateTimer(0, 0, HighResolution, AllAccess);
                    // Negative: relative to now, in 100 ns units.
                    if (timer != 0 && SetTimer(timer, -hundredNs, 0, 0, 0, false))
                    {
                        WaitFor(timer, Infinite);
                        return;
                    }
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
                works = false;
            }
            Thread.Sleep(TimeSpan.FromTicks(Math.Max(1, hundredNs)));
        }
    }
}
