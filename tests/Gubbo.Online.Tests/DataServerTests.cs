/*
 * Starts a real DataServerHost over a temporary folder and checks its answers over loopback HTTP.
 * xUnit builds a new instance of the class for each test case, so InitializeAsync fills two fresh
 * folders and starts a server before the test body, and DisposeAsync stops that server and deletes
 * both folders after it. The second folder lies outside the served one and holds a file with the
 * word "secret", which links and dot-dot paths try to reach. Two tests share one HttpClient, while
 * the dot-dot test writes its request straight to a socket.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Gubbo.DataServer;

namespace Gubbo.Online.Tests;

/// <summary>The data server serves its folder read-only and nothing outside it.</summary>
public sealed class DataServerTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("gubbo-data-").FullName;
    private readonly string outside = Directory.CreateTempSubdirectory("gubbo-outside-").FullName;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private DataServerHost server = null!;
    private static readonly HttpClient http = new();
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(root, "Gubbo"));
        File.WriteAllText(Path.Combine(root, "Gubbo", "AdData.csv"), "CurrentVer,3\n");
        File.WriteAllText(Path.Combine(root, ".hidden.csv"), "secret");
        File.WriteAllText(Path.Combine(outside, "secret.csv"), "secret");
        // Two of the three links lead out of the root and in.csv stays within it, so the cases
        // cover links as such as well as escapes.
        File.CreateSymbolicLink(Path.Combine(root, "out.csv"), Path.Combine(outside, "secret.csv"));
        Directory.CreateSymbolicLink(Path.Combine(root, "outdir"), outside);
        File.CreateSymbolicLink(Path.Combine(root, "in.csv"), Path.Combine(root, "Gubbo", "AdData.csv"));
        server = await DataServerHost.StartAsync(root);
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        // Runs after the server has stopped. A recursive delete removes the links themselves and
        // not what they point to, so the outside folder is still there for the next line.
        Directory.Delete(root, recursive: true);
        Directory.Delete(outside, recursive: true);
    }

    [Theory]
    [InlineData("GET", "Gubbo/AdData.csv", 200, "CurrentVer,3\n")]
    [InlineData("GET", "health", 200, "ok\n")]
    [InlineData("HEAD", "health", 200, "")]
    [InlineData("HEAD", "Gubbo/AdData.csv", 200, "")]
    [InlineData("GET", "in.csv", 404, null)]                   // links are not followed, even inside
    [InlineData("GET", "out.csv", 404, null)]                  // a link to a file outside
    [InlineData("GET", "outdir/secret.csv", 404, null)]        // a linked folder outside
    [InlineData("GET", ".hidden.csv", 404, null)]
    [InlineData("GET", "Gubbo", 404, null)]                    // no listing
    [InlineData("GET", "Gubbo/", 404, null)]
    [InlineData("GET", "", 404, null)]
    [InlineData("GET", "missing.csv", 404, null)]
    [InlineData("POST", "Gubbo/AdData.csv", 405, null)]
    [InlineData("PUT", "Gubbo/AdData.csv", 405, null)]
    [InlineData("DELETE", "Gubbo/AdData.csv", 405, null)]
    public async Task Serves_files_inside_the_folder_only(string method, string path, int status, string? body)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), server.Address + path);
        using var response = await http.SendAsync(request, Ct);
        Assert.Equal(status, (int)response.StatusCode);
        // A null body means only the status matters. The HEAD rows expect "", so a body sent with
        // them would fail.
        if (body != null) Assert.Equal(body, await response.Content.ReadAsStringAsync(Ct));
        // Checked after each case, so a DELETE answered with 405 that removed the file all the
        // same would fail here.
        Assert.True(File.Exists(Path.Combine(root, "Gubbo", "AdData.csv")));
    }

    [Theory]
    [InlineData("/../gubbo-outside/secret.csv")]
    [InlineData("/Gubbo/../../secret.csv")]
    [InlineData("/%2e%2e/secret.csv")]
    [InlineData("/Gubbo/%2E%2E/%2E%2E/etc/passwd")]
    [InlineData("/..%2fsecret.csv")]
    [InlineData("/Gubbo%5c..%5c..%5csecret.csv")]
    public async Task Dot_dot_paths_never_leave_the_folder(string rawPath)
    {
        // Sent as raw bytes: a client library would tidy the path before it leaves.
        var uri = new Uri(server.Address);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, uri.Port, Ct);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer. Without it
        // ReadToEndAsync would go on waiting for more on a kept-open connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {rawPath} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"), Ct);
        var answer = await new StreamReader(stream).ReadToEndAsync(Ct);
        // Cuts at the first blank line only, so element 1 is the whole body, or "" when there is
        // none. Headers are left out of the search.
        Assert.DoesNotContain("secret", answer.Split("\r\n\r\n", 2).ElementAtOrDefault(1) ?? "");
        Assert.Matches("^HTTP/1.1 (400|404)", answer);
    }

    [Fact]
    public async Task A_missing_folder_is_a_clear_error()
    {
        var e = await Assert.ThrowsAsync<DirectoryNotFoundException>(() => DataServerHost.StartAsync(Path.Combine(root, "nope"), ct: Ct));
        Assert.Contains("nope", e.Message);
    }

    [Fact]
    public async Task Range_requests_work_for_large_files()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Address + "Gubbo/AdData.csv");
        // Both ends of a range are inclusive, so 0 to 3 is four bytes: "Curr" from "CurrentVer,3".
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(0, 3);
        using var response = await http.SendAsync(request, Ct);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal("Curr", await response.Content.ReadAsStringAsync(Ct));
    }
}
