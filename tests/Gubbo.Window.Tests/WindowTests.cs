/*
 * Runs the game as a separate process with chosen arguments and judges it by what it leaves
 * behind: exit code, console text, log, prefs file and screenshot pixels. Tests that open a window
 * call GameProcess.RequireDisplay first and work in a TempDir, so saved state passes only between
 * runs given the same folder. A few command-line tests instead call the parser or the scene list
 * directly in the test process. The exit codes asserted here are 0 for a clean end, 1 for a
 * screenshot that could not be written, 2 for a refused command line and 3 for a data folder
 * already in use. The house tests turn 1080×1920 layout points into window pixels and measure how
 * much red or green lies around them.
 */
using Xunit;

namespace Gubbo.Window.Tests;

/// <summary>The real game in a real window: it starts, draws, saves a screenshot and quits cleanly.</summary>
public sealed class WindowTests
{
    [Fact]
    public async Task FirstFramesAreDrawnAndSavedAsAWindowSizedPicture()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        using var shots = new TempDir();
        var png = shots.File("frame.png");

        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "30", "--screenshot", png]);

        // The exit code is checked before the files, and the message carries both output streams,
        // so a failed start shows its cause rather than just a missing picture.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
        Assert.True(File.Exists(png), "no screenshot was written");
        using var bmp = Png.Load(png);
        Assert.Equal((540, 960), (bmp.Width, bmp.Height));
        int colours = Png.DistinctColors(bmp);
        // A frame that was only cleared to one colour would count 1, so needing at least 17
        // separates a drawn scene from an empty window of the right size.
        Assert.True(colours > 16, $"the screenshot looks blank: only {colours} distinct colours");
        // The log goes to the data folder as well as the console.
        Assert.Contains("Gubbo started", File.ReadAllText(data.File("log.txt")));
    }

    /// <summary>
    /// Three runs share one data folder, and their order matters: the first saves a size, the
    /// second is given another size for that run only, and the third shows which of the two was
    /// remembered.
    /// </summary>
    [Fact]
    public async Task TheFirstWindowFitsTheScreenAndTheNextStartReopensItWhereItWasLeft()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        using var shots = new TempDir();
        var png = shots.File("first.png");

        // The 1280×1024 test screen: 85 % of its height, at 9:16.
        var first = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "10", "--screenshot", png], fixedWindow: false);
        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}\nstderr:\n{first.Stderr}");
        // The height is 1024 × 0.85 = 870.4, cut to 870, and the width is 870 × 9 / 16 = 489.4,
        // cut to 489. The size is read now because the last run writes its picture to the same
        // path.
        using (var bmp = Png.Load(png)) Assert.Equal((489, 870), (bmp.Width, bmp.Height));
        var prefs = File.ReadAllText(data.File("prefs.json"));
        // This also guards the edit below: Replace leaves the text unchanged when it finds no
        // match, so a different saved form would otherwise show up only as a wrong width in the
        // last run.
        Assert.Contains("\"WindowWidth\":{\"int\":489}", prefs);

        // The player's own size is kept; a size given for one run is not.
        File.WriteAllText(data.File("prefs.json"), prefs.Replace("\"WindowWidth\":{\"int\":489}", "\"WindowWidth\":{\"int\":700}"));
        // Had this run saved its 600x600, the next picture would show that size instead of 700
        // wide.
        var sized = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "10", "--window", "600x600"]);
        Assert.Equal(0, sized.ExitCode);
        var again = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "10", "--screenshot", png], fixedWindow: false);
        Assert.Equal(0, again.ExitCode);
        // Only the width was edited, so 870 is still the height saved by the first run. 700×870
        // fits the 1280×1024 screen, so nothing needs to shrink it.
        using (var bmp = Png.Load(png)) Assert.Equal((700, 870), (bmp.Width, bmp.Height));
    }

    [Fact]
    public async Task SecondCopyOnTheSameDataFolderIsRefusedAndTouchesNothing()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        // The huge frame count keeps this copy alive until Terminate is called, so it still holds
        // the data folder while the second copy tries to start.
        using var first = GameProcess.Start(["--data-dir", data.Path, "--frames", "1000000"]);
        // Without this wait the two copies would race for the folder, and the one meant to be
        // refused could get there first.
        await first.WaitForOutputAsync("Gubbo started");
        var prefsPath = data.File("prefs.json");
        // Null stands for a file that does not exist yet. Comparing null with null passes, so the
        // check below also catches a second copy that creates the file.
        byte[]? prefsBefore = File.Exists(prefsPath) ? File.ReadAllBytes(prefsPath) : null;

        var second = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "30"]);

        Assert.Equal(3, second.ExitCode);
        Assert.Contains("already running", second.Stderr);
        Assert.Contains(data.Path, second.Stderr);
        Assert.DoesNotContain("Gubbo started", second.Stdout);
        // Read before the first copy is told to stop, because quitting saves prefs.json and that
        // write would look like damage done by the second copy.
        byte[]? prefsAfter = File.Exists(prefsPath) ? File.ReadAllBytes(prefsPath) : null;
        Assert.Equal(prefsBefore, prefsAfter);

        // The first copy is unharmed and ends cleanly on a polite termination request.
        first.Terminate();
        var result = await first.WaitAsync();
        Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\nstdout:\n{result.Stdout}\nstderr:\n{result.Stderr}");
        Assert.Contains("Gubbo quit after", result.Stdout);
    }

    [Fact]
    public async Task WithoutASoundDeviceTheGameWarnsOnceAndGoesOn()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        var noDevices = data.File("no-sound.conf");
        // An empty ALSA configuration defines no devices, and SoundEnvironment points the other
        // sound servers at places that do not exist, so the result does not depend on the
        // machine's own sound setup.
        File.WriteAllText(noDevices, "");
        var env = SoundEnvironment(noDevices);

        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "10"], env);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstderr:\n{run.Stderr}");
        var log = File.ReadAllLines(data.File("log.txt"));
        // Assert.Single fails on two matching lines as well as on none, so a warning repeated for
        // each frame or each sound would be caught.
        Assert.Single(log, l => l.Contains("[Warning]") && l.Contains("audio", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(log, l => l.Contains("Gubbo quit after 10 frames"));
    }

    [Fact]
    public async Task WithASoundDeviceTheOutputOpensWithoutWarnings()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        // A device that accepts and discards samples.
        var nullDevice = data.File("null-sound.conf");
        File.WriteAllText(nullDevice, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");

        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "10"], SoundEnvironment(nullDevice));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstderr:\n{run.Stderr}");
        var log = File.ReadAllText(data.File("log.txt"));
        Assert.Contains("Audio output open: 44100 Hz stereo", log);
        // This covers the whole log, so a warning about something other than audio fails the test
        // too.
        Assert.DoesNotContain("[Warning]", log);
    }

    /// <summary>Only the ALSA configuration given decides which sound devices exist.</summary>
    private static Dictionary<string, string> SoundEnvironment(string alsaConfig) => new()
    {
        ["ALSA_CONFIG_PATH"] = alsaConfig,
        ["PULSE_SERVER"] = "unix:/nonexistent/pulse",
        ["PULSE_RUNTIME_PATH"] = "/nonexistent/pulse",
        ["JACK_NO_START_SERVER"] = "1",
        ["PIPEWIRE_REMOTE"] = "/nonexistent/pipewire",
    };
}

