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
    public Image soundSkin = null!;
    public Image spanishSkin = null!;
    public Image englishSkin = null!;
    public Image fps30Skin = null!;
    public Image fps60Skin = null!;

    private static readonly Color chosen = Color.White;
    private static readonly Color notChosen = new(0.78f, 0.76f, 0.82f, 1f);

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
        if (GameSettingsStore.SoundOn) PlayerSoundBank.Play("ButtonClick");
        Refresh();
    }

    public void ChooseLanguage(Language language)
    {
        LocalizationSystem.SetNewLanguage(language);
        Refresh();
    }

    public void ChooseFrameRate(int fps)
    {
        GameSettingsStore.FrameRate = fps;
        Refresh();
    }

    private void Refresh()
    {
        bool on = GameSettingsStore.SoundOn;
        soundLabel.ChangeKey(on ? "_soundon" : "_soundoff");
        soundSkin.Color = on ? chosen : notChosen;
        bool spanish = LocalizationSystem.GetCurrentLang() == Language.SPANISH;
        spanishSkin.Color = spanish ? chosen : notChosen;
        englishSkin.Color = spanish ? notChosen : chosen;
        bool thirty = GameSettingsStore.FrameRate == 30;
        fps30Skin.Color = thirty ? chosen : notChosen;
        fps60Skin.Color = thirty ? notChosen : chosen;
    }
}
