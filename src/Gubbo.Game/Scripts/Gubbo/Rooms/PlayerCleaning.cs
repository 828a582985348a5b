using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>How dirty the creature looks (1 − cleanliness), written every frame by the needs.</summary>
public sealed class PlayerCleaning : Component
{
    public static PlayerCleaning? instance;
    public float dirtyLevel;

    static PlayerCleaning() => StaticState.Register(() => instance = null);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
