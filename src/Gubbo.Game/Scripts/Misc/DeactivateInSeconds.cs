using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Switches its own object off a fixed time of game time after every enabling.</summary>
public sealed class DeactivateInSeconds : Component
{
    public float seconds = 1f;

    protected override void OnEnable() => StartRoutine(Run());

    private IEnumerator<Wait> Run()
    {
        yield return Wait.Seconds(seconds);
        SceneObject.SetActive(false);
    }
}
