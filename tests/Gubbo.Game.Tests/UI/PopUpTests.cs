/*
 * Checks the pop-up and its rewarded video offer, the fading warning, the hiding of the interface,
 * and the sound bank and volume controller. SpanishHouse starts a house under a Spanish system
 * culture, and PopUps reaches the pop-up that house created, so a house must be running before it
 * is used. InstantAds stands in for the ad manager and calls back during the click, which lets a
 * test assert the reward without stepping. Most tests press buttons directly through Click; those
 * about layout or hiding send a pointer click through the screen instead. The sound tests use a
 * bare host with no house started.
 */
using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.UI;

[Collection("Game")]
public sealed class PopUpTests
{
    /// <summary>An ad manager that serves every request at once, as a finished rewarded video would.</summary>
    private sealed class InstantAds : AdsManagement
    {
        /// <summary>
        /// Counts requests whether or not they are served, so a test can tell that the click
        /// arrived even when no reward follows.
        /// </summary>
        public int Requests;
        /// <summary>
        /// When false, a request is counted but neither callback runs, which leaves the offer as it
        /// was.
        /// </summary>
        public bool Serve = true;

        public override void ShowRewardedVideo(Action? rewardCallback, Action? endCallback)
        {
            Requests++;
            if (!Serve) return;
            // The reward comes before the end callback, and both run before the method returns.
            rewardCallback?.Invoke();
            endCallback?.Invoke();
        }
    }

    private static HeadlessHost SpanishHouse()
    {
        // No language is stored in the preferences, so the Spanish texts come from the platform's
        // culture.
        var host = new HeadlessHost(Prefs.InMemory(), platform: new HeadlessPlatform { SystemCulture = CultureInfo.GetCultureInfo("es-ES") });
        HouseFixture.StartHouse(host);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Looked up on each use, so it follows the pop-up of the house now running and not one from an
    /// earlier test.
    /// </summary>
    private static PopUpManager PopUps => PopUpManager.Instance!;

    /// <summary>
    /// The last value is the balance after the reward. A new house starts with 50 coins, so 50 +
    /// 100 gives 150; the ticket case ends at 1 + 1 = 2 and the skipper case at 0 + 1 = 1.
    /// </summary>
    [Theory]
    [InlineData(coinType.Coin, "¡MONEDAS INSUFICIENTES!", "¡No tienes suficientes MONEDAS! ¿Quieres ganar 100 MONEDAS?", "¡Ganaste 100 MONEDAS!", 150)]
    [InlineData(coinType.Ticket, "¡TICKETS INSUFICIENTES!", "¡No tienes suficientes TICKETS! ¿Quieres ganar 1 TICKET?", "¡Ganaste 1 TICKET!", 2)]
    [InlineData(coinType.Skipper, "¡SKIPPERS INSUFICIENTES!", "¡No tienes suficientes SKIPPERS! ¿Quieres ganar 1 SKIPPER?", "¡Ganaste 1 SKIPPER!", 1)]
    public void Not_enough_offers_a_video_and_its_reward_replaces_the_pop_up(coinType type, string title, string message, string won, int balance)
    {
        using var host = SpanishHouse();
        var ads = host.World.CreateObject("Ads").AddComponent<InstantAds>();
        PopUpManager.ShowNotEnoughMoneyPopUp(type);

        Assert.True(PopUps.IsOpen);
        Assert.Equal(title, PopUps.title.Value);
        Assert.Equal(message, PopUps.message.Value);
        // Index 1 is the button that offers an ad and index 0 the plain one; exactly one of the
        // two is shown at a time.
        Assert.Equal("VER ANUNCIO", PopUps.buttonText[1].Value);
        Assert.True(PopUps.button[1].SceneObject.ActiveSelf);
        Assert.False(PopUps.button[0].SceneObject.ActiveSelf);
        Assert.True(PopUps.closeButton.SceneObject.ActiveSelf);

        PopUps.button[1].Click();
        Assert.Equal(1, ads.Requests);
        Assert.Equal(balance, EconomySystem.GetCurrency(EconomySystem.KeyOf(type)));
        Assert.Equal("¡FELICIDADES!", PopUps.title.Value);
        Assert.Equal(won, PopUps.message.Value);
        // The reward message takes over the same pop-up, and its close button is gone because
        // there is nothing left to decline.
        Assert.False(PopUps.closeButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_an_ad_manager_the_offer_grants_nothing_and_stays_open()
    {
        using var host = SpanishHouse();
        PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Coin);
        PopUps.button[1].Click();
        Assert.True(PopUps.IsOpen);
        // 50 is the starting amount, so the click with no ad manager in the scene paid out
        // nothing.
        Assert.Equal(50, EconomySystem.GetCurrentMoney());
        Assert.Equal("¡MONEDAS INSUFICIENTES!", PopUps.title.Value);
    }

    [Fact]
    public void The_offer_is_in_english_for_english_players()
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Ticket);
        Assert.Equal("NOT ENOUGH TICKETS!", PopUps.title.Value);
        // The caption at index 0 is filled as well, although the offer shows the button at index
        // 1.
        Assert.Equal("WATCH AD", PopUps.buttonText[0].Value);
    }

