using System.Diagnostics;
using Gubbo.Engine.Raylib;

namespace Gubbo.Window.Tests;

/// <summary>The loop's frame pacing on a fake clock: even frames on a fixed beat, no bursts after a stall, the rate for each window state.</summary>
public sealed class FramePacerTests
{
    private sealed class FakeClock
    {
        public long Now = 10 * Stopwatch.Frequency;
        public readonly List<long> SleptUntil = new();
        public void SleepUntil(long t) { SleptUntil.Add(t); Now = Math.Max(Now, t); }
        public long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000);
    }

    [Fact]
    public void Frames_keep_one_beat_whatever_each_frame_took_and_a_stall_starts_a_new_beat_without_a_burst()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.SleepUntil);
        long period = Stopwatch.Frequency / 60;
        pacer.Wait(60); // first frame: starts the beat
        long start = clock.Now;

        // Frames of 2, 9 and 15 ms: each wait ends on the beat, not a period after the frame's end.
        foreach (var work in new[] { 2.0, 9.0, 15.0 })
        {
            clock.Now += clock.Ms(work);
            pacer.Wait(60);
        }
        Assert.Equal([start + period, start + 2 * period, start + 3 * period], clock.SleptUntil);

        // A 100 ms stall: no sleep now, and the next frame is a whole period later, not at once to catch up.
        clock.Now += clock.Ms(100);
        long afterStall = clock.Now;
        pacer.Wait(60);
        Assert.Equal(3, clock.SleptUntil.Count);
        clock.Now += clock.Ms(1);
        pacer.Wait(60);
        Assert.Equal(afterStall + period, clock.SleptUntil[^1]);
    }

    [Fact]
    public void Coming_back_from_30_to_60_frames_a_second_takes_effect_on_the_next_wait()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.SleepUntil);
        pacer.Wait(30);
        clock.Now += clock.Ms(1);
        pacer.Wait(30);
        long last = clock.SleptUntil[^1];
        clock.Now += clock.Ms(1);
        pacer.Wait(60);
        Assert.Equal(last + Stopwatch.Frequency / 60, clock.SleptUntil[^1]);
    }

    [Theory]
    [InlineData(60, true, false, 60)]
    [InlineData(60, false, false, 30)]
    [InlineData(30, false, false, 30)]
    [InlineData(60, false, true, 60)]
    [InlineData(-1, true, false, 0)]
    [InlineData(-1, false, false, 30)]
    public void The_rate_follows_the_focus_unless_a_round_is_running(int target, bool focused, bool keepFullRate, int expected) =>
        Assert.Equal(expected, FramePacer.RateFor(target, focused, keepFullRate));
}
