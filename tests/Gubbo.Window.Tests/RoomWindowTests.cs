using Gubbo.Game.Scenes;
using SkiaSharp;
using Color = Gubbo.Engine.Color;

namespace Gubbo.Window.Tests;

/// <summary>Each of the four rooms opened from a stored room, checked on the real window's pixels.</summary>
public sealed class RoomWindowTests
{
    // The 540×960 window shows the 1080×1920 layout at half size.
    private const float Scale = 0.5f;

    /// <summary>The rooms' two floor tones from the house palette, left to right.</summary>
    private static readonly (string Name, Color Light, Color Dark)[] palettes =
    {
        ("kitchen", Color.Hex("#FFE8B8"), Color.Hex("#F6B26B")),
        ("living room", Color.Hex("#E6E0FF"), Color.Hex("#A99BE8")),
        ("bathroom", Color.Hex("#CFF3EE"), Color.Hex("#6CC6BE")),
        ("bedroom", Color.Hex("#2E3A6B"), Color.Hex("#6F7FC9")),
    };

    public enum Control { ItemSlotNotice, WashingTools, LightSwitch }

    [Theory]
    [InlineData(0, Control.ItemSlotNotice)]
    [InlineData(1, Control.ItemSlotNotice)]
    [InlineData(2, Control.WashingTools)]
    [InlineData(3, Control.LightSwitch)]
    public async Task A_stored_room_opens_with_its_own_floor_the_creature_in_the_middle_the_needs_and_its_controls(int room, Control control)
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        using var shots = new TempDir();
        File.WriteAllText(data.File("prefs.json"), $"{{\"RoomIndex\":{{\"int\":{room}}}}}");
        var png = shots.File($"room{room}.png");

        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "20", "--screenshot", png]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstderr:\n{run.Stderr}");
        using var bmp = Png.Load(png);

        // The open floor at the lower right (clear of every control) is nearest this room's palette of the four.
        var floor = Mean(bmp, 460, 880, 60, 50);
        int nearest = Enumerable.Range(0, palettes.Length).MinBy(i => Distance(floor, Mix(palettes[i].Light, palettes[i].Dark)));
        Assert.True(nearest == room, $"the floor {floor} looks like the {palettes[nearest].Name}, not the {palettes[room].Name}");

        // The creature stands in the middle of the view: its sky-blue skin fills much of the centre.
        double skin = Share(bmp, 170, 330, 200, 320, IsSkyBlue);
        Assert.True(skin > 0.25, $"only {skin:P0} of the centre is the creature's skin");
        // ...and it is the creature, not the room, that is blue there: the walls beside it are not.
        double skinAtSide = Share(bmp, 0, 600, 40, 100, IsSkyBlue);
        Assert.True(skinAtSide < skin / 3, $"the side of the view is as blue ({skinAtSide:P0}) as the centre");

        // The needs panel is drawn over every room: its cream face between the first two badges.
        var panel = Mean(bmp, (int)(HouseScene.Layout.NeedsSide + HouseScene.Layout.ColumnWidth) - 4, 250, 8, 8, Scale);
        Assert.True(Png.Near(panel, Color.Hex("#FFF8EE"), 0.05f), $"no needs panel: {panel} where its face should be");

        AssertControl(bmp, control);
    }

    private static void AssertControl(SKBitmap bmp, Control control)
    {
        switch (control)
        {
            case Control.ItemSlotNotice:
                // No items yet: the cream notice sits where the item's plate would be.
                Assert.True(Share(bmp, 180, 828, 180, 10, IsCream) > 0.8, "no empty-slot notice at the bottom");
                break;
            case Control.WashingTools:
                // Two cream plates, soap on the left and shower on the right, with the floor between them.
                Assert.True(Share(bmp, 138, 848, 12, 24, IsCream) > 0.8, "no soap plate");
                Assert.True(Share(bmp, 392, 848, 10, 24, IsCream) > 0.8, "no shower plate");
                Assert.True(Share(bmp, 262, 845, 16, 30, IsCream) < 0.2, "the plates run together");
                break;
            case Control.LightSwitch:
                // The light switch: a blue button at the bottom centre.
                Assert.True(Share(bmp, 232, 845, 14, 30, c => c.Blue > 180 && c.Blue > c.Red + 60) > 0.7, "no light switch");
                break;
        }
    }

    private static bool IsSkyBlue(SKColor c) => c.Blue > 150 && c.Blue > c.Red + 40 && c.Green > c.Red + 20;
    /// <summary>The panels' warm cream, told apart from the light floor tiles (mint or butter) by its blue and its warmth.</summary>
    private static bool IsCream(SKColor c) => c.Red > 240 && c.Green > 232 && c.Blue > 222 && c.Red >= c.Green && c.Green >= c.Blue;

    private static Color Mix(Color a, Color b) => new((a.R + b.R) / 2, (a.G + b.G) / 2, (a.B + b.B) / 2);

    private static float Distance(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B;
        return dr * dr + dg * dg + db * db;
    }

    /// <summary>The mean colour of a box of window pixels (or of reference pixels, given the window's scale).</summary>
    private static Color Mean(SKBitmap bmp, int x, int y, int w, int h, float scale = 1f)
    {
        if (scale != 1f) { x = (int)(x * scale); y = (int)(y * scale); w = Math.Max(1, (int)(w * scale)); h = Math.Max(1, (int)(h * scale)); }
        float r = 0, g = 0, b = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
            {
                var c = bmp.GetPixel(i, j);
                r += c.Red; g += c.Green; b += c.Blue;
            }
        float n = w * h * 255f;
        return new Color(r / n, g / n, b / n);
    }

    private static double Share(SKBitmap bmp, int x, int y, int w, int h, Func<SKColor, bool> test)
    {
        int hits = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                if (test(bmp.GetPixel(i, j))) hits++;
        return hits / (double)(w * h);
    }
}

