/*
 * Ties the inherited currency display to the skipper balance, adding and removing the same
 * Listener on its change event.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

public sealed class EconomySkipperDisplay : EconomyDisplay
{
    public override void SubscribeToEvent() => EconomySystem.OnSkipperChanged.Add(Listener);
    public override int GetCurrentCurrency() => EconomySystem.GetCurrentSkippers();
    public override void UnsubscribeFromEvent() => EconomySystem.OnSkipperChanged.Remove(Listener);
}
