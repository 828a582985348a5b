/*
 * Runs the whole house against a FaultServer and checks what the downloaded settings file and the
 * health probe cause: the update notice, the news panel and the debug console. Each test sets its
 * routes first, builds the house, steps frames until the settings have loaded and the start-up
 * checks have had time to run, and then looks at scene objects and log lines. The news test builds
 * three houses in turn over the same prefs, because what it shows depends on what earlier runs
 * saved.
 */
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Online.Tests;

/// <summary>The version check, the news and the console switch in the real house.</summary>
public sealed class HouseOnlineTests
{
    /// <summary>
    /// Copies the quick settings with a build number and store link. The default build of 14 lies
    /// between the versions 13 and 15 used in the cases.
    /// </summary>
    private static OnlineSettings Online(FaultServer server, int build = 14) =>
        OnlineFixture.Quick(server.BaseUrl) with { BuildVersion = build, StoreLink = "https://gubbo.example/store" };

    /// <summary>
    /// Only a plain whole number above the build shows the notice. "15.0" is not one, and
    /// 99999999999 is beyond the int maximum of 2147483647; both count as no update.
    /// </summary>
    public static TheoryData<string?, bool, bool> VersionCases => new()
    {
        // CurrentVer line (null: none), online, notice shown — with build 14
        { "CurrentVer,15", true, true },
        { "CurrentVer,14", true, false },
        { "CurrentVer,13", true, false },
        { "CurrentVer,abc", true, false },
        { "CurrentVer,15.0", true, false },
        { "CurrentVer,99999999999", true, false },
        { null, true, false },
        { "CurrentVer,15", false, false },
    };

    [Theory]
    [MemberData(nameof(VersionCases))]
    public void An_older_build_gets_a_closable_update_notice(string? line, bool online, bool shown)
    {
        // With no version line the file still arrives and holds another key, which is a different
        // case from a failed download.
        using var server = OnlineFixture.HealthyServer((line ?? "Other,1") + "\n");
        if (!online) server.Answer("health", Fault.ServerError);
        using var host = OnlineFixture.House(Online(server));
        // The result is not asserted, since the assertions below judge the outcome. Waiting past
        // 1.5 s of game time leaves room for the 1 s start delay before the checks.
        host.StepUntil(() => OnlineFixture.AdInfo.initialized && host.World.Time.Time > 1.5f, 10);
        // Runs some more frames so that a notice which comes late would still be caught in the
        // cases that expect none.
        host.StepFor(0.5);

        var popUps = PopUpManager.Instance!;
        Assert.Equal(shown, popUps.IsOpen);
        if (!online) Assert.True(host.LogLines.Contains(LogLevel.Info, "No internet connection"));
        if (line == null) Assert.True(host.LogLines.Contains(LogLevel.Info, "No version info"));
        if (!shown) return;

        Assert.Equal("ERROR!", popUps.title.Value);
        Assert.True(popUps.closeButton.SceneObject.ActiveSelf);
        popUps.button[0].Click();
        Assert.Equal(new[] { "https://gubbo.example/store" }, host.Platform.OpenedUrls);
        Assert.True(popUps.IsOpen); // the store button leaves the notice up
        popUps.closeButton.Click();
        Assert.False(popUps.IsOpen);
    }

    [Theory]
    [InlineData(Fault.Bom, true)]          // the mark is stripped, so "CurrentVer" is found
    [InlineData(Fault.Ok, true)]
    [InlineData(Fault.Empty, false)]
    [InlineData(Fault.NotFound, false)]
    [InlineData(Fault.Garbage, false)]
    [InlineData(Fault.Truncated, false)]
    [InlineData(Fault.Hang, false)]
    [InlineData(Fault.OversizedChunked, false)]
    [InlineData(Fault.RedirectLoop, false)]
    public void The_checks_live_through_every_kind_of_settings_answer(Fault fault, bool notice)
    {
        using var server = OnlineFixture.HealthyServer();
        server.Serve("Gubbo/AdData.csv", "CurrentVer,15\nShowDebugConsole-Android,1\n", fault);
        // The console is allowed here, so a single settings file drives both the notice and the
        // console, and one flag can stand for the two results.
        using var host = OnlineFixture.House(Online(server) with { AllowRemoteDebugConsole = true }).ExpectErrors("Failed to get info");
        // With the failing faults the settings never become ready and the wait runs to its limit,
        // so those cases get 3 seconds instead of 10.
        host.StepUntil(() => RequestAdInfo.instance!.initialized && host.World.Time.Time > 1.5f, notice || fault == Fault.Empty ? 10 : 3);
        host.StepFor(0.5);
        Assert.Equal(notice, PopUpManager.Instance!.IsOpen);
        Assert.Equal(notice, host.World.FindObject("LogConsole")!.ActiveSelf);
        // An empty file counts as loaded, just without a version. The other faults must leave the
        // settings uninitialized.
        Assert.Equal(fault is Fault.Ok or Fault.Bom or Fault.Empty, RequestAdInfo.instance!.initialized);
        if (fault == Fault.Empty) Assert.True(host.LogLines.Contains(LogLevel.Info, "No version info"));
    }

