/*
 * Callers only set a target weight; Update then closes part of the remaining gap each frame, using
 * the animator and layer index resolved in Awake.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Eases the animator's base layer toward a wanted weight (about a tenth of the gap per 1/100 s).</summary>
public sealed class BaseLayerModifier : Component
{
    public static BaseLayerModifier? instance => SingleInstance.Of<BaseLayerModifier>();
    public Animator? animator;
    public float desiredBaseLayerWeight = 1f;
    public int baseLayerIndex;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        animator ??= SceneObject.GetComponent<Animator>();
        // A missing animator or a negative lookup result both become layer 0.
        baseLayerIndex = Math.Max(0, animator?.GetLayerIndex("Base Layer") ?? 0);
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void SetBaseLayerWeight(float weight) => desiredBaseLayerWeight = weight;

    protected override void Update()
    {
        if (animator == null) return;
        float w = animator.GetLayerWeight(baseLayerIndex);
        if (w == desiredBaseLayerWeight) return;
        // The clamp prevents overshoot: from 0 toward 1, 0.02 s frames give 0.2, then 0.36, while
        // a frame of 0.1 s or more closes the whole gap.
        animator.SetLayerWeight(baseLayerIndex, w + (desiredBaseLayerWeight - w) * Math.Clamp(World.Time.DeltaTime * 10f, 0f, 1f));
    }
}
