/*
 * Start, disabling, destruction and each press of the switch all go through the lightsVal setter,
 * which stores the state and pushes it to the creature, the button sprite, the panel and the two
 * optional buttons.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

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
        // Without this, switching the component off in the dark would leave the creature asleep
        // and the shop and sing buttons hidden; skipped if Start has not run yet.
        if (HasStarted) lightsVal = true;
    }

    protected override void OnDestroy()
    {
        if (HasStarted) lightsVal = true;
    }

    public void TurnOnOff()
    {
        lightsVal = !lights;
        // The light has already flipped, so a missing source or clip only means silence.
        if (sound?.Clip is { } clip) Extensions.PlayRandomPitch(sound, clip);
    }
}
