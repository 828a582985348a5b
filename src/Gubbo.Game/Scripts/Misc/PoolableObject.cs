using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Base of every pooled scene object. While handed out, <see cref="DespawnAction"/> gives it back.</summary>
public abstract class PoolableObject : Component
{
    public Action? DespawnAction;
    /// <summary>The kind of item (0 = ordinary, 1 = special, …), set by the scene.</summary>
    public int objectIndex;
}
