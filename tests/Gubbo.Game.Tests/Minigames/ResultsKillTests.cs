/*
 * Runs Gubbo.ArcadeRun.dll in its own process on a fresh temporary folder, waits for the first
 * line it prints and kills it at once. The same folder is then opened with Prefs in the test
 * process, and the stored values are compared with the score the child printed. DotnetHost finds
 * the executable that starts the child.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>
/// Plays a real Flappy round in a child process on a real data folder and kills it (SIGKILL on Unix) right after the
/// results view opens, while the score is still counting up: the high score and the coins must already be on disk.
/// </summary>
[Collection("Game")]
public sealed class ResultsKillTests
{
    [Fact]
    public async Task Killing_the_game_as_the_results_open_keeps_the_high_score_and_coins()
    {
        var dir = Path.Combine(Path.GetTempPath(), "gubbo-results-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var info = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Gubbo.ArcadeRun.dll"));
            info.ArgumentList.Add(dir);
            using var child = Process.Start(info)!;
            var errors = new StringBuilder();
            // Draining the error stream in the background keeps a full pipe from blocking the
            // child; the handler runs on another thread, hence the lock.
            child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
            child.BeginErrorReadLine();

            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(90));
            string? line = await child.StandardOutput.ReadLineAsync(timeout.Token);
            child.Kill();
            await child.WaitForExitAsync(TestContext.Current.CancellationToken);
            Assert.True(line != null && line.StartsWith("RESULTS ", StringComparison.Ordinal), $"child said '{line}'\n{errors}");
            // The prefix "RESULTS " is 8 characters long, so "RESULTS 12" parses as 12.
            int score = int.Parse(line.AsSpan(8), CultureInfo.InvariantCulture);
            Assert.True(score >= 10, $"scored {score}");

            using var prefs = Prefs.Open(dir, new Log(), TimeProvider.System);
            Assert.Equal(score, prefs.GetInt("Minigame1_Highscore"));
            // The folder was empty, so the balance is the default plus a coin per five points; 12
            // points pay 2 because the division drops the rest.
            Assert.Equal(EconomySystem.GetDefaultQuantity(EconomySystem.MoneyKey) + score / 5, prefs.GetInt(EconomySystem.MoneyKey));
            Assert.True(prefs.GetFloat(PlayerStatusBars.HappinessKey, 0) > 0.9f);
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        // The runtime lies in shared/name/version under the dotnet root, so three levels up is the
        // root.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        var candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(candidate) ? candidate : "dotnet";
    }
}
