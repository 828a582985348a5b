using Gubbo.Game.Content;

namespace Gubbo.Game;

/// <summary>
/// The figures that balance earning against spending, in one place so they can be tuned again as minigames are
/// added. What a round pays per point is fixed by its game-over panel; the shop's prices are ours. The plan: about
/// five minutes of minigames a day plus the daily wheel keep the creature fed, healthy and happy.
/// </summary>
public static class EconomyTuning
{
    /// <summary>Flappy and Dash: one coin for every five points (rounded down).</summary>
    public const int FlappyPointsPerCoin = 5;
    /// <summary>Flappy and Dash: each point raises the creature's happiness by a twentieth of the bar.</summary>
    public const float FlappyHappinessPerPoint = 1f / 20f;

    /// <summary>Minutes of minigames a day the economy is planned for.</summary>
    public const double DailyMinigameMinutes = 5;
    /// <summary>Points of an ordinary round, for planning.</summary>
    public const int TypicalRoundPoints = 20;

    /// <summary>Food sells at this share of its list price (rounded, at least one coin).</summary>
    public const float FoodPriceFactor = 0.4f;
    /// <summary>A potion that fills one need.</summary>
    public const int NeedPotionPrice = 40;
    /// <summary>The potion that fills every need.</summary>
    public const int AllNeedsPotionPrice = 120;

    public static int FoodPrice(int listPrice) => Math.Max(1, (int)MathF.Round(listPrice * FoodPriceFactor, MidpointRounding.AwayFromZero));

    /// <summary>Coins the daily wheel gives on average (every prize by its weight).</summary>
    public static double ExpectedWheelCoins()
    {
        double total = 0, coins = 0;
        foreach (var p in WheelCatalogue.Prizes)
        {
            total += p.Chance;
            if (p.IconName.StartsWith("MONEY", StringComparison.Ordinal) && int.TryParse(p.IconName.AsSpan(5), out int n)) coins += n * p.Chance;
        }
        return total > 0 ? coins / total : 0;
    }

    /// <summary>
    /// What a day costs with the game closed nearly all of it (the needs run down at the closed-game share): coins
    /// for food and for health potions at the cheapest way to fill each bar, and the points of play that make up
    /// the lost happiness. Energy and cleanliness cost nothing (sleep and the shower).
    /// </summary>
    public static (double Hunger, double Health, double HappinessPoints) DailyNeedCost(GameSettings settings)
    {
        double closedSeconds = 24 * 3600 * settings.ClosedGameDecayScale;
        double hungerBars = closedSeconds * settings.Needs.Hunger;
        double healthBars = closedSeconds * settings.Needs.Health;
        double happinessBars = closedSeconds * settings.Needs.Happiness;

        double perHungerBar = NeedPotionPrice;
        foreach (var food in ShopCatalogue.Foods)
            if (food.itemNutrition > 0) perHungerBar = Math.Min(perHungerBar, food.itemPrice / food.itemNutrition);
        return (hungerBars * perHungerBar, healthBars * NeedPotionPrice, happinessBars / FlappyHappinessPerPoint);
    }
}
