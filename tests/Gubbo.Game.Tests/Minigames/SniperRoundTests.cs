/*
 * Plays the Sniper scene through its singletons: PlayerCameraMovement for the aim, PlayerLaser for
 * the beams and the score, TitanSpawner for the pool of titans. StartRound opens the scene,
 * presses play and waits for the camera; tests of a single titan then stop the spawner, take a
 * titan with Place and drag the pointer with AimAt. AimAt only moves the pointer, so the world has
 * to be stepped afterwards for the aim to follow. The last test joins these pieces into a bot that
 * plays from the house and back.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Minigames;

/// <summary>The Titan sniper round played in the real scene with the mouse: aim, lasers, titans, spawning.</summary>
[Collection("Game")]
public sealed class SniperRoundTests
{
    /// <summary>
    /// These properties read the singletons anew at each use, so they follow the host that is
    /// running and must not be used before one has started.
    /// </summary>
    private static PlayerCameraMovement Aim => PlayerCameraMovement.instance!;
    private static TitanSpawner Spawner => TitanSpawner.instance!;
    private static PlayerLaser Laser => PlayerLaser.instance!;

    private static HeadlessHost StartRound(Prefs? prefs = null)
    {
        var host = MinigameFixture.Start(SniperScene.Index, prefs);
        MinigameFixture.PressPlay(host);
        host.Advance(1.5); // the camera's rise
        return host;
    }

    /// <summary>
    /// The query is lazy: each enumeration looks at the pool as it is at that moment.
    /// </summary>
    private static IEnumerable<TitanEnemy> Out => Spawner.poolableObjects.Where(t => t.SceneObject.ActiveSelf);

    /// <summary>A titan of a kind straight ahead of the camera at a distance, fully grown.</summary>
    private static TitanEnemy Place(HeadlessHost host, float distance, int kind = 0)
    {
        var titan = (TitanEnemy)Spawner.EnsurePool().GetItem(kind)!;
        var p = new Vector3(0, 0, -distance);
        // Transform and rigid body are set together, so that drawing and physics agree on where
        // the titan is.
        titan.Transform.Position = p;
        titan.rb.position = p;
        // The titan is not held still here. A test that needs it to stand sets its velocity to 0
        // after this call.
        host.Advance(TitanEnemy.GrowSeconds + 0.1);
        return titan;
    }

    /// <summary>Holds the left button and drags by whole pixels to put the aim ray on the titan, as a player would.</summary>
    private static void AimAt(HeadlessHost host, TitanEnemy titan)
    {
        // The position of a titan is at its feet, so the aim goes to a point above it that scales
        // with its size.
        var target = titan.Transform.Position + new Vector3(0, 1.3f * titan.baseScale.Y, 0);
        var d = target - Aim.Transform.Position;
        // Forward is -Z, so a titan straight ahead gives 0 degrees and one at an offset of (1, 0,
        // -1) gives 45.
        float yaw = MathF.Atan2(d.X, -d.Z) * 180 / MathF.PI;
        // Looking down is positive. The ray is already tilted against the camera, so its tilt is
        // taken off the angle the camera has to reach.
        float down = MathF.Atan2(-d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * 180 / MathF.PI - PlayerCameraMovement.RayTiltDegrees;
        // The rotation speed is in degrees per pixel, so the missing angle divided by it is the
        // length of the drag in pixels.
        var dx = (yaw - Aim.currentHorizontalRotation) / Aim.rotationSpeed;
        var dy = (down - Aim.currentVerticalRotation) / Aim.rotationSpeed;
        // The first press gets a frame of its own, so that the drag starts from a known point and
        // the jump to it does not turn the camera. Later calls continue the same drag.
        if (!host.Input.PointerHeld)
        {
            host.Input.PointerPosition = new Vector2(270, 700);
            host.Input.PointerHeld = true;
            host.Step(1);
        }
        // Rounding to whole pixels leaves the aim at most half a pixel off on either axis.
        host.Input.PointerPosition += new Vector2(MathF.Round(dx), MathF.Round(dy));
    }

    /// <summary>
    /// Lets the button go and runs one frame, as the game sees the change only then.
    /// </summary>
    private static void Release(HeadlessHost host)
    {
        host.Input.PointerHeld = false;
        host.Step(1);
    }

    [Fact]
    public void Holding_the_aim_on_a_titan_halves_it_in_a_second_and_a_second_spell_fells_it_for_a_point()
    {
        using var host = StartRound();
        Spawner.StopSpawning(true);
        var titan = Place(host, 6);
        titan.velocity = 0; // it stands, so the aim stays on it
        AimAt(host, titan);
        host.Advance(1);
        Assert.True(Laser.isLaserOn);
        // Compared to one decimal, because the first frames of the press go into aiming and the
        // bar is not at exactly one half.
        Assert.Equal(0.5f, titan.healthBar!.GetValue(), 1);
        Assert.True(titan.healthBar.SceneObject.ActiveSelf);

        Release(host);
        Assert.False(Laser.isLaserOn);
        Assert.Null(CameraShaker.instance!.heavyShakeInstance);
        float left = titan.healthBar.GetValue();
        host.Advance(3);
        // Three seconds without a beam change nothing: the titan neither heals nor goes on losing
        // health.
        Assert.Equal(left, titan.healthBar.GetValue());
        // The beams are back in the rig.
        Assert.True(Laser.leftLaser.Length < 0.05f && Laser.rightLaser.Length < 0.05f);

        AimAt(host, titan);
        // The other half of the health takes about a second; the extra tenth covers the frames
        // spent on aiming.
        host.Advance(1.1);
        Assert.True(titan.isDead);
        Assert.Equal(1, Laser.score);
        Assert.Equal("1", Laser.scoreText.Value);
        Assert.False(titan.healthBar.SceneObject.ActiveSelf);
        Release(host);
        host.Advance(TitanEnemy.DeathWait + TitanEnemy.DeathShrink + 0.2);
        Assert.False(titan.SceneObject.ActiveSelf);
        // Sinking shrinks the titan, so its scale has to be back to full for the next time the
        // pool hands it out.
        Assert.Equal(titan.baseScale, titan.Transform.LocalScale);
        Assert.Equal(1f, titan.Size);
    }

    [Fact]
    public void The_rare_titan_takes_twice_as_long()
    {
        using var host = StartRound();
        Spawner.StopSpawning(true);
        var titan = Place(host, 7, kind: 1);
        titan.velocity = 0;
        AimAt(host, titan);
        // After 2.2 seconds a common titan would be dead; this one falls by 4.2 seconds.
        host.Advance(2.2);
        Assert.False(titan.isDead);
        host.Advance(2);
        Assert.True(titan.isDead);
    }

    [Fact]
    public void A_titan_that_reaches_the_post_ends_the_round_unless_it_falls_within_the_attack()
    {
        using var host = StartRound();
        Spawner.StopSpawning(true);
        // From three units away the titan reaches the post within the two seconds that follow.
        var titan = Place(host, 3);
        host.Advance(2);
        Assert.True(titan.isAttacking);
        // It walked over the ground only.
        Assert.Equal(0f, titan.Transform.Position.Y, 3);
        Assert.True(Aim.isDead);
        Assert.True(GameOverPanel.isGameOver);

        GameOverPanel.instance!.ContinueStep();
        host.Step(1);
        Assert.False(Aim.isDead);
        Assert.True(titan.isDead); // cleared by the continue, for no point
        Assert.Equal(0, Laser.score);

        // The first titan finishes sinking and spawning is stopped once more, so that the second
        // one is alone on the field.
        host.Advance(TitanEnemy.DeathWait + TitanEnemy.DeathShrink + 0.2);
        Spawner.StopSpawning(true);
        var second = Place(host, 3.5f);
        while (!second.isAttacking) host.Step(1);
        // The titan is felled in the very frame its attack is first seen, before the blow lands.
        // It counts for a point, unlike the one cleared by the continue.
        second.StartDeath(true);
        host.Advance(1);
        Assert.False(Aim.isDead);
        Assert.False(GameOverPanel.isGameOver);
        Assert.Equal(1, Laser.score);
    }

    [Fact]
    public void Aiming_stops_with_its_shake_over_the_interface_and_a_second_press_starts_no_second_shake()
    {
        using var host = StartRound();
        Spawner.StopSpawning(true);
        host.Input.PointerPosition = new Vector2(270, 700);
        host.Input.PointerHeld = true;
        host.Step(2);
        Assert.True(Aim.IsAiming);
        var shake = CameraShaker.instance!.heavyShakeInstance;
        Assert.NotNull(shake);
        // Asking for the shake again while it runs must keep the same instance; a second one would
        // replace the reference, and the first could no longer be stopped through it.
        CameraShaker.instance.HeavyShake();
        Assert.Same(shake, CameraShaker.instance.heavyShakeInstance);

        // Still held, but now over the pause button.
        var pause = MinigamePause.instance!.pauseButton!.GetComponent<RectTransform>()!.ScreenRect;
        host.Input.PointerPosition = new Vector2(pause.CenterX, pause.CenterY);
        // The button is still down, so it is the pointer's place over the interface that ends the
        // aiming here.
        host.Step(2);
        Assert.False(Aim.IsAiming);
        Assert.False(Laser.isLaserOn);
        Assert.Null(CameraShaker.instance.heavyShakeInstance);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void A_drag_turns_the_aim_by_degrees_per_pixel_at_any_frame_rate_within_the_cone(int fps)
    {
        using var host = StartRound();
        Spawner.StopSpawning(true);
        host.Input.PointerPosition = new Vector2(100, 500);
        host.Input.PointerHeld = true;
        Frame(host, fps);
        for (int i = 1; i <= fps; i++)
        {
            // The drag covers 100 pixels to the right and 50 up in one second, in steps of 3.3
            // pixels at 30 frames and 0.7 at 144. The sum must be the same, so a turn multiplied
            // by frame time would fail.
            host.Input.PointerPosition = new Vector2(100 + 100f * i / fps, 500 - 50f * i / fps);
            Frame(host, fps);
        }
        Assert.Equal(100 * Aim.rotationSpeed, Aim.currentHorizontalRotation, 2);
        Assert.Equal(-50 * Aim.rotationSpeed, Aim.currentVerticalRotation, 2); // dragging up looks up
        // A drag far past the limits must stop exactly at them, to the right and upwards.
        host.Input.PointerPosition += new Vector2(5000, -5000);
        Frame(host, fps);
        Assert.Equal(Aim.maxHorizontalRotation, Aim.currentHorizontalRotation);
        Assert.Equal(Aim.minVerticalRotation, Aim.currentVerticalRotation);
    }

    /// <summary>
    /// Runs a single frame of 1/fps seconds, which the tests of frame rate need in place of the
    /// host's own step, and throws if the game logged an error in it.
    /// </summary>
    private static void Frame(HeadlessHost host, int fps)
    {
        host.Clock.Advance(TimeSpan.FromSeconds(1.0 / fps));
        host.World.Frame(null);
        host.ThrowOnLoggedErrors();
    }

    [Fact]
    public void A_collider_tagged_enemy_without_a_titan_is_hit_but_harms_nothing()
    {
        using var host = StartRound();
        Spawner.StopSpawning(true);
        var post = host.World.CreateObject("Decoy");
        post.Tag = "Enemy";
        post.Transform.Position = Aim.Transform.Position + Aim.AimDirection() * 4;
        post.AddComponent<SphereCollider>().radius = 0.5f;
        // The new collider gets one frame in the world before the ray is cast.
        host.Step(1);
        var hit = Aim.ForwardRaycast();
        // The sphere's centre is 4 away and its radius is 0.5, so the ray meets it at about 3.5.
        Assert.InRange(Vector3.Distance(hit, Aim.Transform.Position), 3.3f, 3.7f);
        Assert.Null(Aim.lastTitan);
    }

    // ---------------------------------------------------------------- spawning

    [Fact]
    public void Waves_never_start_two_titans_in_a_row_at_one_point()
    {
        using var host = MinigameFixture.Start(SniperScene.Index);
        var last = new Vector3(100, 100, 100);
        for (int i = 0; i < 200; i++)
        {
            Assert.True(Spawner.TryPickPoint(last, out var p));
            Assert.NotEqual(last, p);
            // Each pick becomes the one the next call has to avoid; the first call is given a
            // made-up position instead.
            last = p;
        }
    }

    [Theory]
    [InlineData(1, true)]   // every point at one place: it is used again
    [InlineData(0, false)]  // no point at all: the wave is skipped with a warning
    public void Without_two_distinct_points_the_spawner_repeats_the_one_or_skips_the_wave(int points, bool spawns)
    {
        using var host = MinigameFixture.Start(SniperScene.Index);
        var one = Spawner.spawnZones[0];
        // Four entries that are one and the same transform make a list of normal length with a
        // single place in it. The zones are replaced before play, so the first wave already meets
        // them.
        Spawner.spawnZones = points == 0 ? Array.Empty<Transform>() : Enumerable.Repeat(one, 4).ToArray();
        MinigameFixture.PressPlay(host);
        host.Advance(3);
        Assert.Equal(spawns, Out.Any());
        // Two titans from the one place show that it is used again and not just once.
        if (spawns) Assert.True(Spawner.Spawned >= 2, $"spawned {Spawner.Spawned}");
        else Assert.True(host.LogLines.Contains(LogLevel.Warning, "no spawn point"));
        // No wave may be skipped when there is a point, and at least one must be when there is
        // none.
        Assert.Equal(spawns, Spawner.SkippedWaves == 0);
    }

    [Fact]
    public void A_titan_pooled_in_the_middle_of_sinking_grows_back_to_full_size()
    {
        using var host = StartRound();
        Spawner.StopSpawning(true);
        var titan = Place(host, 8);
        titan.KillInstantly(false);
        // The wait ends in the middle of the shrinking, and the size below 0.7 confirms that the
        // titan is really caught halfway.
        host.Advance(TitanEnemy.DeathWait + 1.2);
        Assert.True(titan.Size < 0.7f);
        // Stopping the spawner puts the half-sunk titan back into the pool. The loop then takes
        // common titans out until the same one comes round again.
        Spawner.StopSpawning(true);
        for (int k = 0; k < SniperScene.CommonTitans && !titan.SceneObject.ActiveSelf; k++) Spawner.EnsurePool().GetItem(0);
        Assert.True(titan.Size < 0.1f); // it grows out of the ground again
        host.Advance(TitanEnemy.GrowSeconds + 0.1);
        Assert.Equal(titan.baseScale, titan.Transform.LocalScale);
        Assert.Equal(1f, titan.Size);
        Assert.False(titan.isDead);
    }

    // ---------------------------------------------------------------- a whole round

    [Fact]
    public void A_bot_with_the_mouse_plays_a_round_from_the_arcade_fells_titans_and_comes_home_with_coins()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(EconomySystem.MoneyKey, 10);
        prefs.SetFloat(PlayerStatusBars.HappinessKey, 0.2f);
        using var host = MinigameFixture.FromHouse(prefs, SniperScene.MinigameId, SniperScene.Index);
        float start = host.World.Time.Time;
        MinigameFixture.PressPlay(host);
        host.Advance(1.5);
        // The bot plays until it dies or 90 seconds of game time have passed, so a good bot cannot
        // keep the test running for ever.
        while (!Aim.isDead && host.World.Time.Time - start < 90)
        {
            // The bot leaves out dying and growing titans and those near the end of the ray's
            // reach, then takes the closest, which is the most dangerous.
            var target = Out.Where(t => !t.isDead && !t.IsGrowing && t.GetDist() < PlayerCameraMovement.RayLength - 1)
                .OrderBy(t => t.GetDist()).FirstOrDefault();
            // Without a target the button is let go, so that the next aim begins with a fresh
            // press. Both branches run a frame, or the loop would not advance.
            if (target == null) { if (host.Input.PointerHeld) Release(host); else host.Step(1); continue; }
            AimAt(host, target);
            host.Step(1);
        }
        host.Input.PointerHeld = false;
        int score = Laser.score;
        Assert.True(score >= 2, $"the bot felled {score}");
        // A bot that is still alive has its round ended by hand, so both outcomes go through the
        // same game-over panel.
        if (!Aim.isDead) Aim.Die();
        host.Step(1);
        GameOverPanel.instance!.SkipTimer();
        host.Advance(3);
        Assert.Empty(Out);
        // Ten coins at the start and one per two titans: a score of 5 leaves 12.
        Assert.Equal(10 + score / 2, prefs.GetInt(EconomySystem.MoneyKey));
        MinigameMenu.ReturnToMenu();
        host.Step(3);
        Assert.Equal(HouseScene.Index, host.World.Scenes.ActiveScene);
        // The balance is read again in the house, to show that the scene change neither loses the
        // coins nor pays them twice.
        Assert.Equal(10 + score / 2, EconomySystem.GetCurrentMoney());
        Assert.True(PlayerStatusBars.StaticGetHappiness() > 0.2f);
    }
}
