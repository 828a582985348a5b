/*
 * Covers what happens between a crash and the results: the continue countdown, the payout, the
 * rewarded videos and quitting midway. EndRound sets a score and kills the player, then either
 * stops in the countdown or runs it out. Money, happiness and the best score are checked in the
 * Prefs handed to the host, the rest on the panel itself. The panel, player, controller and
 * warning are reached through static instances, so a host must be started before they are used.
 */
using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>The game-over panel of the Flappy and Dash rounds, played in the real Flappy scene.</summary>
[Collection("Game")]
public sealed class GameOverPanelTests
{
    private static readonly string HighscoreKey = MinigameMenu.GetHighscorePref(FlappyScene.MinigameId);

    /// <summary>Ends a round with the given score and lets the countdown run out.</summary>
    private static FlappyGameOverPanel EndRound(HeadlessHost host, int score, bool waitForResults = true)
    {
        // The score has to be added before Die, since the payout is worked out from it once the
        // round is over.
        MinigameFixture.PressPlay(host);
        host.Step(5);
        MinigameFixture.Controller.ChangeScore(score);
        MinigameFixture.Player.Die();
        host.Step(1);
        var panel = (FlappyGameOverPanel)GameOverPanel.instance!;
        // The extra 0.2 seconds carries the host safely past the last tick, so the results view is
        // open on return.
        if (waitForResults) host.Advance(GameOverPanel.CountdownSeconds + 0.2);
        return panel;
    }

    /// <summary>
    /// Coins are the score divided by 5, rounded down, and happiness grows by a twentieth per point
    /// up to 1. So 7 points pay 1 coin and lift 0.5 to 0.85, and 13 points pay 2 and lift 0.1 to
    /// 0.75. Gold needs a score strictly above the stored best, which 0 against 0 is not.
    /// </summary>
    [Theory]
    // score, stored best, happiness before, coins added, happiness after, best after, gold
    [InlineData(0, 0, 0.5f, 0, 0.5f, 0, false)]
    [InlineData(7, 0, 0.5f, 1, 0.85f, 7, true)]
    [InlineData(20, 30, 0.2f, 4, 1.0f, 30, false)]   // happiness stops at a full bar
    [InlineData(12, 12, 0.5f, 2, 1.0f, 12, false)]   // equal to the best is not a new best
    [InlineData(13, 12, 0.1f, 2, 0.75f, 13, true)]   // one more is
    [InlineData(100000, 5, 0f, 20000, 1f, 100000, true)]
    public void Results_pay_coins_and_happiness_and_keep_the_high_score(int score, int best, float happiness, int coins, float happinessAfter, int bestAfter, bool gold)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(HighscoreKey, best);
        prefs.SetFloat(PlayerStatusBars.HappinessKey, happiness);
        prefs.SetInt(EconomySystem.MoneyKey, 50);
        using var host = MinigameFixture.Start(FlappyScene.Index, prefs);
        var panel = EndRound(host, score);

        Assert.True(panel.overPanel.ActiveSelf);
        Assert.False(panel.moreTimePanel.ActiveSelf);
        // Stored the moment the results view opened, before any count-up is seen.
        Assert.Equal(50 + coins, prefs.GetInt(EconomySystem.MoneyKey));
        Assert.Equal(bestAfter, prefs.GetInt(HighscoreKey));
        Assert.Equal(happinessAfter, prefs.GetFloat(PlayerStatusBars.HappinessKey), 3);

