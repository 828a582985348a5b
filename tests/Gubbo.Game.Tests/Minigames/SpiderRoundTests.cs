/*
 * Plays the Spider scene through its singletons: SpiderNPCSpawner hands out critters,
 * SpiderCatchBehaviour holds the caught ones while they lose health, and GameplayStats keeps the
 * score and the clock. Tests of a single critter stop the spawner and place one with HandOut, so
 * that nothing else wanders into the field; tests of the clock and the levels drive GameplayStats
 * and the time. Frame replaces the host's own step where the frame rate matters. At the end Steer
 * turns the same state into key presses for a bot that plays a whole round.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>The Spider catch round played in the real scene: spawning, the critters, the clock, kills and levels.</summary>
[Collection("Game")]
public sealed class SpiderRoundTests
{
    private static SpiderNPCSpawner Spawner => SpiderNPCSpawner.instance!;
    private static SpiderPlayerMovement Player => SpiderPlayerMovement.instance!;
    private static GameplayStats Stats => GameplayStats.instance!;

    /// <summary>
    /// Returns right after play is pressed, so the times in the tests count from the start of the
    /// round.
    /// </summary>
    private static HeadlessHost StartRound(Prefs? prefs = null)
    {
        var host = MinigameFixture.Start(SpiderScene.Index, prefs);
        MinigameFixture.PressPlay(host);
        return host;
    }

    /// <summary>
    /// The pool is typed more generally than its critters, hence the cast. The query is lazy and
    /// shows who is out at the moment it is read.
    /// </summary>
    private static IEnumerable<SpiderNPCIntelligence> Out =>
        Spawner.poolableObjects.Cast<SpiderNPCIntelligence>().Where(o => o.SceneObject.ActiveSelf);

    /// <summary>Hands one critter out of the pool at a point, as the spawner would.</summary>
    private static SpiderNPCIntelligence HandOut(Vector3 at)
    {
        var npc = (SpiderNPCIntelligence)Spawner.EnsurePool().GetItem(0)!;
        Teleport(npc, at);
        return npc;
    }

    /// <summary>
    /// Moves an object at once by setting both its transform and its rigid body, so that the
    /// physics does not go on from the old place. The object must have a rigid body.
    /// </summary>
    private static void Teleport(Component c, Vector3 at)
    {
        c.Transform.Position = at;
        c.SceneObject.GetComponent<Rigidbody>()!.position = at;
    }

    // ---------------------------------------------------------------- spawning

    [Fact]
    public void With_every_spawn_point_in_view_the_spawner_skips_its_critters_and_goes_on_spawning_later()
    {
        using var host = MinigameFixture.Start(SpiderScene.Index);
        // The positions are copied into an array before the points are moved; a lazy query would
        // later read the moved ones.
        var saved = Spawner.spawnZones.SelectMany(z => z.zones).Select(t => t.Position).ToArray();
        // Every burrow right in front of the creature, in the middle of the view.
        foreach (var t in Spawner.spawnZones.SelectMany(z => z.zones)) t.Position = Player.Transform.Position;
        MinigameFixture.PressPlay(host);
        host.Step(8);
        // Several skips within eight frames show that the spawner passes over a critter without a
        // place instead of waiting for one.
        Assert.True(Spawner.SkippedSpawns >= 2, $"skipped {Spawner.SkippedSpawns}");
        Assert.Empty(Out);

        // Out of view again: the next wave comes within one interval.
        int i = 0;
        // The zones are walked in the same order as when the positions were saved, so each point
        // gets its own place back.
        foreach (var t in Spawner.spawnZones.SelectMany(z => z.zones)) t.Position = saved[i++];
        host.Advance(Spawner.spawnInterval + 1.2);
        Assert.NotEmpty(Out);
        // Critters that did come out must stand where the camera does not see them.
        Assert.All(Out, o => Assert.False(CameraViewCheck.IsVisibleInCamera(o.Transform.Position)));
    }

    [Fact]
    public void When_the_nearest_zone_is_all_in_view_a_point_of_another_zone_is_used()
    {
        using var host = MinigameFixture.Start(SpiderScene.Index);
        var nearest = Spawner.GetClosestSpawnZone()!;
        foreach (var t in nearest.zones) t.Position = Player.Transform.Position;
        // Twenty picks are made, so that one lucky pick cannot pass the test.
        for (int k = 0; k < 20; k++)
        {
            var p = Spawner.FindSpawnPoint(nearest);
            // This has to be checked too, because NoPoint is not a position of the nearest zone
            // and would satisfy the next assertion.
            Assert.NotEqual(SpiderNPCSpawner.NoPoint, p);
            Assert.DoesNotContain(nearest.zones, t => t.Position == p);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_zones_or_points_the_spawner_says_so_and_spawns_nothing(bool noZones)
    {
        using var host = MinigameFixture.Start(SpiderScene.Index);
        // The second case keeps the zones but empties their points, which leads to a different
        // warning than having no zones.
        Spawner.spawnZones = noZones ? Array.Empty<SpawnZone>() : Spawner.spawnZones.Select(z => z with { zones = Array.Empty<Transform>() }).ToArray();
        MinigameFixture.PressPlay(host);
        host.Advance(12);
        Assert.Empty(Out);
        Assert.True(host.LogLines.Contains(LogLevel.Warning, noZones ? "no spawn zones" : "has no points"));
    }

    // ---------------------------------------------------------------- critters

    [Fact]
    public void A_critter_in_the_field_is_caught_drained_released_and_caught_to_death()
    {
        using var host = StartRound();
        Spawner.StopSpawning();
        var player = Player.Transform.Position;
        // An offset of 0.8 on both axes is about 1.1 from the creature, inside its field; the 8
        // used further down is about 11.3 and well outside.
        var npc = HandOut(player + new Vector3(0.8f, 0, 0.8f));
        host.Step(3);
        Assert.True(npc.IsCaught);
        Assert.Contains(npc, SpiderCatchBehaviour.instance!.caught);
        Assert.True(SpiderCatchBehaviour.instance.spiderField!.IsCatching);

        host.Advance(1);
        // One second in the field takes about half the health, so the comparison to one decimal
        // leaves room for the frames until the catch.
        Assert.Equal(0.5f, npc.healthBar!.GetValue(), 1);
        Assert.True(npc.healthBar.SceneObject.ActiveSelf);

        // Out of the field: free again with the health it had left.
        Teleport(npc, player + new Vector3(8, 0, 8));
        host.Step(3);
        Assert.False(npc.IsCaught);
        Assert.Empty(SpiderCatchBehaviour.instance.caught);
        Assert.False(SpiderCatchBehaviour.instance.spiderField.IsCatching);
        // The remaining health is kept, as it decides how long the second catch takes.
        float left = npc.healthBar.GetValue();
        Assert.InRange(left, 0.4f, 0.6f);

        Teleport(npc, player + new Vector3(0.8f, 0, 0.8f));
        // Only the rest has to be drained: with 0.5 left and two seconds for a full bar that is
        // one second, plus 0.2 as a margin.
        host.Advance(left * npc.secsToDie + 0.2);
        Assert.True(npc.IsDying);
        Assert.Equal(1, Stats.score);
        // A dying critter has left the list, so it no longer counts as being caught.
        Assert.Empty(SpiderCatchBehaviour.instance.caught);
        Assert.False(npc.healthBar.SceneObject.ActiveSelf);

        host.Advance(SpiderNPCIntelligence.DeathWait + SpiderNPCIntelligence.DeathShrink + 0.2);
        Assert.False(npc.SceneObject.ActiveSelf);
        Assert.Equal(npc.baseScale, npc.Transform.LocalScale);
    }

    [Fact]
    public void A_critter_returned_to_the_pool_while_shrinking_comes_back_at_full_size()
    {
        using var host = StartRound();
        Spawner.StopSpawning();
        var npc = HandOut(Player.Transform.Position + new Vector3(0.8f, 0, 0.5f));
        // The wait covers the draining, the pause after death and one second of shrinking.
        host.Advance(2.3 + SpiderNPCIntelligence.DeathWait + 1);
        Assert.True(npc.IsDying);
        // Confirms that the critter has visibly shrunk; otherwise full size at the end would prove
        // nothing.
        Assert.True(npc.Transform.LocalScale.X < npc.baseScale.X * 0.8f);
        // Stopping the spawner takes back critters that are out, even one in the middle of its
        // death.
        Spawner.StopSpawning();
        Assert.False(npc.SceneObject.ActiveSelf);
        // The pool is first in, first out: hand the others out until it comes again.
        for (int k = 0; k < SpiderScene.OpponentCount && !npc.SceneObject.ActiveSelf; k++) HandOut(new Vector3(100 + 3 * k, 0, 100));
        Assert.True(npc.SceneObject.ActiveSelf);
        Assert.Equal(npc.baseScale, npc.Transform.LocalScale);
        // A few frames more would show a death sequence left over from the critter's last life, if
        // it were still running.
        host.Step(5);
        Assert.False(npc.IsDying);
        Assert.False(npc.behaviour.anim.Dead);
    }

    /// <summary>The eight probes only see walls of the critters' layer; the first free one is the fallback.</summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 4, 5, 6, 7 }, 3)]         // only right is free: forward is right, no pick recorded
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, -1)]     // nothing free: no desired direction
    public void Flee_probes_take_the_free_direction(int[] blocked, int expected)
    {
        using var host = StartRound();
        Spawner.StopSpawning();
        // The critter stands far out, so that the walls placed around it here are the ones that
        // decide.
        var far = new Vector3(200, 0, 200);
        var npc = HandOut(far);
        // With -1 set beforehand, a pick recorded by the probes would show up in the last
        // assertion.
        npc.latestDir = -1;
        foreach (int d in blocked)
        {
            var wall = host.World.CreateObject("TestWall" + d);
            wall.Layer = SpiderScene.WallLayer;
            wall.Transform.Position = far + new Vector3(0, 0.5f, 0) + npc.dirs[d] * 4;
            wall.AddComponent<SphereCollider>().radius = 1;
        }
        // A wall on another layer blocks nothing.
        var other = host.World.CreateObject("OtherLayerWall");
        // This wall stands in direction 3, the one left free in the first case, so a probe that
        // ignored layers would find no way out there.
        other.Transform.Position = far + new Vector3(0, 0.5f, 0) + npc.dirs[3] * 4;
        other.AddComponent<SphereCollider>().radius = 1;
        host.Step(1);

        npc.CheckRunningDirs();
        // With all eight directions blocked the critter gets a zero vector, which the code using
        // forward has to cope with.
        Assert.Equal(expected < 0 ? Vector3.Zero : npc.dirs[expected], npc.behaviour.forward);
        Assert.Equal(-1, npc.latestDir);
    }

    [Theory]
    [InlineData(29.9f, true)]
    [InlineData(30f, false)]
    public void Run_when_near_runs_inside_thirty_metres_and_idles_facing_the_next_direction_beyond(float distance, bool runs)
    {
        using var host = StartRound();
        Spawner.StopSpawning();
        // With the creature at the origin, the Z of the critter is the distance itself. 29.9 still
        // runs and exactly 30 idles, so the limit itself is outside.
        Teleport(Player, Vector3.Zero);
        var npc = HandOut(new Vector3(0, 0, distance));
        npc.latestDir = -1;
        npc.RunWhenNear();
        Assert.Same(runs ? npc.behaviour.runAwayStep : npc.behaviour.idleStep, npc.behaviour.state);
        if (!runs) Assert.Equal(npc.dirs[0], npc.behaviour.forward);
        // The two values are the ends of the range: -1, no direction yet, gives the first of the
        // eight, and 7 gives the last one without running past the array.
        npc.latestDir = 7;
        npc.RunWhenNear();
        if (!runs) Assert.Equal(npc.dirs[7], npc.behaviour.forward);
    }

    /// <summary>
    /// The colour is blended in two halves that meet at 0.5. A value of 0.75 lies midway between
    /// green and the middle yellow: red is (0 + 1) / 2 = 0.5 and green is (1 + 0.9216) / 2 =
    /// 0.9608.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]      // full: green
    [InlineData(0.5f, 1f, 0.9215686f, 0.0156863f)]
    [InlineData(0.75f, 0.5f, 0.9607843f, 0.0078431f)]
    [InlineData(0f, 1f, 0f, 0f)]      // none: red
    public void Health_bars_go_from_green_through_yellow_to_red(float value, float r, float g, float b)
    {
        using var host = StartRound();
        var bar = HandOut(new Vector3(15, 0, 15)).healthBar!;
        bar.SetValue(value);
        var c = bar.CurrentColor;
        Assert.Equal(r, c.R, 3);
        Assert.Equal(g, c.G, 3);
        Assert.Equal(b, c.B, 3);
    }

    // ---------------------------------------------------------------- clock, score, levels

    [Fact]
    public void The_clock_shows_its_start_for_two_seconds_warns_in_the_last_ten_and_ends_the_round_at_91_seconds()
    {
        // From the second second on, the clock shows 91 minus the whole seconds passed: 2.1 s
        // gives 89, or 01:29, and 80.8 s gives 11. The start value stays for two seconds, so a
        // round of 90 lasts 91.
        using var host = StartRound();
        Assert.Equal("01:30", Stats.timerText.Value);
        host.Advance(1.9);
        Assert.Equal("01:30", Stats.timerText.Value);
        host.Advance(0.2);
        Assert.Equal("01:29", Stats.timerText.Value);

        host.Advance(78.7); // 80.8 s in: 00:11
        Assert.Equal("00:11", Stats.timerText.Value);
        // At 00:11 the warning must not have begun; the check after it finds the clip running at
        // 00:10.
        Assert.NotEqual("LoseMoneyAnim", Stats.timerAnim!.CurrentClip);
        host.Advance(0.3);
        Assert.Equal("00:10", Stats.timerText.Value);
        Assert.Equal("LoseMoneyAnim", Stats.timerAnim.CurrentClip);

        host.Advance(9.6); // 90.7 s in
        // At 90.7 seconds the round still runs, and at 91.2 it is over, which pins the end between
        // the two.
        Assert.False(GameOverPanel.isGameOver);
        host.Advance(0.5);
        Assert.True(GameOverPanel.isGameOver);
        Assert.Equal("00:00", Stats.timerText.Value);
        Assert.Empty(Out);
    }

    [Fact]
    public void A_continue_gives_thirty_seconds_more_with_the_score_kept()
    {
        using var host = StartRound();
        Stats.score = 14;
        // The round ends at 91 seconds, so the game-over panel is open here.
        host.Advance(91.2);
        Assert.True(GameOverPanel.isGameOver);
        Assert.False(Stats.joystick!.ActiveSelf);
        int score = Stats.score; // 14 and whatever wandered into the field
        GameOverPanel.instance!.ContinueStep();
        host.Step(1);
        Assert.False(GameOverPanel.isGameOver);
        Assert.Equal("00:30", Stats.timerText.Value);
        Assert.Equal(score, Stats.score);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), Stats.scoreText.Value);
        Assert.True(Stats.joystick.ActiveSelf);
        // The added time also lasts a second longer than shown: at 30.8 seconds the round goes on
        // and by 31.3 it has ended.
        host.Advance(30.8);
        Assert.False(GameOverPanel.isGameOver);
        host.Advance(0.5);
        Assert.True(GameOverPanel.isGameOver);
    }

    /// <summary>
    /// Growth multiplies while speed adds: two levels give 1.15 * 1.15 = 1.3225 times the size but
    /// 0.5 + 0.5 = 1 more speed. The point after a level-up, 11, must not raise it again.
    /// </summary>
    [Theory]
    // points scored, level-ups, size after
    [InlineData(9, 0, 1f)]
    [InlineData(10, 1, 1.15f)]
    [InlineData(11, 1, 1.15f)]
    [InlineData(20, 2, 1.3225f)]
    public void Every_tenth_point_the_creature_gets_faster_and_bigger(int points, int levels, float size)
    {
        using var host = StartRound();
        float speed = Player.moveSpeed, scale = Player.Transform.LocalScale.X;
        for (int i = 0; i < points; i++)
        {
            Stats.AddScore(1);
            // Half a second after each point lets the growth finish before the next one and before
            // the size is read.
            host.Advance(0.5);
        }
        Assert.Equal(speed + 0.5f * levels, Player.moveSpeed, 3);
        Assert.Equal(scale * size, Player.Transform.LocalScale.X, 3);
        Assert.Equal(points.ToString(System.Globalization.CultureInfo.InvariantCulture), Stats.scoreText.Value);
        // The camera backs away as the creature grows.
        Assert.Equal(SpiderCameraMovement.playerCam!.cameraDistance * Player.Transform.LocalScale.X, SpiderCameraMovement.playerCam.realCamDist, 3);
    }

    // ---------------------------------------------------------------- controls

    [Fact]
    public void The_keyboard_walks_relative_to_the_camera_at_full_speed_and_nothing_moves_under_the_menu()
    {
        using var host = MinigameFixture.Start(SpiderScene.Index);
        var start = Player.Transform.Position;
        host.Input.Hold(Key.W);
        host.Advance(0.5);
        // The key is held for half a second under the menu without moving the creature, and is let
        // go so that the round starts with clean input.
        Assert.Equal(start, Player.Transform.Position);
        host.Input.Release(Key.W);
        MinigameFixture.PressPlay(host);

        host.Input.Hold(Key.W);
        host.Input.Hold(Key.D);
        host.Advance(1);
        var moved = Player.Transform.Position - start;
        var axis = SpiderCameraMovement.playerCam!.axisRef;
        // W and D together should lead halfway between the camera's forward and right, both laid
        // flat on the ground.
        var expected = Vector3.Normalize(SpiderPlayerMovement.Flat(axis.Forward) + SpiderPlayerMovement.Flat(axis.Right));
        // A dot product above 0.95 allows about 18 degrees of deviation, which leaves room for the
        // turn at the start.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), expected) > 0.95f, $"moved {moved}");
        // The speed on the diagonal is the normal one; two keys simply added up would give about
        // 1.41 times as much.
        Assert.InRange(Player.rb.velocity.Length(), Player.moveSpeed * 0.99f, Player.moveSpeed * 1.01f);
        Assert.InRange(Player.smoothSpeed, 0.9f, 1f);
    }

    /// <summary>The same drag turns the camera by the same angle whatever the frame rate.</summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(144, false)]
    [InlineData(30, true)]
    [InlineData(144, true)]
    public void A_drag_turns_the_camera_by_the_same_angle_at_any_frame_rate(int fps, bool rightButton)
    {
        using var host = StartRound();
        var cam = SpiderCameraMovement.playerCam!;
        float before = cam.desiredX;
        var from = new Vector2(400, 300);
        host.Input.PointerPosition = from;
        // One button is held in each case, so both ways of dragging are tested separately.
        host.Input.SecondaryHeld = rightButton;
        host.Input.PointerHeld = !rightButton;
        Frame(host, fps);
        for (int i = 1; i <= fps; i++)
        {
            // The position is computed from the starting point and not added up, so the drag ends
            // at exactly 200 pixels at both frame rates.
            host.Input.PointerPosition = from + new Vector2(200f * i / fps, 0);
            Frame(host, fps);
        }
        host.Input.PointerHeld = host.Input.SecondaryHeld = false;
        // The camera eases towards its desired angle, so two more seconds pass before currentX is
        // compared with desiredX, and then only to one decimal.
        for (int i = 0; i < fps * 2; i++) Frame(host, fps);
        Assert.Equal(200 * cam.rotationSpeed, cam.desiredX - before, 2);
        Assert.Equal(cam.desiredX, cam.currentX, 1);
    }

    /// <summary>
    /// Runs one frame of 1/fps seconds and throws if the game logged an error during it.
    /// </summary>
    private static void Frame(HeadlessHost host, int fps)
    {
        host.Clock.Advance(TimeSpan.FromSeconds(1.0 / fps));
        host.World.Frame(null);
        host.ThrowOnLoggedErrors();
    }

    // ---------------------------------------------------------------- a whole round

    [Fact]
    public void A_bot_with_the_keyboard_plays_a_round_from_the_arcade_scores_and_comes_home_with_coins()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(EconomySystem.MoneyKey, 10);
        prefs.SetFloat(PlayerStatusBars.HappinessKey, 0.2f);
        using var host = MinigameFixture.FromHouse(prefs, SpiderScene.MinigameId, SpiderScene.Index);
        float start = host.World.Time.Time;
        MinigameFixture.PressPlay(host);
        // The round should end by its own clock; the limit of 120 seconds only keeps a clock that
        // does not run out from hanging the test.
        while (!GameOverPanel.isGameOver && host.World.Time.Time - start < 120)
        {
            // The keys are chosen afresh before each frame, as both the critters and the camera
            // move.
            Steer(host);
            host.Step(1);
        }
        ReleaseAll(host);
        int score = Stats.score;
        Assert.True(score > 0, "the bot caught nothing");
        // Measured from the scene's start, the round must have lasted its 91 seconds, with some
        // room for the frames before play.
        Assert.InRange(host.World.Time.Time - start, 90.5f, 92f);
        GameOverPanel.instance!.SkipTimer();
        host.Advance(3);
        // Spiders pay a coin per point, so 10 coins and a score of 7 leave 17.
        Assert.Equal(10 + score, prefs.GetInt(EconomySystem.MoneyKey));
        Assert.Equal(score, prefs.GetInt(MinigameMenu.GetHighscorePref(SpiderScene.MinigameId)));
        MinigameMenu.ReturnToMenu();
        host.Step(3);
        Assert.Equal(HouseScene.Index, host.World.Scenes.ActiveScene);
        Assert.Equal(10 + score, EconomySystem.GetCurrentMoney());
        Assert.True(PlayerStatusBars.StaticGetHappiness() > 0.2f);
    }

    private static readonly Key[] moveKeys = { Key.W, Key.A, Key.S, Key.D };

    /// <summary>
    /// Lets all four movement keys go, so that no key from an earlier direction stays held.
    /// </summary>
    private static void ReleaseAll(HeadlessHost host)
    {
        foreach (var k in moveKeys) host.Input.Release(k);
    }

    /// <summary>Walks (with W, A, S, D) towards the nearest free critter; stands still while the field drains one.</summary>
    private static void Steer(HeadlessHost host)
    {
        ReleaseAll(host);
        // Standing still keeps the caught critter in the field until its health is gone; walking
        // on could set it free.
        if (SpiderCatchBehaviour.instance!.caught.Count > 0) return;
        var at = Player.Transform.Position;
        var target = Out.Where(o => o.CanBeCaught).OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, at)).FirstOrDefault();
        if (target == null) return;
        var dir = SpiderPlayerMovement.Flat(target.Transform.Position - at);
        var axis = SpiderCameraMovement.playerCam!.axisRef;
        // The direction is split into its parts along the camera's right and forward, because the
        // keys move the creature relative to the camera.
        float x = Vector3.Dot(dir, SpiderPlayerMovement.Flat(axis.Right)), y = Vector3.Dot(dir, SpiderPlayerMovement.Flat(axis.Forward));
        // With a direction of length 1, 0.38 is about the sine of 22.5 degrees, which divides the
        // circle into eight equal sectors. A critter 10 degrees to the right of forward gives x =
        // 0.17 and W alone; at 30 degrees x is 0.5 and y 0.87, so W and D are held.
        if (x > 0.38f) host.Input.Hold(Key.D);
        if (x < -0.38f) host.Input.Hold(Key.A);
        if (y > 0.38f) host.Input.Hold(Key.W);
        if (y < -0.38f) host.Input.Hold(Key.S);
    }
}
