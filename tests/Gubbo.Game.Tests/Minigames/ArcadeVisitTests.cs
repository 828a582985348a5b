/*
 * Runs the arcade through the real scenes in a headless host, checking what is carried between
 * them. The visit test opens the arcade panel, clicks a card, lets the bot from MinigameFixture
 * play, then returns home and compares money, happiness, stored best, sound and time scale with
 * the score. The other tests start directly in a minigame and look at its menu before play and
 * after a restart. Scene changes and clicks are followed by host steps before their results are
 * checked.
 */
using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>A whole visit: from the house into a minigame and back, with the winnings waiting at home.</summary>
[Collection("Game")]
public sealed class ArcadeVisitTests
{
    private static Button CardButton(HeadlessHost host, int minigameId) =>
        host.World.FindObject("Card" + minigameId)!.GetComponent<Button>()!;

    [Fact]
    public void Coins_and_happiness_won_in_Flappy_are_in_the_house_afterwards()
    {
        var prefs = Prefs.InMemory();
        prefs.SetFloat(PlayerStatusBars.HappinessKey, 0.4f);
        using var host = HouseFixture.NewHost(prefs);
        // The fixed seed makes the bot's round repeatable, so the score thresholds below hold from
        // run to run.
        var options = new GameOptions { Settings = new GameSettings { Needs = HouseFixture.TestSpeeds, MinigameSeed = MinigameFixture.Seed } };
        GubboGame.Start(host.World, options);
        host.Step(3);
        int coinsBefore = EconomySystem.GetCurrentMoney();

        var arcade = host.World.FindObjectOfType<ArcadePanel>(includeInactive: true)!;
        arcade.Open();
        host.Step(1);
        Assert.NotNull(host.World.FindObject("Card2")!.GetComponent<Button>()); // every card plays
        CardButton(host, FlappyScene.MinigameId).Click();
        host.Step(2);
        Assert.Equal(FlappyScene.Index, host.World.Scenes.ActiveScene);
        Assert.True(MinigameMenu.isMenuOpen);

        MinigameFixture.PressPlay(host);
        Assert.False(MinigameMenu.isMenuOpen);
        // Stops at 15 points or after 90 seconds of play, whichever comes first.
        MinigameFixture.PlayFlappy(host, 90, stopAtScore: 15);
        int score = MinigameFixture.Controller.currentScore;
        Assert.True(score >= 10, $"scored {score}");
        // Stop flapping: the creature falls to the ground and the round ends.
        for (int i = 0; i < 240 && !MinigameFixture.Player.isDead; i++) host.Step(1);
        Assert.True(MinigameFixture.Player.isDead);
        var panel = GameOverPanel.instance!;
        // Skips the continue countdown so that the results, and with them the winnings, come at
        // once.
        panel.SkipTimer();
        host.Step(1);

        var home = panel.overPanel.Find("HomeButton")!.GetComponent<Button>()!;
        home.Click();
        host.Step(3);
        Assert.Equal(HouseScene.Index, host.World.Scenes.ActiveScene);
        // Integer division: 15 points pay 3 coins, and 14 would pay 2.
        Assert.Equal(coinsBefore + score / 5, EconomySystem.GetCurrentMoney());
        // With 15 points, 0.4 + 0.75 is capped at a full bar of 1, so happiness must be above
        // 0.98; the 0.02 leaves room for a small loss since the payout.
        Assert.True(HouseFixture.Bars.Happiness > MathF.Min(1f, 0.4f + score / 20f) - 0.02f, $"happiness {HouseFixture.Bars.Happiness} after {score} points");
        Assert.Equal(score, prefs.GetInt(MinigameMenu.GetHighscorePref(FlappyScene.MinigameId)));
        // The house is not left muffled by the minigame's music moods.
        Assert.True(host.World.Audio.Mixer.GetFloat(AudioMixer.LowPassCutoff, out float lowPass) && lowPass == AudioMixer.LowPassOpenHz);
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(15, true, "HIGH SCORE: 15")]
    public void The_menu_shows_the_stored_high_score_only_when_there_is_one(int stored, bool shown, string text)
    {
        var prefs = Prefs.InMemory();
        // For 0 the key is left unset, which is the state of a player who has never scored.
        if (stored != 0) prefs.SetInt("Minigame4_Highscore", stored);
        using var host = MinigameFixture.Start(DashScene.Index, prefs);
        var menu = MinigameMenu.instance!;
        Assert.Equal("Minigame4_Highscore", MinigameMenu.GetHighscorePref());
        // The text's parent is what gets hidden, so its value matters only in the shown case.
        Assert.Equal(shown, menu.highscoreText.SceneObject.Parent!.ActiveSelf);
        if (shown) Assert.Equal(text, menu.highscoreText.Value);
    }

    [Theory]
    [InlineData(FlappyScene.Index)]
    [InlineData(DashScene.Index)]
    public void Nothing_moves_before_play_and_restart_reloads_the_scene(int scene)
    {
        using var host = MinigameFixture.Start(scene);
        var start = MinigameFixture.Position;
        host.Advance(3);
        Assert.Equal(start, MinigameFixture.Position);
        // Obstacles may already exist before play, but must be inactive.
        Assert.All(MinigameFixture.Controller.obstacles, o => Assert.False(o.SceneObject.ActiveSelf));

        MinigameMenu.ResetMinigame();
        host.Step(1);
        Assert.Equal(scene, host.World.Scenes.ActiveScene);
        Assert.True(MinigameMenu.isMenuOpen);
    }
}
