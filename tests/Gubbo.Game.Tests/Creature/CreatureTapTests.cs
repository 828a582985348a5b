/*
 * Drives the pointer of a headless house to check what counts as a tap on the creature. A press
 * and release on the body counts once and starts a hop; taps during the hop, taps beside the
 * creature and drags do not count. The one test runs as a single story, so each expected count
 * builds on the steps before it.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Creature;

[Collection("Game")]
public sealed class CreatureTapTests
{
    /// <summary>
    /// The pointer is placed a frame before the press, so the press begins without movement. Press
    /// and release then get a frame each to be noticed.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.PointerPosition = at;
        host.Step();
        host.Input.PointerHeld = true;
        host.Step();
        host.Input.PointerHeld = false;
        host.Step();
    }

    [Fact]
    public void A_tap_on_the_creature_makes_it_hop_and_giggle_and_quick_taps_do_not_stack()
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        host.Step(3);
        DailyRewardRoulette.instance!.HidePanel();
        host.Advance(2);   // woken up and idle
        var tap = host.World.FindObjectOfType<CreatureTap>()!;
        var body = Camera.Main!.WorldToScreenPoint(host.World.FindObject("CreatureSpot")!.Transform.Position + new Vector3(0, 1.3f, 0));
        var onCreature = new Vector2(body.X, body.Y);

        Tap(host, new Vector2(30, 700));             // the floor beside it
        Assert.Equal(0, tap.Taps);

        Tap(host, onCreature);
        Assert.Equal(1, tap.Taps);
        host.Step(10);
        Assert.True(PlayerAnimator.anim!.GetCurrentAnimatorStateInfo(0).IsName("Happy"));
        // Four taps of three frames take 12 frames, 0.2 s, so they all fall within the hop.
        for (int i = 0; i < 4; i++) Tap(host, onCreature);   // while it hops
        Assert.Equal(1, tap.Taps);

        host.Advance(1.5);                                    // landed and back to idle
        Tap(host, onCreature);
        Assert.Equal(2, tap.Taps);

        // A drag that starts on the creature is no tap.
        host.Advance(1.5);
        host.Input.PointerPosition = onCreature;
        host.Step();
        host.Input.PointerHeld = true;
        host.Step();
        // The pointer is still held here, so the release comes 120 pixels from the press.
        host.Input.PointerPosition = onCreature + new Vector2(120, 0);
        host.Step();
        host.Input.PointerHeld = false;
        host.Step();
        Assert.Equal(2, tap.Taps);
    }
}
