/*
 * Ties the inherited currency display to the ticket balance; unsubscribing must remove the same
 * Listener that subscribing added.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

public sealed class EconomyTicketsDisplay : EconomyDisplay
{
    public override void SubscribeToEvent() => EconomySystem.OnTicketsChanged.Add(Listener);
    public override int GetCurrentCurrency() => EconomySystem.GetCurrentTickets();
    public override void UnsubscribeFromEvent() => EconomySystem.OnTicketsChanged.Remove(Listener);
}
