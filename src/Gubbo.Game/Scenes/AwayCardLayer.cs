using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>The "while you were away" card: time away, each need's fall under its icon, the creature's wish, OK.</summary>
public static class AwayCardLayer
{
    /// <summary>Over the store, wardrobe and settings, under the pop-up.</summary>
    public const int SortOrder = 45;

    private static readonly string[] icons = { "icon-energy", "icon-cleanliness", "icon-fullness", "icon-health", "icon-happiness" };

    /// <param name="reference">
    /// The card's canvas size when it is not the house's 1080 × 1920: a small window gives one just larger than the
    /// card, which then fills the window.
    /// </param>
    public static WelcomeBackCard Build(World world, Vector2? reference = null)
    {
        var (root, body) = ModalPanel(world, "AwayCard", SortOrder, new(940, 930), "_away_title");
        if (reference is { } size) root.Parent!.GetComponent<Canvas>()!.ReferenceResolution = size;
        var backdrop = root.Find("Backdrop")!.AddComponent<CanvasGroup>();

        var away = Element(body, "AwayFor", new(0.5f, 0), new(800, 70), new(0, 180), new Vector2(0.5f, 0))
            .AddText("", 44, GameArt.TextDark);
        away.MinFontSize = 30;

        const float column = 160;
        var drops = new Text[icons.Length];
        var badges = new Image[icons.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            float x = (i - (icons.Length - 1) / 2f) * column;
            var badge = Element(body, "Need" + i, new(0.5f, 0), new(124, 124), new(x, 290), new Vector2(0.5f, 0));
            badges[i] = badge.AddImage(GameArt.Badge, Color.White);
            Stretched(badge, "Icon", 8, 6, 8, 10).AddImage(GameArt.Icon(icons[i]));
            var drop = Element(body, "Drop" + i, new(0.5f, 0), new(column, 60), new(x, 424), new Vector2(0.5f, 0))
                .AddText("", 42, GameArt.PrimaryPressed);
            drop.TabularDigits = true;
            drop.MinFontSize = 28;
            drops[i] = drop;
        }

        // The creature's own words, in a soft speech bubble.
        var bubble = Element(body, "Wish", new(0.5f, 0), new(780, 170), new(0, 540), new Vector2(0.5f, 0));
        bubble.AddSkin(UiArt.Panel(), Color.Hex("#FFE3D6"));
        var hintIcon = Element(bubble, "Icon", new(0, 0.5f), new(116, 116), new(34, -4), new Vector2(0, 0.5f)).AddImage(null);
        hintIcon.PreserveAspect = true;
        var hint = Stretched(bubble, "Text", 170, 12, 40, 20).AddText("", 54, GameArt.TextDark);
        hint.MinFontSize = 32;

        var card = root.Parent!.AddComponent(new WelcomeBackCard
        {
            card = root,
            panel = body.Transform,
            backdrop = backdrop,
            awayText = away,
            dropTexts = drops,
            badges = badges,
            hintText = hint,
            hintIcon = hintIcon,
            needIcons = icons.Select(GameArt.Icon).ToArray(),
            // Nothing fell far: the creature just missed the player, which is no health matter.
            fineIcon = GameArt.Icon("icon-heart"),
        });

        var ok = Element(body, "AwayOk", new(0.5f, 1), new(420, 120), new(0, -44), new Vector2(0.5f, 1));
        var okButton = ok.AddPillButton(ButtonStyle.Primary, () =>
        {
            PlayerSoundBank.Play("PopUpClose");
            card.Close();
        });
        ok.AddCaption("_ok", 52);
        var scope = root.GetComponent<FocusScope>()!;
        scope.CancelButton = okButton;
        scope.FirstSelected = okButton;

        root.SetActive(false);
        return card;
    }
}
