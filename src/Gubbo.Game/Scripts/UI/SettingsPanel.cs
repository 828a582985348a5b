/*
 * Shows the player's settings and passes each choice on to where it is kept. Every Choose method
 * and ToggleSound writes to GameSettingsStore or LocalizationSystem and then calls Refresh, which
 * reads the values back and repaints all the buttons. The component holds no copy of a setting, so
 * a new setting needs a write method and its lines in Refresh. Open and Close switch the panel
 * object.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The settings panel opened from the gear: sound on or off, Spanish or English (every visible text switches at
/// once), 30 or 60 frames per second. Choices are kept in the preference store.
/// </summary>
public sealed class SettingsPanel : Component
{
    public SceneObject panel = null!;
    public Transform? panelBody;
    public LocalizedText soundLabel = null!;
    public Button soundButton = null!;
    public Button spanishButton = null!;
    public Button englishButton = null!;
    public Button fps30Button = null!;
    public Button fps60Button = null!;
    public Button reduceMotionOnButton = null!;
    public Button reduceMotionOffButton = null!;

    public bool IsOpen => panel.ActiveSelf;

    protected override void Start() => Refresh();

    public void Open()
    {
        PlayerSoundBank.Play("PopUpOpen");
        panel.SetActive(true);
        Refresh();
        World.Tweens.ScaleIn(panelBody);
    }

    public void Close()
    {
        PlayerSoundBank.Play("PopUpClose");
        panel.SetActive(false);
    }

    public void ToggleSound()
    {
        GameSettingsStore.SoundOn = !GameSettingsStore.SoundOn;
        // Tested after the flip, so the click is heard when sound has just been turned on and not
        // when it has been turned off.
        if (GameSettingsStore.SoundOn) PlayerSoundBank.Play("ButtonClick");
        Refresh();
    }

    public void ChooseLanguage(Language language)
    {
        LocalizationSystem.SetNewLanguage(language);
        Refresh();
    }

    public void ChooseReduceMotion(bool reduce)
    {
        GameSettingsStore.ReduceMotion = reduce;
        Refresh();
    }

    public void ChooseFrameRate(int fps)
    {
        GameSettingsStore.FrameRate = fps;
        Refresh();
    }

    /// <summary>
    /// One bool drives both buttons of a pair, so exactly one of the two looks chosen. The second
    /// button stands for every other value: a stored frame rate of 45 would light the 60 button.
    /// </summary>
    private void Refresh()
    {
        bool on = GameSettingsStore.SoundOn;
        soundLabel.ChangeKey(on ? "_soundon" : "_soundoff");
        SelectionLook.Apply(soundButton, on);
        bool spanish = LocalizationSystem.GetCurrentLang() == Language.SPANISH;
        SelectionLook.Apply(spanishButton, spanish);
        SelectionLook.Apply(englishButton, !spanish);
        bool thirty = GameSettingsStore.FrameRate == 30;
        SelectionLook.Apply(fps30Button, thirty);
        SelectionLook.Apply(fps60Button, !thirty);
        bool calm = GameSettingsStore.ReduceMotion;
        SelectionLook.Apply(reduceMotionOnButton, calm);
        SelectionLook.Apply(reduceMotionOffButton, !calm);
    }
}
