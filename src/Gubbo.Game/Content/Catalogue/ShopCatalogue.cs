namespace Gubbo.Game.Content;

/// <summary>What the food and potion shops sell: name key, price in coins, picture, and what one unit does.</summary>
public static class ShopCatalogue
{
    public const string FoodShopName = "FoodShop";
    public const string PotionShopName = "PotionShop";

    /// <summary>
    /// From a cheap snack to a feast; nutrition is how much of the fullness bar one unit fills. The numbers are list
    /// prices: what the shop asks is set by <see cref="EconomyTuning"/>.
    /// </summary>
    public static IReadOnlyList<StoreItemInfo> Foods { get; } = new StoreItemInfo[]
    {
        new("_food_candy", EconomyTuning.FoodPrice(3), "food-candy", 0.05f),
        new("_food_apple", EconomyTuning.FoodPrice(5), "food-apple", 0.1f),
        new("_food_banana", EconomyTuning.FoodPrice(6), "food-banana", 0.1f),
        new("_food_carrot", EconomyTuning.FoodPrice(8), "food-carrot", 0.12f),
        new("_food_bread", EconomyTuning.FoodPrice(10), "food-bread", 0.15f),
        new("_food_egg", EconomyTuning.FoodPrice(12), "food-egg", 0.15f),
        new("_food_milk", EconomyTuning.FoodPrice(12), "food-milk", 0.15f),
        new("_food_donut", EconomyTuning.FoodPrice(15), "food-donut", 0.15f),
        new("_food_cheese", EconomyTuning.FoodPrice(15), "food-cheese", 0.2f),
        new("_food_icecream", EconomyTuning.FoodPrice(18), "food-icecream", 0.2f),
        new("_food_fish", EconomyTuning.FoodPrice(20), "food-fish", 0.25f),
        new("_food_watermelon", EconomyTuning.FoodPrice(22), "food-watermelon", 0.25f),
        new("_food_pizza", EconomyTuning.FoodPrice(30), "food-pizza", 0.35f),
        new("_food_burger", EconomyTuning.FoodPrice(35), "food-burger", 0.4f),
        new("_food_cake", EconomyTuning.FoodPrice(50), "food-cake", 0.5f),
    };

    /// <summary>Potions carry their effect code as nutrition; the two strange ones are recognised by name.</summary>
    public static IReadOnlyList<StoreItemInfo> Potions { get; } = new StoreItemInfo[]
    {
        new("_potion_energy", EconomyTuning.NeedPotionPrice, "potion-energy", 0.1f),
        new("_potion_health", EconomyTuning.NeedPotionPrice, "potion-health", 0.2f),
        new("_potion_hunger", EconomyTuning.NeedPotionPrice, "potion-hunger", 0.3f),
        new("_potion_happiness", EconomyTuning.NeedPotionPrice, "potion-happiness", 0.4f),
        new("_potion_all", EconomyTuning.AllNeedsPotionPrice, "potion-all", 0.5f),
        new("_toxic", 250, "potion-toxic", 0.6f),
        new("_rad", 300, "potion-rad", 0.7f),
    };
}
