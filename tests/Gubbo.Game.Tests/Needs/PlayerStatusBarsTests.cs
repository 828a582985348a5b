using Gubbo.Engine;

namespace Gubbo.Game.Tests.Needs;

[Collection("Game")]
public sealed class PlayerStatusBarsTests
{
    private static readonly DateTimeOffset T0 = new(2025, 3, 7, 18, 5, 9, TimeSpan.Zero);

    [Fact]
    public void First_run_shows_the_defaults_and_writes_the_time_at_once()
    {
        using var host = HouseFixture.NewHost(clock: new ManualClock(T0));
        HouseFixture.StartHouse(host);
        host.Step();

        var bars = HouseFixture.Bars;
        Assert.Equal(0.75f, bars.Energy, 3);
        Assert.Equal(0f, bars.Clean, 3);
        Assert.Equal(0.9f, bars.Hunger, 3);
        Assert.Equal(1f, bars.Health, 3);
        Assert.Equal(0.9f, bars.Happiness, 3);
        Assert.Equal("03/07/2025 18:05:09", host.World.Prefs.GetString("LastSavedTime"));
    }

    [Fact]
    public void Time_closed_is_charged_at_a_quarter_and_empties_a_bar_in_red()
    {
        var prefs = Prefs.InMemory();
        prefs.SetFloat("Energy", 1f);
        prefs.SetFloat("Hunger", 1f);
        prefs.SetString("LastSavedTime", "03/07/2025 17:48:29"); // 1000 s before T0
        using var host = HouseFixture.NewHost(prefs, new ManualClock(T0));
        HouseFixture.StartHouse(host, new NeedSpeeds(0.1f, 0, 0.0004f, 0, 0));
        host.Step();

        var bars = HouseFixture.Bars;
        Assert.Equal(0f, bars.Energy); // 0.25 × 1000 × 0.1 = 25 → clamped
        Assert.Equal(Color.Red, bars.energyBar.color);
        Assert.Equal(1f - 0.25f * 1000 * 0.0004f, bars.Hunger, 2);
    }

    [Fact]
    public void Real_play_speeds_empty_fullness_in_three_hours_open_and_twelve_closed()
    {
        var s = NeedSpeeds.ForRealPlay;
        Assert.Equal(3 * 3600, 1 / s.Hunger, 1);
        Assert.Equal(12 * 3600, 1 / (s.Hunger * 0.25f), 1);
        Assert.Equal(4 * 3600, 1 / s.Energy, 1);
    }

    [Fact]
    public void Background_interval_is_charged_in_full_on_the_first_frame_back()
    {
        using var host = HouseFixture.NewHost(clock: new ManualClock(T0));
        HouseFixture.StartHouse(host);
        host.Step(2);
        float before = HouseFixture.Bars.Hunger;

        host.Background(TimeSpan.FromSeconds(100));
        Assert.Equal(before, HouseFixture.Bars.Hunger, 4); // nothing runs while minimised
        host.Step();

        Assert.Equal(before - 100 * 0.001f, HouseFixture.Bars.Hunger, 3);
    }

    [Fact]
    public void Going_to_the_background_saves_bars_and_time()
    {
        using var host = HouseFixture.NewHost(clock: new ManualClock(T0));
        HouseFixture.StartHouse(host);
        host.Step();
        HouseFixture.Bars.IncreaseClean(0.5f);
        host.World.SetPaused(true);

        Assert.Equal(0.5f, host.World.Prefs.GetFloat("Clean"), 3);
        Assert.True(host.World.Prefs.HasKey("Energy"));
    }

    [Fact]
    public void A_clock_set_back_never_raises_the_needs()
    {
        var prefs = Prefs.InMemory();
        prefs.SetFloat("Hunger", 0.5f);
        prefs.SetString("LastSavedTime", "03/08/2025 18:05:09"); // a day in the future
        using var host = HouseFixture.NewHost(prefs, new ManualClock(T0));
        HouseFixture.StartHouse(host);
        host.Step();
        Assert.Equal(0.5f, HouseFixture.Bars.Hunger, 4);
    }

