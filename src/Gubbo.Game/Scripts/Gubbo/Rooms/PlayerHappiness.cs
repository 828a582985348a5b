using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>The creature's mood inputs, written every frame by the needs: happiness and anger (1 − fullness).</summary>
public sealed class PlayerHappiness : Component
{
    public static PlayerHappiness? instance;
    public float happinessLevel;
    public float angerLevel;

    static PlayerHappiness() => StaticState.Register(() => instance = null);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
