/*
 * Builds the arcade dialog from a table of games, one card for each entry, plus the button in the
 * living room that opens it. Build first creates the cards, then the ArcadePanel that receives
 * them, and only then connects the card buttons, because their action calls that panel.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Scenes.UiBuilder;

namespace Gubbo.Game.Scenes;

/// <summary>The arcade panel of the house and the living-room button that opens it.</summary>
public static class ArcadeLayer
{
    /// <summary>
    /// Lower than the sort orders in AdsLayer, so the ad screens appear over the arcade.
    /// </summary>
    public const int SortOrder = 42;

    /// <summary>
    /// The order here sets the card positions, and the first entry also gets the initial focus.
    /// </summary>
    private static readonly (int Id, string NameKey, int Scene, bool Playable)[] games =
    {
        (FlappyScene.MinigameId, "_mg_flappy", FlappyScene.Index, true),
        (SpiderScene.MinigameId, "_mg_spider", SpiderScene.Index, true),
        (SniperScene.MinigameId, "_mg_sniper", SniperScene.Index, true),
        (DashScene.MinigameId, "_mg_dash", DashScene.Index, true),
    };

    public static ArcadePanel Build(World world, SceneObject livingPanel)
    {
        var (root, body) = ModalPanel(world, "Arcade", SortOrder, new(1000, 1560), "_arcade_title");
        var arcade = root.AddComponent<ArcadeGames>();
        var cards = new ArcadeCard[games.Length];
        // An entry stays null for a game that is not playable; the listener loop skips it.
        var buttons = new Button?[games.Length];
        for (int i = 0; i < games.Length; i++)
        {
            var g = games[i];
            // Two columns, filled row by row: index 0 lands at (-225, 190), 1 at (225, 190), 2 at
            // (-225, 790). Cards of 430 by 570 leave gaps of 20 and 30.
            float x = i % 2 == 0 ? -225 : 225, y = 190 + (i / 2) * 600;
            var card = Element(body, "Card" + g.Id, new(0.5f, 0), new(430, 570), new(x, y), new Vector2(0.5f, 0));
            card.AddSkin(UiArt.Panel(), g.Playable ? Color.Hex("#FFFDF8") : Color.Hex("#ECE6F2"));
            var picture = Element(card, "Picture", new(0.5f, 0), new(330, 330), new(0, 26), new Vector2(0.5f, 0))
                .AddImage(MinigameArt.Card(g.Id), g.Playable ? Color.White : new Color(0.75f, 0.72f, 0.8f, 1));
            picture.PreserveAspect = true;
            var name = Element(card, "Name", new(0.5f, 0), new(400, 80), new(0, 370), new Vector2(0.5f, 0)).AddLocalizedText(g.NameKey, 46, GameArt.TextDark);
            name.MinFontSize = 30;
            var detail = Element(card, "Detail", new(0.5f, 0), new(400, 60), new(0, 450), new Vector2(0.5f, 0)).AddText("", 34, g.Playable ? GameArt.Outline : GameArt.Outline.WithAlpha(0.6f));
            detail.MinFontSize = 24;
            cards[i] = new ArcadeCard { minigameId = g.Id, sceneIndex = g.Scene, playable = g.Playable, detail = detail };
            if (g.Playable)
            {
                var button = card.AddComponent<Button>();
                button.TargetGraphic = card.GetComponentInChildren<Image>();
                buttons[i] = button;
            }
        }
        var panel = root.Parent!.AddComponent(new ArcadePanel { panel = root, arcade = arcade, cards = cards });
        for (int i = 0; i < games.Length; i++)
        {
            // A copy for each pass: a lambda using i would see its final value, past the end of
            // the array, when clicked.
            var c = cards[i];
            buttons[i]?.OnClick.AddListener(() => panel.Play(c));
        }
        AddCloseButton(body, "CloseArcade", panel.Close);
        var scope = root.GetComponent<FocusScope>();
        if (scope != null) scope.FirstSelected = buttons[0];

        var open = Element(livingPanel, "ArcadeButton", new(0, 0), new(120, 120),
            new(40, HouseScene.Layout.NeedsTop + HouseScene.Layout.NeedsHeight + 164), Vector2.Zero);
        open.AddPillButton(ButtonStyle.Primary, panel.Open);
        Stretched(open, "Icon", 12, 8, 12, 18).AddImage(MinigameArt.ArcadeButton());
        return panel;
    }
}
