/*
 * Drives a headless world frame by frame to check when destruction and scene changes take effect:
 * requests made during a frame are carried out at its end. Probes write their hook calls to a
 * shared journal, and a test empties it with Take before the frame it studies, so the asserted
 * list holds that frame alone. OnHook lets a test act from inside a hook. xUnit builds a new
 * instance for each test, so host and journal start fresh.
 */
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class DestroyAndSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private readonly Journal journal = new();
    private World World => host.World;

    [Fact]
    public void A_destroyed_object_lives_to_the_end_of_the_frame_then_goes_with_its_children()
    {
        var a = World.CreateProbe(journal, "A");
        var b = World.CreateProbe(journal, "B");
        var c = World.CreateProbe(journal, "C", b.SceneObject);
        // Switched off before the destroying frame, so H has had its OnDisable already and must
        // show only OnDestroy in the tail.
        var hiddenChild = World.CreateProbe(journal, "H", b.SceneObject);
        hiddenChild.SceneObject.SetActive(false);
        host.Step();
        journal.Take();

        bool? aliveInLateUpdate = null;
        a.OnHook = hook =>
        {
            if (hook == "Update")
            {
                // The same object twice, then a component inside its tree: three overlapping
                // requests must still give B and C one OnDisable and one OnDestroy each.
                World.Destroy(b.SceneObject);
                World.Destroy(b.SceneObject);
                World.Destroy(c);
            }
            if (hook == "LateUpdate") aliveInLateUpdate = !b.SceneObject.IsDestroyed && World.FindObject("B") != null;
        };
        host.Step();
        a.OnHook = null;

        var frame = journal.Take();
        Assert.Equal(["A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate"], frame[..6]);
        Assert.True(aliveInLateUpdate);
        var tail = frame[6..];
        // Sorting drops the order between objects, which this test leaves open; the next two
        // checks pin OnDisable before OnDestroy within each object.
        Assert.Equal(["B.OnDestroy", "B.OnDisable", "C.OnDestroy", "C.OnDisable", "H.OnDestroy"], tail.Order());
        Assert.True(Array.IndexOf(tail, "B.OnDisable") < Array.IndexOf(tail, "B.OnDestroy"));
        Assert.True(Array.IndexOf(tail, "C.OnDisable") < Array.IndexOf(tail, "C.OnDestroy"));

        Assert.True(b.SceneObject.IsDestroyed && c.SceneObject.IsDestroyed && hiddenChild.IsDestroyed);
        Assert.Null(World.FindObject("B"));
        Assert.Null(World.FindObject("C"));
        Assert.Equal([a.SceneObject], World.Roots);

        // Requests for things already gone must be ignored: the two frames that follow hold
        // nothing but A's hooks.
        World.Destroy(b.SceneObject);
        World.Destroy(c);
        host.Step(2);
        Assert.Equal(["A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate"], journal.Take());
    }

    [Fact]
    public void Destroying_from_OnDestroy_is_carried_out_in_the_same_frame()
    {
        var a = World.CreateProbe(journal, "A");
        var b = World.CreateProbe(journal, "B");
        // A's OnDestroy runs while the end-of-frame removal is under way, so B is requested in the
        // middle of it and must still go before that Step returns.
        a.OnHook = hook => { if (hook == "OnDestroy") World.Destroy(b.SceneObject); };
        host.Step();
        World.Destroy(a.SceneObject);
        host.Step();
        Assert.True(b.IsDestroyed);
        Assert.Empty(World.Roots);
    }

    [Fact]
    public void A_scene_load_takes_effect_at_the_end_of_the_frame_and_keeps_objects_marked_to_survive()
    {
        World.Scenes.Register(0, w =>
        {
            w.CreateProbe(journal, "Old");
            var keeper = w.CreateObject("Keeper");
            var keeperChild = w.CreateProbe(journal, "KeeperChild", keeper);
            w.DontDestroyOnLoad(keeperChild.SceneObject); // marks the whole tree from its root
        });
        World.Scenes.Register(1, w => w.CreateProbe(journal, "New"));
        World.Scenes.LoadSceneNow(0);
        host.Step();
        journal.Take();

        var old = World.FindObject("Old")!.GetComponent<Probe>()!;
        int sceneDuringFrame = -1;
        old.OnHook = hook =>
        {
            // LoadScene only records the request, so LateUpdate of the same frame still sees scene
            // 0 as active.
            if (hook == "Update") World.Scenes.LoadScene(1);
            if (hook == "LateUpdate") sceneDuringFrame = World.Scenes.ActiveScene;
        };
        host.Step();

        Assert.Equal(0, sceneDuringFrame);
        Assert.Equal(1, World.Scenes.ActiveScene);
        // The old scene is torn down before the new one is built. New gets Awake and OnEnable at
        // once, but its Start waits for the next frame.
        Assert.Equal(
            ["Old.Update", "KeeperChild.Update", "Old.LateUpdate", "KeeperChild.LateUpdate",
             "Old.OnDisable", "Old.OnDestroy", "New.Awake", "New.OnEnable"],
            journal.Take());
        Assert.True(old.IsDestroyed);
        Assert.NotNull(World.FindObject("KeeperChild"));

        host.Step();
        Assert.Equal(["New.Start", "KeeperChild.Update", "New.Update", "KeeperChild.LateUpdate", "New.LateUpdate"], journal.Take());
    }

    [Fact]
    public void Loading_an_unregistered_scene_logs_an_error_and_changes_nothing()
    {
        // Without this the host would turn the logged error into a LoggedErrorException and fail
        // the run.
        host.ExpectErrors("Scene 7");
        World.Scenes.Register(0, w => w.CreateProbe(journal, "Old"));
        World.Scenes.LoadSceneNow(0);
        host.Step();
        journal.Take();

        World.Scenes.LoadScene(7);
        host.Step();

        Assert.True(host.LogLines.Contains(LogLevel.Error, "Scene 7"));
        Assert.Equal(0, World.Scenes.ActiveScene);
        Assert.Equal(["Old.Update", "Old.LateUpdate"], journal.Take());
        Assert.NotNull(World.FindObject("Old"));
    }

    [Fact]
    public void A_scene_builder_wires_fields_before_Awake_and_OnEnable_see_them()
    {
        string? seenInAwake = null;
        World.Scenes.Register(0, w =>
        {
            // Inside a builder CreateProbe holds Awake back until the builder returns, which
            // leaves time to set OnHook and Tag. The empty journal below proves that nothing has
            // run yet.
            var probe = w.CreateProbe(journal, "Wired");
            probe.OnHook = hook => { if (hook == "Awake") seenInAwake = probe.SceneObject.Tag; };
            probe.SceneObject.Tag = "Player";
            Assert.Empty(journal.All);
        });
        World.Scenes.LoadSceneNow(0);
        Assert.Equal("Player", seenInAwake);
        Assert.Equal(["Wired.Awake", "Wired.OnEnable"], journal.Take());
    }
}
