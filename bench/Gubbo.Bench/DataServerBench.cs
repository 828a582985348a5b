/*
 * Measures how fast the data server answers a fixed batch of requests shared among many clients.
 * Setup starts the server over the data folder and creates the clients; Run lets them draw request
 * numbers from one shared counter and returns counts and latencies. BenchmarkDotNet reaches Run
 * through the benchmark method, while Mode drives the same Setup, Run and Cleanup by hand and
 * prints its own figures.
 */
using System.Diagnostics;
using System.Net;
using BenchmarkDotNet.Attributes;
using Gubbo.DataServer;

namespace Gubbo.Bench;

/// <summary>
/// The data server on loopback answering 1,000 requests from 50 concurrent clients (settings, reports, codes and
/// /health in turn). Any failed request throws, so a figure only exists for a run without errors.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class DataServerBench
{
    public const int Requests = 1000, Clients = 50;
    /// <summary>
    /// Request i asks for entry i % 5, so 1,000 requests hit each path 200 times.
    /// </summary>
    private static readonly string[] paths =
        { "Gubbo/AdData.csv", "quordata/cpm_report.csv", "quordata/country_cpm_report.csv", "Gubbo/GiftCodes.csv", "health" };

    private DataServerHost server = null!;
    private HttpClient[] clients = null!;

    /// <summary>
    /// Climbs from the program's own folder to the nearest level whose data folder holds
    /// Gubbo/AdData.csv; a data folder without that file is passed over, and running out of parents
    /// throws.
    /// </summary>
    public static string DataFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "data");
            if (File.Exists(Path.Combine(candidate, "Gubbo", "AdData.csv"))) return candidate;
        }
        throw new DirectoryNotFoundException("No data folder with Gubbo/AdData.csv above " + AppContext.BaseDirectory);
    }

    [GlobalSetup]
    public void Setup()
    {
        server = DataServerHost.StartAsync(DataFolder()).GetAwaiter().GetResult();
        // One connection per client, as 50 players' games would open.
        clients = Enumerable.Range(0, Clients).Select(_ => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1, UseProxy = false })).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Clients go first, so their connections are closed before the server is stopped.
        foreach (var c in clients) c.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark]
    public Task<Result> Thousand_requests_from_50_clients() => Run(server.Address, clients);

    public readonly record struct Result(int Ok, int Errors, double[] LatenciesMs);

    public static async Task<Result> Run(string address, HttpClient[] clients)
    {
        // Starting at -1 makes the first increment yield request 0. Each client overshoots once
        // before it stops, so 50 clients leave the counter at 1,049.
        int next = -1, ok = 0, errors = 0;
        var latencies = new double[Requests];
        async Task Client(HttpClient http)
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < Requests)
            {
                long start = Stopwatch.GetTimestamp();
                using var response = await http.GetAsync(address + paths[i % paths.Length]);
                var body = await response.Content.ReadAsByteArrayAsync();
                // The time includes reading the whole body. Each i goes to one client only, so the
                // slots need no lock.
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (response.StatusCode == HttpStatusCode.OK && body.Length > 0) Interlocked.Increment(ref ok);
                else Interlocked.Increment(ref errors);
            }
        }
        // An exception inside a client surfaces here once all clients have finished, before the
        // counts are checked.
        await Task.WhenAll(clients.Select(c => Task.Run(() => Client(c))));
        if (errors > 0 || ok != Requests) throw new InvalidOperationException($"{errors} of {Requests} requests failed");
        return new Result(ok, errors, latencies);
    }

    /// <summary>`dataserver [rounds]`: prints the time, throughput and latency of each round of 1,000 requests.</summary>
    public static int Mode(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : 5;
        var bench = new DataServerBench();
        bench.Setup();
        try
        {
            Console.WriteLine($"Data server at {bench.server.Address}: {Requests} requests from {Clients} concurrent clients per round");
            // Round 0 is an extra warm-up, so the default 5 gives six runs and 0 gives the warm-up
            // alone.
            for (int round = 0; round <= rounds; round++)
            {
                long start = Stopwatch.GetTimestamp();
                var result = Run(bench.server.Address, bench.clients).GetAwaiter().GetResult();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var sorted = result.LatenciesMs.Order().ToArray();
                string label = round == 0 ? "warm-up" : $"round {round}";
                // Of the 1,000 sorted latencies p50 is index 500 and p99 index 990; a round of 250
                // ms prints 4000 req/s.
                Console.WriteLine($"{label}: {ms:0.0} ms, {Requests / (ms / 1000):0} req/s, ok {result.Ok}, errors {result.Errors}, " +
                                  $"latency p50 {sorted[Requests / 2]:0.00} ms, p99 {sorted[Requests * 99 / 100]:0.00} ms, max {sorted[^1]:0.00} ms");
            }
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or HttpRequestException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
