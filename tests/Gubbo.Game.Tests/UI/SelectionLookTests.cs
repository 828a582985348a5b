/*
 * Opens a screen with two rival choices, clicks the other one and checks that the look moves with
 * it. LooksChosen reads the button's skin and caption after the frames that follow a click, and
 * the theory compares both buttons at once, so two chosen or two pale ones fail. Pairs lists, for
 * each case, the button that opens the screen and then the choice expected to be selected at
 * first.
 */
using Gubbo.Engine;

namespace Gubbo.Game.Tests.UI;

/// <summary>The chosen tab or choice looks the same everywhere: the full-colour pill, the others pale.</summary>
[Collection("Game")]
public sealed class SelectionLookTests
{
    private static bool LooksChosen(HeadlessHost host, string name)
    {
        var button = host.World.FindObject(name)!.GetComponent<Button>()!;
        var skin = button.TargetGraphic!;
        var caption = button.SceneObject.GetComponentInChildren<Text>(true)!;
        // Skin and caption must agree: near full opacity with white text, or below half with
        // another colour. An opacity of 0.7 is neither and fails, so a half-finished change is not
        // taken for an answer.
        bool full = skin.Enabled && skin.Color.A > 0.99f && caption.Color == Color.White;
        bool pale = skin.Enabled && skin.Color.A < 0.5f && caption.Color != Color.White;
        Assert.True(full || pale, $"{name} is neither chosen nor plainly not chosen");
        return full;
    }

    public static TheoryData<string, string, string> Pairs => new()
    {
        { "StoreButton", "Tab0", "Tab1" },
        { "WardrobeButton", "WardrobeTab0", "WardrobeTab1" },
        { "SettingsButton", "Spanish", "English" },
        { "SettingsButton", "Fps60", "Fps30" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_chosen_one_of_two_looks_chosen_and_the_other_does_not(string opener, string first, string second)
    {
        var prefs = Prefs.InMemory();
        // Stores Spanish so that the language pair begins with its first button chosen.
        prefs.SetInt(LocalizationSystem.PlayerLangKey, (int)Language.SPANISH);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host);
        host.Step(3);
        DailyRewardRoulette.instance!.HidePanel();
        HouseClicks.Click(host, opener);
        host.Step(20);
        Assert.Equal((true, false), (LooksChosen(host, first), LooksChosen(host, second)));

        HouseClicks.Click(host, second);
        host.Step(5);
        Assert.Equal((false, true), (LooksChosen(host, first), LooksChosen(host, second)));
        // Pressing the chosen tab again leaves it chosen; the look survives a press and release.
        HouseClicks.Click(host, second);
        host.Step(5);
        Assert.Equal((false, true), (LooksChosen(host, first), LooksChosen(host, second)));
    }
}
