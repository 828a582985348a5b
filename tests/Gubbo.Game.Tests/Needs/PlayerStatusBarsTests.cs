/*
 * Checks how the player's five needs load, decay, save and show on the bars and the creature's
 * face. A typical test seeds an in-memory Prefs, fixes the time with a ManualClock at T0, starts
 * the house and steps one frame, because the stored values and the time spent closed are applied
 * on that first frame. Bars are then read through HouseFixture.Bars, which takes no host, so hosts
 * are used one at a time. Expected values follow from elapsed seconds × speed, with a quarter of
 * that for time spent closed.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Needs;

[Collection("Game")]
public sealed class PlayerStatusBarsTests
{
    /// <summary>
    /// The single-digit month, day, minute and second make the zero padding and the month-first
    /// order visible in the saved text.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2025, 3, 7, 18, 5, 9, TimeSpan.Zero);

    [Fact]
    public void First_run_shows_the_defaults_and_writes_the_time_at_once()
    {
        using var host = HouseFixture.NewHost(clock: new ManualClock(T0));
        HouseFixture.StartHouse(host);
        host.Step();

        // An empty store gives the defaults. The comparison uses three decimals because the frame
        // just run has already drained a tiny amount.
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
        // The first speed belongs to Energy and the third to Hunger. Hunger loses 0.25 × 1000 ×
        // 0.0004 = 0.1 and stays above zero, which shows the quarter rate that the clamped Energy
        // bar cannot show.
        HouseFixture.StartHouse(host, new NeedSpeeds(0.1f, 0, 0.0004f, 0, 0));
        host.Step();

        var bars = HouseFixture.Bars;
        Assert.Equal(0f, bars.Energy); // 0.25 × 1000 × 0.1 = 25 → clamped
        Assert.Equal(Color.Red, bars.energyBar.color);
        Assert.Equal(1f - 0.25f * 1000 * 0.0004f, bars.Hunger, 2);
    }

    private static readonly string[] AllNeeds = ["Energy", "Clean", "Hunger", "Health", "Happiness"];

    /// <summary>
    /// Any key without its own arm reads Happiness, so a need added to AllNeeds also needs an arm
    /// here.
    /// </summary>
    private static float Need(PlayerStatusBars bars, string key) => key switch
    {
        "Energy" => bars.Energy,
        "Clean" => bars.Clean,
        "Hunger" => bars.Hunger,
        "Health" => bars.Health,
        _ => bars.Happiness,
    };

    /// <summary>A player whose needs are all full, last seen <paramref name="ago"/> before T0, back at the real speeds.</summary>
    private static HeadlessHost FullNeedsBack(TimeSpan ago)
    {
        var prefs = Prefs.InMemory();
        foreach (var key in AllNeeds) prefs.SetFloat(key, 1f);
        prefs.SetString("LastSavedTime", (T0 - ago).DateTime.ToString(System.Globalization.CultureInfo.CurrentCulture));
        var host = HouseFixture.NewHost(prefs, new ManualClock(T0));
        HouseFixture.StartHouse(host, NeedSpeeds.ForRealPlay);
        host.Step();
        return host;
    }

    [Theory]
    [InlineData("Energy", 4)]
    [InlineData("Clean", 6)]
    [InlineData("Hunger", 3)]
    [InlineData("Health", 12)]
    [InlineData("Happiness", 3)]
    public void At_real_speeds_a_full_need_empties_in_its_hours_of_play_and_in_four_times_as_long_closed(string need, double hours)
    {
        // Checks just before and just after the expected moment. For Hunger, 178 of 180 minutes
        // leave 2/180 = 0.011; for Health, 718 of 720 leave 0.0028, still above the lower bound of
        // 0.001.
        var margin = TimeSpan.FromMinutes(2);
        using (var host = FullNeedsBack(TimeSpan.Zero))
        {
            host.Background(TimeSpan.FromHours(hours) - margin); // minimised, the game still runs its needs
            host.Step();
            Assert.InRange(Need(HouseFixture.Bars, need), 0.001f, 0.05f);
            // Two margins carry the total from two minutes before the deadline to two minutes
            // after it.
            host.Background(2 * margin);
            host.Step();
            Assert.Equal(0f, Need(HouseFixture.Bars, need));
        }

        // Closed time counts a quarter, so the margin is multiplied by four as well to leave the
        // same fraction. Hunger after 12 hours less 8 minutes is again at 0.011.
        using (FullNeedsBack(TimeSpan.FromHours(4 * hours) - 4 * margin))
            Assert.InRange(Need(HouseFixture.Bars, need), 0.001f, 0.05f);
        using (FullNeedsBack(TimeSpan.FromHours(4 * hours) + 4 * margin))
            Assert.Equal(0f, Need(HouseFixture.Bars, need));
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

        // 100 s at Hunger's default speed of 0.001 per second cost 0.1, with no quarter rate,
        // because the game was only minimised and not closed.
        Assert.Equal(before - 100 * 0.001f, HouseFixture.Bars.Hunger, 3);
    }

    [Fact]
    public void Going_to_the_background_saves_bars_and_time()
    {
        using var host = HouseFixture.NewHost(clock: new ManualClock(T0));
        HouseFixture.StartHouse(host);
        host.Step();
        HouseFixture.Bars.IncreaseClean(0.5f);
        // Pausing alone must trigger the save, as no frame runs after the increase. Clean starts
        // at 0, so 0.5 is stored, and the Energy key shows that untouched bars are written too.
        host.World.SetPaused(true);

        Assert.Equal(0.5f, host.World.Prefs.GetFloat("Clean"), 3);
        Assert.True(host.World.Prefs.HasKey("Energy"));
    }

    [Fact]
    public void A_clock_set_back_never_raises_the_needs()
    {
        var prefs = Prefs.InMemory();
        prefs.SetFloat("Hunger", 0.5f);
        // The elapsed time comes out as -86400 s. Charged as it stands, it would add 0.25 × 86400
        // × 0.001 = 21.6 and fill the bar, so a negative interval has to count as zero.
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

        // An hour charged at 0.001 per second would take 3.6 and empty the bar, and going back two
        // hours would fill it. Decay during play must therefore not follow the wall clock.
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
        // Text that cannot be parsed must not stop the start: no closed time is charged, the
        // current time replaces it, and a warning names the key.
        prefs.SetString("LastSavedTime", "yesterday-ish");
        using var host = HouseFixture.NewHost(prefs, new ManualClock(T0));
        HouseFixture.StartHouse(host);
        host.Step();

        Assert.Equal(0.6f, HouseFixture.Bars.Energy, 3);
        Assert.Equal("03/07/2025 18:05:09", prefs.GetString("LastSavedTime"));
        Assert.True(host.LogLines.Contains(LogLevel.Warning, "LastSavedTime"));
    }

    /// <summary>
    /// Two straight blends meet at 0.5, where the colour is a yellow of (1, 0.92, 0.016). At 0.75
    /// the result is halfway from there to pure green: red 0.5, green (0.9216 + 1) / 2 = 0.9608.
    /// </summary>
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
        // This colour still dates from the frame drawn at about 0.9, although the fill is already
        // 1. Only the next step works it out again.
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
        // The house is never started here: the static accessors work on the current world's store
        // without any bars.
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
        // The bars never ran a frame, so they never loaded the store. Losing focus, stepping and
        // quitting must not write their unloaded values over 0.42, nor create a Clean key.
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
        // The edit goes to the store behind the running bars, and they do not read it back.
        // Quitting writes the live 0.9 over it, along with Energy at 0.75 + 0.1 = 0.85.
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
        // Warm-up frames come first, so that one-time allocations are not charged to the measured
        // loop. A thousand calls then make even a small allocation per call show up.
        host.Step(10);
        var bars = HouseFixture.Bars;
        Assert.Equal(0, HouseFixture.LeastAllocated(() => { for (int i = 0; i < 1000; i++) bars.UpdateStatusBars(1f); }));
    }

    /// <summary>
    /// Smile and sad share 100 between them: happiness 0.35 is half of 0.7, hence 50 and 50. Low
    /// fullness overrides both, so at 0.2 angry takes the full 100 and smile drops to 0 despite
    /// full happiness.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 100f, 0f, 0f)]      // happy and fed: the smile
    [InlineData(0.7f, 1f, 100f, 0f, 0f)]    // from 70 % happiness on, fully happy
    [InlineData(0.35f, 1f, 50f, 50f, 0f)]   // halfway between sad and happy
    [InlineData(0f, 1f, 0f, 100f, 0f)]      // unhappy: the sad face
    [InlineData(1f, 0.6f, 100f, 0f, 0f)]    // a little hungry shows nothing yet
    [InlineData(1f, 0.2f, 0f, 0f, 100f)]    // starving: fully angry, whatever the happiness
    public void Hunger_and_happiness_show_on_the_creature_s_face(float happiness, float fullness, float smile, float sad, float angry)
    {
        var prefs = Prefs.InMemory();
        prefs.SetFloat(PlayerStatusBars.HappinessKey, happiness);
        // The value stored under the hunger key is fullness, so 1 means well fed and 0 starving.
        prefs.SetFloat(PlayerStatusBars.HungerKey, fullness);
        using var host = HouseFixture.NewHost(prefs);
        // Zero speeds keep both needs at their seeded values while the frames run, so the expected
        // weights are not shifted by decay.
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(3);

        var face = BlendshapeModifiers.instance!.meshRenderers[0];
        Assert.Equal(smile, face.GetBlendShapeWeight(CreatureBlendShapes.Smile), 1);
        Assert.Equal(sad, face.GetBlendShapeWeight(CreatureBlendShapes.Sad), 1);
        Assert.Equal(angry, face.GetBlendShapeWeight(CreatureBlendShapes.Angry), 1);
    }
}
