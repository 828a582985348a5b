using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Gubbo.Engine;
using Gubbo.SaveLoop;
using Xunit;

namespace Gubbo.Engine.Tests.Persistence;

/// <summary>
/// Runs the save loop as a separate process and kills it (SIGKILL on Unix) at random moments, then checks
/// that the folder still loads cleanly and holds at least the last save the process reported as on disk.
/// </summary>
public sealed class PrefsKillTests
{
    private const int Kills = 40;

    [Fact]
    public async Task Killing_the_game_at_any_moment_never_loses_an_acknowledged_save()
    {
        var seed = Environment.TickCount;
        var random = new Random(seed);
        var ct = TestContext.Current.CancellationToken;
        using var folder = new PrefsFolder();
        var elapsed = Stopwatch.StartNew();
        var lastAck = 0;
        var kills = 0;

        while (kills < Kills && elapsed.Elapsed < TimeSpan.FromSeconds(25))
        {
            using var child = SaveLoopProcess.Start(folder.Dir);
            var context = $"seed {seed}, kill {kills + 1}";
            // Now and then the kill lands while the process is still starting or loading.
            var killDuringStart = kills > 0 && random.Next(6) == 0;
            if (!killDuringStart)
            {
                var start = await child.NextLineAsync(ct);
                Assert.True(start.StartsWith("START ", StringComparison.Ordinal), $"{context}: {start}\n{child.Errors}");
                Assert.True(int.Parse(start.AsSpan(6), CultureInfo.InvariantCulture) >= lastAck, $"{context}: {start} after ACK {lastAck}");

                var acks = kills == 0 ? 1 : random.Next(0, 6);
                for (var i = 0; i < acks; i++) lastAck = Math.Max(lastAck, ParseAck(await child.NextLineAsync(ct), context));
                if (kills == 0)
                {
                    // A second store on the folder, from another process, is refused while the loop runs.
                    Assert.Throws<DataFolderInUseException>(() => Prefs.Open(folder.Dir, new Log(), TimeProvider.System));
                }
            }
            await Task.Delay(random.Next(0, 51), ct);
            var rest = child.KillAndReadRest();
            foreach (var line in rest.Where(l => !l.StartsWith("START ", StringComparison.Ordinal)))
                lastAck = Math.Max(lastAck, ParseAck(line, context));
            kills++;

            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            using (var prefs = Prefs.Open(folder.Dir, log, TimeProvider.System))
            {
                Assert.DoesNotContain(folder.Names(), n => n.Contains(".corrupt-", StringComparison.Ordinal));
                Assert.DoesNotContain(sink.Lines, l => l.Level != LogLevel.Info);
                var counter = prefs.GetInt(SaveLoopValues.CounterKey);
                Assert.True(counter >= lastAck, $"{context}: the file holds counter {counter}, the last ACK was {lastAck}");
                if (prefs.HasKey(SaveLoopValues.CounterKey)) Assert.Null(SaveLoopValues.Mismatch(prefs));
            }
        }

        Assert.True(kills >= 20, $"seed {seed}: only {kills} kills in the time allowed");
        Assert.True(lastAck > Kills, $"seed {seed}: only {lastAck} saves acknowledged");
    }

    private static int ParseAck(string line, string context)
    {
        Assert.True(line.StartsWith("ACK ", StringComparison.Ordinal), $"{context}: unexpected line {line}");
        return int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
    }

    /// <summary>The save loop program, started with the same runtime that runs the tests.</summary>
    private sealed class SaveLoopProcess : IDisposable
    {
        private readonly Process process;
        private readonly StringBuilder errors = new();

        private SaveLoopProcess(Process process) => this.process = process;

        public string Errors { get { lock (errors) return errors.ToString(); } }

        public static SaveLoopProcess Start(string dataDir)
        {
            // The build copies the referenced program next to the test assembly.
            var program = Path.Combine(AppContext.BaseDirectory, "Gubbo.SaveLoop.dll");
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            info.ArgumentList.Add(program);
            info.ArgumentList.Add(dataDir);
            var child = new SaveLoopProcess(new Process { StartInfo = info });
            child.process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (child.errors) child.errors.AppendLine(e.Data);
            };
            child.process.Start();
            child.process.BeginErrorReadLine();
            return child;
        }

        public async Task<string> NextLineAsync(CancellationToken ct)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(TimeSpan.FromSeconds(15));
            var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
            return line ?? throw new InvalidOperationException($"The save loop ended early:\n{Errors}");
        }

        /// <summary>Kills the process, then returns the complete lines it wrote that were not read yet.</summary>
        public string[] KillAndReadRest()
        {
            process.Kill();
            process.WaitForExit();
            var rest = process.StandardOutput.ReadToEnd();
            var lines = rest.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
            // A line cut by the kill has no newline yet.
            return rest.Length == 0 || rest.EndsWith('\n') ? lines : lines[..^1];
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
        }

        private static string DotnetHost()
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            // The runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/; the host is <root>/dotnet.
            var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
            var candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            return File.Exists(candidate) ? candidate : "dotnet";
        }
    }
}
