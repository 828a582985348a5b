/*
 * Guards the rule that a running house allocates no managed memory per frame. Each test starts the
 * house, steps 300 frames so that one-off work is over, brings the scene into the wanted state and
 * then measures further frames with HouseFixture.SteadyAllocation. That helper keeps the lowest of
 * up to three rounds, so one clean round is enough to pass, while an allocation that recurs in
 * each round fails.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests;

[Collection("Game")]
public sealed class HouseFrameTests
{
    /// <summary>
    /// Reads every frame what a window renderer reads (each camera's and visible mesh's world matrix), so the
    /// transforms are clean again when the next frame's animation moves them.
    /// </summary>
    private sealed class MatrixReader : IFrameRenderer
    {
        /// <summary>
        /// Running total of the matrices read; no test checks its value.
        /// </summary>
        public Matrix4x4 Sum;

        public void Render(World world)
        {
            foreach (var c in world.Render.Cameras) if (c.IsActiveAndEnabled) Sum += c.ViewMatrix;
            foreach (var r in world.Render.MeshRenderers) if (r.IsActiveAndEnabled) Sum += r.Transform.WorldMatrix;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_house_frame_allocates_nothing(bool drawn)
    {
        using var host = HouseFixture.NewHost();
        // Without a renderer nothing here reads the world matrices, so the drawn case covers the
        // cost of working them out again each frame.
        if (drawn) host.Renderer = new MatrixReader();
        HouseFixture.StartHouse(host);
        host.Step(300); // start-up, the wake-up animation, counters subscribed, art and layouts made
        long best = HouseFixture.SteadyAllocation(host, 120);
        Assert.Equal(0, best);
    }

    [Fact]
    public void Keyboard_play_allocates_nothing_either_the_ring_pulsing_and_the_soap_held_over_the_creature()
    {
        var prefs = Gubbo.Engine.Prefs.InMemory();
        // The room is stored before the house starts, so the house opens where the soap can be
        // used.
        prefs.SetInt("RoomIndex", 2);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host);
        host.Step(300);
        var soap = host.World.FindObject("Soap")!.GetComponent<KeyboardTool>()!;
        // Tab moves the focus until the soap has it, with 20 presses as the limit so that a
        // missing stop cannot loop forever; the IsWorking check below then fails.
        for (int i = 0; i < 20 && !ReferenceEquals(host.World.Ui.Focus.Current, soap); i++)
        {
            host.Input.Tap(Gubbo.Engine.Key.Tab);
            host.Step(2);
        }
        host.Input.Hold(Gubbo.Engine.Key.Enter);
        host.Step(60);
        Assert.True(soap.IsWorking);

        long best = HouseFixture.SteadyAllocation(host, 120);
        Assert.Equal(0, best);
        // Checked again after measuring: had the soap stopped working midway, the zero would
        // describe an idle house.
        Assert.True(soap.IsWorking);
    }

    /// <summary>The creature performing: singing with its lip-sync, asleep under rising Z's, its heads following a held pointer.</summary>
    [Theory]
    [InlineData("sing")]
    [InlineData("sleep")]
    [InlineData("gaze")]
    public void The_creature_singing_sleeping_or_following_the_pointer_allocates_nothing(string scene)
    {
        var prefs = Gubbo.Engine.Prefs.InMemory();
        prefs.SetInt(RoomChanging.RoomIndexKey, 3);
        using var host = HouseFixture.NewHost(prefs);
        // Zero speeds keep the needs from falling by themselves while the scene is set up and
        // measured.
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(300);
        switch (scene)
        {
            case "sing":
                // Happiness is filled before the click so that a low need does not get in the way
                // of singing; the assertion below confirms that it began.
                HouseFixture.Bars.happinessBar.fillAmount = 1;
                HouseClicks.Click(host, "SingButton");
                host.Step(30);
                Assert.True(PlayerSinging.isSinging);
                break;
            case "sleep":
                HouseClicks.Click(host, "LightSwitch");
                host.Step(150); // the first Z's are out
                Assert.True(PlayerSleeping.instance!.isSleeping);
                break;
            case "gaze":
                host.Input.PointerPosition = new System.Numerics.Vector2(420, 470);
                host.Input.PointerHeld = true;
                host.Step(30);
                break;
        }

        long best = HouseFixture.SteadyAllocation(host, 60);
        Assert.Equal(0, best);
    }
}
