/*
 * Exercises the download layer and the folder that stores files under server-given names. Most
 * download tests register a body and a Fault on the local FaultServer, fetch it through Net.Fetch
 * on a headless host, and inspect the result's Success, Status, Error and Data. The last download
 * test uses WebRequest directly, to separate the end of a transfer from the frame that publishes
 * it. DataFolderTests needs no network: it writes into a temporary directory and looks for stray
 * files inside and beside it.
 */
using Gubbo.Engine;

namespace Gubbo.Online.Tests;

/// <summary>The download layer against every kind of bad answer: each ends as a failure with a reason, never an exception.</summary>
public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row has its own server
    /// and host and no request carries over.
    /// </summary>
    private readonly FaultServer server = new() { SlowSeconds = 2 };
    private readonly HeadlessHost host = new();
    private static readonly WebLimits Quick = new(TimeoutSeconds: 1, MaxBytes: 1 << 20);

    public void Dispose()
    {
        host.Dispose();
        server.Dispose();
    }

    [Theory]
    [InlineData(Fault.Ok, true, 200, "")]
    [InlineData(Fault.Empty, true, 200, "")]
    [InlineData(Fault.Bom, true, 200, "")]
    [InlineData(Fault.SlowBody, true, 200, "")]            // 2 s gap, 5 s limit below
    [InlineData(Fault.NotFound, false, 404, "HTTP 404")]
    [InlineData(Fault.ServerError, false, 500, "HTTP 500")]
    [InlineData(Fault.SlowHeaders, false, 0, "Timed out")]
    [InlineData(Fault.Hang, false, 0, "Timed out")]
    [InlineData(Fault.Reset, false, 0, "")]
    [InlineData(Fault.Truncated, false, 0, "")]
    [InlineData(Fault.Garbage, false, 0, "")]
    [InlineData(Fault.Oversized, false, 200, "too large")]
    [InlineData(Fault.OversizedChunked, false, 200, "too large")]
    [InlineData(Fault.RedirectLoop, false, 302, "Too many redirects")]
    [InlineData(Fault.RedirectToFtp, false, 302, "another scheme")]
    [InlineData(Fault.RedirectToHttps, false, 302, "another scheme")]
    [InlineData(Fault.RedirectOffMachine, false, 302, "not allowed")]
    public void Each_answer_ends_in_a_result_or_a_reasoned_failure(Fault fault, bool success, int status, string errorPart)
    {
        server.Serve("case", "CurrentVer,5\n", fault);
        // The slow body pauses for 2 s, longer than the 1 s of Quick, so that row needs the wider
        // limit to succeed.
        var limits = fault == Fault.SlowBody ? Quick.WithTimeout(5) : Quick;
        var r = Net.Fetch(host, server.Url("case"), limits);

        Assert.Equal(success, r.Success);
        // A 0 in the table means the status is not checked, not that it must be 0.
        if (status != 0) Assert.Equal(status, r.Status);
        if (success)
        {
            Assert.Null(r.Error);
            // Data holds the raw bytes: a byte order mark is still there, and removing it is left
            // to whoever decodes the text.
            byte[] expected = fault switch
            {
                Fault.Empty => [],
                Fault.Bom => [0xEF, 0xBB, 0xBF, .. "CurrentVer,5\n"u8.ToArray()],
                _ => "CurrentVer,5\n"u8.ToArray(),
            };
            Assert.Equal(expected, r.Data);
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(r.Error));
            // Every string contains the empty string, so rows with an empty errorPart only require
            // that some reason is given.
            Assert.Contains(errorPart, r.Error!);
            // A failure hands over no partial body, even when bytes arrived before the transfer
            // broke off.
            Assert.Empty(r.Data);
        }
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void At_most_three_redirects_are_followed(int hops, bool success)
    {
        server.Serve("end", "arrived");
        // Builds a chain in which each hop is one redirect: with 3 hops, hop1 leads to hop2, hop3
        // and then end. With 4, the last redirect exceeds the limit and the fetch fails.
        for (int i = 1; i <= hops; i++) server.Serve($"hop{i}", i == hops ? "/end" : $"/hop{i + 1}", Fault.RedirectTo);
        var r = Net.Fetch(host, server.Url("hop1"), Quick);
        Assert.Equal(success, r.Success);
        if (success) Assert.Equal("arrived"u8.ToArray(), r.Data);
    }

    [Theory]
    [InlineData("http://gubbo.example/AdData.csv")]   // plain http off this machine
    [InlineData("ftp://127.0.0.1/AdData.csv")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    [InlineData("")]
    public void Addresses_other_than_https_or_loopback_http_are_refused_without_a_connection(string url)
    {
        var r = Net.Fetch(host, url, Quick);
        Assert.False(r.Success);
        Assert.Contains("Refused", r.Error!);
    }

    [Fact]
    public void A_closed_port_fails_softly()
    {
        // No HTTP answer ever arrives, so the status stays 0 and only the error tells what
        // happened.
        var r = Net.Fetch(host, FaultServer.ClosedPortUrl() + "x", Quick);
        Assert.False(r.Success);
        Assert.Equal(0, r.Status);
        Assert.NotNull(r.Error);
    }

    [Fact]
    public void Head_asks_for_headers_only()
    {
        server.Serve("health", "ok");
        var r = Net.Fetch(host, server.Url("health"), Quick, head: true);
        Assert.True(r.Success);
        Assert.Empty(r.Data);
        // Single throws unless exactly one request was recorded, so a second request after the
        // HEAD would fail here.
        Assert.Equal("/health", server.Requests.Single());
    }

    [Fact]
    public void Outcomes_are_written_only_when_a_frame_hands_them_back()
    {
        server.Serve("ok", "fine");
        var r = WebRequest.Get(server.Url("ok"), Quick);
        // Waits without stepping the host, so the transfer can finish while no frame runs. The
        // deadline turns a stuck transfer into a failed assertion instead of an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (host.World.Web.ReadyCount == 0 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.Equal(1, host.World.Web.ReadyCount); // the transfer is over, but no frame has run
        Assert.False(r.IsDone);
        Assert.False(r.Success);
        // One step is enough to publish the waiting outcome; until then the request looks
        // unfinished to game code.
        host.Step();
        Assert.True(r.IsDone);
        Assert.True(r.Success);
    }
}

