using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Shows one head of a set at random each time it is enabled.</summary>
public sealed class RandomHead : Component
{
    public SceneObject[] heads = Array.Empty<SceneObject>();

    protected override void OnEnable()
    {
        if (heads.Length == 0) return;
        int k = World.Random.Next(heads.Length);
        for (int i = 0; i < heads.Length; i++) heads[i].SetActive(i == k);
    }
}
