/*
 * Plays the shop from the store's cards to the effect of the goods on the need bars. Purchases go
 * through clicks, coins are read from EconomySystem, and the stock is read from the ShopManagement
 * of the food or potion shop. A new player starts with 50 coins, which the sums here rely on. One
 * test also starts a second house on the same prefs to see that stock and coins survive.
 */
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Shop;

[Collection("Game")]
public sealed class HouseShopTests
{
    private static ShopManagement FoodShop(HeadlessHost host) =>
        host.World.FindObject(ShopCatalogue.FoodShopName)!.GetComponent<ShopManagement>()!;

    /// <summary>
    /// Taken from the catalogue so that a new price does not break the sums, as long as 50 coins
    /// still buy two apples.
    /// </summary>
    private static int ApplePrice => ShopCatalogue.Foods.First(f => f.itemName == "_food_apple").itemPrice;

    [Fact]
    public void A_new_player_buys_an_apple_in_the_store_and_feeds_it_with_the_keyboard()
    {
        var prefs = Prefs.InMemory();
        using (var host = HouseFixture.NewHost(prefs))
        {
            HouseFixture.StartHouse(host);
            host.Step(3);
            HouseClicks.Click(host, "StoreButton");
            host.Step(20);
            HouseClicks.Click(host, "Buy_food-apple");
            // Confirmed while the shop stays open: the apple's picture flies off towards its slot and is gone.
            var flight = host.World.FindObjectOfType<BoughtItemFlight>();
            Assert.NotNull(flight);
            var start = flight!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            host.Advance(0.4);
            // Screen y grows downward, so flying down means a larger CenterY.
            Assert.True(flight.SceneObject.GetComponent<RectTransform>()!.ScreenRect.CenterY > start.CenterY + 20, "the bought apple does not fly down to its slot");
            // The picture is still there after 0.4 seconds and gone after 0.9, so the flight has
            // to end between the two.
            host.Advance(0.5);
            Assert.Null(host.World.FindObjectOfType<BoughtItemFlight>());
            Assert.True(host.World.FindObject("Store")!.ActiveSelf);
            HouseClicks.Click(host, "Buy_food-apple");
            Assert.Equal(50 - 2 * ApplePrice, EconomySystem.GetCurrentMoney());
            HouseClicks.Click(host, "CloseStore");

            host.Input.Tap(Key.Left); // to the kitchen, where the food slot is
            host.Advance(0.5);
            var shop = FoodShop(host);
            Assert.Equal(2, shop.CurrentEntry!.amount);
            float before = HouseFixture.Bars.Hunger;
            host.Input.Tap(Key.Digit1);
            host.Step();
            host.Input.Tap(Key.Enter);
            host.Advance(1.2);   // the food flies to the mouth
            // The needs in this house are not frozen, so the comparison is rounded to two decimals
            // to absorb a small drain while the food flies.
            Assert.Equal(before + 0.1f, HouseFixture.Bars.Hunger, 2);
            Assert.Equal(1, shop.CurrentEntry!.amount);
            host.World.Quit();
        }

        // The second house stands for a restart: two apples bought and one eaten leave one in
        // stock, and eating has cost no coins.
        using var again = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(again);
        again.Step(2);
        Assert.Equal(1, FoodShop(again).CurrentEntry!.amount);
        Assert.Equal(50 - 2 * ApplePrice, EconomySystem.GetCurrentMoney());
    }

    [Fact]
    public void A_card_the_player_cannot_afford_opens_the_coin_offer()
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        host.Step(3);
        HouseClicks.Click(host, "StoreButton");
        host.Step(20);
        HouseClicks.Click(host, "Tab1");
        HouseClicks.Click(host, "Buy_potion-all");
        Assert.True(PopUpManager.Instance!.IsOpen);
        // A refused purchase must leave no trace: the coins are untouched and the potion shop's
        // stock stays empty.
        Assert.Equal(50, EconomySystem.GetCurrentMoney());
        Assert.Empty(host.World.FindObject(ShopCatalogue.PotionShopName)!.GetComponent<ShopManagement>()!.items);
    }

    [Fact]
    public void Potions_fill_their_needs()
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        host.Step(2);
        var potions = host.World.FindObject(ShopCatalogue.PotionShopName)!.GetComponent<ShopManagement>()!;
        var all = ShopCatalogue.Potions.First(p => p.itemName == "_potion_all");
        // Put straight into the stock, so neither the store nor its price plays a part.
        potions.AddItem(all);
        // Both bars are emptied first, so a reading of 1 afterwards shows that a single potion
        // fills them from nothing.
        HouseFixture.Bars.IncreaseEnergy(-1);
        HouseFixture.Bars.IncreaseHappiness(-1);
        potions.ConsumeItem(all);
        Assert.Equal(1f, HouseFixture.Bars.Energy);
        Assert.Equal(1f, HouseFixture.Bars.Happiness);
        Assert.Equal(0f, HouseFixture.Bars.Clean); // the all-needs potion leaves cleanliness alone
    }
}