    [Fact]
    public void Rewiring_clears_old_listeners_and_the_close_action_runs_before_closing()
    {
        using var host = SpanishHouse();
        var log = new List<string>();
        PopUps.ShowPopUp("A", "a", "go", "error", () => log.Add("ad"), null, okButtonIsAd: true, closeButtonActive: true);
        // Replaces the first pop-up without closing it, which is the case where old listeners
        // could linger. The close action logs IsOpen to record that it runs while the pop-up is
        // still up.
        PopUps.ShowPopUp("B", "b", "go", "error", () => log.Add("plain"), () => log.Add($"close, open={PopUps.IsOpen}"), false, true);

        Assert.True(PopUps.button[0].SceneObject.ActiveSelf);
        Assert.False(PopUps.button[1].SceneObject.ActiveSelf);
        PopUps.button[0].Click();
        PopUps.button[1].Click(); // hidden and rewired: its old action never fires again
        PopUps.closeButton.Click();

        // No "ad" entry appears: the click on button 1 found its first action gone, and the second
        // pop-up had put its own action on button 0.
        Assert.Equal(new[] { "plain", "close, open=True" }, log);
        Assert.False(PopUps.IsOpen);
    }

    [Fact]
    public void Simple_pop_up_has_one_button_that_closes_it()
    {
        using var host = SpanishHouse();
        PopUpManager.ShowNotInternetPopUp();
        Assert.Equal("¡ERROR!", PopUps.title.Value);
        Assert.False(PopUps.closeButton.SceneObject.ActiveSelf);
        Assert.False(PopUps.button[1].SceneObject.ActiveSelf);
        PopUps.button[0].Click();
        Assert.False(PopUps.IsOpen);
    }

