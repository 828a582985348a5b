/*
 * Drives the Flappy and Dash scenes frame by frame through a headless host and checks what happens
 * to the player, the time scale, the pause state and the panels. A test starts a host, presses
 * play through MinigameFixture, feeds it keys or pointer input and steps the world before it
 * asserts, because input takes effect in a frame. The player, the pause and the game-over state
 * are reached through statics, so the tests share one collection, whose tests do not run in
 * parallel.
 */
using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>The rules every round keeps: bounds, the speed-up and its cap, pausing, and the Dash jump's grace.</summary>
[Collection("Game")]
public sealed class RoundRulesTests
{
    [Fact]
    public void Flappy_has_a_ceiling_and_falling_to_the_ground_ends_the_round()
    {
        using var host = MinigameFixture.Start(FlappyScene.Index);
        MinigameFixture.PressPlay(host);
        float highest = 0;
        // A tap every 8 frames over 240 frames is 30 flaps in four seconds, enough to push the
        // creature against the ceiling. Death stops the loop before the height of that frame is
        // counted.
        for (int i = 0; i < 240; i++)
        {
            if (i % 8 == 0) host.Input.Tap(Key.W);
            host.Step(1);
            if (MinigameFixture.Player.isDead) break;
            highest = MathF.Max(highest, MinigameFixture.Position.Y);
        }
        Assert.True(highest <= FlappyScene.CeilingY + 0.3f, $"flew up to {highest}");

        // Without taps the creature falls; 300 frames are the limit, so a creature that stays up
        // fails the assertion instead of hanging the test.
        for (int i = 0; i < 300 && !MinigameFixture.Player.isDead; i++) host.Step(1);
        Assert.True(MinigameFixture.Player.isDead);
        Assert.True(GameOverPanel.isGameOver);
    }

    [Fact]
    public void Dash_ends_the_round_below_the_kill_height()
    {
        using var host = MinigameFixture.Start(DashScene.Index);
        MinigameFixture.PressPlay(host);
        var p = MinigameFixture.Player;
        // The body is put half a unit under the limit directly, so the test does not depend on
        // finding a gap to fall through.
        p.rb.position = p.rb.position with { Y = p.killHeight - 0.5f };
        host.Step(2);
        Assert.True(p.isDead);
    }

