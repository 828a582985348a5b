/*
 * Plays the whole house without a window and checks that rooms, lights and sleep follow the
 * player's keys and clicks. Each test makes an in-memory Prefs, builds a host on it, starts the
 * house and steps a few frames before looking objects up by name. The stored RoomIndex decides
 * which room the house opens in, so a test picks its room by writing that key first.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Rooms;

[Collection("Game")]
public sealed class HouseRoomsTests
{
    [Fact]
    public void The_house_opens_in_the_living_room_and_the_arrow_keys_walk_the_rooms()
    {
        var prefs = Prefs.InMemory();
        // The first host ends with this block, before a second is built on the same prefs, so the
        // second half shows that the room last walked to was stored.
        using (var host = HouseFixture.NewHost(prefs))
        {
            HouseFixture.StartHouse(host);
            host.Step(3);
            Assert.True(host.World.FindObject(ShopCatalogue.PotionShopName)!.ActiveInHierarchy);
            Assert.False(host.World.FindObject(ShopCatalogue.FoodShopName)!.ActiveInHierarchy);

            host.Input.Tap(Key.Left);
            // The slide takes about a third of a second, so half a second leaves the view at rest
            // in room 0, where nothing lies further left and the previous arrow is hidden.
            host.Advance(0.5);
            Assert.True(host.World.FindObject(ShopCatalogue.FoodShopName)!.ActiveInHierarchy);
            Assert.False(host.World.FindObject("PrevRoom")!.ActiveSelf);

            PopUpManager.ShowNotInternetPopUp();
            host.Input.Tap(Key.Right);
            host.Step(2);
            Assert.Equal(0, prefs.GetInt("RoomIndex")); // keys do nothing while a pop-up is open
            PopUpManager.Instance!.ClosePopUp();
            host.World.Quit();
        }

        using var again = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(again);
        again.Step(3);
        Assert.True(again.World.FindObject(ShopCatalogue.FoodShopName)!.ActiveInHierarchy);
    }

    [Fact]
    public void Lights_off_in_the_bedroom_put_the_creature_to_sleep_and_leaving_wakes_it()
    {
        var prefs = Prefs.InMemory();
        // Index 3 is the bedroom, the last of the four rooms. It must be stored before the house
        // starts, because the room is restored on opening.
        prefs.SetInt("RoomIndex", 3);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host);
        host.Step(3);
        HouseClicks.Click(host, "LightSwitch");
        Assert.True(host.World.FindObject("Darkness")!.ActiveSelf);
        Assert.False(host.World.FindObject("StoreButton")!.ActiveSelf);
        Assert.True(PlayerSleeping.instance!.isSleeping);
        host.Step(2);
        Assert.Equal(100f, BlendshapeModifiers.instance!.GetBlendShapeWeight(CreatureBlendShapes.EyesClosed));

        // One frame after the key is enough: waking does not wait for the slide to finish.
        host.Input.Tap(Key.Left);
        host.Step();
        Assert.False(PlayerSleeping.instance.isSleeping);
        Assert.True(host.World.FindObject("StoreButton")!.ActiveSelf);
    }

    [Fact]
    public void The_switch_on_the_bedroom_wall_works_like_the_button_which_shows_a_picture_for_each_state()
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("RoomIndex", 3);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host);
        host.Step(30);
        var buttonIcon = host.World.FindObject("LightSwitch")!.Find("Icon")!.GetComponent<Image>()!;
        var litPicture = buttonIcon.Sprite;

        var camera = Camera.Main!;
        // Measured once, with the bedroom in view, and reused for the later clicks, including the
        // one made from the neighbouring room.
        var onWall = camera.WorldToScreenPoint(host.World.FindObject("WallLightSwitch")!.Transform.Position);
        Assert.InRange(onWall.X, 0, 540);
        Assert.InRange(onWall.Y, 0, 960);
        // Moving, pressing and releasing each get their own frame. Without a step between press
        // and release, no frame would see the pointer held.
        void ClickAt(float x, float y)
        {
            host.Input.PointerPosition = new System.Numerics.Vector2(x, y);
            host.Step();
            host.Input.PointerHeld = true;
            host.Step();
            host.Input.PointerHeld = false;
            host.Step();
        }

        ClickAt(onWall.X, onWall.Y);
        Assert.True(PlayerSleeping.instance!.isSleeping);
        Assert.True(host.World.FindObject("Darkness")!.ActiveSelf);
        // Sprites are compared by reference, so the last check wants the very picture captured
        // while the light was on.
        Assert.NotSame(litPicture, buttonIcon.Sprite);

        ClickAt(onWall.X - 120, onWall.Y + 200);   // the floor: nothing
        Assert.True(PlayerSleeping.instance.isSleeping);

        ClickAt(onWall.X, onWall.Y);
        Assert.False(PlayerSleeping.instance.isSleeping);
        Assert.Same(litPicture, buttonIcon.Sprite);

        // In another room the wall switch is not there to click.
        host.Input.Tap(Key.Left);
        host.Advance(0.6);
        // The creature is awake here, so a click that still reached the switch would put it to
        // sleep and fail the check.
        ClickAt(onWall.X, onWall.Y);
        Assert.False(PlayerSleeping.instance.isSleeping);
    }
}
