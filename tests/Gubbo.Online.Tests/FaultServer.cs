/*
 * Answers HTTP requests from raw sockets so that a test can choose, path by path, a correct answer
 * or a particular kind of broken one. The constructor binds a port and starts AcceptLoop, which
 * gives each client its own Handle task; that task reads a request head, records the path, looks
 * it up in the routes and lets Respond write the answer. Tests fill the routes from their own
 * thread while handlers read them, hence the concurrent collections. Dispose cancels one shared
 * token and closes the sockets, which ends the waiting tasks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Gubbo.Online.Tests;

/// <summary>The ways the fault server can answer one path.</summary>
public enum Fault
{
    Ok,            // 200 with the path's body
    NotFound,      // 404
    ServerError,   // 500
    SlowHeaders,   // the status line only after SlowSeconds
    SlowBody,      // headers at once, the second half of the body after SlowSeconds
    Hang,          // reads the request and never answers
    Reset,         // promises 1000 bytes, sends 100, then resets the connection
    Truncated,     // promises 1000 bytes, sends 100, then closes cleanly
    Garbage,       // bytes that are not HTTP, then closes
    Oversized,     // a declared 3 MB body
    OversizedChunked, // 3 MB in chunks with no declared length
    Bom,           // 200 with a byte-order mark before the body
    Empty,         // 200 with no body
    RedirectLoop,  // 302 to itself
    RedirectToFtp, // 302 to an ftp address
    RedirectToHttps, // 302 from http to https on the same port
    RedirectOffMachine, // 302 to plain http on another machine
    RedirectTo,    // 302 to the address given as the path's body
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 at a free port that answers each path the way a test asks, including
/// answers no well-behaved server gives. Unknown paths answer 404.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener listener;
    /// <summary>
    /// Keys begin with a single slash, as the path does in a request line. The lookup compares the
    /// whole target, so a query string would be part of the key.
    /// </summary>
    private readonly ConcurrentDictionary<string, (Fault Fault, byte[] Body)> routes = new();
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Keeps the accepted clients so that Dispose can close them. ReadHead waits without a token,
    /// and closing the socket is what ends that wait.
    /// </summary>
    private readonly ConcurrentBag<TcpClient> clients = new();

    public FaultServer()
    {
        // Port 0 asks the system for a free port. The real number is known only after Start, so
        // Port is read after it.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}/";
    /// <summary>
    /// Read when an answer is being written, so a test may still change it after the server has
    /// started.
    /// </summary>
    public double SlowSeconds { get; set; } = 2;
    /// <summary>Requests received, by path.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    public void Serve(string path, string body, Fault fault = Fault.Ok) => Serve(path, Encoding.UTF8.GetBytes(body), fault);

    /// <summary>
    /// Trims leading slashes and adds one, so "health" and "/health" are the same route. A later
    /// call for the same path replaces the earlier one, which is how tests swap a healthy file for
    /// a fault.
    /// </summary>
    public void Serve(string path, byte[] body, Fault fault = Fault.Ok) => routes["/" + path.TrimStart('/')] = (fault, body);

    /// <summary>
    /// The "hello" body only matters for faults that send or use the route's body, such as
    /// SlowBody; NotFound or Hang ignore it.
    /// </summary>
    public void Answer(string path, Fault fault) => Serve(path, "hello", fault);

    /// <summary>
    /// Counts GET and HEAD alike, and also requests that were answered with 404 or never answered.
    /// </summary>
    public int Count(string path) => Requests.Count(p => p == "/" + path.TrimStart('/'));

    /// <summary>An address on this machine where nothing listens.</summary>
    public static string ClosedPortUrl()
    {
        // Borrows a free port from the system and gives it back at once, so that connecting to it
        // should be refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that is
            // how the loop ends on Dispose.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            clients.Add(client);
            // Not awaited, so a client held by Hang or a slow answer does not keep others from
            // being accepted.
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                // One connection can carry several requests. The loop goes on as long as Respond
                // returns true, and leaving it disposes the client.
                while (!stop.IsCancellationRequested)
                {
                    var head = await ReadHead(stream);
                    if (head == null) return;
                    // "GET /health HTTP/1.1" splits into three parts: the method at 0 and the path
                    // at 1. A line with fewer than two parts ends the connection.
                    var parts = head.Split("\r\n")[0].Split(' ');
                    if (parts.Length < 2) return;
                    bool isHead = parts[0] == "HEAD";
                    string path = parts[1];
                    // Recorded before answering, so requests that then hang or are reset still
                    // show up in Count.
                    Requests.Enqueue(path);
                    var (fault, body) = routes.TryGetValue(path, out var r) ? r : (Fault.NotFound, "not here"u8.ToArray());
                    if (!await Respond(client, stream, fault, body, isHead, path)) return;
                }
            }
        }
        catch (Exception)
        {
            // A client that goes away mid-answer is part of the game here.
        }
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        // Reads a byte at a time so that it stops exactly after the blank line and leaves whatever
        // follows in the stream for the next call.
        var one = new byte[1];
        while (true)
        {
            int n = await stream.ReadAsync(one);
            // Zero bytes means the client has closed its side, the usual end of a kept-open
            // connection.
            if (n == 0) return null;
            buffer.Add(one[0]);
            int c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n')
                return Encoding.ASCII.GetString(buffer.ToArray());
            // Bounds the memory a request without a blank line can take: past 65536 bytes the head
            // is given up and Handle drops the connection.
            if (c > 64 * 1024) return null;
        }
    }

    /// <summary>Writes one answer; false when the connection must end.</summary>
    private async Task<bool> Respond(TcpClient client, NetworkStream s, Fault fault, byte[] body, bool isHead, string path)
    {
        var ct = stop.Token;
        async Task Write(string text) => await s.WriteAsync(Encoding.ASCII.GetBytes(text), ct);
        // For HEAD it still declares the length of the body but sends none. The extra text must
        // end with its own line break, because the blank line that closes the headers comes right
        // after it.
        async Task Full(int status, string reason, byte[] b, string extra = "")
        {
            await Write($"HTTP/1.1 {status} {reason}\r\nContent-Length: {b.Length}\r\nContent-Type: text/plain\r\n{extra}\r\n");
            if (!isHead) await s.WriteAsync(b, ct);
        }
        int slowMs = (int)(SlowSeconds * 1000);
        switch (fault)
        {
            case Fault.Ok: await Full(200, "OK", body); return true;
            case Fault.NotFound: await Full(404, "Not Found", "missing"u8.ToArray()); return true;
            case Fault.ServerError: await Full(500, "Internal Server Error", "broken"u8.ToArray()); return true;
            case Fault.SlowHeaders:
                await Task.Delay(slowMs, ct);
                await Full(200, "OK", body);
                return true;
            case Fault.SlowBody:
            {
                await Write($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n");
                if (isHead) return true;
                // An odd length leaves the larger part for later: for "hello", 5 / 2 gives 2, so
                // "he" goes first and "llo" after the pause.
                int half = body.Length / 2;
                await s.WriteAsync(body.AsMemory(0, half), ct);
                await s.FlushAsync(ct);
                await Task.Delay(slowMs, ct);
                await s.WriteAsync(body.AsMemory(half), ct);
                return true;
            }
            case Fault.Hang:
                // Ends only when Dispose cancels the token. The delay then throws, and Handle
                // catches it.
                await Task.Delay(Timeout.Infinite, ct);
                return false;
            case Fault.Reset:
                await Write("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n");
                if (!isHead) await s.WriteAsync(new byte[100], ct);
                await s.FlushAsync(ct);
                // Gives the client time to receive the headers and the 100 bytes, since a reset
                // can discard data still on its way.
                await Task.Delay(50, ct);
                // Lingering with a timeout of zero makes Close send a reset instead of the normal
                // closing exchange.
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                return false;
            case Fault.Truncated:
                await Write("HTTP/1.1 200 OK\r\nContent-Length: 1000\r\nConnection: close\r\n\r\n");
                if (!isHead) await s.WriteAsync(new byte[100], ct);
                await s.FlushAsync(ct);
                // Ends the sending side in the ordinary way, so the client sees the stream finish
                // after 100 of 1000 bytes, not a connection error.
                client.Client.Shutdown(SocketShutdown.Send);
                return false;
            case Fault.Garbage:
                await s.WriteAsync(new byte[] { 0x16, 0x03, 0x01, 0xFF, 0x00, 0x7F, 0x41, 0x0A, 0x0D, 0x0A, 0x0D, 0x0A }, ct);
                client.Client.Shutdown(SocketShutdown.Send);
                return false;
            case Fault.Oversized:
                await Write("HTTP/1.1 200 OK\r\nContent-Length: 3145728\r\n\r\n");
                // 48 blocks of 65536 bytes make 3145728, exactly the declared length, so the
                // answer is well formed and only its size is unusual.
                if (!isHead) { for (int i = 0; i < 48; i++) await s.WriteAsync(new byte[65536], ct); }
                return true;
            case Fault.OversizedChunked:
                await Write("HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\n");
                if (isHead) return true;
                for (int i = 0; i < 48; i++)
                {
                    // Chunk sizes are written in hexadecimal: 10000 is 65536, the size of the
                    // block that follows. The zero chunk after the loop marks the end of the body.
                    await Write("10000\r\n");
                    await s.WriteAsync(new byte[65536], ct);
                    await Write("\r\n");
                }
                await Write("0\r\n\r\n");
                return true;
            // The mark is joined to the body before Full measures it, so the declared length
            // includes it: a 5-byte body is sent as 8.
            case Fault.Bom: await Full(200, "OK", [0xEF, 0xBB, 0xBF, .. body]); return true;
            case Fault.Empty: await Full(200, "OK", Array.Empty<byte>()); return true;
            // The target is the path just asked for, so each redirect followed brings the same
            // answer again.
            case Fault.RedirectLoop: await Full(302, "Found", Array.Empty<byte>(), $"Location: {path}\r\n"); return true;
            case Fault.RedirectToFtp: await Full(302, "Found", Array.Empty<byte>(), $"Location: ftp://127.0.0.1:{Port}/file\r\n"); return true;
            case Fault.RedirectToHttps: await Full(302, "Found", Array.Empty<byte>(), $"Location: https://127.0.0.1:{Port}/ok\r\n"); return true;
            case Fault.RedirectTo: await Full(302, "Found", Array.Empty<byte>(), $"Location: {Encoding.UTF8.GetString(body)}\r\n"); return true;
            case Fault.RedirectOffMachine: await Full(302, "Found", Array.Empty<byte>(), "Location: http://gubbo.example/ok\r\n"); return true;
        }
        return false;
    }

    public void Dispose()
    {
        // Cancels first, so that delays, writes and the accept loop give up. Closing the clients
        // then ends reads that do not watch the token.
        stop.Cancel();
        listener.Stop();
        foreach (var c in clients) c.Dispose();
    }
}
