using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Publishes the model's animator; other features drive the model only through it.</summary>
public sealed class PlayerAnimator : Component
{
    public static PlayerAnimator? instance => SingleInstance.Of<PlayerAnimator>();
    /// <summary>The animator on the model of <see cref="instance"/>.</summary>
    public static Animator? anim => instance?.animator;

    private Animator? animator;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        animator = SceneObject.GetComponent<Animator>();
    }

    protected override void OnDestroy() => SingleInstance.Release(this);
}
