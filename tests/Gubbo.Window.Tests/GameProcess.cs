using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit;

namespace Gubbo.Window.Tests;

public sealed record GameResult(int ExitCode, string Stdout, string Stderr);

/// <summary>
/// Starts the built game (Gubbo.dll, copied next to the tests) as its own process on the current display,
/// collects its output and ends it if it outlives the timeout.
/// </summary>
public sealed class GameProcess : IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly StringBuilder stdout = new(), stderr = new();
    private readonly object gate = new();

    /// <summary>
    /// The window size the pixel checks are written for (the 1080×1920 layout at half size). A run is given it
    /// unless it names its own size or asks for the game's own choice (<c>fixedWindow: false</c>).
    /// </summary>
    public const string TestWindow = "540x960";

    private GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env, IEnumerable<string>? unset, bool fixedWindow)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Gubbo.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The game was not built next to the tests", dll);
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        var list = args.ToList();
        if (fixedWindow && !list.Contains("--window")) list.InsertRange(0, ["--window", TestWindow]);
        foreach (var a in list) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        if (unset != null) foreach (var k in unset) psi.Environment.Remove(k);
        process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (gate) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) stderr.AppendLine(e.Data); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;
    public string Stdout { get { lock (gate) return stdout.ToString(); } }
    public string Stderr { get { lock (gate) return stderr.ToString(); } }

    public static GameProcess Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null, IEnumerable<string>? unset = null,
        bool fixedWindow = true) => new(args, env, unset, fixedWindow);

    /// <summary>
    /// Runs the game to its end; a run that outlives the timeout is killed and fails the test, and so does an error in
    /// its log unless the test expects one.
    /// </summary>
    public static async Task<GameResult> RunAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? env = null,
        bool expectErrors = false, IEnumerable<string>? unset = null, bool fixedWindow = true)
    {
        using var game = Start(args, env, unset, fixedWindow);
        return await game.WaitAsync(expectErrors);
    }

    public bool HasExited => process.HasExited;

    /// <summary>Processor time (user and system) the game has used so far.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    public async Task<GameResult> WaitAsync(bool expectErrors = false)
    {
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not end within {Timeout.TotalSeconds} s.\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
        }
        process.WaitForExit(); // drains the output readers
        if (!expectErrors && Stderr.Contains("[Error]", StringComparison.Ordinal))
            Assert.Fail($"The game logged an error.\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
        return new GameResult(process.ExitCode, Stdout, Stderr);
    }

    /// <summary>Waits until the game has written a line containing the text to its standard output.</summary>
    public async Task WaitForOutputAsync(string text)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!Stdout.Contains(text, StringComparison.Ordinal))
        {
            if (process.HasExited)
                Assert.Fail($"The game exited ({process.ExitCode}) before printing '{text}'.\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"The game did not print '{text}' within {Timeout.TotalSeconds} s.\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
            await Task.Delay(50);
        }
    }

    /// <summary>Asks the game to end the way a desktop session or Ctrl+C does (SIGTERM).</summary>
    public void Terminate() => Signal(15);

    /// <summary>Sends a POSIX signal (15 SIGTERM, 2 SIGINT, 1 SIGHUP).</summary>
    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0) throw new InvalidOperationException($"kill failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits until a condition holds, failing the test (with the game's output) if the game ends first or it never does.</summary>
    public async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + Timeout;
        while (!condition())
        {
            if (process.HasExited)
                Assert.Fail($"The game exited ({process.ExitCode}) before {what}.\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
            if (DateTime.UtcNow > deadline)
                Assert.Fail($"Not within {Timeout.TotalSeconds} s: {what}.\nstdout:\n{Stdout}\nstderr:\n{Stderr}");
            await Task.Delay(50);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }

    /// <summary>The window tests need a display (CI runs them under xvfb-run); without one they fail, never skip.</summary>
    public static void RequireDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("No display: DISPLAY is not set. Run the window tests under a desktop session or with "
                + "xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet test.");
    }
}

/// <summary>A fresh, empty folder removed after the test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gubbo-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
