namespace Gubbo.Engine;

/// <summary>Components that the animation phase of the frame advances (after LateUpdate, before rendering).</summary>
public interface IAnimationUpdate
{
    void AnimationUpdate(float deltaTime, float unscaledDeltaTime);
}

/// <summary>Components that settle their drawable state once per frame, after animation and before drawing.</summary>
public interface IPreRender
{
    void PreRender();
}

/// <summary>Steps a physics world inside each fixed step, after the FixedUpdate hooks.</summary>
public interface IPhysicsStepper
{
    void Step(float fixedDeltaTime);
}

/// <summary>Draws a finished frame. The headless host has none.</summary>
public interface IFrameRenderer
{
    /// <summary>Draws what <see cref="World.FrameDescription"/> holds; the world filled it just before.</summary>
    void Render(World world);
}

public sealed class WorldOptions
{
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    public Prefs? Prefs { get; init; }
    public Log? Log { get; init; }
    public IPlatform? Platform { get; init; }
    public IInputSource? Input { get; init; }
    /// <summary>Seeds <see cref="World.Random"/>; when null the seed comes from the clock, so a manual clock repeats a run.</summary>
    public int? Seed { get; init; }
}

/// <summary>
/// Owns the scene, the clocks, input, the preference store, tweens, routines and the log, and runs frames in a fixed order:
/// input → fixed steps → Update → routines → tweens → LateUpdate → animation → UI layout → render → end-of-frame routines →
/// deferred destroys → pending scene load.
/// </summary>
public sealed class World : IDisposable
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Component> updates = new();
    private readonly List<Component> fixedUpdates = new();
    private readonly List<Component> lateUpdates = new();
    private readonly List<Component> appEvents = new();
    private readonly List<IAnimationUpdate> animated = new();
    private readonly List<IPreRender> preRender = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<SceneObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly Stack<List<SceneObject>> subtreeLists = new();
    private bool quitting;
    private int buildDepth;
    private readonly List<Component> builtComponents = new();

    /// <summary>The world most recently created: game code reaches its services the way it reaches any single instance.</summary>
    public static World Current { get; private set; } = null!;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        StaticState.Reset();
        Current = this;
        Log = options.Log ?? new Log();
        Time = new GameTime(options.Clock);
        Random = new Random(options.Seed ?? unchecked((int)options.Clock.GetTimestamp()));
        Prefs = options.Prefs ?? Prefs.InMemory();
        Platform = options.Platform ?? new HeadlessPlatform();
        Input = new InputState(options.Input ?? new ScriptedInput());
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(Log);
        Web = new WebClient();
    }

    public Log Log { get; }
    public GameTime Time { get; }
    /// <summary>
    /// The one random source of game and engine code (effects, pitch, picks), so a run with a given seed and clock
    /// repeats exactly. Main thread only.
    /// </summary>
    public Random Random { get; }
    public Prefs Prefs { get; }
    public IPlatform Platform { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public TweenManager Tweens { get; }
    public SceneManager Scenes { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    /// <summary>Downloads; finished ones are handed back at the start of each frame.</summary>
    public WebClient Web { get; }
    public RenderRegistry Render { get; } = new();
    /// <summary>This frame as the renderer reads it, filled after the interface layout of every frame that is drawn.</summary>
    public FrameDescription FrameDescription { get; } = new();
    public IPhysicsStepper? Physics { get; set; }
    public IReadOnlyList<SceneObject> Roots => roots;
    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    /// <summary>
    /// While the window is visible but another one has the focus, the host draws fewer frames (30 a second at
    /// most), which is all a pet sitting beside other work needs. Set this while a round of play that must stay
    /// smooth is running (a minigame); the host then keeps the full rate.
    /// </summary>
    public bool KeepFullRateWithoutFocus { get; set; }
    /// <summary>
    /// Set while the game has nothing lively to show (a small window the player is not pointing at, a dozing
    /// creature): the host then draws at its reduced rate even with the focus.
    /// </summary>
    public bool ReducedRate { get; set; }
    public bool HasQuit { get; private set; }

    // ---------------------------------------------------------------- objects

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        roots.Add(obj);
        if (parent != null) obj.SetParent(parent);
        return obj;
    }

    /// <summary>Creates a scene object from a template (a factory), optionally under a parent.</summary>
    public SceneObject Instantiate(Func<World, SceneObject> template, SceneObject? parent = null)
    {
        SceneObject obj = null!;
        Build(() =>
        {
            obj = template(this);
            if (parent != null) obj.SetParent(parent);
        });
        return obj;
    }

    /// <summary>
    /// Runs a builder (a scene or a template) with lifecycle calls held back: components get Awake and OnEnable only
    /// after the builder has wired every field, as when a laid-out scene is loaded.
    /// </summary>
    public void Build(Action builder)
    {
        buildDepth++;
        try { builder(); }
        finally
        {
            if (--buildDepth == 0)
            {
                var batch = builtComponents.ToArray();
                builtComponents.Clear();
                foreach (var c in batch) AwakeAndEnable(c);
            }
        }
    }

    public void DontDestroyOnLoad(SceneObject obj)
    {
        while (obj.Parent != null) obj = obj.Parent;
        obj.Persistent = true;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        destroyObjects.Add(obj);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed || destroyComponents.Contains(c)) return;
        destroyComponents.Add(c);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in roots)
        {
            var found = r.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var r in roots)
        {
            if (r.Name == name && !r.IsDestroyed) return r;
            var f = r.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    internal void OnParentChanged(SceneObject obj, SceneObject? oldParent, SceneObject? newParent)
    {
        if (oldParent == null && newParent != null) roots.Remove(obj);
        else if (oldParent != null && newParent == null) roots.Add(obj);
    }

    // ---------------------------------------------------------------- lifecycle

    internal void OnComponentAdded(Component c)
    {
        if ((c.HookMask & Hooks.Update) != 0) updates.Add(c);
        if ((c.HookMask & Hooks.FixedUpdate) != 0) fixedUpdates.Add(c);
        if ((c.HookMask & Hooks.LateUpdate) != 0) lateUpdates.Add(c);
        if ((c.HookMask & (Hooks.OnApplicationPause | Hooks.OnApplicationFocus | Hooks.OnApplicationQuit)) != 0) appEvents.Add(c);
        if (c is IAnimationUpdate a) animated.Add(a);
        if (c is IPreRender pr) preRender.Add(pr);
        if (buildDepth > 0) builtComponents.Add(c);
        else AwakeAndEnable(c);
    }

    private void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed || c.Awoken) return;
        c.Awoken = true;
        Invoke(c, Hooks.Awake);
        if (c.IsActiveAndEnabled) EnableComponent(c);
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.Awoken) return;
        if (c.IsActiveAndEnabled) EnableComponent(c); else DisableComponent(c);
    }

    internal void OnHierarchyActiveChanged(SceneObject obj, bool active)
    {
        // A list of its own per call, kept for reuse: hooks may create, move or switch other objects, which calls in here
        // again, so one shared list would be overwritten mid-walk; pooling keeps pooled objects' toggles allocation-free.
        var batch = subtreeLists.Count > 0 ? subtreeLists.Pop() : new List<SceneObject>();
        CollectActiveSubtree(obj, batch, root: true);
        try
        {
            for (int b = 0; b < batch.Count; b++)
            {
                var o = batch[b];
                for (int i = 0; i < o.Components.Count; i++)
                {
                    var c = o.Components[i];
                    if (!c.Awoken) continue;
                    if (active) { if (c.IsActiveAndEnabled) EnableComponent(c); }
                    else DisableComponent(c);
                }
            }
        }
        finally
        {
            batch.Clear();
            subtreeLists.Push(batch);
        }
    }

    private static void CollectActiveSubtree(SceneObject o, List<SceneObject> into, bool root)
    {
        if (!root && !o.ActiveSelf) return;
        into.Add(o);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectActiveSubtree(children[i], into, root: false);
    }

    private void EnableComponent(Component c)
    {
        if (c.EnabledCalled || c.IsDestroyed) return;
        c.EnabledCalled = true;
        Invoke(c, Hooks.OnEnable);
        if (!c.HasStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStart.Add(c);
        }
    }

    private void DisableComponent(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Routines.StopAll(c);
        Invoke(c, Hooks.OnDisable);
    }

    private void Invoke(Component c, Hooks hook)
    {
        if ((c.HookMask & hook) == 0) return;
        try
        {
            switch (hook)
            {
                case Hooks.Awake: c.Awake(); break;
                case Hooks.OnEnable: c.OnEnable(); break;
                case Hooks.Start: c.Start(); break;
                case Hooks.Update: c.Update(); break;
                case Hooks.FixedUpdate: c.FixedUpdate(); break;
                case Hooks.LateUpdate: c.LateUpdate(); break;
                case Hooks.OnDisable: c.OnDisable(); break;
                case Hooks.OnDestroy: c.OnDestroy(); break;
                case Hooks.OnApplicationQuit: c.OnApplicationQuit(); break;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{hook} of {c.GetType().Name} on '{c.SceneObject.Path}' failed: {e}");
        }
    }

    /// <summary>
    /// Calls a contact hook on the active and enabled components of an object that override it. A hook that throws is
    /// logged and the others still run.
    /// </summary>
    internal void SendCollision(SceneObject obj, Hooks hook, Collision collision)
    {
        var components = obj.Components;
        int n = components.Count; // components added by a hook wait for the next contact
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if ((c.HookMask & hook) == 0 || !c.Awoken || !c.IsActiveAndEnabled) continue;
            try
            {
                if (hook == Hooks.OnCollisionEnter) c.OnCollisionEnter(collision);
                else c.OnCollisionExit(collision);
            }
            catch (Exception e)
            {
                Log.Error($"{hook} of {c.GetType().Name} on '{c.SceneObject.Path}' failed: {e}");
            }
        }
    }

    /// <summary>Calls a trigger hook on the active and enabled components of an object that override it.</summary>
    internal void SendTrigger(SceneObject obj, Hooks hook, Collider other)
    {
        var components = obj.Components;
        int n = components.Count;
        for (int i = 0; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if ((c.HookMask & hook) == 0 || !c.Awoken || !c.IsActiveAndEnabled) continue;
            try
            {
                if (hook == Hooks.OnTriggerEnter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                Log.Error($"{hook} of {c.GetType().Name} on '{c.SceneObject.Path}' failed: {e}");
            }
        }
    }

    private void RunStarts()
    {
        // Destroyed components stay in the list (they are skipped), so it only shrinks here; a Start that quits or
        // loads a scene at once must not shift the entries still to be started.
        int n = pendingStart.Count;
        for (int i = 0; i < n; i++)
        {
            var c = pendingStart[i];
            c.StartQueued = false;
            if (c.HasStarted || !c.IsActiveAndEnabled) continue;
            c.HasStarted = true;
            Invoke(c, Hooks.Start);
        }
        pendingStart.RemoveRange(0, n);
    }

    private void RunPhase(List<Component> list, Hooks hook)
    {
        // Components added during the phase wait for the next frame; the list can also shrink when a hook quits or
        // loads a scene at once.
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (c.HasStarted && c.EnabledCalled && !c.IsDestroyed) Invoke(c, hook);
        }
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame. The renderer, if any, draws between the animation phase and the end-of-frame routines.</summary>
    public void Frame(IFrameRenderer? renderer = null)
    {
        if (HasQuit) return;
        Time.BeginFrame();
        Web.Pump();
        Input.BeginFrame();
        Ui.ProcessInput();

        // Start comes before the first fixed step as well as before the first Update.
        RunStarts();
        int steps = 0;
        while (Time.FixedAccumulator >= GameTime.FixedDeltaTime && steps < 5)
        {
            Time.FixedAccumulator -= GameTime.FixedDeltaTime;
            RunPhase(fixedUpdates, Hooks.FixedUpdate);
            Physics?.Step(GameTime.FixedDeltaTime);
            steps++;
        }
        if (steps == 5) Time.FixedAccumulator = MathF.Min(Time.FixedAccumulator, GameTime.FixedDeltaTime);

        RunStarts();
        RunPhase(updates, Hooks.Update);
        Routines.Tick(Time.DeltaTime);
        Tweens.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
        RunPhase(lateUpdates, Hooks.LateUpdate);
        for (int i = 0; i < animated.Count; i++)
        {
            var a = animated[i];
            if (a is Component { IsActiveAndEnabled: true }) a.AnimationUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);
        }
        for (int i = 0; i < preRender.Count; i++)
        {
            var p = preRender[i];
            if (p is Component { IsActiveAndEnabled: true }) p.PreRender();
        }
        Ui.Layout();
        if (renderer != null)
        {
            FrameDescription.Fill(this);
            renderer.Render(this);
        }
        Routines.TickEndOfFrame();
        FlushDestroys();
        Scenes.ApplyPendingLoad();
    }

    private void FlushDestroys()
    {
        while (destroyObjects.Count > 0 || destroyComponents.Count > 0)
        {
            var objs = destroyObjects.ToArray();
            destroyObjects.Clear();
            foreach (var o in objs) DestroyNow(o);
            var comps = destroyComponents.ToArray();
            destroyComponents.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Children.ToArray()) DestroyNow(child);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        obj.IsDestroyed = true;
        if (obj.Parent != null) obj.Parent.DetachChild(obj);
        else roots.Remove(obj);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DisableComponent(c);
        if (c.Awoken) Invoke(c, Hooks.OnDestroy);
        c.IsDestroyed = true;
        Routines.StopAll(c); // any started by OnDisable or OnDestroy themselves
        updates.Remove(c);
        fixedUpdates.Remove(c);
        lateUpdates.Remove(c);
        appEvents.Remove(c);
        if (c is IAnimationUpdate a) animated.Remove(a);
        if (c is IPreRender pr) preRender.Remove(pr);
        c.SceneObject.RemoveComponent(c);
    }

    /// <summary>Destroys every object not marked to survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        foreach (var root in roots.ToArray())
            if (!root.Persistent) DestroyNow(root);
        FlushDestroys();
    }

    // ---------------------------------------------------------------- application events

    /// <summary>The app went to the background (window minimised) or came back.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        BroadcastApp(Hooks.OnApplicationPause, paused);
        if (!paused) Time.SkipElapsed();
    }

    public void SetFocus(bool focused)
    {
        if (focused == HasFocus) return;
        HasFocus = focused;
        BroadcastApp(Hooks.OnApplicationFocus, focused);
    }

    /// <summary>Quit: quit hooks, then every object is destroyed (their save-on-destroy runs), then saves reach the disk.</summary>
    public void Quit()
    {
        if (HasQuit || quitting) return;
        quitting = true;
        BroadcastApp(Hooks.OnApplicationQuit, false);
        foreach (var root in roots.ToArray()) DestroyNow(root);
        FlushDestroys();
        Prefs.Flush();
        Log.FlushRepeats();
        HasQuit = true;
    }

    private void BroadcastApp(Hooks hook, bool value)
    {
        foreach (var c in appEvents.ToArray())
        {
            if (!c.IsActiveAndEnabled || (c.HookMask & hook) == 0) continue;
            try
            {
                if (hook == Hooks.OnApplicationPause) c.OnApplicationPause(value);
                else if (hook == Hooks.OnApplicationFocus) c.OnApplicationFocus(value);
                else c.OnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Error($"{hook} of {c.GetType().Name} failed: {e}");
            }
        }
    }

    public void Dispose()
    {
        if (!HasQuit) Quit();
        Audio.Dispose();
        Web.Dispose();
        (Physics as IDisposable)?.Dispose();
        Prefs.Dispose();
    }
}
