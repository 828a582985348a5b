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

/// <summary>Every material of the model's meshes, so dirt, soap and evilness reach all of them.</summary>
public sealed class AllMeshRends : Component
{
    public static AllMeshRends? instance => SingleInstance.Of<AllMeshRends>();
    public MeshRenderer[] meshes = Array.Empty<MeshRenderer>();
    public List<Material> materials = new();

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        materials.Clear();
        foreach (var m in meshes)
            if (m.Material != null) materials.Add(m.Material);
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public Material[] GetMats() => materials.ToArray();
}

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
        baseLayerIndex = Math.Max(0, animator?.GetLayerIndex("Base Layer") ?? 0);
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void SetBaseLayerWeight(float weight) => desiredBaseLayerWeight = weight;

    protected override void Update()
    {
        if (animator == null) return;
        float w = animator.GetLayerWeight(baseLayerIndex);
        if (w == desiredBaseLayerWeight) return;
        animator.SetLayerWeight(baseLayerIndex, w + (desiredBaseLayerWeight - w) * Math.Clamp(World.Time.DeltaTime * 10f, 0f, 1f));
    }
}

/// <summary>Plays a named sound from the scene's bank when the animator enters the state it is attached to.</summary>
public sealed class PlayPlayerAudioOnAnim : StateMachineBehaviour
{
    public string audioName = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (PlayerSoundBank.instance is { IsDestroyed: false } bank) bank.PlaySound(audioName);
    }
}
