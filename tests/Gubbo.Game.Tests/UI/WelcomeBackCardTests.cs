/*
 * Closes the house for a chosen time and checks the card that greets the player on return: its
 * wording, the fall of each need, the creature's hint and the ways to dismiss it. OpenAfter stores
 * a save time in memory, fixes the clock and starts a headless house, and Card and Drops then read
 * the result. Decay speeds are passed in per test, so each expected percentage follows from speed
 * times counted seconds. One test calls ChooseHint directly, with no house at all.
 */
using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.UI;

[Collection("Game")]
public sealed class WelcomeBackCardTests
{
    /// <summary>
    /// The clock is fixed here, so the time away is exactly what a test asks for, however long the
    /// test itself runs.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2025, 3, 7, 18, 5, 9, TimeSpan.Zero);

    /// <summary>A house whose needs were all full when it was closed <paramref name="away"/> ago.</summary>
    private static HeadlessHost OpenAfter(TimeSpan? away, NeedSpeeds speeds, string lang = "en")
    {
        var prefs = Prefs.InMemory();
        // With null, neither a save time nor any need level is stored, which is how a first run
        // looks.
        if (away is { } a)
        {
            // The game's own formatter writes the time, so the stored text has the form the game
            // uses.
            prefs.SetString("LastSavedTime", PlayerStatusBars.FormatSavedTime(Now.DateTime - a));
            foreach (var key in new[] { "Energy", "Clean", "Hunger", "Health", "Happiness" }) prefs.SetFloat(key, 1f);
        }
        // The platform culture picks the language and number format; anything but "es" gives
        // British English.
        var culture = CultureInfo.GetCultureInfo(lang == "es" ? "es-ES" : "en-GB");
        var host = new HeadlessHost(prefs, new ManualClock(Now), new HeadlessPlatform { SystemCulture = culture });
        HouseFixture.StartHouse(host, speeds);
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Inactive objects are searched too, so a test can read IsOpen on a closed card instead of
    /// getting null.
    /// </summary>
    private static WelcomeBackCard Card(HeadlessHost host) => host.World.FindObjectOfType<WelcomeBackCard>(includeInactive: true)!;

    /// <summary>
    /// The order is energy, clean, hunger, health, happiness, the same as the arguments of
    /// NeedSpeeds.
    /// </summary>
    private static string[] Drops(WelcomeBackCard card) => card.dropTexts.Select(t => t.Value).ToArray();

    // Closed time counts a quarter: 3 h 20 min away is 3000 s of decay.
    private static readonly TimeSpan ThreeHoursTwenty = TimeSpan.FromMinutes(200);

    [Fact]
    public void After_three_hours_away_the_card_shows_the_time_each_need_fall_and_what_the_creature_wants()
    {
        using var host = OpenAfter(ThreeHoursTwenty, new NeedSpeeds(0.0001f, 0.00005f, 0.0002f, 0f, 0.0001f));
        var card = Card(host);

        Assert.True(card.IsOpen);
        Assert.Equal("You were away for 3 h 20 min", card.awayText.Value);
        // Each drop is speed times 3000 s: energy 0.0001 × 3000 = 0.3, clean 0.15, hunger 0.6.
        // Hunger is left lowest at 0.4, so the hint below is about food.
        Assert.Equal(["-30%", "-15%", "-60%", "-0%", "-30%"], Drops(card));
        Assert.Equal("“I'm hungry”", card.hintText.Value);
        Assert.True(host.World.Ui.Focus.IsTrapped);
    }

    /// <summary>
    /// In the mixed row energy ends at 0.7, hunger at 0.4 and happiness at 0.55, so hunger speaks.
    /// In the last row each need loses only 0.03, and 0.97 is high enough for the "fine" line.
    /// </summary>
    [Theory]
    [InlineData(0.0002f, 0f, 0f, 0f, 0f, "_away_tired")]
    [InlineData(0f, 0.0002f, 0f, 0f, 0f, "_away_dirty")]
    [InlineData(0f, 0f, 0f, 0.0002f, 0f, "_away_sick")]
    [InlineData(0f, 0f, 0f, 0f, 0.0002f, "_away_sad")]
    [InlineData(0.0001f, 0f, 0.0002f, 0f, 0.00015f, "_away_hungry")]
    [InlineData(0.00001f, 0.00001f, 0.00001f, 0.00001f, 0.00001f, "_away_fine")]
    public void The_creature_speaks_about_its_lowest_need(float energy, float clean, float hunger, float health, float happiness, string key)
    {
        using var host = OpenAfter(ThreeHoursTwenty, new NeedSpeeds(energy, clean, hunger, health, happiness));
        var card = Card(host);
        Assert.Equal(key, card.HintKey);
        // The picture beside the words is that need's icon; "all fine" is no need's, least of all health's.
        int need = Array.IndexOf(WelcomeBackCard.HintKeys, key);
        // HintKeys and needIcons must keep the same order. IndexOf gives -1 for the "fine" key,
        // which leads to the other branch.
        if (need >= 0) Assert.Same(card.needIcons[need], card.hintIcon!.Sprite);
        else Assert.DoesNotContain(card.hintIcon!.Sprite, card.needIcons);
    }

    [Fact]
    public void Between_two_equally_low_needs_the_one_that_fell_more_speaks()
    {
        // Energy and clean both end at 0.2, but energy lost 0.1 and clean nothing. Hunger also
        // lost 0.1, yet at 0.8 it is not among the lowest.
        var before = new NeedLevels(0.3f, 0.2f, 0.9f, 1f, 1f);
        var after = new NeedLevels(0.2f, 0.2f, 0.8f, 1f, 1f);
        Assert.Equal("_away_tired", WelcomeBackCard.ChooseHint(before, after));
    }

    [Fact]
    public void The_card_is_in_spanish_for_spanish_players_and_counts_days()
    {
        // 53 h is 190800 s, a quarter of it 47700 s, and times 0.00001 that is 0.477, shown as 48
        // % with the Spanish space before the sign.
        using var host = OpenAfter(TimeSpan.FromHours(53), new NeedSpeeds(0f, 0f, 0.00001f, 0f, 0f), "es");
        var card = Card(host);
        Assert.Equal("Has estado fuera 2 d 5 h", card.awayText.Value);
        Assert.Equal("-48 %", card.dropTexts[2].Value);
        Assert.Equal("«Tengo hambre»", card.hintText.Value);
    }

    /// <summary>
    /// These speeds would take about 0.885 off each need in 59 minutes (885 counted seconds), so a
    /// missing card is due to the short absence and not to small drops.
    /// </summary>
    [Theory]
    [InlineData(null)]   // the very first run
    [InlineData(59.0)]   // under an hour
    public void No_card_on_the_first_run_or_after_less_than_an_hour(double? minutes)
    {
        using var host = OpenAfter(minutes is { } m ? TimeSpan.FromMinutes(m) : null, new NeedSpeeds(0.001f, 0.001f, 0.001f, 0.001f, 0.001f));
        Assert.False(Card(host).IsOpen);
        // More frames are run so that a card opening late would be caught as well.
        host.Step(60);
        Assert.False(Card(host).IsOpen);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void The_card_closes_with_ok_from_the_keyboard_and_the_house_takes_the_keys_again(Key key)
    {
        using var host = OpenAfter(ThreeHoursTwenty, new NeedSpeeds(0f, 0f, 0.0002f, 0f, 0f));
        host.Input.Tap(Key.Left);
        host.Step(2);
        Assert.Equal(1, host.World.Prefs.GetInt("RoomIndex", 1)); // the card holds the arrow keys

        // Tab puts the focus on the OK button, and both keys are then tried from there.
        host.Input.Tap(Key.Tab);
        host.Step(2);
        Assert.Equal("AwayOk", (host.World.Ui.Focus.Current as Component)?.SceneObject.Name);
        host.Input.Tap(key);
        host.Step(2);
        Assert.False(Card(host).IsOpen);

        // The same key that did nothing under the card now moves from room 1 to room 0, which
        // shows that the focus was released.
        host.Input.Tap(Key.Left);
        host.Step(2);
        Assert.Equal(0, host.World.Prefs.GetInt("RoomIndex"));
    }

    [Fact]
    public void The_card_closes_with_a_click_on_ok()
    {
        using var host = OpenAfter(ThreeHoursTwenty, new NeedSpeeds(0f, 0f, 0.0002f, 0f, 0f));
        host.Step(20);
        HouseClicks.Click(host, "AwayOk");
        Assert.False(Card(host).IsOpen);
    }
}
