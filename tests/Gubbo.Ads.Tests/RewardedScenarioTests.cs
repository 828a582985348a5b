/*
 * Drives one rewarded-ad request at a time through a simulated ad world and checks its route, its
 * callbacks and the state it leaves behind. A row of the scenario table sets up the server, the
 * connection and the video backend, and the theory waits for the loads that row depends on before
 * it makes the request. Play then acts as the player until the request is over, and the assertions
 * after it read the results. Some conditions are switched on by words in the row's name, so a name
 * is input to the test as well as a label.
 */
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Ads.Tests;

/// <summary>One rewarded request from a reward button of the real house, from the press to the end of the ad.</summary>
[Collection("Game")]
public sealed class RewardedScenarioTests
{
    public enum Act { Watch, CloseEarly, Cancel, Wait }

    /// <summary>
    /// Renaming a row can change what it tests, because the theory searches the name for "slow",
    /// "broken network", "broken house", "no ffmpeg", "before set-up" and "never ready". Without
    /// the word "slow", for example, a load takes 0.2 s instead of 30 s, and the NoFill row would
    /// no longer run out its wait.
    /// </summary>
    public static TheoryData<string, int, bool, double, bool, bool, int, Act, AdPath, int, int, string> Scenarios => new()
    {
        // name (with its conditions: "slow" network, "broken" video, "no ffmpeg", "before set-up": the server configuration never
        // arrives, so the network is never set up), skippers, online, fill, house ads cached, interstitial pays more, house share %, player's action
        // → path, rewards, ends, notice
        { "skipper offline", 1, false, 1, false, false, 0, Act.Wait, AdPath.Skipper, 1, 1, "" },
        { "skipper online", 2, true, 1, true, false, 0, Act.Wait, AdPath.Skipper, 1, 1, "" },
        { "offline", 0, false, 1, true, false, 0, Act.Wait, AdPath.Offline, 0, 0, "_nointernet" },
        { "network video watched", 0, true, 1, false, false, 0, Act.Watch, AdPath.NetworkRewarded, 1, 1, "" },
        { "network video closed early", 0, true, 1, false, false, 0, Act.CloseEarly, AdPath.NetworkRewarded, 0, 1, "_ad_noreward" },
        { "no fill, house ad", 0, true, 0, true, false, 0, Act.Watch, AdPath.HouseRewarded, 1, 1, "" },
        { "no fill, nothing cached", 0, true, 0, false, false, 0, Act.Wait, AdPath.NoFill, 0, 0, "_novideo" },
        { "interstitial pays more", 0, true, 1, false, true, 0, Act.Watch, AdPath.NetworkInterstitial, 1, 1, "" },
        { "house share 100%", 0, true, 1, true, false, 100, Act.Watch, AdPath.HouseRewarded, 1, 1, "" },
        { "house share 100%, nothing cached", 0, true, 1, false, false, 100, Act.Watch, AdPath.NetworkRewarded, 1, 1, "" },
        { "cancelled while waiting", 0, true, 1, false, false, 0, Act.Cancel, AdPath.Cancelled, 0, 0, "" },
        { "slow network, nothing cached", 0, true, 1, false, false, 0, Act.Wait, AdPath.NoFill, 0, 0, "_novideo" },
        { "slow network, house ad", 0, true, 1, true, false, 0, Act.Watch, AdPath.HouseRewarded, 1, 1, "" },
        { "broken network video", 0, true, 1, false, false, 0, Act.Wait, AdPath.VideoFailed, 0, 0, "_novideo" },
        { "no ffmpeg", 0, true, 1, true, false, 0, Act.Wait, AdPath.NoVideoPlayer, 0, 0, "_novideo" },
        { "no ffmpeg, skipper", 1, true, 1, false, false, 0, Act.Wait, AdPath.Skipper, 1, 1, "" },
        { "request before set-up", 0, true, 1, false, false, 0, Act.Wait, AdPath.NotServed, 0, 0, "_novideo" },
        { "broken house video", 0, true, 0, true, false, 0, Act.Wait, AdPath.VideoFailed, 0, 0, "_novideo" },
        { "video never ready", 0, true, 1, false, false, 0, Act.Wait, AdPath.VideoFailed, 0, 0, "_novideo" },
        { "interstitial pays more, house share 100%", 0, true, 1, true, true, 100, Act.Watch, AdPath.HouseInterstitial, 1, 1, "" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void A_request_takes_its_path_calls_back_as_promised_and_gives_the_game_back_as_it_was(
        string name, int skippers, bool online, double fill, bool houseAds, bool interstitialPaysMore, int houseShare, Act act,
        AdPath path, int rewards, int ends, string noticeKey)
    {
        bool slow = name.Contains("slow"), early = name.Contains("before set-up");
        var setup = new ServerSetup
        {
            Fill = fill,
            HouseAds = houseAds,
            InterstitialPaysMore = interstitialPaysMore,
            FakeAdFrequency = houseShare,
            // A cancel needs a load still going after the ten seconds of the overlay; a slow one outlasts the 15 s wait.
            LoadDelay = act == Act.Cancel || slow ? 30 : 0.2f,
            BrokenVideo = name.Contains("broken network"),
            BrokenHouseVideo = name.Contains("broken house"),
            NoSettings = early,
        };
        // A cancel row waits up to 60 s, so neither the bound nor the 30 s load can end the
        // request before the cancel button appears at 10 s.
        using var w = new AdsWorld(setup, online, rewardedWait: act == Act.Cancel ? 60 : 15);
        if (name.Contains("no ffmpeg"))
        {
            // IsAvailable is nullable, so the test waits for an explicit false; going on while the
            // check is still undecided would not test a missing player.
            var missing = new FfmpegVideoBackend("/nonexistent/ffmpeg", "/nonexistent/ffprobe");
            VideoBackends.Current = missing;
            missing.CheckAvailability();
            Assert.True(w.StepUntil(() => missing.IsAvailable == false));
        }
        // This backend reports itself available, so the request gets past the check for a video
        // player and fails later, when the clip does not open.
        if (name.Contains("never ready")) VideoBackends.Current = new HangingBackend();
        EconomySystem.SetCurrency(EconomySystem.SkippersKey, skippers);
        // Without server settings the network is not set up, so an early row can wait for nothing
        // more than the connection.
        if (early) Assert.True(w.StepUntil(() => InternetChecker.IsConnected));
        else if (online) w.WaitUntilReady(houseAds);
        else w.StepSeconds(2);
        var ads = AdsWorld.Ads;
        // The draw for the shares: 0.5 (below 0.9, so a better interstitial is chosen; below a 100% house share only).
        ads.drawOverride = () => 0.5;
        // The "or" joins only the path values, so the conditions before it apply to all three
        // paths: "broken house video" has fill 0 and skips this wait. Waiting for the load here
        // keeps the chosen path from depending on how fast the ad arrives.
        if (online && !slow && fill > 0 && act != Act.Cancel && path is AdPath.NetworkRewarded or AdPath.NetworkInterstitial or AdPath.VideoFailed)
        {
            var wrapper = path == AdPath.NetworkRewarded ? (InterstitialAd)ads.worRewardBasedVideo! : ads.worInterstitial!;
            Assert.True(w.StepUntil(() => wrapper.ready), "the network ad never loaded: " + w.Log());
        }
        // With fill 0 the load must have failed already, so that the request meets a settled
        // refusal and not a load in progress.
        if (online && fill == 0) Assert.True(w.StepUntil(() => ads.worRewardBasedVideo!.failed));
        if (name.Contains("never ready")) Assert.True(w.StepUntil(() => ads.worRewardBasedVideo!.ready));
        // Taken after the preparation above, so the bound checked further down measures the
        // request alone.
        var started = w.World.Time.RealtimeSinceStartup;

        // Neither value is a usual default (1 and 0 dB), so code that resets to defaults instead
        // of restoring what it found fails the checks below.
        w.World.Time.TimeScale = 0.5f;
        w.World.Audio.Mixer.SetFloat(AudioMixer.MasterVolume, -6f);
        int rewarded = 0, ended = 0;
        AdsManagement.ShowRewardedAd(() => rewarded++, () => ended++);

        Play(w, act, path);

        Assert.Equal(path, ads.lastPath);
        // The end callback belongs to requests that were served: closing early gives (0, 1), a
        // skipper (1, 1), while a refused or cancelled request gives (0, 0).
        Assert.Equal((rewards, ends), (rewarded, ended));
        Assert.False(ads.loadingCanvas!.ActiveInHierarchy);
        Assert.False(ads.isServing);
        Assert.Equal(0.5f, w.World.Time.TimeScale);
        w.World.Audio.Mixer.GetFloat(AudioMixer.MasterVolume, out var volume);
        Assert.True(volume == -6f, $"volume {volume}: " + w.Log());
        Assert.False(VolumeController.IsMuted);
        Assert.Equal(noticeKey, ads.notice!.lastKey);
        // One skipper is spent if there was one: 2 leaves 1, 1 leaves 0, and 0 stays 0 and does
        // not go negative.
        Assert.Equal(Math.Max(0, skippers - 1), EconomySystem.GetCurrentSkippers());

        if (slow && path == AdPath.NoFill) Assert.InRange(w.World.Time.RealtimeSinceStartup - started, 15, 20); // the wait ended at its bound

        // Nothing more arrives later: no second reward or end, even when a cancelled load finishes afterwards.
        w.StepSeconds(act == Act.Cancel ? 25 : 2);
        // A cancel comes at about 10 s, so 25 s more passes the 30 s load delay and a late
        // callback would show up in these counts.
        Assert.Equal((rewards, ends), (rewarded, ended));
    }

    /// <summary>
    /// Plays the player's part and returns once the request should be over; the caller checks the
    /// outcome.
    /// </summary>
    private static void Play(AdsWorld w, Act act, AdPath path)
    {
        var ads = AdsWorld.Ads;
        // These are read ahead of the switch for every act, so the service object has to exist
        // even in the offline rows.
        var view = AdNetwork.service!.view!;
        var house = ads.fakeAdsManager!;
        switch (act)
        {
            case Act.Wait:
                w.StepSeconds(1);
                // The limit of 40 has to exceed the 15 s load wait, or the slow rows would be
                // given up before they end by themselves.
                Assert.True(w.StepUntil(() => !ads.isServing, 40));
                break;
            case Act.Cancel:
                var banner = ads.loadingCanvas!.GetComponent<LoadingAdBanner>()!;
                // Brackets the moment the button appears: still hidden at 9.5 s, then shown with
                // the counter at 10.
                w.StepSeconds(9.5);
                Assert.False(banner.cancelButton.ActiveSelf);
                Assert.True(w.StepUntil(() => banner.cancelButton.ActiveSelf));
                Assert.Equal("LOADING AD...\n10", banner.loadingText.Value);
                banner.CancelAd();
                w.Host.Step();
                break;
            case Act.CloseEarly:
                Assert.True(w.StepUntil(() => view.closeButton.SceneObject.ActiveInHierarchy), "no close button");
                // Proves that the close button is offered during playback, which is what makes
                // this close an early one.
                Assert.True(view.videoPlayer.isPlaying);
                w.Click(view.closeButton);
                w.StepSeconds(0.2);
                break;
            // This guarded case has to stand before the plain Watch case, which would otherwise
            // take the house paths too.
            case Act.Watch when path is AdPath.HouseRewarded or AdPath.HouseInterstitial:
                Assert.True(w.StepUntil(() => house.videoPlayer.isPlaying), "the house ad never played: " + house.videoPlayer.lastError);
                Assert.True(VolumeController.IsMuted);
                float skipAfter = path == AdPath.HouseRewarded ? 30 : 14;
                var shown = w.World.Time.RealtimeSinceStartup;
                Assert.True(w.StepUntil(() => house.skipButton.skipButton.SceneObject.ActiveInHierarchy, 60), "no skip offered");
                // Counted from the start of playback: a rewarded house ad must offer its skip
                // between 29.9 and 30.5 s, an interstitial between 13.9 and 14.5 s.
                Assert.InRange(w.World.Time.RealtimeSinceStartup - shown, skipAfter - 0.1, skipAfter + 0.5);
                Assert.Equal(SkipButton.Offered, house.skipButton.bg.Color);
                Assert.True(house.fsDownloadButton.SceneObject.ActiveSelf); // the 5 s video ended long before the skip
                w.Click(house.skipButton.skipButton);
                w.StepSeconds(0.2);
                break;
            case Act.Watch:
                Assert.True(w.StepUntil(() => view.isShowing && view.videoPlayer.isPlaying), "the network ad never played: " + view.videoPlayer.lastError);
                Assert.True(VolumeController.IsMuted);
                // The wait above for playback to start matters, since "not playing" is also true
                // before the video begins.
                Assert.True(w.StepUntil(() => !view.videoPlayer.isPlaying && view.closeButton.SceneObject.ActiveInHierarchy));
                w.StepSeconds(0.1);
                w.Click(view.closeButton);
                w.StepSeconds(0.2);
                break;
        }
    }
}

/// <summary>A decoder that never gets the file open: the player must not wait for it without end.</summary>
internal sealed class HangingBackend : IVideoBackend
{
    public bool? IsAvailable => true;
    public void CheckAvailability() { }
    public IVideoDecoder CreateDecoder() => new Hanging();

    private sealed class Hanging : IVideoDecoder
    {
        private readonly ManualResetEventSlim closed = new();
        /// <summary>
        /// Blocks the calling thread until Dispose sets the event, then throws, so no caller ever
        /// receives a VideoInfo. The event stays set, so an Open that comes after Dispose throws at
        /// once.
        /// </summary>
        public VideoInfo Open(string path, int maxWidth, int maxHeight) { closed.Wait(); throw new VideoDecodeException("Closed"); }
        public bool ReadFrame(Span<byte> rgba) => false;
        public int ReadAudio(Span<float> interleavedStereo) => 0;
        public void Dispose() => closed.Set();
    }
}
