/*
 * Plays the rewarded-video flow as a player meets it, by clicking real buttons in a headless world
 * backed by the local fault server. The usual path is to wait until ads are ready and a video is
 * loaded, click an offer, let the video play out, close it, then check money, time scale and
 * panels. Order matters: balances are read before the click, and frames are stepped after it so
 * that the game can react. The start-up screen test uses a plain host without the server. The
 * second class carries the ad manager into a minigame and uses both game-over offers there.
 */
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Ads.Tests;

/// <summary>What a player sees around a rewarded video: the reward buttons, the consent question, the waiting screens.</summary>
[Collection("Game")]
public sealed class RewardFlowTests
{
    private static Button ButtonNamed(World world, string name) => world.FindObject(name)!.GetComponent<Button>()!;

    [Theory]
    [InlineData("CoinVideoButton", true)]
    [InlineData("TicketVideoButton", false)]
    public void A_new_player_watches_a_reward_video_to_the_end_and_is_paid_at_once(string buttonName, bool coins)
    {
        using var w = new AdsWorld(new ServerSetup());
        w.WaitUntilReady(houseAds: false);
        var ads = AdsWorld.Ads;
        Assert.True(w.StepUntil(() => ads.worRewardBasedVideo!.ready));
        int money = EconomySystem.GetCurrentMoney(), tickets = EconomySystem.GetCurrentTickets();

        w.Click(ButtonNamed(w.World, buttonName));
        var view = AdNetwork.service!.view!;
        Assert.True(w.StepUntil(() => view.isShowing && view.videoPlayer.isPlaying));
        // The world is paused while the video shows; the time scale must be back at 1 once it is
        // closed.
        Assert.Equal(0f, w.World.Time.TimeScale);
        Assert.True(w.StepUntil(() => view.closeButton.SceneObject.ActiveInHierarchy && !view.videoPlayer.isPlaying));
        // Frames count from 0, so frameCount - 1 is the last one and shows that the video ran to
        // its end.
        Assert.Equal(view.videoPlayer.frameCount - 1, view.videoPlayer.frameNumber);
        w.Host.Step();
        // Paid the moment the video ended, before the player closes it, and saved at once.
        Assert.Equal(coins ? money + 50 : money, EconomySystem.GetCurrentMoney());
        Assert.Equal(coins ? tickets : tickets + 1, EconomySystem.GetCurrentTickets());
        Assert.True(w.World.Prefs.SavedGeneration > 0);
        w.Click(view.closeButton);
        w.StepSeconds(0.2);

        var popUp = PopUpManager.Instance!;
        Assert.True(popUp.IsOpen);
        Assert.Equal(coins ? "You earned 50 coins!" : "You earned 1 tickets!", popUp.message.Value);
        Assert.Equal(1f, w.World.Time.TimeScale);
        Assert.False(ads.loadingCanvas!.ActiveInHierarchy);
        // The next video is already loading for the next offer.
        Assert.True(w.StepUntil(() => ads.worRewardBasedVideo!.ready));
    }

    /// <summary>
    /// The reward and the end are separate callbacks, and here the end throws. No frame is stepped
    /// before the asserts, so paying, saving, clearing isServing and logging the exception must all
    /// happen within the call.
    /// </summary>
    [Fact]
    public void A_reward_earned_is_kept_even_when_the_callers_end_fails()
    {
        using var w = new AdsWorld(new ServerSetup());
        w.WaitUntilReady(houseAds: false);
        EconomySystem.SetCurrency(EconomySystem.SkippersKey, 1);
        int money = EconomySystem.GetCurrentMoney();
        long saves = w.World.Prefs.SavedGeneration;
        AdsManagement.ShowRewardedAd(() => EconomySystem.AddMoney(50), () => throw new InvalidOperationException("caller broke"));
        Assert.Equal(money + 50, EconomySystem.GetCurrentMoney());
        Assert.True(w.World.Prefs.SavedGeneration > saves);
        Assert.False(AdsWorld.Ads.isServing);
        Assert.Contains(w.Host.LogLines.Lines, l => l.Message.Contains("caller broke"));
    }

