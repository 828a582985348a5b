/*
 * Runs two downloads through one RequestServerInfo against a local FaultServer and checks what the
 * second leaves behind. The first always stores "old", so a failed second one must still show
 * "old", while a successful one replaces it, even with an empty body. Run drives each routine to
 * its end by stepping the headless host.
 */
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Online.Tests;

/// <summary>One download: a failure keeps the earlier body.</summary>
public sealed class ServerInfoTests
{
    [Theory]
    [InlineData(Fault.Ok, 0, true, "fresh")]
    [InlineData(Fault.Empty, 0, true, "")]
    [InlineData(Fault.NotFound, 0, false, "old")]
    [InlineData(Fault.ServerError, -1, false, "old")]
    [InlineData(Fault.SlowHeaders, 1, false, "old")]       // answers after 2 s, 1 s allowed
    [InlineData(Fault.SlowHeaders, 5, true, "fresh")]
    [InlineData(Fault.Truncated, 0, false, "old")]
    [InlineData(Fault.Reset, 0, false, "old")]
    [InlineData(Fault.Garbage, 0, false, "old")]
    [InlineData(Fault.Oversized, 0, false, "old")]
    [InlineData(Fault.RedirectLoop, 0, false, "old")]
    public void A_failed_download_keeps_the_previous_data(Fault fault, int timeout, bool success, string data)
    {
        using var server = new FaultServer { SlowSeconds = 2 };
        server.Serve("first", "old");
        server.Serve("second", "fresh", fault);
        using var host = new HeadlessHost();
        // Rows passing 1 or 5 get a 15 s default, so the 1 s row can fail on a 2 s answer only if
        // the argument overrides that default.
        var info = new RequestServerInfo(WebLimits.Text.WithTimeout(timeout == 0 || timeout == -1 ? 1 : 15));
        Run(host, info.RequestInfoFromWeb(server.Url("first"), 0));
        Assert.True(info.success);

        Run(host, info.RequestInfoFromWeb(server.Url("second"), timeout));
        Assert.Equal(success, info.success);
        Assert.Equal(data, System.Text.Encoding.UTF8.GetString(info.data));
        if (!success) Assert.True(host.LogLines.Contains(LogLevel.Warning, "Download of " + server.Url("second") + " failed"));
    }

    private static void Run(HeadlessHost host, IEnumerator<Wait> routine)
    {
        var owner = host.World.CreateObject("Owner").AddComponent<Probe>();
        var handle = owner.StartRoutine(routine);
        // The routine advances only while the host steps, so the result may be read only after
        // this returns.
        Assert.True(host.StepUntil(() => !host.World.Routines.IsRunning(handle), 10));
    }

    private sealed class Probe : Component;
}
