using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>The settings panel and the gear button that opens it.</summary>
public static class SettingsLayer
{
    public const int SortOrder = 40;

    public static SettingsPanel Build(World world, SceneObject gearParent, Vector2 gearAnchor, Vector2 gearOffset)
    {
        var (root, body) = ModalPanel(world, "Settings", SortOrder, new(900, 1300), "_settings");

        Element(body, "SoundHeading", new(0.5f, 0), new(780, 70), new(0, 200), new Vector2(0.5f, 0)).AddLocalizedText("_sound", 44, GameArt.TextDark);
        var sound = Choice(body, "SoundToggle", new(0, 290), new(640, 120), ButtonStyle.Primary, "_soundon", out var soundSkin, out var soundLabel);

        Element(body, "LanguageHeading", new(0.5f, 0), new(780, 70), new(0, 450), new Vector2(0.5f, 0)).AddLocalizedText("_language", 44, GameArt.TextDark);
        var es = Choice(body, "Spanish", new(-180, 540), new(330, 120), ButtonStyle.Secondary, "_lang_es", out var esSkin, out _);
        var en = Choice(body, "English", new(180, 540), new(330, 120), ButtonStyle.Secondary, "_lang_en", out var enSkin, out _);

        Element(body, "FpsHeading", new(0.5f, 0), new(780, 70), new(0, 700), new Vector2(0.5f, 0)).AddLocalizedText("_framerate", 44, GameArt.TextDark);
        var f30 = Choice(body, "Fps30", new(-180, 790), new(330, 120), ButtonStyle.Secondary, "_fps30", out var f30Skin, out _);
        var f60 = Choice(body, "Fps60", new(180, 790), new(330, 120), ButtonStyle.Secondary, "_fps60", out var f60Skin, out _);

        Element(body, "AdsHeading", new(0.5f, 0), new(780, 70), new(0, 950), new Vector2(0.5f, 0)).AddLocalizedText("_ads", 44, GameArt.TextDark);
        var consent = Choice(body, "AdConsentToggle", new(0, 1030), new(780, 100), ButtonStyle.Secondary, "_adconsent_no", out _, out var consentLabel);
        var adsSettings = consent.SceneObject.AddComponent(new AdsSettings { personalizedAds = consentLabel });
        consent.OnClick.AddListener(adsSettings.Toggle);


        var settings = root.AddComponent(new SettingsPanel
        {
            panel = root,
            panelBody = body.Transform,
            soundLabel = soundLabel,
            soundSkin = soundSkin,
            spanishSkin = esSkin,
            englishSkin = enSkin,
            fps30Skin = f30Skin,
            fps60Skin = f60Skin,
        });
        sound.OnClick.AddListener(settings.ToggleSound);
        es.OnClick.AddListener(() => settings.ChooseLanguage(Language.SPANISH));
        en.OnClick.AddListener(() => settings.ChooseLanguage(Language.ENGLISH));
        f30.OnClick.AddListener(() => settings.ChooseFrameRate(30));
        f60.OnClick.AddListener(() => settings.ChooseFrameRate(60));
        AddCloseButton(body, "CloseSettings", settings.Close);
        root.SetActive(false);

        var gear = Element(gearParent, "SettingsButton", gearAnchor, new(120, 120), gearOffset, gearAnchor);
        gear.AddPillButton(ButtonStyle.Secondary, settings.Open);
        Stretched(gear, "Icon", 14, 10, 14, 18).AddImage(GameArt.Icon("icon-gear"));
        return settings;
    }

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
