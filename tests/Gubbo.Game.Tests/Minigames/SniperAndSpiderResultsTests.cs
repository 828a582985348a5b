/*
 * Puts the Spider and the Sniper scene through the same theories, so that the payout, the pause
 * and the best-score badge are held to one standard in both. The scenes keep their score in
 * different places: GameplayStats for the spiders and PlayerLaser for the titans, which is why the
 * tests branch on the scene index. Payouts are read back from in-memory prefs that a test fills
 * before it starts the host.
 */
using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>What the Spider catch and Titan sniper rounds pay when their countdown runs out.</summary>
[Collection("Game")]
public sealed class SniperAndSpiderResultsTests
{
    /// <summary>
    /// Seven spiders pay 7 coins and 7/15 = 0.46667 happiness, so 0.5 becomes 0.96667. Seven titans
    /// pay 7 / 2 = 3 coins, the half being dropped, and 0.7 happiness. Three titans would take 0.95
    /// to 1.25, which is cut to 1.
    /// </summary>
    [Theory]
    // scene, score, happiness before, coins paid, happiness after
    [InlineData(SpiderScene.Index, 0, 0.5f, 0, 0.5f)]
    [InlineData(SpiderScene.Index, 7, 0.5f, 7, 0.96667f)]     // a coin and a fifteenth per point
    [InlineData(SniperScene.Index, 7, 0.2f, 3, 0.9f)]         // a coin per two titans, a tenth each
    [InlineData(SniperScene.Index, 3, 0.95f, 1, 1f)]          // happiness stops at a full bar
    [InlineData(SniperScene.Index, 1, 0.5f, 0, 0.6f)]
    public void The_results_pay_each_round_its_coins_and_happiness(int scene, int score, float happiness, int coins, float happinessAfter)
    {
        var prefs = Prefs.InMemory();
        prefs.SetFloat(PlayerStatusBars.HappinessKey, happiness);
        prefs.SetInt(EconomySystem.MoneyKey, 50);
        using var host = MinigameFixture.Start(scene, prefs);
        MinigameFixture.PressPlay(host);
        host.Step(2);
        if (scene == SpiderScene.Index)
        {
            // The spawners stop before the score is set, so that no new critter or titan can
            // change it.
            TitanOrCritterSpawnersStop();
            GameplayStats.instance!.score = score;
            GameplayStats.instance.TimesUp();
        }
        else
        {
            TitanOrCritterSpawnersStop();
            PlayerLaser.instance!.score = score;
            PlayerCameraMovement.instance!.Die();
        }
        host.Step(1);
        Assert.True(GameOverPanel.isGameOver);
        // The coins are paid when the continue countdown has run out, so the test waits for its
        // whole length and a little more.
        host.Advance(GameOverPanel.CountdownSeconds + 0.3);

        var panel = GameOverPanel.instance!;
        Assert.True(panel.ResultsShown);
        Assert.Equal(50 + coins, prefs.GetInt(EconomySystem.MoneyKey));
        Assert.Equal(happinessAfter, prefs.GetFloat(PlayerStatusBars.HappinessKey), 3);
        Assert.Equal(score, prefs.GetInt(MinigameMenu.GetHighscorePref(scene == SpiderScene.Index ? SpiderScene.MinigameId : SniperScene.MinigameId)));
        // The amount on the panel counts up, so its text is compared after three more seconds; the
        // prefs already hold the final sum.
        host.Advance(3);
        Assert.Equal("+" + coins.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.moneyText.Value);
        // The round is cleared away behind the results.
        if (scene == SpiderScene.Index) Assert.False(GameplayStats.instance!.SceneObject.ActiveSelf);
        else Assert.All(TitanSpawner.instance!.poolableObjects, t => Assert.False(t.SceneObject.ActiveSelf));
    }

    [Theory]
    [InlineData(SpiderScene.Index)]
    [InlineData(SniperScene.Index)]
    public void Losing_focus_or_pressing_P_freezes_the_round_and_its_controls_until_resumed(int scene)
    {
        using var host = MinigameFixture.Start(scene);
        host.World.SetFocus(false);
        host.World.SetFocus(true);
        Assert.False(MinigamePause.isPaused); // not under the menu

        MinigameFixture.PressPlay(host);
        host.Advance(2);
        host.World.SetFocus(false);
        host.World.SetFocus(true);
        Assert.True(MinigamePause.isPaused);
        Assert.Equal(0, host.World.Time.TimeScale);
        // Where there is no GameplayStats both readings are 0, and the frozen round is then shown
        // by the camera and the laser.
        float clock = GameplayStats.instance?.secs ?? 0;
        var camera = Camera.Main!.Transform.Rotation;
        // Keys and drags do nothing while paused.
        host.Input.Hold(Key.W);
        host.Input.Hold(Key.E);
        host.Input.PointerPosition = new System.Numerics.Vector2(270, 700);
        host.Input.PointerHeld = true;
        host.Step(5);
        // Moving the held pointer by 80 pixels makes it a drag, which would turn the camera in a
        // running round.
        host.Input.PointerPosition += new System.Numerics.Vector2(80, 0);
        host.Advance(2);
        Assert.Equal(clock, GameplayStats.instance?.secs ?? 0);
        Assert.Equal(camera, Camera.Main!.Transform.Rotation);
        if (PlayerLaser.instance != null) Assert.False(PlayerLaser.instance.isLaserOn);
        // Keys and button are let go before the resume, so that they do not act on the round once
        // it runs again.
        host.Input.PointerHeld = false;
        host.Input.Release(Key.W);
        host.Input.Release(Key.E);

        host.Input.Tap(Key.P);
        host.Step(1);
        Assert.False(MinigamePause.isPaused);
        Assert.Equal(1, host.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(SpiderScene.Index, SpiderScene.MinigameId)]
    [InlineData(SniperScene.Index, SniperScene.MinigameId)]
    public void Passing_the_best_score_during_the_round_shows_the_badge(int scene, int minigameId)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(MinigameMenu.GetHighscorePref(minigameId), 2);
        using var host = MinigameFixture.Start(scene, prefs);
        MinigameFixture.PressPlay(host);
        TitanOrCritterSpawnersStop();
        var badge = host.World.FindObject("BestSoFar")!;
        // The stored best is 2, so points 1 and 2 leave the badge hidden and point 3 shows it.
        for (int points = 1; points <= 3; points++)
        {
            if (scene == SpiderScene.Index) GameplayStats.instance!.AddScore(1);
            else PlayerLaser.instance!.IncreaseScore();
            host.Step(2);
            Assert.Equal(points > 2, badge.ActiveSelf);
        }
    }

    /// <summary>
    /// Stops whichever spawner the scene has; the one that is missing is null and is passed over,
    /// so both scenes can use this helper.
    /// </summary>
    private static void TitanOrCritterSpawnersStop()
    {
        SpiderNPCSpawner.instance?.StopSpawning();
        TitanSpawner.instance?.StopSpawning(false);
    }
}