    [Fact]
    public void News_shows_a_badge_first_then_opens_by_itself_then_rests()
    {
        using var server = OnlineFixture.HealthyServer("CurrentVer,15\n");
        server.Serve("Gubbo/news_en.txt", "<b>New</b> hats!");
        // Shared by the three runs below, each standing for one start of the game by the same
        // player.
        var prefs = Prefs.InMemory();
        // The local functions read this variable, so after each Run they look into the newest
        // house. The old host must be disposed before Run replaces it.
        HeadlessHost? host = null;
        SceneObject Badge() => host!.World.FindObject("NewsButton")!;
        SceneObject Panel() => host!.World.FindObject("News")!;

        void Run(Func<bool> done)
        {
            // Build 15 equals the server's version, so the update notice stays out of the news
            // test.
            host = OnlineFixture.House(Online(server, 15), prefs);
            LocalizationSystem.SetNewLanguage(Language.ENGLISH);
            Assert.True(host.StepUntil(done, 10));
        }

        // First start: only the badge is shown and firstOpenNEWS is saved. NewsVersion is still
        // unset, so the default of -1 comes back.
        Run(() => prefs.GetInt("firstOpenNEWS", 0) == 1);
        Assert.True(Badge().ActiveSelf);
        Assert.False(Panel().ActiveSelf);
        Assert.Equal(-1, prefs.GetInt("NewsVersion", -1));
        host!.Dispose();

        // Second start: the panel opens by itself and the version 15 is saved as seen.
        Run(() => prefs.GetInt("NewsVersion", -1) == 15);
        Assert.False(Badge().ActiveSelf);
        Assert.True(Panel().ActiveSelf);
        var body = Panel().GetComponentInChildren<NewsPanel>(true)!.body;
        // The text is a separate download, so it may arrive some frames after the panel has
        // opened.
        Assert.True(host!.StepUntil(() => body.Value == "<b>New</b> hats!", 5));
        Assert.False(body.RichText); // the server's text is shown as it is, markup and all
        host.Dispose();

        // Third start: the saved version equals the server's 15, so neither badge nor panel
        // appears. The log line is the only sign that the check has run.
        Run(() => host!.LogLines.Contains(LogLevel.Info, "News version is up to date"));
        Assert.False(Badge().ActiveSelf);
        Assert.False(Panel().ActiveSelf);
        host!.Dispose();
    }

    /// <summary>
    /// The value must be exactly "1": the row with a trailing space leaves the console off.
    /// </summary>
    [Theory]
    [InlineData("ShowDebugConsole-Android,1", true, true, true)]
    [InlineData("ShowDebugConsole-Android,1", false, true, false)]   // not allowed locally
    [InlineData("ShowDebugConsole-Android,0", true, true, false)]
    [InlineData("ShowDebugConsole-Android,1 ", true, true, false)]
    [InlineData("Other,1", true, true, false)]
    [InlineData("ShowDebugConsole-Android,1", true, false, false)]   // offline at the check
    public void The_server_switches_the_console_on_only_when_allowed(string line, bool allowed, bool online, bool shown)
    {
        using var server = OnlineFixture.HealthyServer(line + "\n");
        // Only the probe is broken. The settings file can still be downloaded, so the console
        // stays off because of the offline check and not for lack of data.
        if (!online) server.Answer("health", Fault.NotFound);
        using var host = OnlineFixture.House(Online(server) with { AllowRemoteDebugConsole = allowed });
        host.StepUntil(() => OnlineFixture.AdInfo.initialized && host.World.Time.Time > 1.5f, 10);
        host.StepFor(0.5);
        Assert.Equal(shown, host.World.FindObject("LogConsole")!.ActiveSelf);
        if (line.StartsWith("Other")) Assert.True(host.LogLines.Contains(LogLevel.Info, "No info about showing debug console"));
        if (shown) Assert.True(host.LogLines.Contains(LogLevel.Info, "Showing debug console"));
    }

    [Fact]
    public void A_slow_first_probe_still_lets_the_checks_run()
    {
        using var server = OnlineFixture.HealthyServer("CurrentVer,15\n");
        server.Answer("health", Fault.SlowHeaders); // the first answer comes after 2 s, past the 1 s start delay
        server.SlowSeconds = 2;
        // The probe's answer takes 2 s, so the usual one-second timeout would cut it off; 5 s lets
        // it through. The long first wait keeps the checks waiting for it.
        using var host = OnlineFixture.House(Online(server) with { ProbeTimeoutSeconds = 5, FirstProbeWaitSeconds = 60 });
        Assert.True(host.StepUntil(() => PopUpManager.Instance!.IsOpen, 15));
    }
}
