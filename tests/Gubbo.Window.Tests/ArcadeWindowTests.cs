using Gubbo.Game.Content;
using Color = Gubbo.Engine.Color;

namespace Gubbo.Window.Tests;

/// <summary>The minigames started straight from the command line, checked on the real window's pixels.</summary>
public sealed class ArcadeWindowTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task A_minigame_opens_on_its_menu_over_its_own_sky(int scene)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        using var shots = new TempDir();
        var png = shots.File($"scene{scene}.png");

        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--scene", scene.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frames", "30", "--screenshot", png]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstderr:\n{run.Stderr}");
        using var bmp = Png.Load(png);
        Assert.True(Png.DistinctColors(bmp) > 500, "the picture is nearly flat");

        // The sky at the top edge, between the title card and the side (the menu's shade darkens it a little).
        var sky = scene == 1 ? MinigameProps.SkyColours.Top : MinigameProps.DashSkyColours.Top;
        var seen = Png.ColorAt(bmp, 0.03f, 0.02f);
        Assert.True(Png.Near(seen, Shaded(sky), 0.12f), $"the sky is {seen}, not near {Shaded(sky)}");

        // The title card's cream face and the orange play button near the bottom.
        var card = Png.ColorAt(bmp, 0.75f, 0.2f);
        Assert.True(Png.Near(card, GameArt.Panel, 0.06f), $"no title card: {card}");
        var play = Png.ColorAt(bmp, 0.7f, (1920 - 230 - 75) / 1920f);
        Assert.True(Png.Near(play, GameArt.Primary, 0.12f), $"no play button: {play}");
    }

    /// <summary>The menu's backdrop: a quarter-opaque dark plum over the scene.</summary>
    private static Color Shaded(Color c)
    {
        const float a = 0.25f;
        return new Color(c.R * (1 - a) + 0.1f * a, c.G * (1 - a) + 0.06f * a, c.B * (1 - a) + 0.14f * a);
    }
}
