/*
 * Drives the house through simulated key presses and checks the resulting focus, needs, money and
 * panels. HouseIn starts a chosen room with the need speeds at zero, so bar levels change through
 * what a test does and not through passing time. Tap sends one key and runs the frames that handle
 * it, and TabTo builds on it to walk the focus to a named control. Tests usually move the focus
 * first, then press or hold a key, then advance the clock until flights and strokes are over.
 * Vector2Near, at the end, supplies the tolerance for comparing positions.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.UI;

/// <summary>The whole house played with the keyboard alone: every room's controls, the panels, the bathroom tools.</summary>
[Collection("Game")]
public sealed class KeyboardHouseTests
{
    /// <summary>
    /// Leaving speeds out gives five zeros, which is what lets the tests compare bars with exact
    /// values after advancing time by seconds.
    /// </summary>
    private static HeadlessHost HouseIn(int room, NeedSpeeds? speeds = null)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("RoomIndex", room);
        var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host, speeds ?? new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(3);
        return host;
    }

    /// <summary>
    /// The steps belong to the tap: the game handles the key while stepping, so callers can assert
    /// straight after this returns.
    /// </summary>
    private static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Tap(key);
        host.Step(2);
    }

    /// <summary>
    /// Gives null both when nothing has the focus and when the focused element is not a Component.
    /// </summary>
    private static string? Focused(HeadlessHost host) => (host.World.Ui.Focus.Current as Component)?.SceneObject.Name;

    /// <summary>Presses Tab until the named element has the focus; fails if a full round never reaches it.</summary>
    private static void TabTo(HeadlessHost host, string name)
    {
        // The names visited so far show when a round is complete. If Tab goes A, B, C, A, the
        // second A ends the search and the failure lists A, B, C. The key is pressed before the
        // name is compared, so an element that already has the focus is found again after a full
        // round. The limit of 40 bounds the loop.
        var seen = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            Tap(host, Key.Tab);
            var now = Focused(host) ?? "-";
            if (now == name) return;
            if (seen.Contains(now)) break;
            seen.Add(now);
        }
        Assert.Fail($"Tab never reaches '{name}'; it visits {string.Join(", ", seen)}");
    }

    [Theory]
    [InlineData(0, new[] { "SettingsButton", "StoreButton", "NextRoom" })]
    [InlineData(1, new[] { "SettingsButton", "WardrobeButton", "StoreButton", "PrevRoom", "NextRoom" })]
    [InlineData(2, new[] { "Soap", "Shower", "PrevRoom", "NextRoom" })]
    [InlineData(3, new[] { "LightSwitch", "PrevRoom" })]
    public void Tab_reaches_every_control_of_each_room(int room, string[] controls)
    {
        using var host = HouseIn(room);
        // The searches share one host, each going on from where the last one left the focus. As
        // Tab wraps round, the names need not be listed in focus order.
        foreach (var name in controls) TabTo(host, name);
    }

    [Fact]
    public void Tab_reads_the_house_top_down_settings_before_the_room_arrows_before_the_store()
    {
        using var host = HouseIn(1);
        var order = new ISelectable[32];
        int n = host.World.Ui.Focus.CopyOrder(order);
        // CopyOrder returns how many entries it filled; the rest of the array is null and has to
        // be cut off before the names are read.
        var names = order.Take(n).Select(s => ((Component)s).SceneObject.Name).ToList();
        // Positions are compared rather than neighbours, so other controls may stand between the
        // two.
        Assert.True(names.IndexOf("SettingsButton") < names.IndexOf("WardrobeButton"), string.Join(", ", names));
        Assert.True(names.IndexOf("PrevRoom") < names.IndexOf("NextRoom"), string.Join(", ", names));
        Assert.True(names.IndexOf("NextRoom") < names.IndexOf("StoreButton"), string.Join(", ", names));
    }

    [Fact]
    public void The_bedroom_light_switches_off_with_enter_and_the_creature_sleeps()
    {
        using var host = HouseIn(3);
        TabTo(host, "LightSwitch");
        Tap(host, Key.Enter);
        Assert.True(PlayerSleeping.instance!.isSleeping);
        // The focus is still on the switch after Enter, so Space acts on the same control and
        // wakes the creature.
        Tap(host, Key.Space);
        Assert.False(PlayerSleeping.instance.isSleeping);
    }

    [Fact]
    public void Soap_then_shower_from_the_keyboard_wash_the_creature_as_dragging_them_does()
    {
        using var host = HouseIn(2);
        Assert.Equal(0f, HouseFixture.Bars.Clean);

        TabTo(host, "Soap");
        // The key is held, not tapped, because washing builds up over time; 1.5 seconds is enough
        // for the soap level to reach 1.
        host.Input.Hold(Key.Enter);
        host.Advance(1.5);
        host.Input.Release(Key.Enter);
        host.Step();
        Assert.InRange(HouseFixture.Bars.Clean, 0.45f, 0.55f); // soap alone stops at half
        Assert.Equal(1f, PlayerCleaning.instance!.soapLevel);

        host.Advance(1.5);
        var soap = host.World.FindObject("Soap")!.GetComponent<DragObject>()!;
        // Precision 0 rounds both values to whole units before comparing, so 120.3 and 119.8 count
        // as the same place.
        Assert.Equal(soap.ogPos.X, soap.Position.X, 0); // back on its plate

        TabTo(host, "Shower");
        host.Input.Hold(Key.Enter);
        // Rinsing takes the cleanliness from about half to full and uses up the soap, which is why
        // the soap has to come first and its level ends at 0.
        host.Advance(2);
        host.Input.Release(Key.Enter);
        host.Step();
        Assert.Equal(1f, HouseFixture.Bars.Clean, 2);
        Assert.Equal(0f, PlayerCleaning.instance.soapLevel);
    }

    [Fact]
    public void One_press_on_the_soap_gives_a_short_stroke_and_the_soap_comes_back()
    {
        using var host = HouseIn(2);
        TabTo(host, "Soap");
        var tool = host.World.FindObject("Soap")!.GetComponent<KeyboardTool>()!;
        Tap(host, Key.Enter);
        // The key has already been released and two frames have run, so a tool still working here
        // shows that the stroke outlasts the press.
        Assert.True(tool.IsWorking);
        host.Advance(2);

        Assert.False(tool.IsWorking);
        Assert.True(PlayerCleaning.instance!.soapLevel > 0.3f, $"soap {PlayerCleaning.instance.soapLevel}");
        Assert.InRange(HouseFixture.Bars.Clean, 0.05f, 0.55f); // soap never goes past half
        var soap = host.World.FindObject("Soap")!.GetComponent<DragObject>()!;
        Assert.Equal(soap.ogPos, soap.Position, new Vector2Near());
    }

    [Fact]
    public void A_potion_is_picked_with_a_number_key_and_given_with_enter_but_not_behind_an_open_panel()
    {
        using var host = HouseIn(1);
        var potions = host.World.FindObject(ShopCatalogue.PotionShopName)!.GetComponent<ShopManagement>()!;
        // The order matters: number keys count from one in the order added, so Digit2 means the
        // energy potion.
        potions.AddItem(ShopCatalogue.Potions[1]); // health
        potions.AddItem(ShopCatalogue.Potions[0]); // energy
        // Empties the bar, so that a potion given by mistake shows up as any value above 0.
        HouseFixture.Bars.IncreaseEnergy(-1);
        host.Step();

        host.World.FindObject("Settings")!.GetComponent<SettingsPanel>()!.Open();
        host.Step();
        // The same keys and the same wait are used behind the panel and after it closes, so the
        // open panel is what makes the difference between the two results.
        Tap(host, Key.Digit2);
        Tap(host, Key.Enter);
        host.Advance(1.2);
        Assert.Equal(0f, HouseFixture.Bars.Energy);
        host.World.FindObject("Settings")!.GetComponent<SettingsPanel>()!.Close();
        host.Step();

        Tap(host, Key.Digit2);
        Tap(host, Key.Enter);
        host.Advance(1.2);
        Assert.Equal(1f, HouseFixture.Bars.Energy);
        // One potion of the two was used up, so the first attempt consumed nothing either.
        Assert.Single(potions.items);
    }

    [Fact]
    public void Food_on_the_plate_takes_the_focus_the_arrows_beside_it_pick_another_and_enter_feeds_it()
    {
        using var host = HouseIn(0);
        var food = host.World.FindObject(ShopCatalogue.FoodShopName)!.GetComponent<ShopManagement>()!;
        food.AddItem(ShopCatalogue.Foods[12]); // pizza, 0.35
        food.AddItem(ShopCatalogue.Foods[0]);  // candy, 0.05: shown
        HouseFixture.Bars.IncreaseHunger(-1);
        host.Step();

        // The item added last, at index 1, is the one shown; one press on the arrow goes back to
        // index 0, the pizza.
        TabTo(host, "PreviousItem");
        Tap(host, Key.Enter);
        Assert.Equal(0, food.currentItemIndex);
        TabTo(host, "DragItem");
        var drag = food.dragObject;
        Tap(host, Key.Enter);
        // It flies to the mouth first, as a dragged one would be carried, and is eaten on arrival.
        host.Step(4);
        // Being under way means having covered more than a tenth of the path: with 500 units from
        // plate to mouth, the food must now be closer than 450.
        Assert.True(System.Numerics.Vector2.Distance(drag.Position, drag.MouthPosition) < System.Numerics.Vector2.Distance(drag.ogPos, drag.MouthPosition) * 0.9f, $"the food did not set off for the mouth: {drag.ogPos} → {drag.Position}, mouth {drag.MouthPosition}, hunger {HouseFixture.Bars.Hunger}");
        // Hunger is still 0 in mid-flight, so the food counts on arrival and not at the key press.
        Assert.Equal(0f, HouseFixture.Bars.Hunger, 2);
        host.Advance(1.2);
        Assert.Equal(drag.ogPos, drag.Position);
        // The amount tells which food was eaten: 0.35 is the pizza, where the candy would have
        // given 0.05.
        Assert.Equal(0.35f, HouseFixture.Bars.Hunger, 2);
        Assert.Single(food.items);
    }

    [Fact]
    public void The_store_opens_from_the_keyboard_buys_with_enter_and_escape_brings_the_focus_back_to_its_button()
    {
        using var host = HouseIn(1);
        TabTo(host, "StoreButton");
        Tap(host, Key.Enter);
        var store = host.World.FindObject("Store")!;
        Assert.True(store.ActiveSelf);
        Assert.True(host.World.Ui.Focus.IsTrapped);
        Assert.NotNull(Focused(host));

        // Read before buying, so the check rests on the price difference and not on a fixed
        // starting balance.
        int money = EconomySystem.GetCurrentMoney();
        TabTo(host, "Buy_" + ShopCatalogue.Foods[0].itemImageName);
        Tap(host, Key.Enter);
        Assert.Equal(money - ShopCatalogue.Foods[0].itemPrice, EconomySystem.GetCurrentMoney());

        Tap(host, Key.Escape);
        Assert.False(store.ActiveSelf);
        // Closing has to hand the focus back to the control that opened the store, or a keyboard
        // player would lose their place.
        Assert.Equal("StoreButton", Focused(host));
    }

    [Theory]
    [InlineData("SettingsButton", "Settings")]
    [InlineData("WardrobeButton", "Wardrobe")]
    public void Panels_open_with_enter_keep_the_focus_inside_and_close_with_escape(string button, string panel)
    {
        using var host = HouseIn(1);
        TabTo(host, button);
        Tap(host, Key.Enter);
        var root = host.World.FindObject(panel)!;
        Assert.True(root.ActiveSelf);
        // Enough presses to go past the panel's first few controls, checking after each one that
        // the focus has not moved on to the house.
        for (int i = 0; i < 12; i++)
        {
            Tap(host, Key.Tab);
            var focused = (Component)host.World.Ui.Focus.Current!;
            // The path holds the names of the parents too, so a control at any depth under the
            // panel passes.
            Assert.True(focused.SceneObject.Path.Contains(panel), $"focus left the panel for {focused.SceneObject.Path}");
        }
        Tap(host, Key.Left); // the arrow keys do not walk the house behind a panel
        Assert.Equal(1, host.World.Prefs.GetInt("RoomIndex"));
        Tap(host, Key.Escape);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void A_pop_up_opened_from_the_keyboard_starts_on_its_main_button_and_escape_dismisses_it()
    {
        using var host = HouseIn(1);
        // Gives the focus to a house control first, so the pop-up must take it over and not merely
        // find it free.
        TabTo(host, "StoreButton");
        PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Coin);
        host.Step();
        Assert.Equal("AdButton", Focused(host));
        Tap(host, Key.Escape);
        Assert.False(PopUpManager.Instance!.IsOpen);

        PopUpManager.ShowNotInternetPopUp(); // only an OK button: Escape is OK
        host.Step();
        Tap(host, Key.Escape);
        Assert.False(PopUpManager.Instance.IsOpen);
    }
}

/// <summary>
/// Treats positions less than 2 units apart as equal. That relation does not carry over: 0 and 1.5
/// match, 1.5 and 3 match, 0 and 3 do not. The hash is constant because equal values must share a
/// hash code, and nearness offers no finer one.
/// </summary>
internal sealed class Vector2Near : IEqualityComparer<System.Numerics.Vector2>
{
    public bool Equals(System.Numerics.Vector2 a, System.Numerics.Vector2 b) => System.Numerics.Vector2.Distance(a, b) < 2f;
    public int GetHashCode(System.Numerics.Vector2 v) => 0;
}
