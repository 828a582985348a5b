using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.UI;

/// <summary>
/// Every pop-up and card, opened the way the game opens it with each text it can show, in both languages: every
/// title and text fits its own box at a size its best fit may choose, without breaking a word, and keeps a margin
/// from the edges of the pop-up or card it is on. Measured with the engine's text layout, exactly as drawn.
/// </summary>
[Collection("Game")]
public sealed class TextFitTests
{
    /// <summary>The least room between a text's letters and the edge of its pop-up or card, in reference pixels.</summary>
    private const float Margin = 24;

    private static readonly DateTimeOffset Day = new(2025, 3, 7, 18, 5, 9, TimeSpan.Zero);

    public enum Screen { NotEnoughCoins, NotEnoughTickets, NotEnoughSkippers, NoInternet, SpinAgain, WheelPrizes, AwayCard, PotionCards }

    public static TheoryData<Screen, Language> Cases()
    {
        var data = new TheoryData<Screen, Language>();
        foreach (var screen in Enum.GetValues<Screen>())
            foreach (var language in new[] { Language.SPANISH, Language.ENGLISH })
                data.Add(screen, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Titles_and_texts_fit_their_boxes_with_margins(Screen screen, Language language)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(LocalizationSystem.PlayerLangKey, (int)language);
        using var host = HouseFixture.NewHost(prefs, new ManualClock(Day));
        HouseFixture.StartHouse(host);
        host.Step(3);
        if (DailyRewardRoulette.instance is { } wheel && wheel.panel.ActiveSelf) wheel.HidePanel();
        host.Step();

        var problems = new List<string>();
        int measured = 0;
        foreach (var (variant, box) in Open(host, screen))
        {
            var texts = Shown(box);
            measured += texts.Count;
            foreach (var text in texts) problems.AddRange(Misfits(text, box).Select(p => $"{variant}: {p}"));
        }
        Assert.True(measured > 0, "nothing was measured");
        Assert.True(problems.Count == 0, $"{screen} in {language}:\n" + string.Join("\n", problems));
    }

    /// <summary>Opens the screen once per text it can show, and gives the box each time.</summary>
    private static IEnumerable<(string Variant, SceneObject Box)> Open(HeadlessHost host, Screen screen)
    {
        var popUp = host.World.FindObject("PopUpCanvas")!.Find("PopUp")!.Find("Panel")!;
        switch (screen)
        {
            case Screen.NotEnoughCoins or Screen.NotEnoughTickets or Screen.NotEnoughSkippers:
                PopUpManager.ShowNotEnoughMoneyPopUp(screen switch
                {
                    Screen.NotEnoughCoins => coinType.Coin,
                    Screen.NotEnoughTickets => coinType.Ticket,
                    _ => coinType.Skipper,
                });
                yield return Settled(host, "short balance", popUp);
                break;
            case Screen.NoInternet:
                PopUpManager.ShowNotInternetPopUp();
                yield return Settled(host, "no internet", popUp);
                break;
            case Screen.SpinAgain:
                DailyRewardRoulette.instance!.Retry();
                yield return Settled(host, "spin again", popUp);
                break;
            case Screen.WheelPrizes:
                var wheel = DailyRewardRoulette.instance!;
                foreach (var piece in WheelCatalogue.Pieces())
                {
                    // The prize card on the wheel, then the pop-up that says what was won.
                    wheel.ShowPanel();
                    wheel.wheelPieces = wheel.wheelPieces.Append(piece).ToArray();
                    wheel.OnSpinEnd(piece);
                    yield return Settled(host, piece.IconName + " card", host.World.FindObject("PrizeDisplay")!);
                    EconomySystem.AddCurrency(coinType.Ticket, 1);
                    wheel.ClaimPrize();
                    yield return Settled(host, piece.IconName + " pop-up", popUp);
                    PopUpManager.Instance!.ClosePopUp();
                }
                break;
            case Screen.AwayCard:
                var card = host.World.FindObjectOfType<WelcomeBackCard>(includeInactive: true)!;
                var full = new NeedLevels(1, 1, 1, 1, 1);
                // The longest time away the card words, every need fallen all the way, each need speaking in turn.
                const float longest = ((99 * 24) + 23) * 3600f;
                for (int need = 0; need < NeedLevels.Count; need++)
                {
                    var after = new float[NeedLevels.Count];
                    for (int i = 0; i < after.Length; i++) after[i] = i == need ? 0 : 0.01f;
                    card.Show(longest, full, new NeedLevels(after[0], after[1], after[2], after[3], after[4]));
                    yield return Settled(host, card.HintKey!, card.panel!.SceneObject);
                }
                card.Show(longest, full, new NeedLevels(0.6f, 0.6f, 0.6f, 0.6f, 0.6f));
                yield return Settled(host, card.HintKey!, card.panel!.SceneObject);
                break;
            case Screen.PotionCards:
                var finalCard = host.World.FindObject("FinalUI")!;
                foreach (bool evil in new[] { false, true })
                {
                    host.World.Prefs.SetInt(PlayerEvilness.EvilnessKey, evil ? 1 : 0);
                    finalCard.SetActive(false);
                    finalCard.SetActive(true);
                    yield return Settled(host, evil ? "evil" : "good", finalCard.Find("Panel")!);
                }
                break;
        }
    }

    /// <summary>Lets the opening tweens finish, so the box stands at its full size.</summary>
    private static (string, SceneObject) Settled(HeadlessHost host, string variant, SceneObject box)
    {
        host.Step(40);
        return (variant, box);
    }

    private static List<Text> Shown(SceneObject box)
    {
        var texts = new List<Text>();
        box.GetComponentsInChildren(texts);
        return texts.Where(t => t.SceneObject.ActiveInHierarchy && t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.Value)).ToList();
    }

    private static IEnumerable<string> Misfits(Text text, SceneObject box)
    {
        var rect = text.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        var style = text.StyleFor(1f);
        var laid = new TextLayout().Layout(text.Value, rect, style, new List<GlyphQuad>());
        var block = laid.Bounds;
        string name = $"{text.SceneObject.Name} \"{text.Value}\"";

        if (block.Width > rect.Width + 0.5f || block.Height > rect.Height + 0.5f)
            yield return $"{name} needs {block.Width:0}×{block.Height:0} at size {laid.FontSize:0.#} but has {rect.Width:0}×{rect.Height:0}";
        var single = style with { Size = laid.FontSize, Wrap = false };
        foreach (var word in text.Value.Split(' ', '\n', StringSplitOptions.RemoveEmptyEntries))
            if (TextLayout.Measure(word, single).X > rect.Width + 0.5f)
                yield return $"{name} breaks \"{word}\" over two lines";

        // A button's caption is the button's business; everything else keeps clear of the box's edges.
        if (text.SceneObject.GetComponentInParent<Button>() != null) yield break;
        var edge = box.GetComponent<RectTransform>()!.CanvasRect;
        float room = MathF.Min(MathF.Min(block.X - edge.X, edge.X + edge.Width - (block.X + block.Width)),
            MathF.Min(block.Y - edge.Y, edge.Y + edge.Height - (block.Y + block.Height)));
        if (room < Margin - 0.5f) yield return $"{name} comes within {room:0} of the {box.Name}'s edge";
    }
}
