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
        var canvas = CreateCanvas(world, "SettingsCanvas", SortOrder);
        var root = Stretched(canvas, "Settings");
        Stretched(root, "Backdrop").AddImage(null, new Color(0.1f, 0.06f, 0.14f, 0.5f));
        var body = Element(root, "Panel", new(0.5f, 0.5f), new(900, 1120));
        body.AddSkin(UiArt.Panel());
        Localized(Element(body, "Title", new(0.5f, 0), new(800, 120), new(0, 50), new Vector2(0.5f, 0)), "_settings", 72, Color.White).OutlineWidth = 4;

        Localized(Element(body, "SoundHeading", new(0.5f, 0), new(780, 70), new(0, 200), new Vector2(0.5f, 0)), "_sound", 44, GameArt.TextDark);
        var sound = Choice(body, "SoundToggle", new(0, 290), new(640, 120), ButtonStyle.Primary, "_soundon", out var soundSkin, out var soundLabel);

        Localized(Element(body, "LanguageHeading", new(0.5f, 0), new(780, 70), new(0, 450), new Vector2(0.5f, 0)), "_language", 44, GameArt.TextDark);
        var es = Choice(body, "Spanish", new(-180, 540), new(330, 120), ButtonStyle.Secondary, "_lang_es", out var esSkin, out _);
        var en = Choice(body, "English", new(180, 540), new(330, 120), ButtonStyle.Secondary, "_lang_en", out var enSkin, out _);

        Localized(Element(body, "FpsHeading", new(0.5f, 0), new(780, 70), new(0, 700), new Vector2(0.5f, 0)), "_framerate", 44, GameArt.TextDark);
        var f30 = Choice(body, "Fps30", new(-180, 790), new(330, 120), ButtonStyle.Secondary, "_fps30", out var f30Skin, out _);
        var f60 = Choice(body, "Fps60", new(180, 790), new(330, 120), ButtonStyle.Secondary, "_fps60", out var f60Skin, out _);

        var close = Choice(body, "CloseSettings", new(0, 950), new(420, 120), ButtonStyle.Primary, "_close", out _, out _);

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
        close.OnClick.AddListener(settings.Close);
        root.SetActive(false);

        var gear = Element(gearParent, "SettingsButton", gearAnchor, new(120, 120), gearOffset, gearAnchor);
        var gearSkin = gear.AddSkin(UiArt.Button(ButtonStyle.Secondary));
        Stretched(gear, "Icon", 14, 10, 14, 18).AddImage(GameArt.Icon("icon-gear"));
        var gearButton = gear.AddButton(settings.Open);
        gearButton.TargetGraphic = gearSkin;
        return settings;
    }

    private static Text Localized(SceneObject obj, string key, float size, Color color)
    {
        var text = obj.AddText(key, size, color);
        text.MinFontSize = size * 0.6f;
        if (color == Color.White) text.OutlineWidth = 3;
        obj.AddComponent(new LocalizedText { key = key });
        return text;
    }

    private static Button Choice(SceneObject parent, string name, Vector2 offset, Vector2 size, ButtonStyle style, string key,
        out Image skin, out LocalizedText label)
    {
        var obj = Element(parent, name, new(0.5f, 0), size, offset, new Vector2(0.5f, 0));
        skin = obj.AddSkin(UiArt.Button(style));
        var button = obj.AddButton(() => PlayerSoundBank.Play("ButtonClick"));
        button.TargetGraphic = skin;
        button.PressedSprite = GameArt.Button(style, pressed: true);
        var labelObj = Stretched(obj, "Label", 20, 0, 20, 8);
        Localized(labelObj, key, 48, Color.White);
        label = labelObj.GetComponent<LocalizedText>()!;
        return button;
    }
}
