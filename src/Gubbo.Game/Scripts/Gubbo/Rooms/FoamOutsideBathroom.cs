using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Foam left on the creature when the player walks out of the bathroom without rinsing fades away by itself, so
/// the creature does not stay a white figure in the other rooms.
/// </summary>
public sealed class FoamOutsideBathroom : Component
{
    /// <summary>The bathroom's interface panel: shown exactly while the bathroom is the room on screen.</summary>
    public SceneObject bathroom = null!;
    /// <summary>Foam that fades per second of game time outside the bathroom.</summary>
    public float fadeSpeed = 0.6f;

    protected override void Update()
    {
        if (bathroom.ActiveInHierarchy || PlayerCleaning.instance is not { soapLevel: > 0 } cleaning) return;
        cleaning.soapLevel = MathF.Max(0, cleaning.soapLevel - World.Time.DeltaTime * fadeSpeed);
    }
}
