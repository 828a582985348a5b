using System.Collections.Concurrent;
using System.Reflection;

namespace Gubbo.Engine;

[Flags]
internal enum Hooks
{
    None = 0,
    Awake = 1 << 0, OnEnable = 1 << 1, Start = 1 << 2, Update = 1 << 3, FixedUpdate = 1 << 4, LateUpdate = 1 << 5,
    OnDisable = 1 << 6, OnDestroy = 1 << 7, OnApplicationPause = 1 << 8, OnApplicationFocus = 1 << 9,
    OnApplicationQuit = 1 << 10, OnCollisionEnter = 1 << 11, OnCollisionExit = 1 << 12, OnTriggerEnter = 1 << 13,
    OnTriggerExit = 1 << 14,
    Physics = OnCollisionEnter | OnCollisionExit | OnTriggerEnter | OnTriggerExit,
}

/// <summary>
/// Behaviour attached to a scene object. The world calls only the hooks a type overrides.
/// Lifecycle: Awake when added; OnEnable whenever it becomes active and enabled; Start once before its
/// first Update; OnDisable when it stops being active and enabled; OnDestroy at the end of the frame it was destroyed in.
/// Contact and trigger hooks run after each physics step, on active and enabled components.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();
    private static int nextInstanceId;
    private bool enabled = true;

    /// <summary>A number no other component of this run has, for a backend to key what it keeps per component.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref nextInstanceId);

    public SceneObject SceneObject { get; private set; } = null!;
    public World World => SceneObject.World;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;

    /// <summary>True once Start has run. State loaded in Start must not be saved before this is true.</summary>
    public bool HasStarted { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    internal bool Awoken;
    internal bool EnabledCalled; // OnEnable ran and OnDisable has not yet
    internal bool StartQueued;
    internal Hooks HookMask;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || IsDestroyed) return;
            enabled = value;
            if (SceneObject != null) World.RefreshEnabled(this); // not yet added: AddComponent reads the flag
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner)
    {
        SceneObject = owner;
        HookMask = hookCache.GetOrAdd(GetType(), FindHooks);
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => World.Routines.Start(this, routine);
    public void StopRoutine(RoutineHandle handle) => World.Routines.Stop(handle);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>
    /// True for a component that exists and is not destroyed; false for a null reference or a destroyed component.
    /// The check game code makes before using one.
    /// </summary>
    public static bool IsAlive(Component? c) => c != null && !c.IsDestroyed;

    private static readonly Type[] BoolParameter = [typeof(bool)];
    private static readonly Type[] CollisionParameter = [typeof(Collision)];
    private static readonly Type[] ColliderParameter = [typeof(Collider)];

    private static Hooks FindHooks(Type type)
    {
        var hooks = Hooks.None;
        foreach (Hooks h in Enum.GetValues<Hooks>())
        {
            if (h is Hooks.None or Hooks.Physics) continue;
            // Match the hook's exact signature: a game type may have helpers of the same name with other parameters.
            var parameters = h switch
            {
                Hooks.OnApplicationPause or Hooks.OnApplicationFocus => BoolParameter,
                Hooks.OnCollisionEnter or Hooks.OnCollisionExit => CollisionParameter,
                Hooks.OnTriggerEnter or Hooks.OnTriggerExit => ColliderParameter,
                _ => Type.EmptyTypes,
            };
            var m = type.GetMethod(h.ToString(), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
            if (m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                hooks |= h;
        }
        return hooks;
    }
}
