using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>One accessory: the objects that make it up (one per head on the five-headed body).</summary>
public sealed record SkinAccesory(SceneObject[] accesoryInstances);

/// <summary>Shows the chosen accessory and hides the rest.</summary>
public sealed class SkinAccesories : Component
{
    public static SkinAccesories? instance => SingleInstance.Of<SkinAccesories>();
    public SkinAccesory[] accesories = Array.Empty<SkinAccesory>();

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void SetAccesory(int index)
    {
        for (int i = 0; i < accesories.Length; i++)
            foreach (var o in accesories[i].accesoryInstances) o.SetActive(i == index);
    }
}
