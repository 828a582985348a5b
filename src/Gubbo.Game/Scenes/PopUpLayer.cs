/*
 * Builds one canvas that carries the modal pop-up and the warning strip, and returns the
 * PopUpManager that runs the pop-up. Build makes the widgets first, then hands them to the
 * manager, then hides the pop-up. The manager sits on the canvas, not on the pop-up it shows and
 * hides, so its own object stays active while the pop-up is off. The strip is a sibling of the
 * pop-up, so it can show while the pop-up is hidden.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>The interface every scene with pop-ups shares: the modal pop-up and the warning strip.</summary>
public static class PopUpLayer
{
    public const int SortOrder = 50;

    public static PopUpManager Build(World world)
    {
        var canvas = CreateCanvas(world, "PopUpCanvas", SortOrder);

        var popUp = Stretched(canvas, "PopUp");
        var scope = popUp.AddComponent<FocusScope>();
        var backdropObj = Stretched(popUp, "Backdrop");
        backdropObj.AddImage(null, new Color(0.1f, 0.06f, 0.14f, 0.5f)); // also swallows clicks behind the panel
        var backdrop = backdropObj.AddComponent<CanvasGroup>();

        var panel = Element(popUp, "Panel", new(0.5f, 0.5f), new(900, 820));
        panel.AddSkin(UiArt.Panel());
        var title = Element(panel, "Title", new(0.5f, 0), new(800, 130), new(0, 60), new Vector2(0.5f, 0))
            .AddText("", 72, Color.White);
        title.OutlineWidth = 4;
        title.MinFontSize = 44;
        var message = Element(panel, "Message", new(0.5f, 0), new(780, 330), new(0, 210), new Vector2(0.5f, 0))
            .AddText("", 44, GameArt.TextDark);
        message.MinFontSize = 30;

        // Both buttons occupy the same spot at the foot of the panel, so showing them together
        // would overlap them. In the manager's button and buttonText arrays, index 0 is the plain
        // button and index 1 the ad button; keep the two arrays in step.
        var plain = BuildButton(panel, "OkButton", ButtonStyle.Primary, out var plainLabel);
        var ad = BuildButton(panel, "AdButton", ButtonStyle.Reward, out var adLabel);
        // Anchored and pivoted at the top right corner, then moved 20 right and 20 up, so it
        // overhangs the panel's edge.
        var close = Element(panel, "CloseButton", new(1, 0), new(110, 110), new(20, -20), new Vector2(1, 0));
        var closeButton = close.AddPillButton(ButtonStyle.Secondary);
        Stretched(close, "X", 0, 0, 0, 10).AddText("×", 72, Color.White).OutlineWidth = 3;

        var manager = canvas.AddComponent(new PopUpManager
        {
            title = title,
            message = message,
            buttonText = new[] { plainLabel, adLabel },
            button = new[] { plain, ad },
            closeButton = closeButton,
            popUp = popUp,
            panel = panel.Transform,
            backdrop = backdrop,
            focusScope = scope,
        });
        popUp.SetActive(false);

        BuildWarningStrip(canvas);
        return manager;
    }

    private static Button BuildButton(SceneObject panel, string name, ButtonStyle style, out Text label)
    {
        var obj = Element(panel, name, new(0.5f, 1), new(560, 120), new(0, -70), new Vector2(0.5f, 1));
        var button = obj.AddPillButton(style);
        // The reward style keeps 90 units free at the left of its label instead of 20, which
        // leaves 560 - 90 - 20 = 450 for the text against 520 on the plain button.
        float left = style == ButtonStyle.Reward ? 90 : 20;
        label = Stretched(obj, "Label", left, 0, 20, 8).AddText("", 52, Color.White);
        label.OutlineWidth = 3;
        label.MinFontSize = 32;
        return button;
    }

    private static void BuildWarningStrip(SceneObject canvas)
    {
        var strip = Element(canvas, "WarningStrip", new(0.5f, 1), new(960, 130), new(0, -330), new Vector2(0.5f, 1));
        strip.AddSkin(UiArt.Panel(), Color.Hex("#FFE3D6"));
        var group = strip.AddComponent<CanvasGroup>();
        // Clicks pass through the strip to whatever lies under it.
        group.BlocksRaycasts = false;
        var text = Stretched(strip, "Text", 40, 10, 40, 14).AddText("", 40, GameArt.TextDark);
        text.MinFontSize = 26;
        strip.AddComponent(new WarningMessageDisplay { warningPanel = group, warningText = text });
    }
}
