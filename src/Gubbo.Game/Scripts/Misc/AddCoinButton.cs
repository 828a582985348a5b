using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>A test button that adds 1000 coins per press. The house builds it only when the game runs with --debug.</summary>
public sealed class AddCoinButton : Component
{
    public void AddCoins() => EconomySystem.AddCurrency(coinType.Coin, 1000);
}
