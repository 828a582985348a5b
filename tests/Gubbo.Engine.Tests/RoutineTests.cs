/*
 * Checks how routines, iterators that yield Wait values, are started, resumed and stopped by the
 * world's frames. Starting one runs it at once up to its first yield; later parts run as host.Step
 * advances frames and the wait is over. A routine belongs to the component that started it, and
 * ends with it. Tests observe this through frame numbers, tick counters, a journal of hook and
 * render events, and ActiveCount, which shows whether finished routines were released.
 */
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private readonly Journal journal = new();
    private World World => host.World;

    public enum WaitCase { NextFrame, Seconds, RealSeconds, UntilFourFramesLater, ZeroSeconds }

    /// <summary>
    /// Waits are described by an enum because attribute arguments must be constants and a Wait
    /// cannot be one. The start frame matters only to the Until case, so it must be known before
    /// this is called.
    /// </summary>
    private Wait Make(WaitCase kind, int startFrame) => kind switch
    {
        WaitCase.NextFrame => Wait.NextFrame,
        WaitCase.Seconds => Wait.Seconds(0.11f),        // 6.6 frames at 60 per second
        WaitCase.RealSeconds => Wait.RealSeconds(0.11f),
        WaitCase.UntilFourFramesLater => Wait.Until(() => World.Time.FrameCount >= startFrame + 4),
        WaitCase.ZeroSeconds => Wait.Seconds(0),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// Waits round up to whole frames: 0.11 s is 6.6 frames and resumes on the 7th. A wait of zero
    /// seconds still gives up one frame.
    /// </summary>
    [Theory]
    [InlineData(WaitCase.NextFrame, false, 1)]
    [InlineData(WaitCase.NextFrame, true, 1)]
    [InlineData(WaitCase.ZeroSeconds, true, 1)]
    [InlineData(WaitCase.Seconds, false, 7)]
    [InlineData(WaitCase.Seconds, true, 7)]
    [InlineData(WaitCase.RealSeconds, false, 7)]
    [InlineData(WaitCase.RealSeconds, true, 7)]
    [InlineData(WaitCase.UntilFourFramesLater, false, 4)]
    [InlineData(WaitCase.UntilFourFramesLater, true, 4)]
    public void A_wait_resumes_its_routine_after_the_same_time_whether_started_between_frames_or_in_Update(
        WaitCase kind, bool fromUpdate, int expectedFrames)
    {
        var probe = World.CreateProbe(journal, "A");
        // Starting at a later frame shows that waits count from their own start and not from the
        // world's.
        host.Step(3);
        // Both are -1 until set; the Update hook below relies on a negative startFrame to begin
        // only once.
        int startFrame = -1, resumedFrame = -1;
        void Begin()
        {
            startFrame = World.Time.FrameCount;
            probe.StartRoutine(Routines.Then(Make(kind, startFrame), () => resumedFrame = World.Time.FrameCount));
        }
        if (fromUpdate) probe.OnHook = hook => { if (hook == "Update" && startFrame < 0) Begin(); };
        else Begin();

        host.Step(20);
        // The difference is taken from the frame in which Begin really ran, since the Update
        // variant starts one frame later than the other.
        Assert.Equal(expectedFrames, resumedFrame - startFrame);
    }

    [Fact]
    public void End_of_frame_resumes_after_rendering_in_the_same_frame()
    {
        host.Renderer = new JournalRenderer(journal);
        var a = World.CreateProbe(journal, "A");
        host.Step();
        // Empties the journal of creation and first-frame entries, so that the list below holds
        // frames 2 and 3 alone.
        journal.Take();
        a.OnHook = hook =>
        {
            if (hook == "Update" && World.Time.FrameCount == 2) a.StartRoutine(TwoEndsOfFrame());
        };
        host.Step(2);
        Assert.Equal(
            ["A.Update", "A.LateUpdate", "Render#2", "End#2", "A.Update", "A.LateUpdate", "Render#3", "End#3"],
            journal.Take());

        IEnumerator<Wait> TwoEndsOfFrame()
        {
            yield return Wait.EndOfFrame;
            journal.Add($"End#{World.Time.FrameCount}");
            // Yielding again while already at the end of a frame must wait for the next frame's
            // end, so End#3 comes after Render#3.
            yield return Wait.EndOfFrame;
            journal.Add($"End#{World.Time.FrameCount}");
        }
    }

    [Fact]
    public void Until_is_tested_once_a_frame_and_no_more_once_it_holds()
    {
        var owner = World.CreateObject("Owner").AddComponent<Plain>();
        int tests = 0;
        bool open = false, resumed = false;
        owner.StartRoutine(Routines.Then(Wait.Until(() => { tests++; return open; }), () => resumed = true));
        for (int frame = 1; frame <= 5; frame++)
        {
            host.Step();
            // One test per frame, and none at the moment the routine starts, or the count would
            // run one ahead.
            Assert.Equal(frame, tests);
        }
        open = true;
        host.Step();
        Assert.True(resumed);
        host.Step(3);
        // Five failed tests and the one that held make 6; the three frames after it add none.
        Assert.Equal(6, tests);
    }

    [Fact]
    public void For_waits_until_the_other_routine_has_finished()
    {
        var owner = World.CreateObject("Owner").AddComponent<Plain>();
        int childDoneFrame = -1, parentResumedFrame = -1;
        owner.StartRoutine(Parent());
        host.Step(10);
        Assert.Equal(3, childDoneFrame);
        // Whether the parent resumes in the child's last frame or the one after is left open; only
        // resuming too early or later than that fails.
        Assert.InRange(parentResumedFrame, childDoneFrame, childDoneFrame + 1);
        Assert.Equal(0, World.Routines.ActiveCount);

        IEnumerator<Wait> Parent()
        {
            var child = owner.StartRoutine(Child());
            yield return Wait.For(child);
            parentResumedFrame = World.Time.FrameCount;
        }

        IEnumerator<Wait> Child()
        {
            // Started at frame 0 and giving up three frames, the child finishes in frame 3.
            for (int i = 0; i < 3; i++) yield return Wait.NextFrame;
            childDoneFrame = World.Time.FrameCount;
        }
    }

    public enum Stopper { DisableComponent, DeactivateObject, DeactivateParent, DestroyObject, DestroyComponent, StopAllRoutines, LoadScene }

    [Theory]
    [InlineData(Stopper.DisableComponent)]
    [InlineData(Stopper.DeactivateObject)]
    [InlineData(Stopper.DeactivateParent)]
    [InlineData(Stopper.DestroyObject)]
    [InlineData(Stopper.DestroyComponent)]
    [InlineData(Stopper.StopAllRoutines)]
    [InlineData(Stopper.LoadScene)]
    public void Routines_stop_with_their_component_and_others_go_on(Stopper stopper)
    {
        // An empty scene, there only so that the LoadScene case has something to switch to.
        World.Scenes.Register(1, _ => { });
        var parent = World.CreateObject("Parent");
        var owner = World.CreateObject("Owner", parent).AddComponent<Plain>();
        var other = World.CreateObject("Other").AddComponent<Plain>();
        // Without this the control routine would go down with the old scene, and its ticks could
        // not show that others go on.
        World.DontDestroyOnLoad(other.SceneObject);
        int ownerTicks = 0, otherTicks = 0;
        owner.StartRoutine(Forever(() => ownerTicks++));
        owner.StartRoutine(Forever(() => ownerTicks++));
        other.StartRoutine(Forever(() => otherTicks++));
        host.Step(2);
        Assert.Equal(6, ownerTicks); // each ran once on starting and once a frame

        // Destroying and loading a scene are given a frame to take effect, while the other cases
        // must stop the routines at once. The counts are therefore read after the switch.
        switch (stopper)
        {
            case Stopper.DisableComponent: owner.Enabled = false; break;
            case Stopper.DeactivateObject: owner.SceneObject.SetActive(false); break;
            case Stopper.DeactivateParent: parent.SetActive(false); break;
            case Stopper.DestroyObject: World.Destroy(owner.SceneObject); host.Step(); break;
            case Stopper.DestroyComponent: World.Destroy(owner); host.Step(); break;
            case Stopper.StopAllRoutines: owner.StopAllRoutines(); break;
            case Stopper.LoadScene: World.Scenes.LoadScene(1); host.Step(); break;
        }
        int stoppedAt = ownerTicks, otherBefore = otherTicks;
        host.Step(3);
        Assert.Equal(stoppedAt, ownerTicks);
        Assert.Equal(otherBefore + 3, otherTicks);
        // Only the control routine is left, so both of the owner's were released and not merely
        // paused.
        Assert.Equal(1, World.Routines.ActiveCount);

        // Coming back does not bring the old routines back.
        owner.Enabled = true;
        owner.SceneObject.SetActive(true);
        parent.SetActive(true);
        host.Step(2);
        Assert.Equal(stoppedAt, ownerTicks);
    }

    [Fact]
    public void A_routine_started_while_its_component_is_being_destroyed_does_not_outlive_it()
    {
        var fader = World.CreateObject("Fader").AddComponent<FadesOutOnDisable>();
        host.Step();
        World.Destroy(fader.SceneObject);
        host.Step();
        // Read after the destruction has gone through, so ticks made during it are accepted and
        // later ones are not.
        int ticks = fader.FadeTicks;
        host.Step(3);
        Assert.Equal(ticks, fader.FadeTicks);
        Assert.Equal(0, World.Routines.ActiveCount);
    }

    [Fact]
    public void A_stale_handle_whose_slot_was_reused_stops_nothing()
    {
        var owner = World.CreateObject("Owner").AddComponent<Plain>();
        var finished = owner.StartRoutine(Routines.Then(Wait.NextFrame, () => { }));
        // The first frame resumes and ends the routine, which frees its slot for the next start.
        host.Step(2);
        Assert.False(World.Routines.IsRunning(finished));

        int ticks = 0;
        var current = owner.StartRoutine(Forever(() => ticks++));
        Assert.Equal(finished.Slot, current.Slot); // the slot was reused: only the generation tells them apart
        owner.StopRoutine(finished);
        // A default handle, as in a field that was never assigned, must not hit a running routine
        // either.
        owner.StopRoutine(default);
        host.Step(2);
        Assert.True(World.Routines.IsRunning(current));
        // One tick on starting and one in each of two frames; the two stops above had no effect.
        Assert.Equal(3, ticks);

        owner.StopRoutine(current);
        host.Step();
        Assert.Equal(3, ticks);
        Assert.False(World.Routines.IsRunning(current));
    }

    [Fact]
    public void A_failing_routine_or_wait_condition_is_logged_and_the_other_routines_go_on()
    {
        host.ExpectErrors("routine broke").ExpectErrors("condition broke");
        var owner = World.CreateObject("Owner").AddComponent<Plain>();
        int ticks = 0;
        owner.StartRoutine(Forever(() => ticks++));
        owner.StartRoutine(Routines.Then(Wait.NextFrame, () => throw new InvalidOperationException("routine broke")));
        owner.StartRoutine(Routines.Then(Wait.Until(() => throw new InvalidOperationException("condition broke")), () => { }));
        // Healthy routines stand on both sides of the failing ones, so a failure that cut the
        // frame's pass short would cost this one its ticks.
        owner.StartRoutine(Forever(() => ticks++));

        host.Step(3);

        // Two routines, each ticking once on starting and three times in frames: 2 × 4 = 8.
        Assert.Equal(8, ticks);
        Assert.True(host.LogLines.Contains(LogLevel.Error, "routine broke"));
        Assert.True(host.LogLines.Contains(LogLevel.Error, "condition broke"));
        Assert.Equal(2, World.Routines.ActiveCount);
    }

    [Fact]
    public void Ticking_waiting_routines_allocates_nothing()
    {
        var owner = World.CreateObject("Owner").AddComponent<Plain>();
        int ticks = 0;
        // Created once here, so that the condition itself adds nothing to the measured
        // allocations.
        Func<bool> never = () => false;
        owner.StartRoutine(Forever(() => ticks++));
        owner.StartRoutine(Repeat(Wait.Seconds(0.25f)));
        owner.StartRoutine(Repeat(Wait.RealSeconds(0.1f)));
        owner.StartRoutine(Repeat(Wait.EndOfFrame));
        owner.StartRoutine(Repeat(Wait.Until(never)));
        // Two seconds let even the longest wait, 0.25 s, run out several times before measuring,
        // so first-use costs are already paid.
        host.Step(120); // warm up

        ticks = 0;
        // The counter is reset inside the measured action, so 600 holds however many times that
        // action is run.
        long allocated = Allocations.Least(() => { ticks = 0; host.Step(600); });

        Assert.Equal(0, allocated);
        Assert.Equal(600, ticks);

        static IEnumerator<Wait> Repeat(Wait wait)
        {
            while (true) yield return wait;
        }
    }

    /// <summary>
    /// Ticks before its first wait, so starting it already counts one; the expected sums in the
    /// tests include that tick.
    /// </summary>
    private static IEnumerator<Wait> Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return Wait.NextFrame;
        }
    }

    private sealed class FadesOutOnDisable : Component
    {
        public int FadeTicks;

        /// <summary>
        /// Starts a routine at the very moment its component goes away, after which no later
        /// disable would come to stop it.
        /// </summary>
        protected internal override void OnDisable() => StartRoutine(Fade());

        private IEnumerator<Wait> Fade()
        {
            while (true)
            {
                FadeTicks++;
                yield return Wait.NextFrame;
            }
        }
    }
}
