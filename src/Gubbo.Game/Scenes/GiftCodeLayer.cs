/*
 * Builds the modal screen where a gift code is typed and redeemed, and the living-room button that
 * opens it. Build makes the text fields first, hands them to a GiftCodePanel on the modal's root,
 * and only then adds the keys and buttons, because their click handlers call that component's
 * methods.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>The gift-code screen with its on-screen keys, and the present button in the living room that opens it.</summary>
public static class GiftCodeLayer
{
    public const int SortOrder = 42;
    /// <summary>
    /// The order here is the order on screen, six to a row. The 36 characters fill six rows; a
    /// seventh would start at 470 + 6 * 114 = 1154 and run into the buttons at 1170.
    /// </summary>
    public const string Keys = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    private const float KeyWidth = 120, KeyHeight = 100, Gap = 14, KeysTop = 470;

    public static GiftCodePanel Build(World world, SceneObject livingPanel)
    {
        var (root, body) = ModalPanel(world, "GiftCode", SortOrder, new(900, 1500), "_giftcode");
        Element(body, "Prompt", new(0.5f, 0), new(780, 60), new(0, 175), new Vector2(0.5f, 0))
            .AddLocalizedText("_entercode", 44, GameArt.TextDark);
        var field = Element(body, "Field", new(0.5f, 0), new(760, 120), new(0, 250), new Vector2(0.5f, 0));
        field.AddSkin(UiArt.Panel(), Color.Hex("#EFE8FF"));
        var code = Stretched(field, "Code", 20, 0, 20, 8).AddText("", 64, GameArt.TextDark);
        code.RichText = false;
        var message = Element(body, "Message", new(0.5f, 0), new(800, 70), new(0, 385), new Vector2(0.5f, 0))
            .AddText("", 34, GameArt.TextDark);
        message.MinFontSize = 22;

        var screen = root.AddComponent(new GiftCodePanel { panel = root, panelBody = body.Transform, codeText = code, message = message });
        BuildKeys(body, screen);

        var delete = Element(body, "Delete", new(0.5f, 0), new(330, 120), new(-190, 1170), new Vector2(0.5f, 0));
        delete.AddPillButton(ButtonStyle.Secondary, screen.Backspace);
        Stretched(delete, "Label", 0, 0, 0, 8).AddText("←", 64, Color.White).OutlineWidth = 3;
        var redeem = Element(body, "Redeem", new(0.5f, 0), new(330, 120), new(190, 1170), new Vector2(0.5f, 0));
        redeem.AddPillButton(ButtonStyle.Primary, screen.Redeem);
        redeem.AddCaption("_redeem", 48);
        AddCloseButton(body, "CloseGiftCode", screen.Close);
        // Hidden once it is wired. The opener below hangs on the living-room panel, not on this
        // root, so hiding the screen leaves it visible.
        root.SetActive(false);

        var opener = Element(livingPanel, "GiftCodeButton", new(1, 0), new(120, 120), new(-40, 724), new Vector2(1, 0));
        opener.AddPillButton(ButtonStyle.Secondary, screen.Open);
        Stretched(opener, "Icon", 12, 8, 12, 18).AddImage(GameArt.Icon("icon-gift"));
        return screen;
    }

    private static void BuildKeys(SceneObject body, GiftCodePanel screen)
    {
        float rowWidth = 6 * KeyWidth + 5 * Gap;
        for (int i = 0; i < Keys.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own character.
            char c = Keys[i];
            int col = i % 6, row = i / 6;
            // Centres the 790-wide row on x = 0, with x as the middle of the key: column 0 lands
            // at -395 + 60 = -335 and column 5 at 335.
            float x = -rowWidth / 2 + col * (KeyWidth + Gap) + KeyWidth / 2;
            float y = KeysTop + row * (KeyHeight + Gap);
            var key = Element(body, "Key" + c, new(0.5f, 0), new(KeyWidth, KeyHeight), new(x, y), new Vector2(0.5f, 0));
            key.AddPillButton(ButtonStyle.Secondary, () => screen.Type(c));
            Stretched(key, "Label", 0, 0, 0, 8).AddText(c.ToString(), 52, Color.White).OutlineWidth = 3;
        }
    }
}