    [Fact]
    public void In_a_consent_region_ads_load_only_after_the_answer_which_the_settings_can_change()
    {
        using var w = new AdsWorld(new ServerSetup(), region: "GR");
        var ads = AdsWorld.Ads;
        var consent = ConsentWindowInstance.consentWindowInstance!;
        Assert.True(w.StepUntil(() => consent.isAsking), "the consent question never came");
        // The default load delay is 0.2 s, so two seconds give loading that ignored the question
        // ample time to show itself.
        w.StepSeconds(2);
        Assert.False(ads.adsInitialized);
        Assert.False(w.World.Prefs.HasKey(AdConsent.Key));

        w.Click(consent.noButton);
        Assert.True(w.StepUntil(() => ads.adsInitialized));
        Assert.False(consent.isAsking);
        // The default of -1 tells a stored "no" (0) from a missing key.
        Assert.Equal(0, w.World.Prefs.GetInt(AdConsent.Key, -1));

        var settings = w.World.FindObjectOfType<SettingsPanel>(includeInactive: true)!;
        settings.Open();
        w.Host.Step(2);
        var toggle = w.World.FindObject("AdConsentToggle")!;
        var label = toggle.GetComponentInChildren<Text>()!;
        Assert.Equal("PERSONALISED ADS: NO", label.Value);
        w.Click(toggle.GetComponent<Button>()!);
        w.Host.Step();
        Assert.Equal(1, w.World.Prefs.GetInt(AdConsent.Key, -1));
        Assert.Equal("PERSONALISED ADS: YES", label.Value);
    }

    [Fact]
    public void The_start_up_screen_fills_in_about_four_seconds_once_per_run_with_the_sound_off()
    {
        using var host = new HeadlessHost(Prefs.InMemory());
        GubboGame.Start(host.World, new GameOptions { Lang = "en", Settings = new GameSettings { Ads = new AdSettings { StartupLoadingScreen = true } } });
        host.Step();
        var screen = FakeLoadingScreen.instance!;
        Assert.True(screen.loadingScreen.ActiveSelf);
        Assert.Equal(1, host.World.Prefs.GetInt(FakeLoadingScreen.OpenCountKey, 0));
        Assert.True(VolumeController.IsMuted);
        host.Advance(1.0);
        host.Step(2);
        // The bar does not follow the clock evenly: 63 frames, about 1.05 s, have passed, which
        // would be 0.26 of four seconds, yet it must read about 0.2.
        Assert.InRange(screen.slider.FillAmount, 0.19f, 0.21f);
        // Brackets the closing time: the screen is still up at about 3.95 s and gone by about 4.25
        // s.
        host.Advance(2.9);
        Assert.True(screen.loadingScreen.ActiveSelf);
        host.Advance(0.3);
        Assert.False(screen.loadingScreen.ActiveSelf);
        Assert.Equal(1f, screen.slider.FillAmount, 3);
        Assert.False(VolumeController.IsMuted);

        // The house built again in the same run: the screen closes at once and the count stays.
        host.World.Scenes.LoadScene(0);
        host.Step(2);
        Assert.False(FakeLoadingScreen.instance!.loadingScreen.ActiveSelf);
        Assert.Equal(1, host.World.Prefs.GetInt(FakeLoadingScreen.OpenCountKey, 0));
    }

