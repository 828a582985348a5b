/*
 * Checks in a headless house that the first-run tip and the pulsing arrow guide a dirty creature
 * to the bathroom, and that one visit there ends the hint for good, also after a restart on the
 * same store.
 */
using Gubbo.Engine;

namespace Gubbo.Game.Tests.UI;

[Collection("Game")]
public sealed class FirstRunHintTests
{
    [Fact]
    public void A_dirty_new_creature_points_the_player_to_the_bathroom_until_the_bathroom_is_reached_once()
    {
        var prefs = Prefs.InMemory();
        using (var host = HouseFixture.NewHost(prefs))
        {
            HouseFixture.StartHouse(host);
            host.Step(3);
            var tip = host.World.FindObject("FirstRunTip")!;
            var next = host.World.FindObject("NextRoom")!.Transform;
            Assert.True(tip.ActiveSelf);
            float most = 0;
            for (int i = 0; i < 60; i++)
            {
                // The arrow's scale rises and falls, so the largest value over 60 frames is kept;
                // a single frame could fall between pulses.
                host.Step();
                most = MathF.Max(most, next.LocalScale.X);
            }
            Assert.True(most > 1.05f, "the arrow to the bathroom does not pulse");

            host.Input.Tap(Key.Right);   // living room → bathroom
            host.Advance(0.5);
            Assert.False(tip.ActiveSelf);
            Assert.Equal(1f, next.LocalScale.X);
            host.Input.Tap(Key.Left);
            host.Advance(0.5);
            Assert.False(tip.ActiveSelf);   // not even back in the living room, still dirty
            host.World.Quit();
        }

        using var again = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(again);
        again.Step(10);
        Assert.False(again.World.FindObject("FirstRunTip")!.ActiveSelf);
    }

    [Fact]
    public void A_clean_creature_needs_no_hint()
    {
        var prefs = Prefs.InMemory();
        // Stored before the house starts, so the creature is clean from its first frame.
        prefs.SetFloat("Clean", 1f);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host);
        host.Step(10);
        Assert.False(host.World.FindObject("FirstRunTip")!.ActiveSelf);
    }
}