/// <summary>Files named by a server land only inside the data folder, whole or not at all.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// A fresh directory for each test case, so the searches below see only what that case wrote.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("gubbo-folder-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("PROMO_SPANISH", ".mp4", true)]
    [InlineData("ad-2", ".png", true)]
    [InlineData("../escape", ".mp4", false)]
    [InlineData("..", ".mp4", false)]
    [InlineData("a/b", ".mp4", false)]
    [InlineData("a\\b", ".mp4", false)]
    [InlineData("/etc/passwd", "", false)]
    [InlineData("", ".mp4", false)]
    [InlineData("name.mp4", ".mp4", false)]
    [InlineData("ok", "./../x", false)]
    [InlineData("ñandú", ".png", false)]
    public void Only_plain_names_are_written(string name, string extension, bool allowed)
    {
        var folder = new DataFolder(root);
        // Name and extension are judged separately: "name.mp4" is refused for its dot although
        // ".mp4" is a valid extension, and "ok" is refused for its extension.
        Assert.Equal(allowed, folder.TryWrite(name, extension, "video"u8, out var path, out var error));
        if (allowed)
        {
            Assert.Equal(Path.Combine(root, name + extension), path);
            Assert.Equal("video"u8.ToArray(), File.ReadAllBytes(path!));
        }
        else Assert.NotNull(error);
        // No ".part" file may remain, whether the write succeeded or was refused.
        Assert.All(Directory.GetFiles(root, "*", SearchOption.AllDirectories), f => Assert.DoesNotContain(".part", f));
        // "../escape" would land beside root, so the parent directory is searched as well.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(root)!, "escape*"));
    }

    [Fact]
    public void A_rewrite_replaces_the_whole_file()
    {
        var folder = new DataFolder(root);
        // The first content is longer on purpose: overwriting 1000 bytes in place with 3 would
        // leave 997 old ones behind, and the comparison would fail.
        Assert.True(folder.TryWrite("icon", ".png", new byte[1000], out var path, out _));
        Assert.True(folder.TryWrite("icon", ".png", "new"u8, out _, out _));
        Assert.Equal("new"u8.ToArray(), File.ReadAllBytes(path!));
    }
}
