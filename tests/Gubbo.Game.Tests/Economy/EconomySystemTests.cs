/*
 * Checks the game's currencies and the on-screen counters that show them, each test in a fresh
 * headless host with its own in-memory store. The first class calls the static EconomySystem
 * directly and looks at balances, stored values and listener calls. The second starts the whole
 * house, changes a balance and then steps or advances the clock, because a counter rolls to its
 * new number over time. Expected sums start from the defaults of 50 coins, 1 ticket and 0
 * skippers.
 */
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Economy;

[Collection("Game")]
public sealed class EconomySystemTests
{
    [Fact]
    public void Fresh_store_gives_and_writes_the_defaults()
    {
        using var host = HouseFixture.NewHost();
        Assert.Equal(50, EconomySystem.GetCurrentMoney());
        Assert.Equal(1, EconomySystem.GetCurrentTickets());
        Assert.Equal(0, EconomySystem.GetCurrentSkippers());
        // The default is also in the store after the first read, so a later read finds a real
        // value.
        Assert.Equal(50, host.World.Prefs.GetInt("Money"));
        Assert.Equal(0, EconomySystem.GetCurrency("Gems"));
    }

    /// <summary>
    /// A price equal to the balance is still affordable: 50 - 50 leaves 0. At 51 the purchase is
    /// refused, the 50 stay and no listener runs. A price of 0 succeeds and notifies once, although
    /// the balance stays at 10.
    /// </summary>
    [Theory]
    [InlineData(50, 50, true, 0, 1)]
    [InlineData(50, 51, false, 50, 0)]
    [InlineData(10, 0, true, 10, 1)]
    public void Buying_spends_only_what_the_player_has(int balance, int price, bool bought, int left, int callbacks)
    {
        using var host = HouseFixture.NewHost();
        // The balance goes straight into the store before the listener is added, so calls counts
        // the purchase alone.
        host.World.Prefs.SetInt("Money", balance);
        int calls = 0;
        Action listener = () => calls++;
        EconomySystem.OnMoneyChanged.Add(listener);

        Assert.Equal(bought, EconomySystem.Buy(price));
        Assert.Equal(left, EconomySystem.GetCurrentMoney());
        Assert.Equal(callbacks, calls);
    }

    [Fact]
    public void Unchecked_operations_may_go_negative_and_unknown_types_add_coins()
    {
        using var host = HouseFixture.NewHost();
        // TakeCurrency does not compare with the balance first, unlike Buy: 1 - 5 leaves -4.
        EconomySystem.TakeCurrency("Tickets", 5);
        Assert.Equal(-4, EconomySystem.GetCurrentTickets());
        // The value 7 is cast to coinType to stand for an unknown currency; the amount lands on
        // the coins, 50 + 10 = 60.
        EconomySystem.AddCurrency((coinType)7, 10);
        Assert.Equal(60, EconomySystem.GetCurrentMoney());
        EconomySystem.SetCurrency("Skippers", 3);
        Assert.Equal(3, EconomySystem.GetCurrentSkippers());
    }

    [Fact]
    public void Each_currency_notifies_only_its_own_listeners()
    {
        using var host = HouseFixture.NewHost();
        var seen = new List<string>();
        EconomySystem.OnMoneyChanged.Add(() => seen.Add("money"));
        EconomySystem.OnTicketsChanged.Add(() => seen.Add("tickets"));
        EconomySystem.OnSkipperChanged.Add(() => seen.Add("skippers"));

        EconomySystem.AddTickets(1);
        EconomySystem.UseSkipper(); // fails: none to spend
        EconomySystem.AddSkippers(2);
        EconomySystem.AddMoney(5);

        // Four calls give three entries: the refused UseSkipper adds none, so "skippers" comes
        // from AddSkippers alone.
        Assert.Equal(new[] { "tickets", "skippers", "money" }, seen);
    }
}

[Collection("Game")]
public sealed class CurrencyCounterTests
{
    private static EconomyDisplay Counter(string name) =>
        HouseFixture.Bars.World.FindObject(name)!.GetComponent<EconomyDisplay>()!;

    [Fact]
    public void Counters_show_the_balance_and_roll_to_a_change_with_the_gain_clip()
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        // The counters need frames after the start before their text shows the balance.
        host.Step(2);
        var coins = Counter("CoinCounter");
        Assert.Equal("50", coins.pointsText.Value);

        EconomySystem.AddMoney(1000);
        Assert.Equal("gain", coins.textAnimation!.CurrentClip);
        // The clip changes at once, but the digits need time to roll from 50 to 1050, so the clock
        // moves on before the text is read.
        host.Advance(0.5);
        Assert.Equal("1050", coins.pointsText.Value);

        EconomySystem.TakeCurrency("Money", 0); // unchanged counts as no gain
        Assert.Equal("lose", coins.textAnimation.CurrentClip);
    }

    [Fact]
    public void Closing_a_second_counter_leaves_the_house_counter_live()
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        var ui = host.World.FindObject("MainUI")!;
        var extra = host.World.CreateObject("ShopCoins", ui);
        extra.AddComponent<RectTransform>();
        var text = extra.AddComponent<Text>();
        // This counter has a text but no animation, so it also shows that a balance change works
        // without one.
        extra.AddComponent(new EconomyDisplay { pointsText = text });
        host.Step(2);

        EconomySystem.AddMoney(10);
        host.Advance(0.5);
        Assert.Equal("60", text.Value);

        // Deactivating the object must remove this counter's own listener and no other. The second
        // gain then takes the house counter from 60 to 70, and one listener is left.
        extra.SetActive(false);
        EconomySystem.AddMoney(10);
        host.Advance(0.5);
        Assert.Equal("70", Counter("CoinCounter").pointsText.Value);
        Assert.Equal(1, EconomySystem.OnMoneyChanged.Count);
    }

    [Fact]
    public void A_counter_whose_text_is_not_a_number_treats_the_next_change_as_a_gain()
    {
        using var host = HouseFixture.NewHost();
        HouseFixture.StartHouse(host);
        host.Step(2);
        var tickets = Counter("TicketCounter");
        // The counter compares the new balance with the number in its text. A dash cannot be read
        // as one, so even the drop from 1 ticket to 0 plays the gain clip.
        tickets.pointsText.Value = "—";
        EconomySystem.TakeCurrency("Tickets", 1);
        Assert.Equal("gain", tickets.textAnimation!.CurrentClip);
    }

    [Fact]
    public void The_debug_key_exists_only_in_debug_and_adds_every_currency()
    {
        // The plain host is disposed at the end of this block, before the debug host is made, so
        // the two houses never run side by side.
        using (var plain = HouseFixture.NewHost())
        {
            HouseFixture.StartHouse(plain);
            Assert.Null(plain.World.FindObjectOfType<CurrencyCheatKey>());
            Assert.Null(plain.World.FindObject("AddCoinButton"));
        }

        using var host = HouseFixture.NewHost(debug: true);
        HouseFixture.StartHouse(host, debug: true);
        host.Step();
        host.Input.Tap(Key.F2);
        host.Step();
        // One tap adds 1000 coins, 5 tickets and 1 skipper to the defaults of 50, 1 and 0.
        Assert.Equal(1050, EconomySystem.GetCurrentMoney());
        Assert.Equal(6, EconomySystem.GetCurrentTickets());
        Assert.Equal(1, EconomySystem.GetCurrentSkippers());
    }
}
