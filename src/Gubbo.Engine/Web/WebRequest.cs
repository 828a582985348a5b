using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Gubbo.Engine;

/// <summary>How long a request may take and how large its body may be.</summary>
public readonly record struct WebLimits(double TimeoutSeconds, long MaxBytes)
{
    /// <summary>A connectivity probe: a HEAD with no body worth keeping.</summary>
    public static WebLimits Probe { get; } = new(5, 64 * 1024);
    /// <summary>Settings, reports, code tables, geolocation replies.</summary>
    public static WebLimits Text { get; } = new(15, 1 << 20);
    public static WebLimits Icon { get; } = new(30, 2 << 20);
    public static WebLimits Video { get; } = new(120, 64 << 20);

    public WebLimits WithTimeout(double seconds) => this with { TimeoutSeconds = seconds };
}

/// <summary>
/// One GET or HEAD. It runs off the main thread; its outcome fields are written on the main thread when the world
/// pumps finished requests at the start of a frame, so frame code reads them without locks. Every failure (bad
/// address, refused connection, timeout, error status, truncated or oversized body, bad redirect) ends as
/// <see cref="Success"/> = false with <see cref="Error"/> set; nothing throws into game code.
/// </summary>
public sealed class WebRequest
{
    internal WebRequest(string url, bool head, WebLimits limits)
    {
        Url = url;
        IsHead = head;
        Limits = limits;
    }

    public string Url { get; }
    public bool IsHead { get; }
    public WebLimits Limits { get; }
    public bool IsDone { get; internal set; }
    public bool Success { get; internal set; }
    /// <summary>The HTTP status of the last response, 0 when none arrived.</summary>
    public int Status { get; internal set; }
    public string? Error { get; internal set; }
    /// <summary>The complete body when the request succeeded; empty otherwise and for HEAD.</summary>
    public byte[] Data { get; internal set; } = Array.Empty<byte>();

    /// <summary>Starts a GET through the current world's web client.</summary>
    public static WebRequest Get(string url, WebLimits limits) => World.Current.Web.Send(url, head: false, limits);

    /// <summary>Starts a HEAD through the current world's web client.</summary>
    public static WebRequest Head(string url, WebLimits limits) => World.Current.Web.Send(url, head: true, limits);
}

/// <summary>
/// The world's downloads: one shared HTTP client without automatic redirects (they are followed here, at most
/// three, never to another scheme), https or loopback http only, certificates checked.
/// </summary>
public sealed class WebClient : IDisposable
{
    public const int MaxRedirects = 3;

    // One client for the whole process: sockets are pooled and reused across worlds.
    private static readonly HttpClient http = CreateClient();

    private readonly ConcurrentQueue<(WebRequest Request, Outcome Outcome)> finished = new();
    private readonly CancellationTokenSource shutdown = new();
    private int inFlight;

    internal WebClient() { }

    /// <summary>Requests finished and waiting for the next frame to hand them back.</summary>
    public int ReadyCount => finished.Count;

    /// <summary>Requests started and not yet handed back.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseProxy = false,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Gubbo", "1"));
        return client;
    }

    /// <summary>True for https addresses and for http addresses on this machine.</summary>
    public static bool IsAllowed(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)));

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    public WebRequest Send(string url, bool head, WebLimits limits)
    {
        var request = new WebRequest(url, head, limits);
        Interlocked.Increment(ref inFlight);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !IsAllowed(uri))
        {
            finished.Enqueue((request, Outcome.Fail(0, $"Refused address '{Shorten(url)}': only https, or http on this machine")));
            return request;
        }
        _ = Task.Run(() => RunAsync(request, uri));
        return request;
    }

    /// <summary>Hands finished requests back; the world calls this on the main thread once per frame.</summary>
    public void Pump()
    {
        while (finished.TryDequeue(out var item))
        {
            var (r, o) = item;
            r.Status = o.Status;
            r.Error = o.Error;
            r.Success = o.Error == null;
            r.Data = o.Data ?? Array.Empty<byte>();
            r.IsDone = true;
            Interlocked.Decrement(ref inFlight);
        }
    }

    private async Task RunAsync(WebRequest request, Uri uri)
    {
        Outcome outcome;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(shutdown.Token);
            if (request.Limits.TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(request.Limits.TimeoutSeconds));
            try
            {
                outcome = await FetchAsync(request, uri, timeout.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (timeout.IsCancellationRequested && !shutdown.IsCancellationRequested)
            {
                outcome = Outcome.Fail(0, $"Timed out after {request.Limits.TimeoutSeconds:0.#} s");
            }
        }
        catch (OperationCanceledException)
        {
            outcome = Outcome.Fail(0, "Cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException or UriFormatException
                                      or InvalidOperationException or NotSupportedException)
        {
            outcome = Outcome.Fail(0, Describe(e));
        }
        catch (Exception e)
        {
            // Anything else is still a failed download, never a crash on a pool thread.
            outcome = Outcome.Fail(0, "Request failed: " + Describe(e));
        }
        finished.Enqueue((request, outcome));
    }

    private static async Task<Outcome> FetchAsync(WebRequest request, Uri uri, CancellationToken ct)
    {
        for (int hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(request.IsHead ? HttpMethod.Head : HttpMethod.Get, uri);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                if (hop >= MaxRedirects) return Outcome.Fail(status, $"Too many redirects (more than {MaxRedirects})");
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (next.Scheme != uri.Scheme) return Outcome.Fail(status, $"Refused redirect from {uri.Scheme} to another scheme");
                if (!IsAllowed(next)) return Outcome.Fail(status, "Refused redirect to an address that is not allowed");
                uri = next;
                continue;
            }
            if (status >= 400 || status < 200) return Outcome.Fail(status, $"HTTP {status} {response.ReasonPhrase}");
            if (request.IsHead) return new Outcome(status, null, Array.Empty<byte>());

            long max = request.Limits.MaxBytes;
            if (response.Content.Headers.ContentLength is long declared && declared > max)
                return Outcome.Fail(status, $"Body too large: {declared} bytes, limit {max}");
            var body = await ReadCappedAsync(response.Content, max, ct).ConfigureAwait(false);
            if (body == null) return Outcome.Fail(status, $"Body too large: more than {max} bytes");
            if (response.Content.Headers.ContentLength is long expected && expected != body.Length)
                return Outcome.Fail(status, $"Body truncated: {body.Length} of {expected} bytes");
            return new Outcome(status, null, body);
        }
    }

    /// <summary>Reads the whole body, or null as soon as it passes the limit.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, long max, CancellationToken ct)
    {
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > max) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string Describe(Exception e)
    {
        var inner = e.InnerException;
        string text = inner != null && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;
        return Shorten(text);
    }

    private static string Shorten(string s) => s.Length <= 300 ? s : s[..300] + "…";

    /// <summary>Stops waiting for requests still running; their outcomes are dropped.</summary>
    public void Dispose()
    {
        shutdown.Cancel();
    }

    private readonly record struct Outcome(int Status, string? Error, byte[]? Data)
    {
        public static Outcome Fail(int status, string error) => new(status, error, null);
    }
}