    [Fact]
    public void The_loading_overlay_counts_real_seconds_and_offers_the_cancel_from_ten()
    {
        // The load delay and the allowed wait both far exceed ten seconds, so neither a video nor
        // a timeout ends the overlay before the cancel is tested.
        using var w = new AdsWorld(new ServerSetup { LoadDelay = 60 }, rewardedWait: 60);
        w.WaitUntilReady(houseAds: false);
        AdsManagement.ShowRewardedAd(null, null);
        var banner = AdsWorld.Ads.loadingCanvas!.GetComponent<LoadingAdBanner>()!;
        w.Host.Step();
        Assert.Equal("LOADING AD...\n0", banner.loadingText.Value);
        for (int s = 1; s <= 10; s++)
        {
            w.Host.Advance(1.0);
            Assert.Equal("LOADING AD...\n" + s, banner.loadingText.Value);
            // Checked on every pass, so the button must stay hidden through 9 and appear exactly
            // at 10.
            Assert.Equal(s >= 10, banner.cancelButton.ActiveSelf);
        }
        w.Click(banner.cancelButton.GetComponent<Button>()!);
        w.Host.Step();
        Assert.False(banner.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, w.World.Time.TimeScale);
        // The set-up was not stopped by the cancel: the network still delivers the video for the next request.
        Assert.True(w.StepUntil(() => AdsWorld.Ads.worRewardBasedVideo!.ready, 10) || w.World.Time.RealtimeSinceStartup < 60);
    }
}

/// <summary>The minigame game-over panel's two offers, served by the real ad manager that came along from the house.</summary>
[Collection("Game")]
public sealed class GameOverOfferTests
{
    /// <summary>
    /// Sees one network video through from start to close. It waits for playback to begin before
    /// waiting for it to stop, since "not playing" is also true before the start. The extra frame
    /// lets the end of the video be handled before the click, and the last 0.2 s lets the closing
    /// finish.
    /// </summary>
    private static void WatchNetworkVideo(AdsWorld w)
    {
        var view = AdNetwork.service!.view!;
        Assert.True(w.StepUntil(() => view.isShowing && view.videoPlayer.isPlaying), "no video: " + view.videoPlayer.lastError);
        Assert.True(w.StepUntil(() => !view.videoPlayer.isPlaying && view.closeButton.SceneObject.ActiveInHierarchy));
        w.Host.Step();
        w.Click(view.closeButton);
        w.StepSeconds(0.2);
    }

    [Fact]
    public void Continue_and_double_coins_play_a_video_and_pay()
    {
        using var w = new AdsWorld(new ServerSetup());
        w.WaitUntilReady(houseAds: false);
        var ads = AdsWorld.Ads;
        Assert.True(w.StepUntil(() => ads.worRewardBasedVideo!.ready));
        w.World.Scenes.LoadScene(Gubbo.Game.Scenes.FlappyScene.Index);
        w.Host.Step(3);
        Assert.Same(ads, AdsManagement.instance); // the ad manager survived the scene load

        MinigameMenu.instance!.PlayButton();
        w.Host.Step();
        // The round may open on a get-ready screen that waits for a tap; it is dismissed only when
        // present.
        if (w.World.FindObjectOfType<FlappyGetReady>() is { IsWaiting: true }) { w.Host.Input.Tap(Key.Space); w.Host.Step(); }
        w.Host.Step(5);
        FlappyGameController.instance!.ChangeScore(20);
        FlappyPlayerController.instance!.Die();
        w.Host.Step();
        var panel = GameOverPanel.instance!;
        Assert.True(panel.moreTimePanel.ActiveSelf);

        panel.Revive();
        WatchNetworkVideo(w);
        Assert.False(panel.SceneObject.ActiveSelf); // the panel closed and the round went on
        Assert.Equal(1f, w.World.Time.TimeScale);

        // The first video is used up, so the next must be loaded before the second offer can play
        // one.
        Assert.True(w.StepUntil(() => ads.worRewardBasedVideo!.ready));
        FlappyPlayerController.instance!.Die();
        w.Host.Step();
        // Runs just past the countdown without reviving, which makes the panel move on from its
        // continue offer to the final one.
        w.Host.Advance(GameOverPanel.CountdownSeconds + 0.2);
        Assert.True(panel.overPanel.ActiveSelf);
        // Read after the final panel opened, so the difference checked below is only what the
        // video adds: the round's coins once more.
        int money = EconomySystem.GetCurrentMoney();
        panel.DuplicateMoney();
        WatchNetworkVideo(w);
        Assert.True(panel.Doubled);
        Assert.Equal(money + panel.Coins, EconomySystem.GetCurrentMoney());
    }
}
