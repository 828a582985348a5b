/*
 * Checks the particle effects of the house: the Z's of sleep, the shower's water, the soap's
 * bubbles and the explosion. HouseIn opens a house in a chosen room with needs standing still, and
 * PickUp drags a tool there by pointer. The tests read two things that move apart: the emission
 * rate, which changes as soon as an effect is switched, and the particle count, which follows
 * later as particles are born and die.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Rooms;

[Collection("Game")]
public sealed class RoomEffectsTests
{
    private static HeadlessHost HouseIn(int room)
    {
        var prefs = Prefs.InMemory();
        // Must be stored before the house starts. The tests here use 2 for the bathroom and 3 for
        // the bedroom.
        prefs.SetInt("RoomIndex", room);
        var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Throws with the effect's name when the object or its particle system is missing, so a
    /// renamed effect is easy to spot in a failed test.
    /// </summary>
    private static ParticleSystem Effect(HeadlessHost host, string name) =>
        host.World.FindObject(name)?.GetComponent<ParticleSystem>() ?? throw new InvalidOperationException($"No effect '{name}'");

    /// <summary>Picks up a tool and carries it to a screen point, where it stays held.</summary>
    private static void PickUp(HeadlessHost host, string tool, Vector2 to)
    {
        var rect = host.World.FindObject(tool)!.GetComponent<RectTransform>()!.ScreenRect;
        var from = new Vector2(rect.CenterX, rect.CenterY);
        host.Input.PointerPosition = from;
        host.Step();
        host.Input.PointerHeld = true;
        host.Step();
        // Ten moves of a tenth of the way, one per frame, so the tool sees a drag and not a jump.
        // The last has i / 10 = 1 and ends exactly on the target. The pointer stays held, and
        // letting go is up to the caller.
        for (int i = 1; i <= 10; i++)
        {
            host.Input.PointerPosition = Vector2.Lerp(from, to, i / 10f);
            host.Step();
        }
    }

    private static readonly Vector2 OverCreature = new(270, 520);

    [Fact]
    public void Lights_off_send_Z_s_up_from_above_the_head_once_a_second_and_lights_on_stop_them()
    {
        using var host = HouseIn(3);
        var zs = PlayerSleeping.instance!.zzz!;
        // PlayerSleeping keeps its own reference to the emission. It has to be the same object, or
        // setting the rate through it would not reach the Z's.
        Assert.Same(zs.Emission, PlayerSleeping.instance.emission);
        host.Advance(2);
        Assert.Equal(0, zs.ParticleCount);

        HouseClicks.Click(host, "LightSwitch");
        Assert.Equal(1f, zs.Emission.RateOverTime);
        // At one a second, Z's appear after about one and two seconds. Stopping at 2.6 keeps the
        // count of two well away from the third.
        host.Advance(2.6);
        Assert.Equal(2, zs.ParticleCount);
        var head = PlayerSleeping.instance.Transform.Position.Y + 1.2f;
        foreach (var p in zs.Particles) Assert.True(p.Position.Y > head && p.Velocity.Y > 0, $"a Z at {p.Position} moving {p.Velocity}");

        HouseClicks.Click(host, "LightSwitch");
        Assert.Equal(0f, zs.Emission.RateOverTime);
        // A rate of zero only stops new Z's. Those already in the air live out their time, so the
        // count is read after a long wait.
        host.Advance(4);
        Assert.Equal(0, zs.ParticleCount);
    }

    [Fact]
    public void The_shower_sprays_from_its_head_while_held_and_stops_when_let_go()
    {
        using var host = HouseIn(2);
        var spray = Effect(host, "ShowerSpray");
        var droplets = Effect(host, "Droplets");
        Assert.Equal(0f, spray.Emission.RateOverTime);

        PickUp(host, "Shower", OverCreature);
        Assert.Equal(4f, spray.Emission.RateOverTime);
        host.Advance(1);
        Assert.InRange(spray.ParticleCount, 2, 4);
        Assert.True(droplets.ParticleCount > 10);

        // The water leaves from the shower's head as it is now, and falls.
        var cam = Camera.Main!;
        // The rectangle is read again after the drag, because the shower has moved with the
        // pointer since it was picked up.
        var head = host.World.FindObject("Shower")!.GetComponent<RectTransform>()!.ScreenRect;
        var source = cam.WorldToScreenPoint(spray.Transform.Position);
        Assert.InRange(source.X, head.X, head.Right);
        Assert.InRange(source.Y, head.Y, head.Bottom);
        foreach (var p in spray.Particles)
        {
            var s = cam.WorldToScreenPoint(p.Position);
            // Screen y grows downward while world y grows upward, so a drop below the shower's top
            // has the larger screen y and yet a negative velocity.
            Assert.True(s.Y > head.Y && MathF.Abs(s.X - head.CenterX) < head.Width, $"spray at {s} is not below the shower at {head}");
            Assert.True(p.Velocity.Y < 0);
        }

        host.Input.PointerHeld = false;
        host.Step();
        Assert.Equal(0f, spray.Emission.RateOverTime);
        Assert.Equal(0f, droplets.Emission.RateOverTime);
        host.Advance(1);
        Assert.Equal(0, spray.ParticleCount + droplets.ParticleCount);
    }

    [Fact]
    public void Leaving_the_bathroom_with_the_shower_in_hand_turns_the_water_off()
    {
        using var host = HouseIn(2);
        var spray = Effect(host, "ShowerSpray");
        PickUp(host, "Shower", OverCreature);
        Assert.Equal(4f, spray.Emission.RateOverTime);
        // The pointer is still held here, so leaving the room must stop the water without a
        // release.
        host.Input.Tap(Key.Left);
        host.Step(2);
        Assert.Equal(0f, spray.Emission.RateOverTime);
    }

    [Fact]
    public void Soap_raises_bubbles_only_while_it_rubs_the_creature()
    {
        using var host = HouseIn(2);
        var bubbles = Effect(host, "SoapBubbles");
        var plate = host.World.FindObject("Soap")!.GetComponent<RectTransform>()!.ScreenRect;
        PickUp(host, "Soap", new Vector2(plate.CenterX, plate.CenterY + 10)); // held, but over its plate
        host.Advance(1);
        Assert.Equal(0, bubbles.ParticleCount);

        // The pointer is still held from the first call, so this carries on the same drag,
        // starting from wherever the soap is now.
        PickUp(host, "Soap", OverCreature);
        host.Advance(1);
        Assert.True(bubbles.ParticleCount >= 5, $"{bubbles.ParticleCount} bubbles");
        host.Input.PointerHeld = false;
        host.Step();
        Assert.Equal(0f, bubbles.Emission.RateOverTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_explosion_plays_flash_sparks_and_smoke_each_time_it_or_its_parent_is_switched_on(bool underSwitchedParent)
    {
        using var host = HouseFixture.NewHost();
        var parent = host.World.CreateObject("Bang");
        if (underSwitchedParent) parent.SetActive(false);
        // Either the explosion is on beneath a parent that is off, or it is off beneath a parent
        // that is on. Both begin inactive in the hierarchy, and switching one object starts them.
        var explosion = ParticleEffects.Explosion(parent, switchedOn: underSwitchedParent);
        var toggled = underSwitchedParent ? parent : explosion;
        var parts = new[] { "Flash", "Sparks", "Smoke" }.Select(n => explosion.Find(n)!.GetComponent<ParticleSystem>()!).ToArray();
        host.Step(10);
        Assert.False(explosion.ActiveInHierarchy);
        Assert.All(parts, p => Assert.Equal(0, p.ParticleCount));

        // The second round shows that an explosion which has run out plays again when it is
        // switched back on.
        for (int round = 0; round < 2; round++)
        {
            toggled.SetActive(true);
            host.Step(3);
            Assert.All(parts, p => Assert.True(p.ParticleCount > 0, $"{p.Name} is empty"));
            host.Advance(2.5);
            Assert.All(parts, p => Assert.False(p.IsRunning, $"{p.Name} is still going"));
            toggled.SetActive(false);
        }
    }
}
