using Gubbo.Engine;

namespace Gubbo.Window.Tests;

/// <summary>The creature alone in its small floating window, on the real display.</summary>
public sealed class CompanionWindowTests
{
    [Fact]
    public async Task Companion_opens_small_at_its_remembered_place_on_the_card_with_a_bubble_and_stays_chosen()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        using var shots = new TempDir();
        var saved = Gubbo.Game.PlayerStatusBars.FormatSavedTime(DateTime.Now);
        // Hungry, and last left near the top left of a 1280×1024 screen (the test display's size).
        File.WriteAllText(data.File("prefs.json"),
            $$$"""{"LastSavedTime":{"string":"{{{saved}}}"},"Energy":{"float":1},"Clean":{"float":1},"Hunger":{"float":0.1},"Health":{"float":1},"Happiness":{"float":1},"CompanionPlace1280x1024":{"string":"100,200"}}""");
        var png = shots.File("companion.png");

        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--companion", "--lang", "en", "--frames", "90", "--screenshot", png]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstderr:\n{run.Stderr}");
        Assert.Contains("Floating window 280x340 at 100,200", run.Stdout);
        // No compositor on this display: the card, its corners cut round on the window itself.
        Assert.Contains("Floating window: drawn as a card (no compositor runs), corners cut round", run.Stdout);
        using (var bmp = Png.Load(png))
        {
            Assert.Equal((280, 340), (bmp.Width, bmp.Height));
            // The card in the house's lavender along the bottom, the ink frame in the corners outside its round edge;
            // the creature's blue in the middle.
            Assert.True(Png.Near(Png.ColorAt(bmp, 0.3f, 0.97f), Color.Hex("#A99BE8"), 0.08f), $"no card at the bottom: {Png.ColorAt(bmp, 0.3f, 0.97f)}");
            foreach (var (x, y) in new[] { (0.005f, 0.005f), (0.995f, 0.995f), (0.005f, 0.995f) })
                Assert.True(Png.Near(Png.ColorAt(bmp, x, y), Color.Hex("#3D2C4E"), 0.08f), $"no frame in the corner at {x},{y}: {Png.ColorAt(bmp, x, y)}");
            var middle = Png.ColorAt(bmp, 0.5f, 0.55f);
            Assert.True(middle.B > middle.R + 0.1f, $"no creature in the middle: {middle}");
            // The peach speech bubble along the top left for the hunger.
            Assert.True(Png.Near(Png.ColorAt(bmp, 0.12f, 0.09f), Color.Hex("#FFE3D6"), 0.08f), $"no bubble: {Png.ColorAt(bmp, 0.12f, 0.09f)}");
        }

        // Without options the next start opens the companion again, where it was left.
        var again = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "10"]);
        Assert.True(again.ExitCode == 0, $"exit code {again.ExitCode}\nstderr:\n{again.Stderr}");
        Assert.Contains("scene 5", again.Stdout);
        Assert.Contains("Floating window 280x340 at 100,200", again.Stdout);
    }
}

/// <summary>The companion on a desktop whose windows are composited.</summary>
public sealed class CompanionCompositedTests
{
    [Fact]
    public async Task Where_a_compositor_runs_the_desktop_shows_around_the_creature()
    {
        GameProcess.RequireDisplay();
        var missing = ManagedDisplay.MissingPrograms(composited: true);
        Assert.SkipWhen(missing.Length > 0, $"a composited display needs {string.Join(", ", missing)} (apt-get install xvfb twm xdotool xcompmgr ffmpeg)");
        using var display = await ManagedDisplay.StartAsync(composited: true);
        using var data = new TempDir();
        using var shots = new TempDir();
        File.WriteAllText(data.File("prefs.json"),
            $$$"""{"LastSavedTime":{"string":"{{{Gubbo.Game.PlayerStatusBars.FormatSavedTime(DateTime.Now)}}}"},"CompanionPlace1280x1024":{"string":"300,200"}}""");
        var screen = shots.File("screen.png");
        var frame = shots.File("frame.png");

        using (var game = GameProcess.Start(["--data-dir", data.Path, "--companion", "--lang", "en", "--screenshot", frame], display.Environment))
        {
            await game.WaitForOutputAsync("First frame shown");
            await display.WindowOfAsync(game);
            await Task.Delay(1500, TestContext.Current.CancellationToken);
            display.Grab(screen);
            game.Terminate();
            var result = await game.WaitAsync();
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\nstderr:\n{result.Stderr}");
            Assert.Contains("Floating window: see-through (a compositor blends it)", result.Stdout);
        }
        using (var bmp = Png.Load(frame))
        {
            // The frame itself: clear all round the creature (no card, no frame), the creature in the middle.
            foreach (var (x, y) in new[] { (0.01f, 0.01f), (0.99f, 0.99f), (0.01f, 0.6f), (0.5f, 0.99f) })
                Assert.True(Png.Near(Png.ColorAt(bmp, x, y), Color.Hex("#000000"), 0.02f), $"not clear at {x},{y}: {Png.ColorAt(bmp, x, y)}");
            var middle = Png.ColorAt(bmp, 0.5f, 0.55f);
            Assert.True(middle.B > middle.R + 0.1f, $"no creature in the middle: {middle}");
        }
        using (var bmp = Png.Load(screen))
        {
            // On the screen the desktop shows where the window is clear: its pixels there are the desktop's far away.
            var desktop = bmp.GetPixel(20, 20);
            foreach (var (x, y) in new[] { (303, 203), (577, 537), (303, 400), (440, 537) })
                Assert.True(bmp.GetPixel(x, y) == desktop, $"the window hides the desktop at {x},{y}: {bmp.GetPixel(x, y)} instead of {desktop}");
            var creature = bmp.GetPixel(440, 387);
            Assert.True(creature.Blue > creature.Red + 25, $"no creature on the screen: {creature}");
        }
    }
}

