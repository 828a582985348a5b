/*
 * Checks how game time, real time, fixed steps, waits and dates advance. Each test drives a
 * HeadlessHost through Step, Frame, Advance or Background and then reads World.Time; one step is a
 * frame of 1/60 s. The host is new for each test case, so the frame count and elapsed times start
 * at zero.
 */
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class TimeTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private World World => host.World;
    private GameTime Time => World.Time;

    [Theory]
    [InlineData(1f, 1 / 60f)]
    [InlineData(0.5f, 0.5f / 60)]
    [InlineData(2f, 2f / 60)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    public void The_time_scale_scales_game_time_but_not_real_time(float scale, float expectedDelta)
    {
        // A negative scale behaves like 0: the case with -1 expects game time to stand still, not
        // to run backwards.
        Time.TimeScale = scale;
        host.Step(60);
        Assert.Equal(expectedDelta, Time.DeltaTime, 5);
        Assert.Equal(1 / 60f, Time.UnscaledDeltaTime, 5);
        // At scale 0.5, sixty steps give 0.5 s of game time while real time reaches 1 s.
        Assert.Equal(expectedDelta * 60, Time.Time, 3);
        Assert.Equal(1.0, Time.RealtimeSinceStartup, 3);
        Assert.Equal(60, Time.FrameCount);
    }

    [Fact]
    public void At_time_scale_zero_game_time_waits_and_fixed_steps_stop_while_real_time_waits_go_on()
    {
        var owner = World.CreateObject("Owner").AddComponent<FixedCounter>();
        bool gameWaitDone = false, realWaitDone = false;
        owner.StartRoutine(Routines.Then(Wait.Seconds(0.5f), () => gameWaitDone = true));
        owner.StartRoutine(Routines.Then(Wait.RealSeconds(0.5f), () => realWaitDone = true));
        // One frame at normal speed lets both waits begin before the scale drops to 0, and gives a
        // fixed-step count to compare with.
        host.Step();
        int fixedBefore = owner.Count;

        Time.TimeScale = 0;
        float timeBefore = Time.Time;
        host.Advance(1.0);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(timeBefore, Time.Time);
        Assert.True(Time.UnscaledDeltaTime > 0);
        Assert.Equal(fixedBefore, owner.Count);
        Assert.False(gameWaitDone);
        Assert.True(realWaitDone);

        Time.TimeScale = 1;
        // The game wait kept its progress while time stood still, so 0.5 s at normal speed is
        // enough to finish it.
        host.Advance(0.5);
        Assert.True(gameWaitDone);
        Assert.True(owner.Count > fixedBefore);
    }

    [Fact]
    public void A_long_hitch_advances_game_time_by_a_clamped_step_and_real_time_by_all_of_it()
    {
        var owner = World.CreateObject("Owner").AddComponent<Plain>();
        bool gameWaitDone = false, realWaitDone = false;
        owner.StartRoutine(Routines.Then(Wait.Seconds(2f), () => gameWaitDone = true));
        owner.StartRoutine(Routines.Then(Wait.RealSeconds(2f), () => realWaitDone = true));
        host.Step();

        // A single frame of 5 s passes the real wait of 2 s, but moves game time only by the
        // maximum delta, so the game wait stays pending.
        host.Frame(5.0);
        Assert.Equal(GameTime.MaximumDeltaTime, Time.DeltaTime, 5);
        Assert.Equal(1 / 60f + GameTime.MaximumDeltaTime, Time.Time, 4);
        Assert.Equal(5 + 1 / 60.0, Time.RealtimeSinceStartup, 3);
        Assert.False(gameWaitDone);
        Assert.True(realWaitDone);
    }

    [Fact]
    public void After_the_game_was_minimised_the_first_frame_is_an_ordinary_step()
    {
        var journal = new Journal();
        World.CreateProbe(journal, "A");
        host.Step();
        // Drops the entries of the first frame, so the list below holds only what follows it.
        journal.Take();
        host.Background(TimeSpan.FromMinutes(10));
        host.Step();
        Assert.Equal(1 / 60f, Time.DeltaTime, 5);
        // The ten minutes count in real time only: 600 s plus two frames of 1/60 s.
        Assert.Equal(600 + 2 / 60.0, Time.RealtimeSinceStartup, 3);
        Assert.Equal(["A.Pause", "A.Resume", "A.Update", "A.LateUpdate"], journal.Take());
    }

    [Fact]
    public void Dates_come_from_the_injected_clock_and_may_jump_on_their_own()
    {
        var start = new DateTimeOffset(2025, 6, 1, 8, 0, 0, TimeSpan.Zero);
        using var h = new HeadlessHost(clock: new ManualClock(start));
        h.Step(60);
        Assert.Equal(start.DateTime.AddSeconds(1), h.World.Time.Now, TimeSpan.FromMilliseconds(5));
        h.Clock.JumpWallClock(TimeSpan.FromDays(-1));
        h.Step();
        Assert.Equal(1 / 60f, h.World.Time.DeltaTime, 5);
        // The date moves back a day but still includes all 61 frames, while the frame delta above
        // is unaffected by the jump.
        Assert.Equal(start.DateTime.AddDays(-1).AddSeconds(61 / 60.0), h.World.Time.Now, TimeSpan.FromMilliseconds(5));
    }

    private sealed class FixedCounter : Component
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }
}
