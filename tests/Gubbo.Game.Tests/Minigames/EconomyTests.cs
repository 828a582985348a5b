using System.Globalization;
using Gubbo.Engine;
using Gubbo.Game.Content;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>
/// Whether a few minutes of minigames a day and the daily wheel pay for what the creature needs. The bot plays
/// rounds like a player: it stops at a round's typical length, thinks a moment about the continue, reads the results
/// and plays again; all of that counts as time played.
/// </summary>
[Collection("Game")]
public sealed class EconomyTests
{
    /// <summary>Coins earned per minute by the bot, rounds and panels included.</summary>
    private static double CoinsPerMinute(int scene, int pointsPerRound, double minutes)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(EconomySystem.MoneyKey, 0);
        using var host = MinigameFixture.Start(scene, prefs);
        double seconds = 0;
        while (seconds < minutes * 60)
        {
            MinigameFixture.PressPlay(host);
            seconds += scene == FlappyScene.Index
                ? MinigameFixture.PlayFlappy(host, 300, pointsPerRound)
                : MinigameFixture.PlayDash(host, 300, pointsPerRound);
            if (!MinigameFixture.Player.isDead) MinigameFixture.Player.Die();
            host.Advance(2);                 // a look at the continue offer
            GameOverPanel.instance!.SkipTimer();
            host.Advance(4);                 // the count-up
            seconds += 6;
            MinigameMenu.ResetMinigame();
            host.Step(2);
        }
        return prefs.GetInt(EconomySystem.MoneyKey) / (seconds / 60);
    }

    [Fact]
    public void Five_minutes_of_minigames_and_the_wheel_keep_the_creature_fed_healthy_and_happy()
    {
        double flappy = CoinsPerMinute(FlappyScene.Index, EconomyTuning.TypicalRoundPoints, 3);
        double dash = CoinsPerMinute(DashScene.Index, EconomyTuning.TypicalRoundPoints, 3);
        double income = EconomyTuning.DailyMinigameMinutes * Math.Min(flappy, dash) + EconomyTuning.ExpectedWheelCoins();
        var cost = EconomyTuning.DailyNeedCost(new GameSettings());

        TestContext.Current.TestOutputHelper?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"coins per minute: Flappy {flappy:0.0}, Dash {dash:0.0}; wheel {EconomyTuning.ExpectedWheelCoins():0.0} a day; " +
            $"needs a day: hunger {cost.Hunger:0.0}, health {cost.Health:0.0}, happiness {cost.HappinessPoints:0} points; income {income:0.0}"));
        Assert.True(income >= cost.Hunger + cost.Health, $"income {income:0.0} a day, food and medicine cost {cost.Hunger + cost.Health:0.0}");
        // Happiness is paid in points: the minutes played give more than a day's worth.
        Assert.True(cost.HappinessPoints <= EconomyTuning.DailyMinigameMinutes * 60 / 40.0 * EconomyTuning.TypicalRoundPoints);
    }
}