/// <summary>Pointing at the companion and double-clicking it, as a player does, on a display with a window manager.</summary>
public sealed class CompanionPointerTests
{
    private static void WritePrefs(TempDir data) =>
        File.WriteAllText(data.File("prefs.json"),
            $$$"""{"LastSavedTime":{"string":"{{{Gubbo.Game.PlayerStatusBars.FormatSavedTime(DateTime.Now)}}}"},"Energy":{"float":1},"Clean":{"float":1},"Hunger":{"float":0.1},"Health":{"float":1},"Happiness":{"float":0.8},"CompanionMode":{"int":1}}""");

    [Fact]
    public async Task Pointing_at_it_shows_the_needs_and_a_double_click_opens_the_house_with_the_same_needs()
    {
        GameProcess.RequireDisplay();
        var missing = ManagedDisplay.MissingPrograms();
        Assert.SkipWhen(missing.Length > 0, $"pointing needs {string.Join(", ", missing)} (apt-get install xvfb twm xdotool)");
        using var display = await ManagedDisplay.StartAsync();
        using var data = new TempDir();
        using var shots = new TempDir();
        WritePrefs(data);

        // Pointed at: the row of five needs along the bottom of the card, the hunger bar red.
        var hover = shots.File("hover.png");
        using (var game = GameProcess.Start(["--data-dir", data.Path, "--lang", "en", "--screenshot", hover], display.Environment))
        {
            await game.WaitForOutputAsync("First frame shown");
            var window = await display.WindowOfAsync(game);
            display.PointAt(window, 150, 150);
            await Task.Delay(300, TestContext.Current.CancellationToken);
            display.PointAt(window, 140, 160);
            await Task.Delay(1500, TestContext.Current.CancellationToken);
            game.Terminate();
            var result = await game.WaitAsync();
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\nstderr:\n{result.Stderr}");
        }
        using (var bmp = Png.Load(hover))
        {
            Assert.Equal((280, 340), (bmp.Width, bmp.Height));
            int green = 0, red = 0;
            for (int x = 10; x < 270; x++)
                for (int y = 300; y < 330; y++)
                {
                    var c = bmp.GetPixel(x, y);
                    if (c.Green > 150 && c.Red < 120 && c.Blue < 120) green++;
                    if (c.Red > 180 && c.Green < 80 && c.Blue < 80) red++;
                }
            Assert.True(green > 200, $"no green need bars on hover ({green} pixels)");
            Assert.True(red > 30, $"no red hunger bar on hover ({red} pixels)");
        }

        var before = Place(data);

        // Dragged by the creature, the window follows the pointer; then a double click on the creature opens the
        // house, in its own window, with the values the companion had.
        var house = shots.File("house.png");
        using (var game = GameProcess.Start(["--data-dir", data.Path, "--lang", "en", "--screenshot", house], display.Environment))
        {
            await game.WaitForOutputAsync("First frame shown");
            var window = await display.WindowOfAsync(game);
            display.PointAt(window, 140, 170);
            await Task.Delay(500, TestContext.Current.CancellationToken);
            await display.DragAsync(-200, -100);
            display.Click(2);
            await game.WaitForOutputAsync("Companion: back to the house");
            await Task.Delay(1000, TestContext.Current.CancellationToken);
            game.Terminate();
            var result = await game.WaitAsync();
            Assert.True(result.ExitCode == 0, $"exit code {result.ExitCode}\nstderr:\n{result.Stderr}");
        }
        using (var bmp = Png.Load(house)) Assert.True(bmp.Height > 340, $"still the small window: {bmp.Width}x{bmp.Height}");
        var prefs = File.ReadAllText(data.File("prefs.json"));
        Assert.Contains("\"CompanionMode\":{\"int\":0}", prefs.Replace(" ", ""));
        Assert.Matches("\"Hunger\":\\{\"float\":0\\.(09|1)", prefs.Replace(" ", ""));
        // The window follows the pointer all the way (ten steps of 20 × 10 px here): the game reads where the pointer is on
        // the desktop, so no step is lost however late the window system reports the window's moves.
        var after = Place(data);
        Assert.Equal((before.X - 200, before.Y - 100), after);
    }

    /// <summary>The small window's remembered corner on the test display.</summary>
    private static (int X, int Y) Place(TempDir data)
    {
        var m = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(data.File("prefs.json")).Replace(" ", ""),
            "\"CompanionPlace1280x1024\":\\{\"string\":\"(-?\\d+),(-?\\d+)\"");
        Assert.True(m.Success, "no place remembered for the 1280x1024 screen");
        return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
