using Gubbo.Engine.Raylib;

namespace Gubbo.Window.Tests;

/// <summary>Where the window opens, for the monitors players have. Pure arithmetic: no display needed.</summary>
public sealed class WindowPlacementTests
{
    [Theory]
    [InlineData(1366, 768, 1f, 366, 652)]     // a common laptop: the plate and the shop button stay on screen
    [InlineData(1280, 720, 1f, 344, 612)]
    [InlineData(1920, 1080, 1f, 516, 918)]
    [InlineData(3840, 2160, 2f, 1032, 1836)]  // a high-density screen: not a postage stamp
    [InlineData(1080, 1920, 1f, 918, 1632)]   // a monitor turned on its side
    [InlineData(300, 2000, 1f, 300, 533)]     // narrower than 9:16 allows: the width decides
    [InlineData(0, 0, 2f, 1080, 1920)]        // nothing known of the monitor: the reference size, density-scaled
    public void A_first_start_opens_the_largest_portrait_window_in_85_percent_of_the_monitor_height(int mw, int mh, float scale, int w, int h)
    {
        var monitor = new MonitorArea(0, 0, mw, mh, scale);
        Assert.Equal((w, h), WindowPlacement.PortraitSize(monitor));
        if (mw > 0)
        {
            Assert.True(w <= mw && h <= mh, "larger than the monitor");
            var r = WindowPlacement.FirstStart(monitor);
            Assert.Equal(((mw - w) / 2, (mh - h) / 2), (r.X, r.Y)); // centred
        }
    }

    private static readonly MonitorArea Laptop = new(0, 0, 1366, 768);
    private static readonly MonitorArea Big = new(1366, 0, 2560, 1440);

    public static TheoryData<string, MonitorArea[], WindowRect?, WindowRect> Returns => new()
    {
        { "nothing remembered", [Laptop], null, new(500, 58, 366, 652) },
        { "left on the second monitor", [Laptop, Big], new(2000, 100, 600, 1000), new(2000, 100, 600, 1000) },
        { "second monitor unplugged", [Laptop], new(2000, 100, 600, 700), new(383, 34, 600, 700) },
        { "taller than today's monitor", [Laptop], new(10, 0, 500, 1300), new(10, 0, 500, 768) },
        { "hanging over the right edge", [Laptop], new(1200, 50, 400, 600), new(966, 50, 400, 600) },
        { "title bar above the screen", [Laptop], new(100, -400, 400, 600), new(483, 84, 400, 600) },
        { "shrunk below the minimum", [Laptop], new(100, 100, 10, 10), new(100, 100, 240, 320) },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_later_start_opens_where_the_player_left_it_while_that_place_is_on_a_monitor(string situation, MonitorArea[] monitors, WindowRect? remembered, WindowRect expected)
    {
        Assert.True(expected == WindowPlacement.Choose(monitors, 0, remembered), situation);
    }

    /// <summary>The floating window is always wholly on its screen, wherever it was left or dragged.</summary>
    [Theory]
    [InlineData(0, 0, 100, 200, 100, 200)]          // on screen: left alone
    [InlineData(0, 0, -50, 200, 0, 200)]            // past the left edge
    [InlineData(0, 0, 1200, 900, 1000, 684)]        // past the right and bottom edges (a 1280×1024 screen)
    [InlineData(1280, 0, 1000, -30, 1280, 0)]       // a second monitor to the right: its own edges count
    [InlineData(1280, 0, 2600, 500, 2280, 500)]
    public void The_floating_window_is_kept_on_its_screen(int mx, int my, int x, int y, int ex, int ey)
    {
        var screen = new MonitorArea(mx, my, 1280, 1024);
        Assert.Equal((ex, ey), RaylibHost.KeepOnScreen(screen, x, y, 280, 340));
    }

    [Fact]
    public void Each_screen_size_has_its_own_remembered_place() =>
        Assert.NotEqual(RaylibHost.FloatingKey(new MonitorArea(0, 0, 1920, 1080)), RaylibHost.FloatingKey(new MonitorArea(0, 0, 1280, 1024)));
}
