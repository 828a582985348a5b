using Gubbo.Engine.Raylib;

namespace Gubbo.Window.Tests;

/// <summary>When the loop gives memory back: once after a burst of allocation has gone quiet, never during one, never in steady frames.</summary>
public sealed class MemorySettlerTests
{
    private sealed class Run
    {
        public long Allocated;
        public int Settled, Trimmed;
        public double Now;
        public readonly MemorySettler Settler;

        public Run() => Settler = new MemorySettler(() => Allocated, () => Settled++, () => Trimmed++);

        /// <summary>Frames at 60 fps for the given seconds, allocating at the given rate.</summary>
        public void Frames(double seconds, long bytesPerSecond = 0)
        {
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                Now += 1 / 60.0;
                Allocated += bytesPerSecond / 60;
                Settler.Tick(Now);
            }
        }
    }

    [Fact]
    public void A_burst_is_settled_once_when_it_has_gone_quiet_and_steady_frames_never_settle()
    {
        var run = new Run();
        run.Frames(10);
        Assert.Equal(0, run.Settled);

        // Loading: 40 MB over two seconds; nothing settles while it goes on.
        run.Frames(2, 20L * 1024 * 1024);
        Assert.Equal(0, run.Settled);
        run.Frames(MemorySettler.QuietSeconds - 0.5);
        Assert.Equal(0, run.Settled);
        run.Frames(1);
        Assert.Equal(1, run.Settled);

        run.Frames(60);
        Assert.Equal(1, run.Settled);
        Assert.Equal(1, run.Settler.Settles);
    }

    [Fact]
    public void Steady_frames_trim_the_c_heaps_once_a_minute_and_a_settle_counts_as_a_trim()
    {
        var run = new Run();
        run.Frames(MemorySettler.TrimEverySeconds * 3 + 1);
        Assert.Equal(3, run.Trimmed);
        Assert.Equal(0, run.Settled);

        // A settle trims as well, so the next trim waits a whole minute from it.
        run.Frames(0.5, 40L * 1024 * 1024);
        run.Frames(MemorySettler.QuietSeconds + 1);
        Assert.Equal(1, run.Settled);
        int trims = run.Trimmed;
        run.Frames(MemorySettler.TrimEverySeconds - 2);
        Assert.Equal(trims, run.Trimmed);
        run.Frames(3);
        Assert.Equal(trims + 1, run.Trimmed);
    }

    [Theory]
    [InlineData(0.5, false)] // a small panel's worth: not worth a pause
    [InlineData(8, true)]
    public void Only_enough_allocation_makes_it_settle(double megabytes, bool settles)
    {
        var run = new Run();
        run.Frames(1);
        run.Frames(0.5, (long)(megabytes * 2 * 1024 * 1024));
        run.Frames(5);
        Assert.Equal(settles ? 1 : 0, run.Settled);
    }

    [Fact]
    public void Slow_background_chatter_counts_as_quiet_but_adds_up_to_one_settle_in_the_end()
    {
        var run = new Run();
        long chatter = MemorySettler.QuietBytesPerSecond / 4;
        run.Frames(10, chatter);
        Assert.Equal(0, run.Settled);
        double untilThreshold = MemorySettler.SettleAfterBytes / (double)chatter;
        run.Frames(untilThreshold, chatter);
        Assert.Equal(1, run.Settled);
    }
}
