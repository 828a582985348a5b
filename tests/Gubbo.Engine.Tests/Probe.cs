using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

/// <summary>An ordered record of lifecycle calls, shared by the probes of one test.</summary>
public sealed class Journal
{
    private readonly List<string> entries = new();
    private int taken;

    public void Add(string entry) => entries.Add(entry);

    public IReadOnlyList<string> All => entries;
    /// <summary>Whatever the last recorder wanted to keep beside its entry.</summary>
    public object? LastData { get; set; }

    /// <summary>The entries since the last call, fixed steps left out unless asked for (they depend on frame timing).</summary>
    public string[] Take(bool withFixed = false)
    {
        var result = entries.Skip(taken).Where(e => withFixed || !e.EndsWith(".FixedUpdate", StringComparison.Ordinal)).ToArray();
        taken = entries.Count;
        return result;
    }
}

/// <summary>Records every hook it receives as "Label.Hook"; <see cref="OnHook"/> lets a test act inside a hook.</summary>
public sealed class Probe : Component
{
    private readonly Journal journal;

    public Probe(Journal journal, string label)
    {
        this.journal = journal;
        Label = label;
    }

    public string Label { get; }
    /// <summary>Runs after the hook was recorded, with the hook's name.</summary>
    public Action<string>? OnHook { get; set; }

    private void Record(string hook)
    {
        journal.Add($"{Label}.{hook}");
        OnHook?.Invoke(hook);
    }

    protected internal override void Awake() => Record("Awake");
    protected internal override void OnEnable() => Record("OnEnable");
    protected internal override void Start() => Record("Start");
    protected internal override void Update() => Record("Update");
    protected internal override void FixedUpdate() => Record("FixedUpdate");
    protected internal override void LateUpdate() => Record("LateUpdate");
    protected internal override void OnDisable() => Record("OnDisable");
    protected internal override void OnDestroy() => Record("OnDestroy");
    protected internal override void OnApplicationPause(bool paused) => Record(paused ? "Pause" : "Resume");
    protected internal override void OnApplicationFocus(bool focused) => Record(focused ? "Focus" : "Blur");
    protected internal override void OnApplicationQuit() => Record("Quit");
}

/// <summary>A component with no hooks, to own routines.</summary>
public sealed class Plain : Component;

/// <summary>Draws nothing; records that the frame was rendered.</summary>
public sealed class JournalRenderer(Journal journal) : IFrameRenderer
{
    public void Render(World world) => journal.Add($"Render#{world.Time.FrameCount}");
}

public static class TestHosting
{
    public static Probe AddProbe(this SceneObject obj, Journal journal, string? label = null) =>
        obj.AddComponent(new Probe(journal, label ?? obj.Name));

    public static Probe CreateProbe(this World world, Journal journal, string name, SceneObject? parent = null) =>
        world.CreateObject(name, parent).AddProbe(journal);

    /// <summary>One frame after the given real time has passed (the host's own steps are 1/60 s).</summary>
    public static void Frame(this HeadlessHost host, double seconds)
    {
        host.Clock.Advance(TimeSpan.FromSeconds(seconds));
        host.World.Frame(host.Renderer);
    }
}

internal static class Routines
{
    /// <summary>Waits once, then runs the action.</summary>
    public static IEnumerator<Wait> Then(Wait wait, Action action)
    {
        yield return wait;
        action();
    }
}