    [Fact]
    public void A_wall_clock_jump_during_play_neither_fills_nor_drains()
    {
        var clock = new ManualClock(T0);
        using var host = HouseFixture.NewHost(clock: clock);
        HouseFixture.StartHouse(host);
        host.Step(2);
        float before = HouseFixture.Bars.Hunger;

        clock.JumpWallClock(TimeSpan.FromHours(1));
        host.Step();
        clock.JumpWallClock(TimeSpan.FromHours(-2));
        host.Step();

        // Only the two frames' real time (2/60 s) was charged.
        Assert.Equal(before - 2 / 60f * 0.001f, HouseFixture.Bars.Hunger, 5);
    }

    [Fact]
    public void An_unreadable_saved_time_counts_as_now_and_is_rewritten()
    {
        var prefs = Prefs.InMemory();
        prefs.SetFloat("Energy", 0.6f);
        prefs.SetString("LastSavedTime", "yesterday-ish");
        using var host = HouseFixture.NewHost(prefs, new ManualClock(T0));
        HouseFixture.StartHouse(host);
        host.Step();

        Assert.Equal(0.6f, HouseFixture.Bars.Energy, 3);
        Assert.Equal("03/07/2025 18:05:09", prefs.GetString("LastSavedTime"));
        Assert.True(host.LogLines.Contains(LogLevel.Warning, "LastSavedTime"));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.5f, 1f, 0.92156863f, 0.015686275f)]
    [InlineData(0.75f, 0.5f, 0.9607843f, 0.0078431f)]
    [InlineData(1f, 0f, 1f, 0f)]
    public void Bar_colour_runs_red_yellow_green(float fill, float r, float g, float b)
    {
        var c = PlayerStatusBars.BarColor(fill);
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
    }

    [Fact]
    public void Increases_clamp_and_recolour_only_on_the_next_step()
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        host.Step();
        var bars = HouseFixture.Bars;
        bars.hungerBar.fillAmount = 0.3f;
        bars.IncreaseHunger(5);
        bars.IncreaseHappiness(-1);
        Assert.Equal(1f, bars.Hunger);
        Assert.Equal(0f, bars.Happiness);
        var colourBefore = bars.hungerBar.color;
        host.Step();
        Assert.NotEqual(colourBefore, bars.hungerBar.color);
    }

    [Theory]
    [InlineData(1.4f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Static_happiness_is_clamped_into_the_store(float amount, float stored)
    {
        using var host = HouseFixture.NewHost();
        PlayerStatusBars.StaticSetHappiness(amount);
        Assert.Equal(stored, PlayerStatusBars.StaticGetHappiness(), 4);
    }

    [Fact]
    public void Needs_hidden_before_their_first_frame_never_overwrite_the_store()
    {
        var prefs = Prefs.InMemory();
        prefs.SetFloat("Energy", 0.42f);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host);
        HouseFixture.Bars.SceneObject.SetActive(false); // hidden by its panel before it ever ran
        host.World.SetFocus(false);
        host.Step();
        host.World.Quit();

        Assert.Equal(0.42f, prefs.GetFloat("Energy"), 4);
        Assert.False(prefs.HasKey("Clean"));
    }

    [Fact]
    public void Quit_saves_the_live_values_over_a_store_edited_meanwhile()
    {
        var prefs = Prefs.InMemory();
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host);
        host.Step();
        HouseFixture.Bars.IncreaseEnergy(0.1f);
        prefs.SetFloat("Happiness", 0.1f);
        host.World.Quit();

        Assert.Equal(0.85f, prefs.GetFloat("Energy"), 2);
        Assert.Equal(0.9f, prefs.GetFloat("Happiness"), 2);
    }

    [Fact]
    public void The_decay_step_allocates_nothing()
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        host.Step(10);
        var bars = HouseFixture.Bars;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) bars.UpdateStatusBars(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
