/*
 * Checks the food shop from purchase to meal: stacking and index rules, the stored inventory,
 * refused purchases, dragging food to the creature and the eating ramp. Most tests drive a
 * ShopFixture, stepping its host once so that components start, then calling the shop or dragging
 * its item and reading the public state. The two purchase tests build a house scene instead, since
 * they need the economy, the warning display and the pop-up manager. Those are reached through
 * static members, so the state is shared within the process.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Shop;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps tests that use the same
/// static game state from disturbing each other.
/// </summary>
[Collection("Game")]
public sealed class ShopTests
{
    /// <summary>
    /// Reference pixels: Mouth is the centre of the fixture's target square, while Floor lies
    /// outside it on both axes (x 100 is below 340, y 1700 is beyond 1160).
    /// </summary>
    private static readonly Vector2 Mouth = new(540, 960);
    private static readonly Vector2 Floor = new(100, 1700);

    [Fact]
    public void Buying_twice_stacks_and_a_new_item_is_appended_and_shown()
    {
        using var f = new ShopFixture();
        f.Host.Step();
        f.Shop.AddItem(ShopFixture.Apple);
        f.Shop.AddItem(ShopFixture.Apple);
        Assert.Single(f.Shop.items);
        Assert.Equal(LocalizationSystem.GetLocalizedText("_food_apple") + " x2", f.Shop.foodName.Value);

        f.Shop.AddItem(ShopFixture.Cake);
        // Apple sits at 0 and Cake is appended at 1. Being the last entry, it has a previous
        // neighbour but no next one, which decides the two buttons.
        Assert.Equal(1, f.Shop.currentItemIndex);
        Assert.True(f.Shop.previousItemButton.ActiveSelf);
        Assert.False(f.Shop.nextItemButton.ActiveSelf);
        f.Shop.AddItem(ShopFixture.Apple with { itemPrice = 11 });
        Assert.Equal(3, f.Shop.items.Count); // a different price is a different item
    }

    [Theory]
    [InlineData(1, 1, "_food_candy")] // B emptied while shown: C moves into its place
    [InlineData(2, 1, "_food_cake")]  // C emptied while shown: the index is clamped back to B
    [InlineData(0, 0, "_food_cake")]  // A emptied while shown: B is shown at 0
    public void Emptying_an_entry_shows_its_neighbour(int shown, int indexAfter, string nameAfter)
    {
        // The entries are A at 0, B at 1 and C at 2 with one unit each, so a single consume
        // removes the shown one. With B shown, C slides from 2 to 1 and the index stays; with C
        // shown, index 2 no longer exists and falls to 1.
        using var f = new ShopFixture();
        f.Host.Step();
        foreach (var item in new[] { ShopFixture.Apple, ShopFixture.Cake, ShopFixture.Candy }) f.Shop.AddItem(item);
        f.Shop.currentItemIndex = shown;
        f.Shop.ConsumeItem(f.Shop.items[shown].item);
        Assert.Equal(indexAfter, f.Shop.currentItemIndex);
        Assert.Equal(nameAfter, f.Shop.CurrentEntry!.item.itemName);
    }

    [Fact]
    public void Consuming_the_last_unit_shows_the_empty_panel_and_the_next_purchase_index_zero()
    {
        using var f = new ShopFixture();
        f.Host.Step();
        f.Shop.AddItem(ShopFixture.Apple);
        f.Shop.ConsumeItem(ShopFixture.Apple);
        // An index of -1 means that nothing is shown, so the next purchase has to bring it back to
        // 0 rather than just keep it.
        Assert.Equal(-1, f.Shop.currentItemIndex);
        Assert.True(f.Shop.noFoodAvailable.ActiveSelf);
        Assert.False(f.Shop.foodAvailable.ActiveSelf);
        Assert.Equal(new[] { 0.2f }, f.Consumed);
        // The error is announced before the call that causes it: the inventory is already empty,
        // so the second consume finds no apple.
        f.Host.ExpectErrors("Item not found in inventory");
        f.Shop.ConsumeItem(ShopFixture.Apple);
        Assert.True(f.Host.LogLines.Contains(LogLevel.Error, "Item not found in inventory"));
        f.Shop.AddItem(ShopFixture.Cake);
        Assert.Equal(0, f.Shop.currentItemIndex);
    }

    [Fact]
    public void The_inventory_is_stored_as_base64_lines_and_read_back()
    {
        var prefs = Prefs.InMemory();
        using (var f = new ShopFixture(prefs))
        {
            f.Host.Step();
            for (int i = 0; i < 3; i++) f.Shop.AddItem(ShopFixture.Apple);
            // Quitting is a save moment, and it has to come before the stored text is read below.
            f.Host.World.Quit();
        }
        // A line holds name, price, image name, nutrition and amount, separated by commas. Three
        // equal purchases give one line ending in 3, not three lines.
        Assert.Equal(Base64Encoding.EncodeTo64("_food_apple,10,food-apple,0.2,3"), prefs.GetString("FoodShopItems"));

        using var again = new ShopFixture(prefs);
        again.Host.Step();
        Assert.Equal(3, again.Shop.items[0].amount);
    }

    [Fact]
    public void A_malformed_line_is_skipped_with_a_warning_and_the_rest_kept()
    {
        var prefs = Prefs.InMemory();
        // The middle line has no fields to split. The third names a food that the fixture does not
        // define but has all five fields, so it is kept.
        prefs.SetString("FoodShopItems", Base64Encoding.EncodeTo64("_food_apple,10,food-apple,0.2,3\nbroken line\n_food_gone,7,food-gone,0.1,2"));
        using var f = new ShopFixture(prefs);
        f.Host.Step();
        Assert.Equal(new[] { "_food_apple", "_food_gone" }, f.Shop.items.Select(i => i.item.itemName));
        Assert.True(f.Host.LogLines.Contains(LogLevel.Warning, "broken line"));
    }

    [Fact]
    public void A_stored_value_that_is_not_base64_is_kept_aside_before_the_shop_starts_empty()
    {
        var prefs = Prefs.InMemory();
        prefs.SetString("FoodShopItems", "%%% not base64 %%%");
        using var f = new ShopFixture(prefs);
        f.Host.Step();
        Assert.Empty(f.Shop.items);
        // The unreadable text is copied unchanged to a second key, so a later save of the empty
        // shop cannot destroy the only copy.
        Assert.Equal("%%% not base64 %%%", prefs.GetString("FoodShopItems.corrupt"));
        Assert.True(f.Host.LogLines.Contains(LogLevel.Warning, "FoodShopItems.corrupt"));
    }

    [Fact]
    public void A_hidden_shop_keeps_its_stored_inventory_and_reads_grants_when_it_starts()
    {
        var prefs = Prefs.InMemory();
        prefs.SetString("FoodShopItems", Base64Encoding.EncodeTo64("_food_cake,40,food-cake,0.5,1"));
        using var f = new ShopFixture(prefs, startActive: false);
        f.Host.Step();
        // The shop has not started, so these grants must combine with the stored text: one stored
        // cake plus 2 gives 3, and the apple becomes a new second line.
        f.Shop.ForceAddItem(ShopFixture.Cake, 2);
        f.Shop.ForceAddItem(ShopFixture.Apple, 1);
        f.Host.World.SetFocus(false); // a save moment while the shop never ran
        Assert.Equal(Base64Encoding.EncodeTo64("_food_cake,40,food-cake,0.5,3\n_food_apple,10,food-apple,0.2,1"), prefs.GetString("FoodShopItems"));

        f.Show();
        f.Host.Step();
        // Starting must read the merged lines without applying the grants again; a second
        // application would show 5 cakes instead of 3.
        Assert.Equal(3, f.Shop.items[0].amount);
        Assert.Equal(1, f.Shop.items[1].amount);
    }

    /// <summary>
    /// The texts cover a word, nothing at all, a negative number, a fraction, and a number above
    /// the 32-bit integer limit of 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("-5")]
    [InlineData("12.5")]
    [InlineData("99999999999")]
    public void A_price_that_is_not_a_number_of_coins_refuses_the_purchase_with_a_warning(string price)
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        host.Step();
        var shop = host.World.CreateObject("S").AddComponent(new ShopManagement
        {
            foodAvailable = host.World.CreateObject("a"), noFoodAvailable = host.World.CreateObject("b"),
            previousItemButton = host.World.CreateObject("c"), nextItemButton = host.World.CreateObject("d"),
            dragObject = new DragObject(), foodImage = new Image(), foodName = new Text(),
        });
        var name = host.World.CreateObject("Name");
        var button = host.World.CreateObject("Buy").AddComponent(new StoreItem
        {
            shopManagement = shop,
            itemName = name.AddComponent(new LocalizedText { key = "_food_cake" }),
            itemPrice = new Text { Value = price },
            itemImage = new Image(),
            itemImageName = "food-cake",
            itemNutrition = 0.5f,
        });
        host.Step();
        button.BuyItem();
        // The second press shows that the refusal repeats without logging again, as the last
        // assertion allows just one such warning.
        button.BuyItem();

        // The house starts with 50 coins, so an unchanged 50 means that nothing was charged.
        Assert.Equal(50, EconomySystem.GetCurrentMoney());
        Assert.Empty(shop.items);
        Assert.Equal("", host.World.Prefs.GetString(shop.shopName + "Items", ""));
        var warning = WarningMessageDisplay.instance!;
        Assert.Equal(LocalizationSystem.GetLocalizedText("_notforsale"), warning.warningText.Value);
        Assert.True(warning.warningPanel.Alpha > 0.5f);
        Assert.Single(host.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("is not a number of coins"));
    }

    [Fact]
    public void Buying_without_enough_coins_changes_nothing_and_offers_coins()
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        host.Step();
        var shop = host.World.CreateObject("S").AddComponent(new ShopManagement
        {
            foodAvailable = host.World.CreateObject("a"), noFoodAvailable = host.World.CreateObject("b"),
            previousItemButton = host.World.CreateObject("c"), nextItemButton = host.World.CreateObject("d"),
            dragObject = new DragObject(), foodImage = new Image(), foodName = new Text(),
        });
        var name = host.World.CreateObject("Name");
        var label = name.AddComponent<Text>();
        var button = host.World.CreateObject("Buy").AddComponent(new StoreItem
        {
            shopManagement = shop,
            itemName = name.AddComponent(new LocalizedText { key = "_food_cake" }),
            itemPrice = new Text { Value = "80" },
            itemImage = new Image(),
            itemImageName = "food-cake",
            itemNutrition = 0.5f,
        });
        button.BuyItem();
        // A price of 80 is more than the 50 coins held, so the balance stays and the pop-up opens.
        // After 100 more coins, the same button charges 80 and leaves 70.
        Assert.Equal(50, EconomySystem.GetCurrentMoney());
        Assert.True(PopUpManager.Instance!.IsOpen);
        EconomySystem.AddMoney(100);
        button.BuyItem();
        Assert.Equal(70, EconomySystem.GetCurrentMoney());
        _ = label;
    }

    [Fact]
    public void Food_let_go_on_the_mouth_is_eaten_once_and_food_let_go_elsewhere_flies_home()
    {
        using var f = new ShopFixture();
        f.Host.Step();
        f.Shop.AddItem(ShopFixture.Apple);
        f.Shop.AddItem(ShopFixture.Apple);
        // The fixture does not connect the drag item to the mouth, so this test wires it the way a
        // scene would.
        f.Drag.onInside.AddListener(f.Shop.OpenMouth);

        f.DragTo(Floor);
        Assert.Empty(f.Consumed);
        Assert.False(f.Shop.mouthOpen);
        // The way home takes time after a miss, so the position is compared only after 1.5 seconds
        // and with a tolerance of 2.
        f.Host.Advance(1.5);
        Assert.True(Vector2.Distance(f.Drag.Position, f.Drag.ogPos) < 2, "the food did not glide home");

        f.DragTo(Mouth);
        Assert.Equal(new[] { 0.2f }, f.Consumed);
        Assert.Equal(1, f.Shop.items[0].amount);
        // No time is advanced after the meal: unlike the miss above, the item must be exactly home
        // at once, ready to show the remaining apple.
        Assert.Equal(f.Drag.ogPos, f.Drag.Position);
    }

    [Fact]
    public void A_scene_wired_drag_end_listener_survives_every_refresh()
    {
        using var f = new ShopFixture();
        int ends = 0;
        // Added before the first step, so it is in place before the shop attaches its own listener
        // and has to survive each later replacement of that one.
        f.Drag.onDragEnd.AddListener(() => ends++);
        f.Host.Step();
        f.Shop.AddItem(ShopFixture.Apple);
        f.Shop.AddItem(ShopFixture.Cake);
        f.Host.Step(2);
        ends = 0; // the empty slot was hidden at start, which ends any drag too
        f.DragTo(Floor);
        Assert.Equal(1, ends);
        Assert.Equal(2, f.Drag.onDragEnd.ListenerCount); // the scene's and the shop's current one
    }

    [Fact]
    public void An_item_disabled_while_held_stops_being_dragged_and_is_back_home()
    {
        using var f = new ShopFixture();
        f.Host.Step();
        f.Shop.AddItem(ShopFixture.Apple);
        f.Host.Step(2);
        var rect = f.Drag.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        f.Host.Input.PointerPosition = new Vector2(rect.CenterX, rect.CenterY);
        f.Host.Step();
        f.Host.Input.PointerHeld = true;
        f.Host.Step();
        // The pointer rests on the mouth while still pressed, so disabling the item here would
        // feed the creature if it were treated as a normal release.
        f.Host.Input.PointerPosition = Mouth * 0.5f;
        f.Host.Step(5);
        Assert.True(f.Drag.isDragged);

        f.Shop.SceneObject.SetActive(false);
        Assert.False(f.Drag.isDragged);
        Assert.Equal(f.Drag.ogPos, f.Drag.Position);
        f.Host.Step(3);
        // The pointer is still held when the slot returns. A press that began before must not pick
        // the item up again, so isDragged stays false.
        f.Shop.SceneObject.SetActive(true);
        f.Host.Step(3);
        Assert.False(f.Drag.isDragged);
        Assert.Empty(f.Consumed);
    }

    [Fact]
    public void A_new_eating_ramp_starts_from_where_the_mouth_is()
    {
        using var f = new ShopFixture();
        f.Host.Step();
        f.Mood.eatingLevel = 1;
        f.Mood.SetEatingLevel(0, 0.1f);
        f.Host.Step(3);
        float mid = f.Mood.eatingLevel;
        // Confirms that the first ramp is caught part of the way down; at either end, the
        // comparison with mid would prove nothing.
        Assert.InRange(mid, 0.1f, 0.9f);
        f.Mood.SetEatingLevel(1, 0.1f);
        f.Host.Step();
        // One frame into the upward ramp the level must exceed mid; a ramp restarting from 0 would
        // still be likely to lie below it.
        Assert.True(f.Mood.eatingLevel > mid);
        f.Host.Step(10);
        Assert.Equal(1f, f.Mood.eatingLevel);
    }
}
