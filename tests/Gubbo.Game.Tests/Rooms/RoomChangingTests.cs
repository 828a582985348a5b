/*
 * Checks RoomChanging and RoomUIChanger on a small rig of bare objects, and the bedroom light on a
 * running house. The rig lays out four anchors with matching panels, glows and arrow buttons, so a
 * test can read the room from three places: the index, the x of the view and the active panel.
 * Tests step the host once before reading any of them. Prefs given to the rig decide the room it
 * opens in.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Rooms;

[Collection("Game")]
public sealed class RoomChangingTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// These three fields are filled inside the Build callback of the constructor, hence the
        /// null! here.
        /// </summary>
        public RoomChanging Rooms = null!;
        public RoomUIChanger Ui = null!;
        public SceneObject[] Panels = null!;

        public Rig(Prefs? prefs = null)
        {
            Host = HouseFixture.NewHost(prefs);
            var w = Host.World;
            w.Build(() =>
            {
                var anchors = Enumerable.Range(0, 4).Select(i =>
                {
                    var a = w.CreateObject("Room" + i);
                    // Gives x = -10, 0, 10 and 20, so room 1 sits at the origin and the view's x
                    // should come to 10 * index - 10.
                    a.Transform.LocalPosition = new Vector3(10 * i - 10, 0, 0);
                    return a.Transform;
                }).ToArray();
                Panels = Enumerable.Range(0, 4).Select(i => w.CreateObject("Panel" + i)).ToArray();
                Ui = w.CreateObject("RoomUi").AddComponent(new RoomUIChanger
                {
                    rooms = Panels,
                    roomStatusGlow = Enumerable.Range(0, 4).Select(i => w.CreateObject("Glow" + i)).ToArray(),
                    nextButton = w.CreateObject("Next"),
                    prevButton = w.CreateObject("Prev"),
                });
                Rooms = w.CreateObject("View").AddComponent(new RoomChanging { rooms = anchors });
            });
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_fresh_house_opens_in_the_living_room_with_both_arrows()
    {
        using var rig = new Rig();
        rig.Host.Step();
        Assert.Equal(1, rig.Rooms.roomIndex);
        Assert.Equal(0f, rig.Rooms.Transform.LocalPosition.X);
        Assert.True(rig.Ui.prevButton.ActiveSelf);
        Assert.True(rig.Ui.nextButton.ActiveSelf);
        Assert.Equal(new[] { false, true, false, false }, rig.Panels.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Arrow_keys_slide_in_a_third_of_a_second_and_stop_at_the_ends()
    {
        using var rig = new Rig();
        rig.Host.Step();
        rig.Host.Input.Tap(Key.Left);
        // The index and the arrow buttons change within one frame; only the view's position needs
        // the time of the slide.
        rig.Host.Step();
        Assert.Equal(0, rig.Rooms.roomIndex);
        Assert.False(rig.Ui.prevButton.ActiveSelf);
        rig.Host.Advance(0.4);
        Assert.Equal(-10f, rig.Rooms.Transform.LocalPosition.X, 3);

        rig.Rooms.MoveLeft(); // nothing further left
        Assert.Equal(0, rig.Rooms.roomIndex);
        rig.Rooms.MoveRight();
        rig.Host.Step(5);
        rig.Rooms.MoveRight(); // a second press slides on from wherever the view is
        // Two presses from room 0 lead to index 2, so the view must rest at 10 * 2 - 10 = 10
        // within 0.4 seconds of the second press.
        rig.Host.Advance(0.4);
        Assert.Equal(10f, rig.Rooms.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// 3 is a valid index and is kept without a warning. 9 and -2 lie beyond either end, and both
    /// fall back to room 1 with a warning.
    /// </summary>
    [Theory]
    [InlineData(3, 3, false)]
    [InlineData(9, 1, true)]
    [InlineData(-2, 1, true)]
    public void The_stored_room_is_restored_without_animation(int stored, int opened, bool warned)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("RoomIndex", stored);
        using var rig = new Rig(prefs);
        rig.Host.Step();
        Assert.Equal(opened, rig.Rooms.roomIndex);
        // Compared exactly after a single frame, which a view still sliding into place would fail.
        // A stored 9 opens room 1, so x is 10 * 1 - 10 = 0.
        Assert.Equal(10f * opened - 10, rig.Rooms.Transform.LocalPosition.X);
        Assert.Equal(warned, rig.Host.LogLines.Contains(LogLevel.Warning, "room"));
    }

    [Fact]
    public void Sleeping_refills_energy_and_leaving_the_bedroom_wakes_the_creature()
    {
        using var host = HouseFixture.NewHost();
        // With all need speeds at zero, the later change in energy comes from sleeping and not
        // from needs running down.
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(3);
        var w = host.World;
        var room = w.CreateObject("Bedroom");
        var overlay = w.CreateObject("Dark", room);
        var sleeper = PlayerAppereance.instance!.CurrentModel!.AddComponent<PlayerSleeping>();
        var light = w.CreateObject("Switch", room);
        light.AddComponent<RectTransform>();
        var lightImage = light.AddComponent<Image>();
        var bedroomLight = light.AddComponent(new BedroomLight { fakeLightPanel = overlay, lightButton = lightImage });
        host.Step();
        Assert.False(overlay.ActiveSelf);

        // Emptying the bar first makes the gain readable: 0.5 after two seconds asleep is about a
        // quarter of the bar per second.
        HouseFixture.Bars.IncreaseEnergy(-1);
        bedroomLight.TurnOnOff();
        Assert.True(overlay.ActiveSelf);
        Assert.True(PlayerAnimator.anim!.GetBool("Sleeping"));
        host.Advance(2);
        Assert.Equal(0.5f, HouseFixture.Bars.Energy, 1);

        // The room is switched off, not the light, which is its child. No frame runs before the
        // checks, so waking has to happen within this call.
        room.SetActive(false); // the player moved to another room
        Assert.False(sleeper.isSleeping);
        Assert.False(PlayerAnimator.anim.GetBool("Sleeping"));
    }
}