/// <summary>Options are checked before any window opens or any file is touched.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// A null error means the arguments must be accepted; otherwise the text is a fragment of the
    /// expected message. The window sizes cover a missing height, a zero and a negative number, and
    /// a repeated option is refused even when it takes no value.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--scene", "2", "--frames", "5", "--lang", "es", "--debug" }, null)]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "-3" }, "at least 1")]
    [InlineData(new[] { "--scene", "one" }, "whole number")]
    [InlineData(new[] { "--lang", "fr" }, "es or en")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, ".png")]
    [InlineData(new[] { "--data-dir" }, "needs a value")]
    [InlineData(new[] { "--window", "900x700" }, null)]
    [InlineData(new[] { "--window", "900" }, "such as 540x960")]
    [InlineData(new[] { "--window", "0x700" }, "such as 540x960")]
    [InlineData(new[] { "--window", "-900x700" }, "such as 540x960")]
    [InlineData(new[] { "--data-dir", "" }, "not an empty one")]
    [InlineData(new[] { "--write-sounds", "" }, "not an empty one")]
    [InlineData(new[] { "--screenshot", " " }, "not an empty one")]
    [InlineData(new[] { "--frames", "5", "--frames", "6" }, "--frames is given more than once")]
    [InlineData(new[] { "--debug", "--debug" }, "--debug is given more than once")]
    public void ParsesOrExplainsTheProblem(string[] args, string? error)
    {
        var cl = Desktop.CommandLine.Parse(args);
        if (error == null) Assert.Null(cl.Error);
        else Assert.Contains(error, cl.Error);
    }

    [Fact]
    public void ParsedValuesReachTheOptions()
    {
        var cl = Desktop.CommandLine.Parse(["--data-dir", "d", "--scene", "3", "--frames", "7", "--screenshot", "s.png", "--lang", "en", "--debug"]);
        // Scene and frames get different numbers, 3 and 7, so values stored in each other's place
        // would not compare equal.
        Assert.Equal(("d", 3, 7, "s.png", "en", true), (cl.DataDir, cl.Scene, cl.Frames, cl.Screenshot, cl.Lang, cl.Debug));
    }

    /// <summary>Bad choices are refused before a window opens and before the data folder is created or written.</summary>
    [Theory]
    [InlineData(new[] { "--scene", "99" }, 2, "there is no scene 99")]
    [InlineData(new[] { "--data-dir", "" }, 2, "--data-dir needs a value")]
    [InlineData(new[] { "--write-sounds", "" }, 2, "--write-sounds needs a value")]
    [InlineData(new[] { "--screenshot", "" }, 2, "--screenshot needs a value")]
    [InlineData(new[] { "--scene", "0", "--scene", "1" }, 2, "--scene is given more than once")]
    public async Task Bad_choices_are_refused_before_anything_starts(string[] args, int exitCode, string printed)
    {
        // The data path is only named here, not created, so a folder found there after the run
        // must have been made by the game. These runs end before a window opens, which is why no
        // display is required.
        using var scratch = new TempDir();
        var dataDir = scratch.File("data");
        // A usable data folder comes first, so the value refused after it is what keeps the folder from being made.
        string[] all = args.Contains("--data-dir") ? args : ["--data-dir", dataDir, .. args];
        var run = await GameProcess.RunAsync(all);

        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(printed, run.Stderr);
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
        Assert.Equal("", run.Stdout.Trim()); // no window, no log line
        Assert.False(Directory.Exists(dataDir), "the data folder was created");
    }

    [Fact]
    public async Task A_screenshot_that_cannot_be_written_fails_the_run_with_the_reason()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        // Folders cannot be created under /proc, even by root, so the write fails whichever user
        // runs the tests.
        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "3", "--screenshot", "/proc/gubbo/shot.png"], expectErrors: true);
        Assert.True(run.ExitCode == 1, $"exit code {run.ExitCode}\nstdout:\n{run.Stdout}\nstderr:\n{run.Stderr}");
        // The expected text stops after the colon, where the reason follows; the wording of that
        // reason comes from the system and is left unchecked.
        Assert.Contains("the screenshot could not be written to /proc/gubbo/shot.png: ", run.Stderr);
    }

    /// <summary>The scenes the command line accepts are exactly the scenes the game registers.</summary>
    [Fact]
    public void The_scenes_checked_up_front_are_the_scenes_the_game_has()
    {
        // The headless host with in-memory prefs registers the real scenes without a window or a
        // save file.
        using var host = new Gubbo.Engine.HeadlessHost(Gubbo.Engine.Prefs.InMemory());
        Gubbo.Game.GubboGame.Install(host.World, new Gubbo.Game.GameOptions());
        // Scene numbers may have gaps, so the scan goes 64 past the count: with 5 scenes it tries
        // 0 to 68. A scene numbered beyond that range would be missed, so widen it if such a
        // number is added.
        var registered = Enumerable.Range(0, host.World.Scenes.SceneCount + 64).Where(host.World.Scenes.HasScene).ToArray();
        Assert.Equal(registered, Desktop.Program.KnownScenes());
    }

    [Theory]
    [InlineData("--help", 0, "--data-dir")]
    [InlineData("--nonsense", 2, "unknown option '--nonsense'")]
    public async Task ExitCodesOfTheCommandLine(string arg, int exitCode, string printed)
    {
        var run = await GameProcess.RunAsync([arg]);
        Assert.Equal(exitCode, run.ExitCode);
        Assert.Contains(printed, exitCode == 0 ? run.Stdout : run.Stderr);
        // Help that was asked for goes to standard output with code 0, while a mistake puts both
        // its message and the usage text on standard error.
        if (exitCode != 0) Assert.Contains("Usage:", run.Stderr);
    }
}