    [Fact]
    public void Each_point_speeds_the_game_up_to_a_cap_and_the_crash_undoes_it()
    {
        using var host = MinigameFixture.Start(FlappyScene.Index);
        MinigameFixture.PressPlay(host);
        var difficulty = DificultyIncreasing.instance!;
        // Ten points raise the scale from 1 to 1.2, or 0.02 a point on average. A hundred more
        // would go far past the limit, so the second check finds exactly maxTimeScale.
        for (int i = 0; i < 10; i++) difficulty.IncreaseDificulty();
        Assert.Equal(1.2f, host.World.Time.TimeScale, 4);
        for (int i = 0; i < 100; i++) difficulty.IncreaseDificulty();
        Assert.Equal(difficulty.maxTimeScale, host.World.Time.TimeScale);
        MinigameFixture.Player.Die();
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Theory]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.P, Key.Escape)]
    public void Pausing_stops_the_round_and_gives_back_the_previous_speed(Key pause, Key resume)
    {
        using var host = MinigameFixture.Start(FlappyScene.Index);
        MinigameFixture.PressPlay(host);
        MinigameFixture.PlayFlappy(host, 20, stopAtScore: 3);
        // Three points make the speed differ from 1. Without them, a resume that simply set the
        // scale to 1 would pass the test too.
        float scale = host.World.Time.TimeScale;
        Assert.True(scale > 1);

        host.Input.Tap(pause);
        host.Step(1);
        Assert.True(MinigamePause.isPaused);
        Assert.Equal(0f, host.World.Time.TimeScale);
        var frozen = MinigameFixture.Position;
        host.Input.Tap(Key.Space); // no flap while paused
        host.Advance(2);
        Assert.Equal(frozen, MinigameFixture.Position);
        // The low-pass filter muffles the sound during the pause; a cutoff under 1000 shows that
        // it is on.
        Assert.True(host.World.Audio.Mixer.GetFloat(AudioMixer.LowPassCutoff, out float muffled) && muffled < 1000);

        host.Input.Tap(resume);
        host.Step(1);
        Assert.False(MinigamePause.isPaused);
        Assert.Equal(scale, host.World.Time.TimeScale);
        host.Step(10);
        // The same speed value is not enough: the creature must also move forward again after the
        // resume.
        Assert.NotEqual(frozen.X, MinigameFixture.Position.X);
    }

    [Fact]
    public void Losing_focus_pauses_a_running_round_but_not_the_menu_or_the_game_over_panel()
    {
        using var host = MinigameFixture.Start(DashScene.Index);
        // Focus is lost and regained while the menu is still open; no round is running, so there
        // is nothing to pause.
        host.World.SetFocus(false);
        host.World.SetFocus(true);
        Assert.False(MinigamePause.isPaused);

        MinigameFixture.PressPlay(host);
        host.Step(30);
        host.World.SetFocus(false);
        Assert.True(MinigamePause.isPaused);
        host.World.SetFocus(true);
        Assert.True(MinigamePause.isPaused); // the player resumes when ready
        MinigamePause.instance!.Resume();

        // After the death the game-over panel is in charge, and a pause on top of it would stop
        // its countdown.
        MinigameFixture.Player.Die();
        host.Step(1);
        host.World.SetFocus(false);
        Assert.False(MinigamePause.isPaused);
    }

    /// <summary>
    /// Steps until the runner touches the ground, for 120 frames (two seconds) at most, then three
    /// frames more so that the landing settles. It returns without failing when the ground is not
    /// reached, so the caller's own assertions have to notice that.
    /// </summary>
    private static void RunUntilGrounded(HeadlessHost host, DashPlayerController runner)
    {
        for (int i = 0; i < 120 && !runner.CheckIfGrounded(); i++) host.Step(1);
        host.Step(3);
    }

    [Fact]
    public void Dash_keeps_a_jump_pressed_just_before_landing_and_forgets_one_pressed_long_before()
    {
        using var host = MinigameFixture.Start(DashScene.Index);
        MinigameFixture.PressPlay(host);
        var runner = (DashPlayerController)MinigameFixture.Player;
        RunUntilGrounded(host, runner);

        host.Input.Tap(Key.Space);
        host.Step(1);
        Assert.True(runner.rb.velocity.Y > 5, "a jump from the ground");

        // Early in the air: this press is forgotten, the runner lands and stays down.
        host.Step(6);
        host.Input.Tap(Key.Up);
        host.Step(1);
        RunUntilGrounded(host, runner);
        // Ten more frames on the ground give a press that was wrongly kept the time to show itself
        // as a jump.
        host.Step(10);
        Assert.True(runner.rb.velocity.Y <= 0.5f);

        // A press a few frames before landing jumps on landing.
        host.Input.Tap(Key.Space);
        host.Step(1);
        int frames = 0;
        // Both conditions are needed: right after take-off the runner is low as well, but rising.
        // Falling and less than 0.6 above its standing height, it is a few frames from landing.
        while (frames < 120 && !(runner.rb.velocity.Y < 0 && runner.Transform.Position.Y < DashScene.RunnerHeight / 2 + 0.6f)) { host.Step(1); frames++; }
        host.Input.Tap(Key.Space);
        bool jumpedAgain = false;
        // The speed is read after each frame, since the landing frame is not known in advance and
        // gravity soon takes the jump's speed below 5 again.
        for (int i = 0; i < 12 && !jumpedAgain; i++)
        {
            host.Step(1);
            jumpedAgain = runner.rb.velocity.Y > 5;
        }
        Assert.True(jumpedAgain, "the buffered jump happened on landing");
    }

    [Fact]
    public void A_click_on_the_pause_button_pauses_without_a_flap()
    {
        using var host = MinigameFixture.Start(FlappyScene.Index);
        MinigameFixture.PressPlay(host);
        host.Step(5);
        var button = host.World.FindObject("PauseButton")!.GetComponent<Button>()!;
        // The click goes straight to the component, so the test depends on no screen position.
        button.Click();
        host.Step(1);
        Assert.True(MinigamePause.isPaused);
    }

    [Fact]
    public void Dash_still_jumps_just_after_leaving_the_ground_but_not_long_after()
    {
        using var host = MinigameFixture.Start(DashScene.Index);
        MinigameFixture.PressPlay(host);
        var runner = (DashPlayerController)MinigameFixture.Player;
        RunUntilGrounded(host, runner);

        // Off an edge: high above the ground from one frame to the next, the press still counts.
        runner.rb.position += new System.Numerics.Vector3(0, 3, 0);
        // Two frames are short enough to stay within the grace time, yet the runner already counts
        // as off the ground.
        host.Step(2);
        Assert.False(runner.CheckIfGrounded());
        host.Input.Tap(Key.Space);
        host.Step(1);
        Assert.True(runner.rb.velocity.Y > 5, "a jump within the grace time");

        RunUntilGrounded(host, runner);
        runner.rb.position += new System.Numerics.Vector3(0, 3, 0);
        host.Step(12); // 0.2 s in the air
        host.Input.Tap(Key.Space);
        host.Step(1);
        // The runner is still falling, so the late press had no effect.
        Assert.True(runner.rb.velocity.Y < 0, "no jump from the air");
    }

    [Fact]
    public void Passing_the_best_score_during_a_round_shows_the_flourish_once()
    {
        var prefs = Prefs.InMemory();
        // With a stored best of 2, a score of 2 only equals it and shows nothing; 3 is the first
        // score that passes it.
        prefs.SetInt(MinigameMenu.GetHighscorePref(DashScene.MinigameId), 2);
        using var host = MinigameFixture.Start(DashScene.Index, prefs);
        MinigameFixture.PressPlay(host);
        var badge = host.World.FindObject("BestSoFar")!;
        MinigameFixture.PlayDash(host, 60, stopAtScore: 2);
        host.Step(1);
        Assert.False(badge.ActiveSelf);
        MinigameFixture.PlayDash(host, 60, stopAtScore: 3);
        host.Step(1);
        Assert.True(badge.ActiveSelf);
        // The badge hides itself again within two and a half seconds.
        host.Advance(2.5);
        Assert.False(badge.ActiveSelf);
        // A score of 4 beats the stored best too, but the badge has had its one showing in this
        // round.
        MinigameFixture.PlayDash(host, 60, stopAtScore: 4);
        host.Step(1);
        Assert.False(badge.ActiveSelf);
    }

    [Fact]
    public void Going_home_from_the_pause_panel_leaves_the_house_at_normal_speed()
    {
        using var host = MinigameFixture.Start(FlappyScene.Index);
        MinigameFixture.PressPlay(host);
        // Points first speed the game up and the pause then sets the scale to 0. Neither value may
        // be carried over into the house.
        MinigameFixture.PlayFlappy(host, 20, stopAtScore: 3);
        host.Input.Tap(Key.P);
        host.Step(1);
        host.World.FindObject("PauseCanvas")!.Find("HomeButton")!.GetComponent<Button>()!.Click();
        host.Step(3);
        Assert.Equal(HouseScene.Index, host.World.Scenes.ActiveScene);
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Fact]
    public void Flappy_waits_for_the_first_flap_after_play_and_a_click_starts_it()
    {
        using var host = MinigameFixture.Start(FlappyScene.Index);
        // The menu's own method is called here, because the test looks at the time between play
        // and the first flap.
        MinigameMenu.instance!.PlayButton();
        host.Step(1);
        var start = MinigameFixture.Position;
        host.Advance(3);
        Assert.Equal(start, MinigameFixture.Position);
        Assert.All(MinigameFixture.Controller.obstacles, o => Assert.False(o.SceneObject.ActiveSelf));
        Assert.True(host.World.FindObject("GetReady")!.ActiveSelf);

        // A click is the pointer held for one frame and then let go.
        host.Input.PointerPosition = new System.Numerics.Vector2(270, 480);
        host.Input.PointerHeld = true;
        host.Step(1);
        host.Input.PointerHeld = false;
        host.Step(5);
        Assert.True(MinigameFixture.Position.Y > start.Y, "the first flap lifts the creature");
        Assert.True(MinigameFixture.Position.X > start.X);
        // The first flap also starts the obstacles, with exactly one out after these few frames.
        Assert.Single(MinigameFixture.Controller.obstacles, o => o.SceneObject.ActiveSelf);
        Assert.False(host.World.FindObject("GetReady")!.ActiveSelf);
    }
}