        // Gives the count-up time to finish, as the texts show their final numbers only then.
        host.Advance(4);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.scoreText.Value);
        Assert.Equal("+" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.moneyText.Value);
        Assert.Equal(bestAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.highscoreText.Value);
        Assert.Equal(gold ? GameOverPanel.HighscoreGold : Color.White, panel.highscoreText.Color);
        Assert.Equal(gold, panel.newHighscoreBadge!.ActiveSelf);
        Assert.Equal(gold, panel.confetti!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_countdown_shows_five_to_one_then_the_results()
    {
        using var host = MinigameFixture.Start(FlappyScene.Index);
        var panel = EndRound(host, 3, waitForResults: false);
        var seen = new List<string>();
        // The frame limit makes a stuck countdown fail the comparison below instead of looping
        // forever.
        for (int i = 0; i < 6 * 60 && !panel.overPanel.ActiveSelf; i++)
        {
            // Compares with the last text only, so a number that came back later would be listed
            // again and fail the test.
            if (seen.Count == 0 || seen[^1] != panel.moreTimeTimer.Value) seen.Add(panel.moreTimeTimer.Value);
            host.Step(1);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, seen);
        Assert.True(panel.overPanel.ActiveSelf);
    }

    /// <summary>
    /// No AdsManagement component is added here, so both video buttons must warn and leave the
    /// round's state as it was.
    /// </summary>
    [Fact]
    public void Without_an_ad_service_the_video_buttons_say_so_and_the_countdown_goes_on()
    {
        var prefs = Prefs.InMemory();
        using var host = MinigameFixture.Start(FlappyScene.Index, prefs);
        var panel = EndRound(host, 10, waitForResults: false);
        var warning = WarningMessageDisplay.instance!;

        panel.Revive();
        host.Step(1);
        Assert.Equal(LocalizationSystem.GetLocalizedText("_novideo"), warning.warningText.Value);
        Assert.True(warning.warningPanel.Alpha > 0.5f);
        Assert.True(panel.moreTimePanel.ActiveSelf);

        host.Advance(GameOverPanel.CountdownSeconds + 0.2);
        Assert.True(panel.overPanel.ActiveSelf);
        int money = prefs.GetInt(EconomySystem.MoneyKey);
        // Hides the warning left by Revive, so that the next check proves DuplicateMoney raised
        // its own.
        warning.warningPanel.Alpha = 0;
        panel.DuplicateMoney();
        host.Step(1);
        Assert.True(warning.warningPanel.Alpha > 0.5f);
        Assert.Equal(money, prefs.GetInt(EconomySystem.MoneyKey));
        Assert.True(panel.doubleMoneyButton.ActiveSelf);
    }

    /// <summary>
    /// Stands for a video watched to the end: both callbacks run inside the call, reward first, so
    /// the effect is there without waiting.
    /// </summary>
    private sealed class InstantAds : AdsManagement
    {
        public int Requests;
        public override void ShowRewardedVideo(Action? rewardCallback, Action? endCallback)
        {
            Requests++;
            rewardCallback?.Invoke();
            endCallback?.Invoke();
        }
    }

    [Fact]
    public void A_continue_keeps_the_score_clears_the_course_and_flies_again()
    {
        using var host = MinigameFixture.Start(FlappyScene.Index);
        host.World.CreateObject("Ads").AddComponent<InstantAds>();
        MinigameFixture.PressPlay(host);
        MinigameFixture.PlayFlappy(host, 30, stopAtScore: 3);
        MinigameFixture.Player.Die();
        host.Step(1);
        var panel = GameOverPanel.instance!;
        // Game time keeps running under the continue offer.
        Assert.Equal(1f, host.World.Time.TimeScale);

        panel.Revive();
        host.Step(1);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(MinigameFixture.Player.isDead);
        Assert.True(MinigameFixture.Player.hasStarted);
        // The score carries over from before the crash, so the second stretch of play only needs
        // to go from 3 to 5.
        Assert.Equal(3, MinigameFixture.Controller.currentScore);
        // The course was cleared and one obstacle placed at once.
        Assert.Single(MinigameFixture.Controller.obstacles, o => o.SceneObject.ActiveSelf);

        // The round goes on and can end again, with a fresh countdown.
        MinigameFixture.PlayFlappy(host, 20, stopAtScore: 5);
        MinigameFixture.Player.Die();
        host.Step(1);
        // The countdown must be back at 5 and not resume where the first offer was left.
        Assert.True(panel.moreTimePanel.ActiveSelf);
        Assert.Equal("5", panel.moreTimeTimer.Value);
    }

    [Fact]
    public void Doubling_pays_the_coins_once_more_and_hides_its_button()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(EconomySystem.MoneyKey, 0);
        using var host = MinigameFixture.Start(FlappyScene.Index, prefs);
        var ads = host.World.CreateObject("Ads").AddComponent<InstantAds>();

        var panel = EndRound(host, 20);
        Assert.Equal(4, prefs.GetInt(EconomySystem.MoneyKey));

        panel.DuplicateMoney();
        // The second call must pay nothing: 20 points give 4 coins, doubled once to 8, where a
        // second doubling would show 12.
        panel.DuplicateMoney();
        host.Advance(3);
        Assert.Equal(8, prefs.GetInt(EconomySystem.MoneyKey));
        Assert.Equal("+8", panel.moneyText.Value);
        Assert.False(panel.doubleMoneyButton.ActiveSelf);
    }

    [Fact]
    public void A_second_crash_in_the_same_round_changes_nothing()
    {
        using var host = MinigameFixture.Start(FlappyScene.Index);
        var panel = EndRound(host, 4, waitForResults: false);
        // After 2.1 seconds 5 and 4 have gone by and 3 is showing, so a restarted countdown would
        // be seen as a jump back to 5.
        host.Advance(2.1);
        Assert.Equal("3", panel.moreTimeTimer.Value);
        MinigameFixture.Player.Die();
        MinigameFixture.Player.Die();
        host.Step(1);
        Assert.Equal("3", panel.moreTimeTimer.Value);
    }

    [Fact]
    public void Closing_the_window_during_the_continue_offer_keeps_the_round()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(EconomySystem.MoneyKey, 10);
        using (var host = MinigameFixture.Start(FlappyScene.Index, prefs))
        {
            EndRound(host, 15, waitForResults: false);
            host.Advance(1);
            // No frame is stepped after Quit, so the pending result has to be settled by quitting
            // or by disposing the host.
            host.World.Quit();
        }
        // 10 coins at the start plus 15 / 5 = 3 for the round.
        Assert.Equal(13, prefs.GetInt(EconomySystem.MoneyKey));
        Assert.Equal(15, prefs.GetInt(HighscoreKey));
    }
}
