using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Writes facial blend shapes on every mesh of the model that shares the same blend-shape list.</summary>
public sealed class BlendshapeModifiers : Component
{
    public static BlendshapeModifiers? instance => SingleInstance.Of<BlendshapeModifiers>();
    public SkinnedMeshRenderer[] meshRenderers = Array.Empty<SkinnedMeshRenderer>();

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void UpdateBlendShapeWeight(float weight, int index)
    {
        foreach (var r in meshRenderers) r.SetBlendShapeWeight(index, weight);
    }

    public float GetBlendShapeWeight(int index) => meshRenderers.Length > 0 ? meshRenderers[0].GetBlendShapeWeight(index) : 0f;
}
