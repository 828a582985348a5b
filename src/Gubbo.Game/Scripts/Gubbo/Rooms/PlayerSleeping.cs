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

/// <summary>The bedroom's light switch: off darkens the room, hides the shop and sing buttons and puts the creature to sleep.</summary>
public sealed class BedroomLight : Component
{
    public SceneObject fakeLightPanel = null!;
    public SceneObject? shopButton;
    public SceneObject? singButton;
    public Sprite? on;
    public Sprite? off;
    public Image lightButton = null!;
    public AudioSource? sound;
    public bool lights = true;

    public bool lightsVal
    {
        get => lights;
        set
        {
            lights = value;
            PlayerSleeping.instance?.SleepWake(value);
            lightButton.Sprite = value ? on : off;
            fakeLightPanel.SetActive(!value);
            shopButton?.SetActive(value);
            singButton?.SetActive(value);
        }
    }

    protected override void Start()
    {
        lightsVal = true;
        sound ??= SceneObject.GetComponent<AudioSource>();
    }

    protected override void OnDisable()
    {
        if (HasStarted) lightsVal = true;
    }

    protected override void OnDestroy()
    {
        if (HasStarted) lightsVal = true;
    }

    public void TurnOnOff()
    {
        lightsVal = !lights;
        if (sound?.Clip is { } clip) Extensions.PlayRandomPitch(sound, clip);
    }
}
