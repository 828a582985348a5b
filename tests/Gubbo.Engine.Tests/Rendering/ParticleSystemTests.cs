/*
 * Checks a particle emitter's emission, ageing, motion, bounds and playback by counting and
 * inspecting its live particles. Tests build their systems through Make, which fixes the seed and
 * attaches the component to an object in the headless world. Some then drive Simulate directly,
 * often through Run, which bypasses the world clock and gives exact frame times. Others step or
 * advance the host, because activation, play-on-enable and time scale act through the world.
 * Expected counts come from rate times seconds plus bursts, less whatever has outlived its
 * lifetime.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A system that keeps what it emits for a long time, so counts show emission alone.</summary>
    private ParticleSystem Make(float rate = 0, int capacity = 256, float lifetime = 100, bool active = true, Action<ParticleSystem>? setup = null)
    {
        // The order matters: the object is switched off and setup has run before AddComponent, so
        // the component meets its final settings and active state when it is attached.
        var obj = host.World.CreateObject("Effect");
        if (!active) obj.SetActive(false);
        // A cycle of 1000 seconds keeps a burst at time 0 from coming round again, unless a test
        // sets a shorter one in setup.
        var ps = new ParticleSystem { MaxParticles = capacity, Seed = 7, Lifetime = lifetime, Duration = 1000 };
        ps.Emission.RateOverTime = rate;
        setup?.Invoke(ps);
        return obj.AddComponent(ps);
    }

    private static void Run(ParticleSystem ps, float seconds, int fps)
    {
        // Rounding absorbs float error in the product, where a bare cast could lose a frame: 0.45
        // s at 60 fps gives 27 frames.
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames; i++) ps.Simulate(1f / fps);
    }

    /// <summary>
    /// The fraction of a particle left over by a frame has to carry into the next. At 4 per second
    /// and 144 fps a frame earns 1/36 of a particle, and 360 frames make 10; at 30 per second and
    /// 20 fps each frame earns 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 60, 3)]
    [InlineData(4f, 1f, 60, 4)]
    [InlineData(4f, 2.5f, 144, 10)]
    [InlineData(10f, 0.5f, 30, 5)]
    [InlineData(30f, 1f, 20, 30)] // more than one per frame
    [InlineData(0f, 5f, 60, 0)]
    public void The_rate_emits_that_many_per_second_at_any_frame_rate(float rate, float seconds, int fps, int expected)
    {
        var ps = Make(rate);
        Run(ps, seconds, fps);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void The_rate_changes_at_run_time_and_zero_stops_emission_but_keeps_what_is_out()
    {
        var ps = Make(rate: 0);
        Run(ps, 2, 60);
        Assert.Equal(0, ps.ParticleCount);
        // The two idle seconds before this must not build up a debt: one second at 4 gives exactly
        // 4.
        ps.Emission.RateOverTime = 4;
        Run(ps, 1, 60);
        Assert.Equal(4, ps.ParticleCount);
        ps.Emission.RateOverTime = 0;
        Run(ps, 2, 60);
        Assert.Equal(4, ps.ParticleCount);
        ps.Emission.RateOverTime = -3; // nonsense counts as none
        Run(ps, 1, 60);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Particles_die_within_their_lifetime_range()
    {
        var ps = Make(lifetime: 0, setup: p =>
        {
            // Setup runs after Make's own assignments, so this range replaces the lifetime of 0
            // passed above.
            p.Lifetime = new FloatRange(0.5f, 1f);
            p.Emission.Bursts.Add(new ParticleBurst(0, 50));
        });
        ps.Simulate(1 / 60f);
        Assert.Equal(50, ps.ParticleCount);
        // 28 frames in all, about 0.47 s, is still short of the shortest lifetime of 0.5 s.
        Run(ps, 0.45f, 60);
        Assert.Equal(50, ps.ParticleCount);
        // Now about 0.77 s, inside the range, so some of the 50 must be gone and some must remain.
        Run(ps, 0.3f, 60);
        Assert.InRange(ps.ParticleCount, 1, 49);
        foreach (var p in ps.Particles) Assert.True(p.Age < p.Lifetime);
        // 64 frames are about 1.07 s, past the longest lifetime.
        Run(ps, 0.3f, 60);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_stay_oldest_first_as_others_die_so_overlapping_sprites_keep_their_order()
    {
        // With lifetimes from 0.2 to 1.5 s, newer particles often die before older ones and leave
        // gaps in the middle. Filling a gap with the last particle would break the order checked
        // here.
        var ps = Make(rate: 20, lifetime: 0, setup: p => p.Lifetime = new FloatRange(0.2f, 1.5f));
        for (int frame = 0; frame < 180; frame++)
        {
            ps.Simulate(1 / 60f);
            var live = ps.Particles;
            // Comparing neighbours is enough to prove the whole order; equal ages are allowed,
            // since one frame can emit several.
            for (int i = 1; i < live.Length; i++)
                Assert.True(live[i - 1].Age >= live[i].Age, $"frame {frame}: particle {i} is older than the one drawn under it");
        }
    }

    [Fact]
    public void A_full_pool_skips_new_particles_and_simulating_allocates_nothing()
    {
        // Curves, gradient, gravity, drag, emit radius and world space are all switched on so that
        // the allocation check covers their work too.
        var ps = Make(rate: 1000, capacity: 32, lifetime: 0.5f, setup: p =>
        {
            p.Emission.Bursts.Add(new ParticleBurst(0, 100));
            p.SizeOverLife = new Curve((0, 0.2f), (1, 1));
            p.ColorOverLife = Gradient.FadeOut(Color.White);
            p.Gravity = new Vector3(0, -9.8f, 0);
            p.Drag = 1;
            p.EmitRadius = 0.5f;
            p.Space = ParticleSpace.World;
        });
        ps.Simulate(1 / 60f);
        Assert.Equal(32, ps.ParticleCount);
        // The burst alone overflows the pool by 100 - 32 = 68; the rate may add more skipped ones
        // in the same frame, hence at least.
        Assert.True(ps.Skipped >= 68);

        Run(ps, 1, 60); // warm
        // Five seconds at a lifetime of 0.5 s turn the pool over many times, so reusing places is
        // measured as well as moving particles.
        Assert.Equal(0, Allocations.Least(() => Run(ps, 5, 60)));
        Assert.Equal(32, ps.ParticleCount);
    }

    [Fact]
    public void Stop_lets_particles_finish_while_Clear_removes_them_and_emission_goes_on()
    {
        var stopped = Make(rate: 10, lifetime: 1);
        var cleared = Make(rate: 10, lifetime: 1);
        Run(stopped, 0.5f, 60);
        Run(cleared, 0.5f, 60);
        Assert.Equal(5, stopped.ParticleCount);

        stopped.Stop();
        cleared.Clear();
        Assert.Equal(5, stopped.ParticleCount);
        Assert.Equal(0, cleared.ParticleCount);
        Assert.False(stopped.IsPlaying);
        Assert.True(cleared.IsPlaying);

        Run(stopped, 0.3f, 60);
        Run(cleared, 0.3f, 60);
        Assert.Equal(5, stopped.ParticleCount); // none new, none old enough to go
        Assert.Equal(3, cleared.ParticleCount);
        // At 1.5 s in total even the last particle, emitted around 0.5 s, has reached its lifetime
        // of 1 s.
        Run(stopped, 0.7f, 60);
        Assert.Equal(0, stopped.ParticleCount);
        // IsPlaying was already false right after Stop with five particles out; IsRunning is
        // checked only once the last has died.
        Assert.False(stopped.IsRunning);
    }

    [Fact]
    public void Switching_the_object_on_plays_the_effect_from_the_start()
    {
        var ps = Make(active: false, lifetime: 2, setup: p =>
        {
            p.Duration = 1;
            p.Loop = false;
            p.Emission.Bursts.Add(new ParticleBurst(0, 12));
        });
        // The object is still inactive, so these frames must neither emit nor use up the one
        // cycle.
        host.Step(5);
        Assert.Equal(0, ps.ParticleCount);

        ps.SceneObject.SetActive(true);
        host.Step();
        Assert.Equal(12, ps.ParticleCount);
        // Past the 1 s cycle but short of the 2 s lifetime, so playing has ended while the 12
        // particles are still out.
        host.Advance(1.2);
        Assert.False(ps.IsPlaying); // one cycle, no loop
        Assert.Equal(12, ps.ParticleCount);

        // Off and on again: the old particles go and the burst comes again, as when an explosion is replayed.
        ps.SceneObject.SetActive(false);
        ps.SceneObject.SetActive(true);
        // Re-enabling clears at once, but the burst waits for the next frame.
        Assert.Equal(0, ps.ParticleCount);
        host.Step();
        Assert.Equal(12, ps.ParticleCount);
        // Low ages prove these are new particles; survivors of the first run would be over a
        // second old.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < 0.05f));
    }

    [Fact]
    public void Without_play_on_enable_nothing_comes_until_Play()
    {
        var ps = Make(rate: 10, setup: p => p.PlayOnEnable = false);
        host.Advance(1);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        // The extra 0.05 s makes sure of the tenth particle without reaching the eleventh, due at
        // 1.1 s.
        host.Advance(1.05); // the host's frames are a hair under 1/60 s
        Assert.Equal(10, ps.ParticleCount);
    }

    [Fact]
    public void Looping_bursts_repeat_every_cycle()
    {
        var ps = Make(setup: p =>
        {
            p.Duration = 1;
            p.Loop = true;
            p.Emission.Bursts.Add(new ParticleBurst(0, 2));
            p.Emission.Bursts.Add(new ParticleBurst(0.5f, 1));
        });
        Run(ps, 2.6f, 60); // cycles start at 0, 1, 2; halves at 0.5, 1.5, 2.5
        // Three cycle starts of 2 and three halves of 1 make 9, and the long default lifetime
        // keeps them all.
        Assert.Equal(9, ps.ParticleCount);
    }

    [Fact]
    public void With_the_time_scale_at_zero_particles_hold_still_and_none_are_emitted()
    {
        // A speed above zero is needed here, or the position check would pass even if particles
        // were still being moved.
        var ps = Make(rate: 10, lifetime: 1, setup: p => p.StartSpeed = 2);
        host.Advance(0.5);
        int n = ps.ParticleCount;
        var first = ps.Particles[0];
        host.World.Time.TimeScale = 0;
        host.Advance(3);
        Assert.Equal(n, ps.ParticleCount);
        Assert.Equal(first.Position, ps.Particles[0].Position);
        Assert.Equal(first.Age, ps.Particles[0].Age);
        host.World.Time.TimeScale = 1;
        host.Advance(0.2);
        // 0.2 s at 10 per second gives 2, so the frozen 3 s left no backlog. Only 0.7 s of scaled
        // time has passed, so none has died.
        Assert.Equal(n + 2, ps.ParticleCount);
    }

    [Fact]
    public void A_particle_falls_slows_grows_and_fades_as_set()
    {
        var ps = Make(lifetime: 2, setup: p =>
        {
            p.Space = ParticleSpace.World;
            p.StartSpeed = 0;
            p.StartSize = 0.4f;
            p.SizeOverLife = new Curve((0, 0.5f), (1, 1.5f)) { Smooth = false };
            p.ColorOverLife = new Gradient((0, Color.White), (1, Color.White.WithAlpha(0)));
            p.Gravity = new Vector3(0, -10, 0);
            p.Emission.Bursts.Add(new ParticleBurst(0, 1));
        });
        // A tiny first step releases the burst, so that the following second ends at about age 1
        // of 2, the midpoint of both the curve and the gradient.
        ps.Simulate(0.001f);
        Run(ps, 1, 240);
        var p = ps.Particles[0];
        // Even simple Euler steps at 240 per second would miss the exact fall by only about
        // ½·10/240 ≈ 0.02, well within the tolerance.
        Assert.Equal(-5f, p.Position.Y, 0.1f); // ½·g·t²
        Assert.Equal(-10f, p.Velocity.Y, 0.1f);
        Assert.Equal(0.4f, p.Size, 0.01f); // halfway: ×1
        Assert.Equal(0.5f, p.Color.A, 0.01f);

        var slowed = Make(lifetime: 5, setup: q =>
        {
            q.StartSpeed = 4;
            q.Drag = 1;
            q.Emission.Bursts.Add(new ParticleBurst(0, 1));
        });
        slowed.Simulate(0.001f);
        Run(slowed, 1, 60);
        // Drag of 1 decays speed exponentially: 4·e⁻¹ ≈ 1.47 after one second.
        Assert.Equal(4 * MathF.Exp(-1), slowed.Particles[0].Velocity.Length(), 0.05f);
    }

    [Fact]
    public void World_particles_stay_behind_when_the_emitter_moves_and_local_ones_move_with_it()
    {
        // Zero start speed leaves the emitter's own movement as the only thing that can displace
        // the particle.
        void Burst(ParticleSystem p) { p.StartSpeed = 0; p.Emission.Bursts.Add(new ParticleBurst(0, 1)); }
        var world = Make(setup: p => { Burst(p); p.Space = ParticleSpace.World; });
        var local = Make(setup: p => { Burst(p); p.Space = ParticleSpace.Local; });
        world.Simulate(0.01f);
        local.Simulate(0.01f);

        world.Transform.Position = new Vector3(3, 0, 0);
        local.Transform.Position = new Vector3(3, 0, 0);
        world.Simulate(0.01f);
        local.Simulate(0.01f);

        Assert.Equal(Vector3.Zero, world.Particles[0].Position);
        Assert.True(world.TryGetBounds(out var wMin, out var wMax));
        Assert.InRange(0f, wMin.X, wMax.X);
        Assert.True(local.TryGetBounds(out var lMin, out var lMax));
        // Bounds come in world space for local particles too, so they must surround the emitter's
        // new x of 3.
        Assert.InRange(3f, lMin.X, lMax.X);
        // Rules out bounds that still stretch back to where the emitter stood.
        Assert.True(lMin.X > 2.5f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        ParticleSystem Spray() => Make(rate: 50, lifetime: 1, setup: p =>
        {
            p.StartSpeed = new FloatRange(1, 3);
            p.ConeAngle = 40;
            p.StartSize = new FloatRange(0.1f, 0.3f);
            p.Spin = new FloatRange(-90, 90);
        });
        var a = Spray();
        var b = Spray();
        Run(a, 0.5f, 60);
        Run(b, 0.5f, 60);
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        // Guards the comparison above: without variation between particles, equal arrays would say
        // nothing about the seed.
        Assert.NotEqual(a.Particles[0].Velocity, a.Particles[1].Velocity);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void Particles_leave_inside_the_cone(float cone)
    {
        var ps = Make(setup: p =>
        {
            p.Direction = new Vector3(1, 0, 0);
            p.ConeAngle = cone;
            p.StartSpeed = 1;
            p.Emission.Bursts.Add(new ParticleBurst(0, 200));
        });
        ps.Simulate(0.001f);
        float cosMax = MathF.Cos(cone * MathF.PI / 180f);
        float widest = 1;
        foreach (var p in ps.Particles)
        {
            // The cone points along +X, so the X of the unit velocity is the cosine of the angle
            // off its axis.
            float cos = Vector3.Normalize(p.Velocity).X;
            Assert.True(cos >= cosMax - 1e-4f, $"{p.Velocity} is outside a {cone}° cone");
            widest = MathF.Min(widest, cos);
        }
        // At least one of the 200 must pass halfway to the rim, measured in cosine. For 30° the
        // rim is 0.866, so the widest must fall below 0.933, about 21°. A 0° cone has no spread to
        // test.
        if (cone > 0) Assert.True(widest < 1 - (1 - cosMax) * 0.5f, "the cone is not filled");
    }
}
