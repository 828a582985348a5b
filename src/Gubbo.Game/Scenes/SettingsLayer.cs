/*
 * Builds the settings panel from top to bottom and returns the SettingsPanel that handles its
 * choices. The buttons come first because SettingsPanel takes references to them, and their
 * handlers come after because they call into it. The panel is then hidden, and the gear, placed
 * under a parent chosen by the caller, opens it. Ad consent takes a separate path through its own
 * AdsSettings component.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>The settings panel and the gear button that opens it.</summary>
public static class SettingsLayer
{
    /// <summary>
    /// Lower than PopUpLayer.SortOrder, so a pop-up raised from the settings appears above them.
    /// </summary>
    public const int SortOrder = 40;

    public static SettingsPanel Build(World world, SceneObject gearParent, Vector2 gearAnchor, Vector2 gearOffset)
    {
        var (root, body) = ModalPanel(world, "Settings", SortOrder, new(900, 1560), "_settings");

        // Headings stand 250 apart, from 200 to 1200, with their buttons 90 below, or 80 in the
        // last section. A new section needs this spacing and a taller panel than 1560.
        Element(body, "SoundHeading", new(0.5f, 0), new(780, 70), new(0, 200), new Vector2(0.5f, 0)).AddLocalizedText("_sound", 44, GameArt.TextDark);
        var sound = Choice(body, "SoundToggle", new(0, 290), new(640, 120), ButtonStyle.Primary, "_soundon", out _, out var soundLabel);

        Element(body, "LanguageHeading", new(0.5f, 0), new(780, 70), new(0, 450), new Vector2(0.5f, 0)).AddLocalizedText("_language", 44, GameArt.TextDark);
        // Paired buttons are 330 wide and centred at -180 and 180, so they span -345 to -15 and 15
        // to 345, with a gap of 30.
        var es = Choice(body, "Spanish", new(-180, 540), new(330, 120), ButtonStyle.Secondary, "_lang_es", out _, out _);
        var en = Choice(body, "English", new(180, 540), new(330, 120), ButtonStyle.Secondary, "_lang_en", out _, out _);

        Element(body, "FpsHeading", new(0.5f, 0), new(780, 70), new(0, 700), new Vector2(0.5f, 0)).AddLocalizedText("_framerate", 44, GameArt.TextDark);
        var f30 = Choice(body, "Fps30", new(-180, 790), new(330, 120), ButtonStyle.Secondary, "_fps30", out _, out _);
        var f60 = Choice(body, "Fps60", new(180, 790), new(330, 120), ButtonStyle.Secondary, "_fps60", out _, out _);

        Element(body, "MotionHeading", new(0.5f, 0), new(780, 70), new(0, 950), new Vector2(0.5f, 0)).AddLocalizedText("_reducemotion", 44, GameArt.TextDark);
        var calmOn = Choice(body, "ReduceMotionOn", new(-180, 1040), new(330, 120), ButtonStyle.Secondary, "_on", out _, out _);
        var calmOff = Choice(body, "ReduceMotionOff", new(180, 1040), new(330, 120), ButtonStyle.Secondary, "_off", out _, out _);

        Element(body, "AdsHeading", new(0.5f, 0), new(780, 70), new(0, 1200), new Vector2(0.5f, 0)).AddLocalizedText("_ads", 44, GameArt.TextDark);
        // The label starts with the "no" text; AdsSettings holds the label and Toggle is the
        // click's handler.
        var consent = Choice(body, "AdConsentToggle", new(0, 1280), new(780, 100), ButtonStyle.Secondary, "_adconsent_no", out _, out var consentLabel);
        var adsSettings = consent.SceneObject.AddComponent(new AdsSettings { personalizedAds = consentLabel });
        consent.OnClick.AddListener(adsSettings.Toggle);


        // The component lives on the root it also receives as its panel. The gear can still call
        // Open while that root is inactive, since it is a plain method call.
        var settings = root.AddComponent(new SettingsPanel
        {
            panel = root,
            panelBody = body.Transform,
            soundLabel = soundLabel,
            soundButton = sound,
            spanishButton = es,
            englishButton = en,
            fps30Button = f30,
            fps60Button = f60,
            reduceMotionOnButton = calmOn,
            reduceMotionOffButton = calmOff,
        });
        // These add to the click sound that Choice has already given each button.
        sound.OnClick.AddListener(settings.ToggleSound);
        es.OnClick.AddListener(() => settings.ChooseLanguage(Language.SPANISH));
        en.OnClick.AddListener(() => settings.ChooseLanguage(Language.ENGLISH));
        f30.OnClick.AddListener(() => settings.ChooseFrameRate(30));
        f60.OnClick.AddListener(() => settings.ChooseFrameRate(60));
        calmOn.OnClick.AddListener(() => settings.ChooseReduceMotion(true));
        calmOff.OnClick.AddListener(() => settings.ChooseReduceMotion(false));
        AddCloseButton(body, "CloseSettings", settings.Close);
        root.SetActive(false);

        var gear = Element(gearParent, "SettingsButton", gearAnchor, new(120, 120), gearOffset, gearAnchor);
        gear.AddPillButton(ButtonStyle.Secondary, settings.Open);
        Stretched(gear, "Icon", 14, 10, 14, 18).AddImage(GameArt.Icon("icon-gear"));
        return settings;
    }

    /// <summary>
    /// Makes a button anchored at the top centre of its parent, with offset.Y measured downward.
    /// The label returned is the LocalizedText on the caption's object, so callers can swap its key
    /// later; those that don't need skin or label discard them. The cast requires the pill button's
    /// target graphic to be an Image.
    /// </summary>
    private static Button Choice(SceneObject parent, string name, Vector2 offset, Vector2 size, ButtonStyle style, string key,
        out Image skin, out LocalizedText label)
    {
        var obj = Element(parent, name, new(0.5f, 0), size, offset, new Vector2(0.5f, 0));
        var button = obj.AddPillButton(style, () => PlayerSoundBank.Play("ButtonClick"));
        skin = (Image)button.TargetGraphic!;
        label = obj.AddCaption(key, 48).SceneObject.GetComponent<LocalizedText>()!;
        return button;
    }
}