/// <summary>What a new player sees in the house, checked on the real window's pixels.</summary>
public sealed class HouseWindowTests
{
    // The 540×960 window shows the 1080×1920 layout at half size.
    private const float Scale = 0.5f;

    /// <summary>
    /// Samples a square, not a circle, around a point given in layout units. A radius of 60 becomes
    /// 30 pixels, so 61 × 61 = 3721 pixels are tested, and a share above 0.08 needs at least 298
    /// hits. There is no bounds check, so the square must lie inside the picture, and the fixed
    /// Scale holds only for a 540×960 window.
    /// </summary>
    private static double ShareOfPixels(SkiaSharp.SKBitmap bmp, System.Numerics.Vector2 centreRef, float radiusRef, Func<SkiaSharp.SKColor, bool> test)
    {
        int cx = (int)(centreRef.X * Scale), cy = (int)(centreRef.Y * Scale), r = (int)(radiusRef * Scale);
        int hits = 0, total = 0;
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                total++;
                if (test(bmp.GetPixel(x, y))) hits++;
            }
        return hits / (double)total;
    }

    /// <summary>
    /// One strong channel and two weak ones are needed, so pale, dark or blended edge pixels count
    /// as neither red nor green.
    /// </summary>
    private static bool IsRed(SkiaSharp.SKColor c) => c.Red > 200 && c.Green < 90 && c.Blue < 90;
    private static bool IsGreen(SkiaSharp.SKColor c) => c.Green > 200 && c.Red < 90 && c.Blue < 90;

    /// <summary>
    /// Expects a 540×960 picture, because ShareOfPixels uses the fixed half scale. The badges need
    /// only a small share since the colour shows around an icon; the bar is sampled in a 15 × 15
    /// square at its centre, where more than 0.3 must be green.
    /// </summary>
    private static void AssertHouseNeeds(SkiaSharp.SKBitmap bmp)
    {
        // Cleanliness (a new creature starts dirty) shows red around its icon; health starts full and green.
        double cleanRed = ShareOfPixels(bmp, Gubbo.Game.Scenes.HouseScene.Layout.BadgeCentre(1), 60, IsRed);
        double healthGreen = ShareOfPixels(bmp, Gubbo.Game.Scenes.HouseScene.Layout.BadgeCentre(3), 60, IsGreen);
        double healthBarGreen = ShareOfPixels(bmp, Gubbo.Game.Scenes.HouseScene.Layout.BarCentre(3), 14, IsGreen);
        Assert.True(cleanRed > 0.08, $"cleanliness badge is not red ({cleanRed:P0} red pixels)");
        Assert.True(healthGreen > 0.08, $"health badge is not green ({healthGreen:P0} green pixels)");
        Assert.True(healthBarGreen > 0.3, $"health bar is not green ({healthBarGreen:P0} green pixels)");
    }

    [Fact]
    public async Task A_new_player_sees_a_dirty_creature_in_good_health()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        using var shots = new TempDir();
        var png = shots.File("house.png");

        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "20", "--screenshot", png]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstderr:\n{run.Stderr}");
        using var bmp = Png.Load(png);
        AssertHouseNeeds(bmp);
        Assert.True(File.Exists(data.File("prefs.json")), "quitting did not save");
    }

    /// <summary>
    /// The shapes make different sides decide the scale: 400×960 is limited by its width (0.370),
    /// while 900×700 (0.365) and 1280×1024 (0.533) are limited by their height. 540×960 matches the
    /// layout's proportions exactly.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 960)]
    [InlineData(900, 700)]
    [InlineData(1280, 1024)]
    public async Task The_house_lays_out_the_same_needs_in_a_window_of_any_shape(int width, int height)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        using var shots = new TempDir();
        var png = shots.File("house.png");

        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "20", "--window", $"{width}x{height}", "--screenshot", png]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstderr:\n{run.Stderr}");
        using var bmp = Png.Load(png);
        Assert.Equal((width, height), (bmp.Width, bmp.Height));
        // The whole 1080×1920 layout fits the window, centred across it: a reference point maps to
        // (width / 2 + (x − 540) × s, y × s) with s the smaller of the two ratios.
        float s = Math.Min(width / 1080f, height / 1920f);
        // Only x is centred; y starts at the top edge. At 900×700 the point (1040, 960) maps to
        // (450 + 500 × 0.3646, 960 × 0.3646), about (632, 350). At 400×960 the layout is about 711
        // pixels high and the space left over is below it.
        System.Numerics.Vector2 At(System.Numerics.Vector2 reference) => new(width / 2f + (reference.X - 540) * s, reference.Y * s);
        double cleanRed = Share(bmp, At(Gubbo.Game.Scenes.HouseScene.Layout.BadgeCentre(1)), 60 * s, IsRed);
        double healthGreen = Share(bmp, At(Gubbo.Game.Scenes.HouseScene.Layout.BadgeCentre(3)), 60 * s, IsGreen);
        Assert.True(cleanRed > 0.08, $"cleanliness badge is not red ({cleanRed:P0} red pixels)");
        Assert.True(healthGreen > 0.08, $"health badge is not green ({healthGreen:P0} green pixels)");
    }

    /// <summary>
    /// Unlike ShareOfPixels, this takes a centre and radius already in window pixels, so it works
    /// at any scale. The radius is at least 2, which keeps the sample at 5 × 5 pixels or more.
    /// </summary>
    private static double Share(SkiaSharp.SKBitmap bmp, System.Numerics.Vector2 centre, float radius, Func<SkiaSharp.SKColor, bool> test)
    {
        int cx = (int)centre.X, cy = (int)centre.Y, r = Math.Max(2, (int)radius);
        int hits = 0, total = 0;
        for (int y = cy - r; y <= cy + r; y++)
            for (int x = cx - r; x <= cx + r; x++)
            {
                total++;
                // The bounds are tested first so that GetPixel is not called outside the picture.
                // Points outside still count in the total, so a badge pushed off the edge lowers
                // the share and fails the test.
                if (x >= 0 && y >= 0 && x < bmp.Width && y < bmp.Height && test(bmp.GetPixel(x, y))) hits++;
            }
        return hits / (double)total;
    }

    [Fact]
    public async Task A_garbage_save_file_still_opens_the_house_and_is_kept_aside()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        using var shots = new TempDir();
        var png = shots.File("house.png");
        var garbage = "{\"Money\":{\"int\":12},\"Energy\":{\"flo\u0000 this is not json";
        // Written before the game starts, so the first load meets a file that begins like a real
        // save, then breaks off at a null character inside a key.
        File.WriteAllText(data.File("prefs.json"), garbage);

        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "20", "--screenshot", png]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstderr:\n{run.Stderr}");
        using var bmp = Png.Load(png);
        // The needs must look like a new player's, which shows that the game fell back to a fresh
        // start.
        AssertHouseNeeds(bmp);
        var kept = Directory.GetFiles(data.Path, "prefs.json.corrupt-*");
        Assert.Single(kept);
        // The copy must hold the entire text, null character included, so the player's data can
        // still be examined after quitting has saved a new prefs.json.
        Assert.Equal(garbage, File.ReadAllText(kept[0]));
        Assert.Contains(File.ReadAllLines(data.File("log.txt")), l => l.Contains("[Warning]") && l.Contains("corrupt"));
    }
}
