using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Puts the creature to sleep or wakes it; asleep it refills a quarter of the energy bar per second of game time.</summary>
public sealed class PlayerSleeping : Component
{
    public static PlayerSleeping? instance => SingleInstance.Of<PlayerSleeping>();
    /// <summary>The rising Z's (optional): they come once a second while asleep.</summary>
    public ParticleSystem? zzz;
    /// <summary>The emission settings of <see cref="zzz"/>, taken on creation.</summary>
    public ParticleEmission? emission;
    public bool isSleeping;
    /// <summary>The blend shape that shuts the eyes while asleep.</summary>
    public int eyesClosedIndex = 5;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        emission = zzz?.Emission;
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void SleepWake(bool lightsOn)
    {
        isSleeping = !lightsOn;
        if (emission != null) emission.RateOverTime = isSleeping ? 1f : 0f;
        PlayerAnimator.anim?.SetBool("Sleeping", isSleeping);
    }

    protected override void Update()
    {
        if (isSleeping) PlayerStatusBars.instance?.IncreaseEnergy(World.Time.DeltaTime * 0.25f);
    }

    // After the mood blend has written the face: asleep, the eyes stay shut.
    protected override void LateUpdate()
    {
        if (isSleeping) BlendshapeModifiers.instance?.UpdateBlendShapeWeight(100f, eyesClosedIndex);
    }
}