/// <summary>The card a player finds after hours away, on the real window.</summary>
public sealed class AwayCardWindowTests
{
    [Fact]
    public async Task After_hours_away_the_card_shows_over_the_dimmed_house_with_the_falls_and_an_ok_button()
    {
        GameProcess.RequireDisplay();
        using var data = new TempDir();
        using var shots = new TempDir();
        // The game stores its save time on the local clock, like this process's.
        var saved = Gubbo.Game.PlayerStatusBars.FormatSavedTime(DateTime.Now - TimeSpan.FromHours(3));
        File.WriteAllText(data.File("prefs.json"),
            $$$"""{"LastSavedTime":{"string":"{{{saved}}}"},"Energy":{"float":1},"Clean":{"float":1},"Hunger":{"float":1},"Health":{"float":1},"Happiness":{"float":1}}""");
        var png = shots.File("away.png");

        var run = await GameProcess.RunAsync(["--data-dir", data.Path, "--frames", "60", "--screenshot", png]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\nstderr:\n{run.Stderr}");
        using var bmp = Png.Load(png);
        // The card's cream face in the middle, its orange OK button near its bottom.
        Assert.True(Png.Near(Png.ColorAt(bmp, 60 / 540f, 0.5f), Color.Hex("#FFF8EE"), 0.04f), "no card in the middle");
        Assert.True(Share(bmp, 180, 660, 50, 20, c => c.Red > 220 && c.Green is > 90 and < 170 && c.Blue < 130) > 0.7, "no OK button");
        // Each need's fall in orange-red under the row of icons.
        Assert.True(Share(bmp, 60, 462, 420, 26, c => c.Red > 190 && c.Green < 130 && c.Blue < 110) > 0.02, "no falls under the needs");
        // The house behind is dimmed by the backdrop: the lavender floor is much darker than without the card.
        var floor = Png.ColorAt(bmp, 490 / 540f, 905 / 960f);
        Assert.True(floor.R + floor.G + floor.B < 1.6f, $"the house behind the card is not dimmed: {floor}");
    }

    private static double Share(SkiaSharp.SKBitmap bmp, int x, int y, int w, int h, Func<SkiaSharp.SKColor, bool> test)
    {
        int hits = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                if (test(bmp.GetPixel(i, j))) hits++;
        return hits / (double)(w * h);
    }
}
