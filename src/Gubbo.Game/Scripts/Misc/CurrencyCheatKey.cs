using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Debug keys, built only with --debug: F2 adds coins, tickets and skippers so the counters can be seen working;
/// F3 opens the not-enough-coins pop-up.
/// </summary>
public sealed class CurrencyCheatKey : Component
{
    public int coins = 1000;
    public int tickets = 5;
    public int skippers = 1;

    protected override void Update()
    {
        if (World.Input.GetKeyDown(Key.F3)) PopUpManager.ShowNotEnoughMoneyPopUp(coinType.Coin);
        if (!World.Input.GetKeyDown(Key.F2)) return;
        EconomySystem.AddCurrency(coinType.Coin, coins);
        EconomySystem.AddCurrency(coinType.Ticket, tickets);
        EconomySystem.AddCurrency(coinType.Skipper, skippers);
        World.Log.Info($"Debug: added {coins} coins, {tickets} tickets, {skippers} skippers");
    }
}
