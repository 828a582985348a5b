/*
 * Builds the scene tree: each node owns its child and component lists, while the World holds the
 * roots and runs lifecycle hooks. Changes to the tree, the active flag or the components are made
 * here first and then reported to the World, which updates its lists and calls hooks that may
 * re-enter these methods. Searches walk the lists depth first in stored order. Destruction is
 * driven by the World, which sets the destroyed flags and detaches nodes and components through
 * the internal members.
 */
namespace Gubbo.Engine;

/// <summary>A node of the scene: a name, an active flag, a transform, children and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal SceneObject(World world, string name)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    /// <summary>Survives scene loads (set with <see cref="World.DontDestroyOnLoad"/>).</summary>
    public bool Persistent { get; internal set; }
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set by World.Destroy so a second request is ignored; the object keeps working until the
    /// queue is flushed.
    /// </summary>
    internal bool DestroyQueued;

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        bool nowActive = ActiveInHierarchy;
        // Under an inactive parent both values are false, so only the flag is stored; the hooks
        // run once the parent becomes active.
        if (wasActive != nowActive) World.OnHierarchyActiveChanged(this, nowActive);
    }

    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent) return;
        // Checked before anything is changed, so a refused move leaves the tree intact; starting
        // at the new parent also rejects parenting to itself.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A scene object cannot be its own ancestor");
        // Must be read before relinking, since the getter computes through the current parent.
        var worldPos = Transform.Position;
        bool wasActive = ActiveInHierarchy;
        var oldParent = Parent;
        oldParent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        World.OnParentChanged(this, oldParent, parent);
        // MarkDirty stops at a transform that is already dirty; this reaches the whole subtree
        // regardless.
        Transform.ForceDirty();
        // Only the position is kept; local rotation and scale now apply under the new parent.
        if (keepWorldPosition) Transform.Position = worldPos;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.OnHierarchyActiveChanged(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject != null) throw new InvalidOperationException("Component already attached");
        component.Attach(this);
        components.Add(component);
        // Comes last because outside a Build it runs Awake and OnEnable at once, and those hooks
        // may look up this component.
        World.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
        foreach (var child in children) child.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Excludes this object but includes inactive ones. Depth first: with children A and B, a match
    /// inside A wins over B itself.
    /// </summary>
    public SceneObject? Find(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name) return child;
            var deeper = child.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>"/"-separated path of names from the root, for logs and tests.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    internal void RemoveComponent(Component c) => components.Remove(c);
    internal void DetachChild(SceneObject child) => children.Remove(child);

    public override string ToString() => Path;
}
