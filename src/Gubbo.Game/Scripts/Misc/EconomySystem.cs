/*
 * Keeps three integer balances in the current world's preference store and tells listeners when
 * one is written. Spending and earning both read through GetCurrency, write the new balance, then
 * call ExecuteEvent, which picks the listener list by key. The lists are static and shared by the
 * whole game, so whoever adds a listener must remove it again with the same delegate. Listeners
 * get no amount and have to read the balance themselves.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

public enum coinType { Coin = 0, Ticket = 1, Skipper = 2 }

/// <summary>
/// Listeners of one currency. Every live counter adds its own listener and removes only its own,
/// so closing a panel never leaves another counter of the same currency stale.
/// </summary>
public sealed class CurrencyListeners
{
    private readonly List<Action> listeners = new();

    public int Count => listeners.Count;
    /// <summary>
    /// Adding a listener twice keeps one entry, so a single Remove is enough to undo it.
    /// </summary>
    public void Add(Action listener) { if (!listeners.Contains(listener)) listeners.Add(listener); }
    public void Remove(Action listener) => listeners.Remove(listener);
    public void Clear() => listeners.Clear();

    internal void Invoke()
    {
        // A listener may unsubscribe (its counter disabled) while we run.
        var snapshot = listeners.Count == 1 ? null : listeners.ToArray();
        // A lone listener is called directly, without copying the list. With several, the copy
        // lets them add or remove entries during the loop; one removed midway is still called this
        // time.
        if (snapshot == null) { if (listeners.Count == 1) listeners[0](); return; }
        foreach (var l in snapshot) l();
    }
}

/// <summary>The ledger of coins, tickets and skippers. Balances live only in the preference store.</summary>
public static class EconomySystem
{
    public const string MoneyKey = "Money";
    public const string TicketsKey = "Tickets";
    public const string SkippersKey = "Skippers";

    public static readonly CurrencyListeners OnMoneyChanged = new();
    public static readonly CurrencyListeners OnSkipperChanged = new();
    public static readonly CurrencyListeners OnTicketsChanged = new();

    static EconomySystem() => StaticState.Register(() =>
    {
        OnMoneyChanged.Clear();
        OnSkipperChanged.Clear();
        OnTicketsChanged.Clear();
    });

    private static Prefs Store => World.Current.Prefs;

    public static int GetCurrentMoney() => GetCurrency(MoneyKey);
    public static int GetCurrentSkippers() => GetCurrency(SkippersKey);
    public static int GetCurrentTickets() => GetCurrency(TicketsKey);

    public static int GetCurrency(string code)
    {
        // The first read of a missing key stores its default without raising an event, so even a
        // getter can write to the store.
        if (Store.HasKey(code)) return Store.GetInt(code);
        int def = GetDefaultQuantity(code);
        Store.SetInt(code, def);
        return def;
    }

    public static int GetDefaultQuantity(string code) => code switch
    {
        MoneyKey => 50,
        TicketsKey => 1,
        _ => 0,
    };

    public static bool Buy(int price) => TryUseCurrency(MoneyKey, price);
    public static bool UseSkipper() => TryUseCurrency(SkippersKey, 1);
    public static bool UseTicket() => TryUseCurrency(TicketsKey, 1);

    public static bool TryUseCurrency(string code, int quantity)
    {
        // Spending the exact balance succeeds: 50 coins at price 50 leaves 0, while price 51
        // returns false with no write and no event.
        if (GetCurrency(code) < quantity) return false;
        TakeCurrency(code, quantity);
        return true;
    }

    public static void TakeCurrency(string code, int quantity)
    {
        // Subtracts without checking the balance; TryUseCurrency makes that check first.
        Store.SetInt(code, unchecked(GetCurrency(code) - quantity));
        ExecuteEvent(code);
    }

    public static void SetCurrency(string code, int newValue)
    {
        Store.SetInt(code, newValue);
        ExecuteEvent(code);
    }

    public static void AddMoney(int moreMoneyYay) => AddCurrency(coinType.Coin, moreMoneyYay);
    public static void AddSkippers(int moreSkippersYay) => AddCurrency(coinType.Skipper, moreSkippersYay);
    public static void AddTickets(int moreTicketsYay) => AddCurrency(coinType.Ticket, moreTicketsYay);

    public static void AddCurrency(coinType codeTy, int quantity)
    {
        string key = KeyOf(codeTy);
        // A missing balance counts from its default: the first 1000 coins added give 1050.
        Store.SetInt(key, unchecked(quantity + GetCurrency(key)));
        ExecuteEvent(key);
    }

    /// <summary>"Skippers" for skippers, "Tickets" for tickets, "Money" for coins and any other value.</summary>
    public static string KeyOf(coinType type) => type switch
    {
        coinType.Skipper => SkippersKey,
        coinType.Ticket => TicketsKey,
        _ => MoneyKey,
    };

    /// <summary>
    /// Runs after the store is written, so listeners read the new balance. Other keys notify
    /// nobody.
    /// </summary>
    public static void ExecuteEvent(string code)
    {
        switch (code)
        {
            case MoneyKey: OnMoneyChanged.Invoke(); break;
            case SkippersKey: OnSkipperChanged.Invoke(); break;
            case TicketsKey: OnTicketsChanged.Invoke(); break;
        }
    }
}