    [Fact]
    public void A_real_click_on_the_offer_reaches_the_button_through_the_layout()
    {
        using var host = SpanishHouse();
        var ads = host.World.CreateObject("Ads").AddComponent<InstantAds>();
        // With no reward the offer stays as it is, so the count of one depends on nothing but the
        // click having landed.
        ads.Serve = false;
        PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Coin);
        // Lets the pop-up open and be laid out, since the click goes to the button's place on
        // screen.
        host.Step(20);
        HouseClicks.Click(host, "AdButton");
        Assert.Equal(1, ads.Requests);
    }

    [Fact]
    public void Warnings_fade_over_two_and_a_half_seconds_and_a_new_one_starts_afresh()
    {
        using var host = SpanishHouse();
        var warning = WarningMessageDisplay.instance!;
        Assert.Equal(0, warning.warningPanel.Alpha);
        warning.ShowWarnings("_nothappywarning");
        Assert.Equal(LocalizationSystem.GetLocalizedText("_nothappywarning"), warning.warningText.Value);
        host.Advance(1.0);
        // One second into a fade of 2.5 leaves 1 - 1/2.5 = 0.6, the middle of this range.
        Assert.InRange(warning.warningPanel.Alpha, 0.5f, 0.7f);
        warning.ShowWarnings("_nointernet");
        Assert.InRange(warning.warningPanel.Alpha, 0.98f, 1f); // the fade starts at once
        // Two seconds into the second warning 0.2 of the fade is left. Had the first fade merely
        // gone on, 3 seconds would have passed and the panel would be gone. Another 0.7 makes 2.7,
        // past the end.
        host.Advance(2.0);
        Assert.True(warning.warningPanel.Alpha > 0);
        host.Advance(0.7);
        Assert.Equal(0, warning.warningPanel.Alpha);

        warning.ShowWarnings("_nointernet");
        host.World.Time.TimeScale = 0;
        host.Advance(3);
        Assert.True(warning.warningPanel.Alpha > 0.9f); // game time stands still
    }

    [Fact]
    public void Hider_makes_the_interface_invisible_and_unclickable()
    {
        using var host = SpanishHouse();
        UIHider.instance!.Hide();
        host.Step();
        // This point is where the settings button lies. The same click is sent twice, hidden and
        // then shown, so the second proves that the position was right and that hiding is what
        // stopped the first.
        HouseClicks.ClickRef(host, 980, 504);
        Assert.False(host.World.FindObjectOfType<SettingsPanel>(includeInactive: true)!.IsOpen);
        UIHider.instance.Show();
        host.Step();
        HouseClicks.ClickRef(host, 980, 504);
        Assert.True(host.World.FindObjectOfType<SettingsPanel>(includeInactive: true)!.IsOpen);
    }

    [Fact]
    public void Scenes_without_pop_ups_or_sounds_warn_once_instead_of_failing()
    {
        using var host = HouseFixture.NewHost();
        // StartHouse is not called, so the scene has no pop-up panel, sound bank or volume
        // controller for these calls to find.
        PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Coin);
        PopUpManager.ShowNotInternetPopUp();
        PlayerSoundBank.Play("error");
        PlayerSoundBank.Play("error");
        VolumeController.MuteAll(true);
        // Two different pop-up calls share one warning, just as the two plays of a sound do below.
        Assert.Single(host.LogLines.Lines, l => l.Message.Contains("pop-up panel"));
        Assert.Single(host.LogLines.Lines, l => l.Message.Contains("sound bank"));
        Assert.Single(host.LogLines.Lines, l => l.Message.Contains("volume controller"));
    }
}

[Collection("Game")]
public sealed class SoundBankAndVolumeTests
{
    [Fact]
    public void Bank_plays_the_first_clip_of_a_name_and_ignores_unknown_names()
    {
        using var host = HouseFixture.NewHost();
        var a = new AudioClip("beep", new float[441]);
        var b = new AudioClip("beep", new float[441]);
        // The sounds are set in the initialiser, before the component is added, because the bank
        // builds its sound places on being added: they are read next without a step between.
        var bank = host.World.CreateObject("Bank").AddComponent(new PlayerSoundBank { sounds = new[] { new SoundInfo(0.5f, a), new SoundInfo(1f, b) } });
        Assert.Equal("SoundPlace_beep", bank.soundPlaces[0].source.SceneObject.Name);
        Assert.Equal(0.5f, bank.soundPlaces[0].source.Volume);

        bank.PlaySound("beep");
        bank.PlaySound("nothing");
        Assert.True(bank.soundPlaces[0].source.IsPlaying);
        Assert.False(bank.soundPlaces[1].source.IsPlaying);
        // The pitch is checked as a range because playing may vary it by up to a tenth either way.
        Assert.InRange(bank.soundPlaces[0].source.Pitch, 0.9f, 1.1f);
    }

    [Fact]
    public void Mute_calls_do_not_nest_and_a_second_controller_removes_itself()
    {
        using var host = HouseFixture.NewHost();
        var first = host.World.CreateObject("V1").AddComponent<VolumeController>();
        var second = host.World.CreateObject("V2").AddComponent<VolumeController>();
        // The second controller is gone once a frame has run, and the first stays the shared one.
        host.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, VolumeController.script);

        VolumeController.MuteAll(true);
        VolumeController.MuteAll(true);
        Assert.True(host.World.Audio.Mixer.GetFloat("MASTERVOLUME", out var muted));
        Assert.Equal(-80f, muted);
        // One unmute undoes two mutes. If the calls were counted, the level would still be at -80
        // here.
        VolumeController.MuteAll(false);
        host.World.Audio.Mixer.GetFloat("MASTERVOLUME", out var level);
        Assert.Equal(0f, level);
    }
}
