/*
 * Pins the order and number of the hook calls a component receives, from being added, through
 * enabling, frames and errors, to destruction or quitting. Probes log each hook to a shared
 * journal; creating or switching an object logs at once, while Start and the update hooks need a
 * Step or Frame. Tests therefore alternate an action, a Take and a frame, and compare whole lists
 * so that an extra call fails as surely as a missing one. Small counting components at the end
 * serve the tests that need no order.
 */
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private readonly Journal journal = new();
    private World World => host.World;

    [Fact]
    public void Hooks_run_in_order_from_add_to_destroy()
    {
        var a = World.CreateProbe(journal, "A");
        Assert.Equal(["A.Awake", "A.OnEnable"], journal.Take());

        // A fixed step is a fiftieth of a second, so 0.05 s holds two of them with 0.01 s left
        // over. The withFixed flag asks Take for the FixedUpdate entries too.
        host.Frame(0.05); // long enough for two fixed steps, which come after Start
        Assert.Equal(["A.Start", "A.FixedUpdate", "A.FixedUpdate", "A.Update", "A.LateUpdate"], journal.Take(withFixed: true));

        host.Step();
        Assert.Equal(["A.Update", "A.LateUpdate"], journal.Take());

        World.Destroy(a.SceneObject);
        host.Step();
        Assert.Equal(["A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy"], journal.Take());
        host.Step(3);
        Assert.Empty(journal.Take(withFixed: true));
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        host.Renderer = new JournalRenderer(journal);
        var a = World.CreateProbe(journal, "A");
        a.SceneObject.AddComponent(new Animated(journal));
        host.Step();
        journal.Take();

        // V gets a frame of its own first, so that its Start does not appear in the frame under
        // test.
        var victim = World.CreateProbe(journal, "V");
        host.Step();
        journal.Take();
        // One job is queued for each phase before a single frame is run. Routines and tweens come
        // between Update and LateUpdate, the EndOfFrame wait after rendering, then destruction,
        // and the scene load last.
        a.StartRoutine(Routines.Then(Wait.NextFrame, () => journal.Add("Routine")));
        a.StartRoutine(Routines.Then(Wait.EndOfFrame, () => journal.Add("EndOfFrame")));
        World.Tweens.DelayedCall(0, () => journal.Add("Tween"));
        World.Destroy(victim.SceneObject);
        World.Scenes.Register(3, w => journal.Add("SceneBuilt"));
        World.Scenes.LoadScene(3);
        // Keeps A through the scene load; otherwise its OnDisable and OnDestroy would join the end
        // of the list.
        World.DontDestroyOnLoad(a.SceneObject);

        // Longer than one fixed step of 0.02 s, so a FixedUpdate is certain to come due in this
        // frame.
        host.Frame(0.025);
        Assert.Equal(
            ["A.FixedUpdate", "V.FixedUpdate", "A.Update", "V.Update", "Routine", "Tween", "A.LateUpdate", "V.LateUpdate",
             "Animate", "Render#3", "EndOfFrame", "V.OnDisable", "V.OnDestroy", "SceneBuilt"],
            journal.Take(withFixed: true));
    }

    /// <summary>
    /// Overrides no hook: it is reached through IAnimationUpdate, after LateUpdate and before the
    /// renderer.
    /// </summary>
    private sealed class Animated(Journal journal) : Component, IAnimationUpdate
    {
        public void AnimationUpdate(float deltaTime, float unscaledDeltaTime) => journal.Add("Animate");
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_is_awoken_and_enabled_only_on_activation()
    {
        var obj = World.CreateObject("A");
        obj.SetActive(false);
        // Awake runs as soon as the component is added, even on an inactive object; OnEnable and
        // Start wait for activation.
        var a = obj.AddProbe(journal);
        Assert.Equal(["A.Awake"], journal.Take());

        host.Step(3);
        Assert.Empty(journal.Take(withFixed: true));
        Assert.False(a.HasStarted);

        obj.SetActive(true);
        Assert.Equal(["A.OnEnable"], journal.Take());
        host.Step();
        Assert.Equal(["A.Start", "A.Update", "A.LateUpdate"], journal.Take());
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_active_subtree_and_reactivating_does_not_start_again()
    {
        var parent = World.CreateProbe(journal, "P");
        var child = World.CreateProbe(journal, "C", parent.SceneObject);
        // H is switched off by its own flag, so the walks started at P must pass it by in both
        // directions and it never starts.
        var hidden = World.CreateProbe(journal, "H", child.SceneObject);
        hidden.SceneObject.SetActive(false);
        host.Step();
        journal.Take();

        parent.SceneObject.SetActive(false);
        Assert.Equal(["P.OnDisable", "C.OnDisable"], journal.Take());
        host.Step(2);
        Assert.Empty(journal.Take(withFixed: true));

        parent.SceneObject.SetActive(true);
        Assert.Equal(["P.OnEnable", "C.OnEnable"], journal.Take());
        host.Step();
        // No Start here: P and C had theirs before they were switched off, and it runs once in a
        // component's life.
        Assert.Equal(["P.Update", "C.Update", "P.LateUpdate", "C.LateUpdate"], journal.Take());
        Assert.False(hidden.HasStarted);
    }

    [Fact]
    public void Switching_an_object_from_inside_another_ones_OnEnable_finishes_both_walks_and_allocates_nothing()
    {
        var first = World.CreateProbe(journal, "A");
        World.CreateProbe(journal, "A1", first.SceneObject);
        var other = World.CreateProbe(journal, "B");
        World.CreateProbe(journal, "B1", other.SceneObject);
        // Both trees are switched off with B first, so that switching A on later is what triggers
        // B.
        other.SceneObject.SetActive(false);
        first.SceneObject.SetActive(false);
        host.Step();
        journal.Take();
        // A's OnEnable switches B on mid-walk; A's own child must still be enabled afterwards.
        first.OnHook = hook => { if (hook == "OnEnable") other.SceneObject.SetActive(true); };

        first.SceneObject.SetActive(true);
        // B's whole walk is nested inside A's OnEnable, and A's walk then resumes with A1. Walks
        // sharing one buffer without regard to nesting would lose A1 here.
        Assert.Equal(["A.OnEnable", "B.OnEnable", "B1.OnEnable", "A1.OnEnable"], journal.Take());

        // A pooled object with a child, as the minigames' obstacles are, switched off and on (no journal writing).
        var pooled = World.CreateObject("Pooled");
        pooled.AddComponent<Plain>();
        World.CreateObject("Part", pooled).AddComponent<Plain>();
        // Gives the pooled pair a first frame, so that the measurement covers repeated switching
        // alone.
        host.Step();
        // Each run makes 200 switches, 100 off and 100 on, and must come to zero bytes; one small
        // list per walk would already fail.
        long allocated = Allocations.Least(() =>
        {
            for (int i = 0; i < 100; i++) { pooled.SetActive(false); pooled.SetActive(true); }
        });
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Disabling_a_component_or_moving_it_under_an_inactive_parent_calls_OnDisable_once()
    {
        var a = World.CreateProbe(journal, "A");
        var shelf = World.CreateObject("Shelf");
        shelf.SetActive(false);
        host.Step();
        journal.Take();

        // Setting the value it already has is no change, so the second line adds no OnDisable.
        a.Enabled = false;
        a.Enabled = false;
        a.SceneObject.SetParent(shelf); // already disabled: nothing more
        Assert.Equal(["A.OnDisable"], journal.Take());

        // OnEnable needs both the component's own flag and an active chain of parents; here only
        // the first holds.
        a.Enabled = true; // still under an inactive parent
        Assert.Empty(journal.Take());
        // Moving to the root removes the inactive parent, and with the flag already true this move
        // is what enables A.
        a.SceneObject.SetParent(null);
        Assert.Equal(["A.OnEnable"], journal.Take());
        a.SceneObject.SetParent(shelf);
        Assert.Equal(["A.OnDisable"], journal.Take());
    }

    [Fact]
    public void HasStarted_stays_false_until_Start_actually_runs()
    {
        // Nullable, so that a hook that never ran shows as null; Assert.False rejects null just as
        // it rejects true.
        bool? startedWhenDisabled = null, startedWhenStarting = null;
        var a = World.CreateProbe(journal, "A");
        a.OnHook = hook =>
        {
            if (hook == "OnDisable") startedWhenDisabled = a.HasStarted;
            if (hook == "Start") startedWhenStarting = a.HasStarted;
        };

        // A was enabled on creation, so OnDisable runs at once, although Start has not.
        a.Enabled = false; // before its first frame
        Assert.False(startedWhenDisabled);
        host.Step(3);
        Assert.False(a.HasStarted);
        Assert.DoesNotContain("A.Start", journal.Take());

        // Enabling calls OnEnable immediately but leaves Start to the next frame, hence HasStarted
        // is still false on the next line.
        a.Enabled = true;
        Assert.False(a.HasStarted);
        host.Step();
        Assert.True(a.HasStarted);
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], journal.Take());
        // Only shows that Start passed through the hook; the value HasStarted has during Start is
        // left open.
        Assert.NotNull(startedWhenStarting);
    }

    [Fact]
    public void A_component_disabled_before_it_is_added_is_awoken_but_not_enabled()
    {
        // The initializer sets Enabled before AddComponent sees the probe, so Awake runs and
        // OnEnable is held back until the flag is set.
        var a = World.CreateObject("A").AddComponent(new Probe(journal, "A") { Enabled = false });
        host.Step();
        Assert.Equal(["A.Awake"], journal.Take());
        a.Enabled = true;
        host.Step();
        Assert.Equal(["A.OnEnable", "A.Start", "A.Update", "A.LateUpdate"], journal.Take());
    }

    [Fact]
    public void A_component_disabled_and_destroyed_before_its_first_frame_never_starts()
    {
        bool? startedWhenDestroyed = null;
        var a = World.CreateProbe(journal, "A");
        a.OnHook = hook => { if (hook == "OnDestroy") startedWhenDestroyed = a.HasStarted; };
        a.Enabled = false;
        // Destroys the component and not its object: at the end A can still be found, but no
        // longer has a Probe.
        World.Destroy(a);
        host.Step();
        Assert.Equal(["A.Awake", "A.OnEnable", "A.OnDisable", "A.OnDestroy"], journal.Take());
        Assert.False(startedWhenDestroyed);
        Assert.True(a.IsDestroyed);
        Assert.Null(World.FindObject("A")!.GetComponent<Probe>());
    }

    [Fact]
    public void A_component_enabled_during_Update_starts_next_frame_before_its_first_Update()
    {
        // B is created before A, which puts it ahead of A in the second list even though it was
        // enabled later.
        var late = World.CreateObject("B");
        late.SetActive(false);
        late.AddProbe(journal);
        var a = World.CreateProbe(journal, "A");
        // The ActiveSelf test makes the switch happen once. B gets OnEnable in the middle of A's
        // Update, but no Update or LateUpdate until its Start has run in the next frame.
        a.OnHook = hook => { if (hook == "Update" && !late.ActiveSelf) late.SetActive(true); };
        host.Step();
        Assert.Equal(["B.Awake", "A.Awake", "A.OnEnable", "A.Start", "A.Update", "B.OnEnable", "A.LateUpdate"], journal.Take());
        host.Step();
        Assert.Equal(["B.Start", "B.Update", "A.Update", "B.LateUpdate", "A.LateUpdate"], journal.Take());
    }

    /// <summary>
    /// Expected counts are total game time over 0.02 s, rounded down: 61 frames of 1/60 s make
    /// 1.017 s, so 50 steps, and 10 frames of 0.035 s make 0.35 s, so 17. A frame of 0.25 s would
    /// hold 12 steps but gets five, and the rest is not made up later, so three frames give 15.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 61, 50)]
    [InlineData(1 / 60.0, 100, 83)]
    [InlineData(0.035, 10, 17)]
    [InlineData(0.25, 3, 15)] // five steps a frame at most
    [InlineData(2.0, 2, 10)]  // a hitch: game time clamped, and still five at most
    public void FixedUpdate_runs_every_fiftieth_of_a_second_of_game_time_at_most_five_times_a_frame(double frameSeconds, int frames, int expected)
    {
        var counter = World.CreateObject("Fixed").AddComponent<FixedCounter>();
        int most = 0;
        for (int i = 0; i < frames; i++)
        {
            int before = counter.Count;
            host.Frame(frameSeconds);
            // Tracks the busiest frame, since a total alone would not show a frame that went over
            // the limit of five.
            most = Math.Max(most, counter.Count - before);
        }
        Assert.Equal(expected, counter.Count);
        Assert.InRange(most, 1, 5);
    }

    [Fact]
    public void Only_overridden_hooks_are_called_including_overrides_inherited_from_a_base_type()
    {
        var inherited = World.CreateObject("I").AddComponent<InheritsUpdate>();
        var overloads = World.CreateObject("O").AddComponent<OverloadsHooks>();
        var startOnly = World.CreateObject("S").AddComponent<StartOnly>();
        host.Step(3);

        Assert.Equal(3, inherited.Updates);
        Assert.Equal(3, overloads.Updates);
        // Methods that share a hook's name but not its signature must neither be called nor
        // counted as overrides.
        Assert.Equal(0, overloads.OtherCalls);
        Assert.Equal(1, startOnly.Starts);
        // HookMask has just the overridden hooks, and here the override sits in CountingBase, so
        // the base types must be searched as well.
        Assert.Equal(Hooks.Update, inherited.HookMask);
        Assert.Equal(Hooks.Start, startOnly.HookMask);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_others_still_run()
    {
        host.ExpectErrors("Update of ThrowsInUpdate");
        // Created before A, so its exception is thrown ahead of A's Update in both frames and
        // would cut it off if it escaped.
        var bad = World.CreateObject("Bad").AddComponent<ThrowsInUpdate>();
        var a = World.CreateProbe(journal, "A");
        host.Step(2);
        Assert.Equal(2, journal.Take().Count(e => e == "A.Update"));
        Assert.True(host.LogLines.Contains(LogLevel.Error, "Update of ThrowsInUpdate"));
        // It has no Start hook of its own, yet counts as started, and throwing in Update does not
        // undo that.
        Assert.True(bad.HasStarted);
    }

    [Fact]
    public void Application_events_reach_enabled_components_and_quit_destroys_everything()
    {
        var a = World.CreateProbe(journal, "A");
        var off = World.CreateProbe(journal, "Off");
        // Off gets none of the application events. At quit it has OnDestroy but no second
        // OnDisable, being disabled already.
        off.Enabled = false;
        host.Step();
        journal.Take();

        host.Background(TimeSpan.FromMinutes(5));
        World.SetFocus(false);
        // Quit destroys everything before it returns, with no frame needed, and later Steps call
        // no hooks.
        World.Quit();
        Assert.Equal(["A.Pause", "A.Resume", "A.Blur", "A.Quit", "A.OnDisable", "A.OnDestroy", "Off.OnDestroy"], journal.Take());
        Assert.Empty(World.Roots);
        host.Step();
        Assert.Empty(journal.Take(withFixed: true));
    }

    [Fact]
    public void Quitting_or_loading_a_scene_at_once_from_inside_Update_does_not_break_the_frame()
    {
        World.Scenes.Register(0, w => w.CreateProbe(journal, "Fresh"));
        var a = World.CreateProbe(journal, "A");
        World.CreateProbe(journal, "B");
        World.CreateProbe(journal, "C");
        host.Step();
        // Unlike LoadScene, this replaces the scene while the frame is still going through its
        // components. B and C are destroyed before their turn in that Update, so the frame must
        // cope with entries that vanish under it.
        a.OnHook = hook => { if (hook == "Update") World.Scenes.LoadSceneNow(0); };
        host.Step();
        Assert.Contains("Fresh.Awake", journal.Take());
        Assert.Null(World.FindObject("B"));

        var fresh = World.FindObject("Fresh")!.GetComponent<Probe>()!;
        host.Step();
        fresh.OnHook = hook => { if (hook == "Update") World.Quit(); };
        // Gives the frame another component to deal with after Fresh has quit the world in its
        // Update.
        World.CreateProbe(journal, "D");
        host.Step();
        Assert.True(World.HasQuit);
        Assert.Empty(World.Roots);
    }

    private sealed class FixedCounter : Component
    {
        public int Count;
        protected internal override void FixedUpdate() => Count++;
    }

    private class CountingBase : Component
    {
        public int Updates;
        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Declares nothing itself, so its Update can only be found through the base type.
    /// </summary>
    private sealed class InheritsUpdate : CountingBase;

    /// <summary>Has methods named like hooks that are not the hooks.</summary>
    private sealed class OverloadsHooks : Component
    {
        public int Updates, OtherCalls;
        protected internal override void Update() => Updates++;
        public void Update(int times) => OtherCalls += times;
        public void Start(string reason) => OtherCalls += reason.Length;
        public void OnApplicationPause() => OtherCalls++;
    }

    private sealed class StartOnly : Component
    {
        public int Starts;
        protected internal override void Start() => Starts++;
    }

    private sealed class ThrowsInUpdate : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("broken");
    }
}
