/*
 * Checks that InternetChecker's static flag follows its latest probe of a health address. A
 * checker is added to a headless world, the server behind the address answers, fails or stops, and
 * the host is stepped until the flag changes. Most tests shorten the interval and timeout, while
 * the one with the real data server keeps the defaults and measures the delay. The last test
 * covers the checker's life across scenes, where the first instance has to remain the only one.
 */
using Gubbo.DataServer;
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Online.Tests;

public sealed class ConnectivityTests
{
    /// <summary>
    /// Any proper success counts, even with an empty body. A redirect is not taken as a connection,
    /// nor is a reply slower than the one-second timeout set below.
    /// </summary>
    [Theory]
    [InlineData(Fault.Ok, true)]
    [InlineData(Fault.Empty, true)]
    [InlineData(Fault.NotFound, false)]
    [InlineData(Fault.ServerError, false)]
    [InlineData(Fault.SlowHeaders, false)]
    [InlineData(Fault.Hang, false)]
    [InlineData(Fault.Garbage, false)]
    [InlineData(Fault.RedirectLoop, false)]
    [InlineData(Fault.RedirectToFtp, false)]
    [InlineData(Fault.RedirectToHttps, false)]
    public void The_flag_holds_the_outcome_of_the_latest_probe(Fault fault, bool connected)
    {
        using var server = new FaultServer();
        server.Answer("health", fault);
        using var host = new HeadlessHost();
        host.World.CreateObject("Checker").AddComponent(new InternetChecker
        {
            probeUrl = server.Url("health"), probeInterval = 0.5f, probeTimeout = 1,
        });
        // HasResult is awaited first, because IsConnected alone cannot tell "offline" from "not
        // yet probed".
        Assert.True(host.StepUntil(() => InternetChecker.HasResult, 5));
        Assert.Equal(connected, InternetChecker.IsConnected);
        // The message must appear exactly when the probe succeeds, so the false cases also prove
        // that it was not logged.
        Assert.Equal(connected, host.LogLines.Contains(LogLevel.Info, "Internet connection is available."));
    }

    [Fact]
    public void A_closed_port_reads_as_offline()
    {
        using var host = new HeadlessHost();
        // Nothing listens on this port, so the connection itself fails and there is no HTTP status
        // to judge.
        host.World.CreateObject("Checker").AddComponent(new InternetChecker { probeUrl = FaultServer.ClosedPortUrl() + "health" });
        Assert.True(host.StepUntil(() => InternetChecker.HasResult, 5));
        Assert.False(InternetChecker.IsConnected);
        Assert.True(host.LogLines.Contains(LogLevel.Warning, "No internet connection available."));
    }

    [Fact]
    public async Task Stopping_the_data_server_turns_the_flag_off_within_15_s_and_starting_it_turns_it_on()
    {
        var dir = Directory.CreateTempSubdirectory("gubbo-probe-").FullName;
        var server = await DataServerHost.StartAsync(dir, ct: TestContext.Current.CancellationToken);
        // Kept so that the second server can start on the same address, the only one the checker
        // knows.
        string address = server.Address;
        using var host = new HeadlessHost();
        // The shipped interval and timeout: 10 s apart, 5 s each.
        host.World.CreateObject("Checker").AddComponent(new InternetChecker { probeUrl = address + "health" });
        Assert.True(host.StepUntil(() => InternetChecker.IsConnected, 10));

        await server.DisposeAsync();
        double stopped = host.World.Time.RealtimeSinceStartup;
        Assert.True(host.StepUntil(() => !InternetChecker.IsConnected, 30));
        // At worst the server stops just after a good probe: 10 s until the next one and 5 s for
        // it to time out make 15. The wait above allows 30, so a slow change fails here with the
        // measured time.
        Assert.InRange(host.World.Time.RealtimeSinceStartup - stopped, 0, 15);

        server = await DataServerHost.StartAsync(dir, address, ct: TestContext.Current.CancellationToken);
        double started = host.World.Time.RealtimeSinceStartup;
        Assert.True(host.StepUntil(() => InternetChecker.IsConnected, 30));
        Assert.InRange(host.World.Time.RealtimeSinceStartup - started, 0, 15);
        await server.DisposeAsync();
        // The folder is deleted only after the server that uses it has been disposed.
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Probing_goes_on_while_paused_and_across_scene_loads()
    {
        using var server = new FaultServer();
        server.Answer("health", Fault.Ok);
        using var host = new HeadlessHost();
        // Scene 0 creates a checker on every load, so returning to it brings a second one while
        // the first is still alive.
        host.World.Scenes.Register(0, w => w.CreateObject("Checker").AddComponent(new InternetChecker
        {
            probeUrl = server.Url("health"), probeInterval = 0.5f, probeTimeout = 1,
        }));
        host.World.Scenes.Register(1, w => w.CreateObject("Empty"));
        host.World.Scenes.LoadSceneNow(0);
        var first = InternetChecker.instance;
        Assert.True(host.StepUntil(() => InternetChecker.IsConnected, 5));

        // Scaled time stands still from here to the end, so the probe timer has to run on real
        // time or the last wait would fail.
        host.World.Time.TimeScale = 0;
        host.World.Scenes.LoadScene(1);
        host.Step();
        host.World.Scenes.LoadScene(0); // the house again: its new checker removes itself
        host.Step(2);
        // The surviving checker must be the first one; a replacement would start its probing
        // afresh and two together would probe twice as often.
        Assert.Same(first, InternetChecker.instance);

        int before = server.Count("health");
        // The reply is changed only after the reloads, so the flag can turn off only through a new
        // probe. The higher count confirms that one was sent.
        server.Answer("health", Fault.ServerError);
        Assert.True(host.StepUntil(() => !InternetChecker.IsConnected, 5));
        Assert.True(server.Count("health") > before);
    }
}
