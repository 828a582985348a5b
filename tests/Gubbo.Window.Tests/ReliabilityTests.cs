/*
 * Runs the built game as a separate process and checks how it ends, and what it leaves on disk,
 * when it is signalled, minimised, or given a data folder it cannot use, fill or share. A test
 * prepares its folder and sometimes its own display or small disk, starts the game through
 * GameProcess, and waits for an output line or a saved file before the next step, so that it does
 * not race the start-up. It then judges the exit code, the output and the files. GameProcess
 * itself fails a test when the game outlives its timeout, or logs an error that was not announced
 * with expectErrors.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;

namespace Gubbo.Window.Tests;

/// <summary>A termination signal ends the game cleanly and saved, whether its window is on screen or minimised.</summary>
public sealed class SignalTests
{
    /// <summary>
    /// Passed unchanged to kill by GameProcess.Signal, so these must stay the system's own signal
    /// numbers.
    /// </summary>
    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    /// <summary>
    /// Both branches hold the signal back until prefs.json exists; the minimised one also waits for
    /// the game to fall idle, so the signal reaches a sleeping process.
    /// </summary>
    [Theory]
    [InlineData(SIGTERM, false)]
    [InlineData(SIGINT, false)]
    [InlineData(SIGHUP, false)]
    [InlineData(SIGTERM, true)]
    [InlineData(SIGINT, true)]
    [InlineData(SIGHUP, true)]
    public async Task A_signal_saves_and_ends_the_game_cleanly(int signal, bool minimised)
    {
        GameProcess.RequireDisplay();
        ManagedDisplay? display = null;
        if (minimised)
        {
            var missing = ManagedDisplay.MissingPrograms();
            Assert.SkipWhen(missing.Length > 0, $"minimising needs {string.Join(", ", missing)} (apt-get install xvfb twm xdotool)");
            display = await ManagedDisplay.StartAsync();
        }
        // Null when not minimising, which using accepts. Declared before the game, so it is
        // disposed after it and the display outlives the process drawing on it.
        using var _ = display;
        using var data = new TempDir();
        using var game = GameProcess.Start(["--data-dir", data.Path], display?.Environment);
        await game.WaitForOutputAsync("Gubbo started");

        if (display != null)
        {
            var window = await display.WindowOfAsync(game);
            display.Minimise(window);
            // Going to the background saves at once: the store acknowledges the save made on pausing.
            await game.WaitForOutputAsync("Minimised: progress saved");
            Assert.True(File.Exists(data.File("prefs.json")), "no prefs.json after the save on minimising");

            // Idle while minimised: once the start-up work in the background (art, songs) is done, next to no
            // processor time. Measured in half-second windows until one is quiet; a busy loop never is.
            double share = 1;
            // The share starts at 1, so a game that exits before one window has been measured
            // fails the check below.
            var settling = Stopwatch.StartNew();
            while (settling.Elapsed < GameProcess.Timeout && !game.HasExited)
            {
                var cpu0 = game.ProcessorTime;
                var wall = Stopwatch.StartNew();
                await Task.Delay(500, TestContext.Current.CancellationToken);
                // Divided by the time that really passed, as the delay can overrun: 0.02 s of
                // processor time in 0.5 s is 4 %, which counts as quiet.
                share = (game.ProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
                if (share < 0.05) break;
            }
            TestContext.Current.TestOutputHelper?.WriteLine($"minimised: {share:P1} of one core after {settling.Elapsed.TotalSeconds:F1} s");
            Assert.True(share < 0.05, $"the minimised game kept using {share:P0} of a processor core");
        }
        else
        {
            await game.WaitUntilAsync(() => File.Exists(data.File("prefs.json")), "the first save");
        }

        // Started before the signal goes out, so the ten-second limit covers the whole shutdown;
        // WaitAsync alone would allow a full minute.
        var sent = Stopwatch.StartNew();
        game.Signal(signal);
        var result = await game.WaitAsync();
        TestContext.Current.TestOutputHelper?.WriteLine($"signal {signal}, minimised {minimised}: ended {sent.ElapsedMilliseconds} ms after the signal");

        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\nstdout:\n{result.Stdout}\nstderr:\n{result.Stderr}");
        Assert.Contains("saving and quitting", result.Stdout);
        Assert.Contains("Gubbo quit after", result.Stdout);
        // A minimised game is not woken by anything but the signal: it must end on its own, promptly.
        Assert.True(sent.Elapsed < TimeSpan.FromSeconds(10), $"ended {sent.Elapsed.TotalSeconds:F1} s after the signal");
        // A file cut short makes Parse throw, and an empty object fails the check after it.
        using var saved = JsonDocument.Parse(File.ReadAllBytes(data.File("prefs.json")));
        Assert.True(saved.RootElement.EnumerateObject().Any(), "nothing was saved");
    }
}

/// <summary>Minimising and restoring: the game pauses, saves, sleeps, and picks up again where it was.</summary>
public sealed class MinimisedWindowTests
{
    /// <summary>
    /// Each step waits for the game's own line about the previous one, so the restore cannot
    /// overtake the minimising. The clean exit at the end shows that the game still answers after
    /// waking.
    /// </summary>
    [Fact]
    public async Task A_restored_window_plays_on()
    {
        GameProcess.RequireDisplay();
        var missing = ManagedDisplay.MissingPrograms();
        Assert.SkipWhen(missing.Length > 0, $"minimising needs {string.Join(", ", missing)} (apt-get install xvfb twm xdotool)");
        using var display = await ManagedDisplay.StartAsync();
        using var data = new TempDir();
        using var game = GameProcess.Start(["--data-dir", data.Path], display.Environment);
        await game.WaitForOutputAsync("Gubbo started");
        var window = await display.WindowOfAsync(game);

        display.Minimise(window);
        await game.WaitForOutputAsync("Minimised: progress saved");
        display.Restore(window);
        await game.WaitForOutputAsync("Restored: the game goes on");

        game.Terminate();
        var result = await game.WaitAsync();
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\nstdout:\n{result.Stdout}\nstderr:\n{result.Stderr}");
    }
}

/// <summary>Unusable data folders and full disks: a clear message or a clean run, never a crash or a lost save.</summary>
public sealed class DataFolderTests
{
    /// <summary>
    /// Ways in which the default data folder cannot be made: no variable to derive it from, a file
    /// in its place, a path under /proc, or a home without write access.
    /// </summary>
    public enum BadHome { NoHome, ConfigIsAFile, ConfigInProc, HomeReadOnly }

    [Theory]
    [InlineData(BadHome.NoHome)]
    [InlineData(BadHome.ConfigIsAFile)]
    [InlineData(BadHome.ConfigInProc)]
    [InlineData(BadHome.HomeReadOnly)]
    public async Task An_unusable_default_data_folder_is_named_with_the_way_out(BadHome bad)
    {
        using var scratch = new TempDir();
        SmallDisk? readOnly = null;
        var env = new Dictionary<string, string>();
        // GameProcess removes these names after it has added env, so a case that sets
        // XDG_CONFIG_HOME itself must empty this list or its value would be lost.
        string[] unset = ["XDG_CONFIG_HOME"];
        string? named = null;
        switch (bad)
        {
            case BadHome.NoHome:
                unset = ["HOME", "XDG_CONFIG_HOME"];
                named = "HOME";
                break;
            case BadHome.ConfigIsAFile:
                File.WriteAllText(scratch.File("config"), "a file, not a folder");
                env["XDG_CONFIG_HOME"] = scratch.File("config");
                unset = [];
                named = scratch.File("config");
                break;
            case BadHome.ConfigInProc:
                // Folders cannot be created under /proc, not even by root, so this case needs no
                // special setup.
                env["XDG_CONFIG_HOME"] = "/proc/gubbo-config";
                unset = [];
                named = "/proc/gubbo-config";
                break;
            case BadHome.HomeReadOnly:
                // Permission bits do not stop root, so root gets a disk mounted read-only, and the
                // test is skipped if that mount fails. Other users get a folder without the write
                // bit.
                if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
                {
                    readOnly = SmallDisk.TryMount(1, out var why, readOnly: true);
                    Assert.SkipWhen(readOnly == null, why);
                    env["HOME"] = readOnly!.Path;
                }
                else if (!OperatingSystem.IsWindows())
                {
                    Directory.CreateDirectory(scratch.File("home"));
                    File.SetUnixFileMode(scratch.File("home"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
                    env["HOME"] = scratch.File("home");
                }
                // The prepared folder's path, or the word HOME itself where no folder was
                // prepared.
                named = env.GetValueOrDefault("HOME", "HOME");
                break;
        }
        using var _ = readOnly;

        // The frame limit ends the run soon if the folder is wrongly accepted. Errors are not
        // announced here, so the refusal must reach stderr without an [Error] log line.
        var run = await GameProcess.RunAsync(["--frames", "5"], env, unset: unset);

        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
        Assert.Contains(named!, run.Stderr);
        Assert.Contains("--data-dir", run.Stderr);
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
        Assert.DoesNotContain("Gubbo started", run.Stdout);
    }

    public enum Disk { FullAtStart, FillsDuringPlay, NearlyFull, SoundsOntoFullDisk }

    [Theory]
    [InlineData(Disk.FullAtStart)]
    [InlineData(Disk.FillsDuringPlay)]
    [InlineData(Disk.NearlyFull)]
    [InlineData(Disk.SoundsOntoFullDisk)]
    public async Task A_full_disk_never_crashes_and_a_lost_save_is_reported(Disk disk)
    {
        // Writing the sounds is run without asking for a display; the other cases play the game in
        // a window.
        if (disk != Disk.SoundsOntoFullDisk) GameProcess.RequireDisplay();
        using var small = SmallDisk.TryMount(disk == Disk.NearlyFull ? 24 : 8, out var why);
        Assert.SkipWhen(small == null, why);
        // Kept off the small disk, where a screenshot could not be written once it is full.
        using var shots = new TempDir();
        var data = small!.File("data");
        // Made before the disk is filled, so the game meets a folder that exists but takes no more
        // data.
        Directory.CreateDirectory(data);

        switch (disk)
        {
            case Disk.FullAtStart:
            {
                small.Fill();
                var png = shots.File("notice.png");
                var run = await GameProcess.RunAsync(["--data-dir", data, "--frames", "40", "--screenshot", png], expectErrors: true);
                AssertSaveFailureReported(run, data);
                // The player was told in play: the notice band across the top of the window.
                using var bmp = Png.Load(png);
                // A pixel near the top left corner must be clearly red: (200, 30, 30) passes,
                // (200, 80, 30) does not.
                var c = bmp.GetPixel(4, 4);
                Assert.True(c.Red > 120 && c.Green < 60 && c.Blue < 60, $"no save-failure notice at the top of the window (colour {c})");
                break;
            }
            case Disk.FillsDuringPlay:
            {
                using var game = GameProcess.Start(["--data-dir", data]);
                await game.WaitForOutputAsync("Gubbo started");
                await game.WaitUntilAsync(() => File.Exists(Path.Combine(data, "prefs.json")), "the first save");
                // Filled only after the first save, so a good older file exists when the save on
                // quitting fails; that file must survive.
                small.Fill();
                game.Terminate();
                var run = await game.WaitAsync(expectErrors: true);
                AssertSaveFailureReported(run, data);
                // What reached the disk before is whole and loadable.
                using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "prefs.json")));
                Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
                break;
            }
            case Disk.NearlyFull:
            {
                // Errors are not announced, so a cache that does not fit may be noted in log.txt
                // but must not show as an [Error] on stderr.
                var run = await GameProcess.RunAsync(["--data-dir", data, "--frames", "20"]);
                Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
                Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the save did not reach the disk");
                var cache = Path.Combine(data, "art-cache");
                // A cache folder that was never made counts as empty; one that exists must hold no
                // partial files.
                Assert.Empty(Directory.Exists(cache) ? Directory.GetFiles(cache) : []);
                Assert.Contains("Art cache not written", File.ReadAllText(Path.Combine(data, "log.txt")));
                break;
            }
            default:
            {
                var sounds = small.File("sounds");
                // Leaves 3 MiB, so the disk runs out during the writing and not before it.
                small.Fill(leaveBytes: 3 * 1024 * 1024);
                var run = await GameProcess.RunAsync(["--write-sounds", sounds]);
                Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
                Assert.Contains("cannot write sounds", run.Stderr);
                Assert.DoesNotContain("Unhandled exception", run.Stderr);
                var files = Directory.GetFiles(sounds);
                Assert.DoesNotContain(files, f => !f.EndsWith(".wav", StringComparison.Ordinal));
                // Every file left is a whole WAV: its RIFF size matches its length.
                foreach (var f in files)
                {
                    var bytes = File.ReadAllBytes(f);
                    // A RIFF header stores at byte 4 the length after its first 8 bytes: a whole
                    // file of 1044 bytes says 1036.
                    Assert.True(bytes.Length >= 8 && BitConverter.ToInt32(bytes, 4) + 8 == bytes.Length, $"{Path.GetFileName(f)} is cut short");
                }
                break;
            }
        }
    }

    /// <summary>
    /// Shared by the two cases that lose a save: the exit code is 1, stderr gives the time since
    /// which progress is lost and the system's reason, and no temporary file stays behind.
    /// </summary>
    private static void AssertSaveFailureReported(GameResult run, string data)
    {
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
        Assert.Matches(@"your progress since \d{4}-\d\d-\d\d \d\d:\d\d:\d\d could not be saved: \S", run.Stderr);
        Assert.Contains("No space left on device", run.Stderr);
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
        Assert.Empty(Directory.GetFiles(data, "*.tmp*"));
        Assert.Empty(Directory.Exists(Path.Combine(data, "art-cache")) ? Directory.GetFiles(Path.Combine(data, "art-cache"), "*.tmp") : []);
    }

    public enum Lock { FolderNamedLikeTheLockFile, LockFileDeletedWhileRunning }

    [Theory]
    [InlineData(Lock.FolderNamedLikeTheLockFile)]
    [InlineData(Lock.LockFileDeletedWhileRunning)]
    public async Task Only_a_running_game_holds_the_data_folder(Lock lockCase)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        if (lockCase == Lock.FolderNamedLikeTheLockFile)
        {
            // A folder takes the lock file's name, so no file can be opened there; the game must
            // still run to a normal end.
            Directory.CreateDirectory(data.File("prefs.lock"));
            var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "5"]);
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
            return;
        }

        using var first = GameProcess.Start(["--data-dir", data.Path]);
        await first.WaitForOutputAsync("Gubbo started");
        // On Linux this removes only the name, while the first game keeps its open file. A second
        // copy could create and lock a new file of that name, yet it must still be refused.
        if (File.Exists(data.File("prefs.lock"))) File.Delete(data.File("prefs.lock"));

        var second = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "5"]);
        Assert.True(second.ExitCode == 3, $"second copy: exit code {second.ExitCode}\nstdout:\n{second.Stdout}\nstderr:\n{second.Stderr}");
        Assert.Contains("already running", second.Stderr);

        // The refused copy must not have disturbed the first, which still ends with code 0.
        first.Terminate();
        Assert.Equal(0, (await first.WaitAsync()).ExitCode);
    }
}
