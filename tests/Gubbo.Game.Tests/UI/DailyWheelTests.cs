/*
 * Drives the daily wheel through a headless run of the real house and checks what the player sees
 * and what the store keeps. The tests write dates, tickets and a waiting result into one in-memory
 * store, start the house on a manual clock, step frames or click, then read the wheel, the ledger
 * and the store. A restart is a second host on the same store, and a new day is a later clock
 * time. Stored dates are text in the current culture, so each test that starts the house sets a
 * culture first.
 */
using System.Globalization;
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.UI;

/// <summary>The daily wheel in the real house, across runs of the game and calendar days on a manual clock.</summary>
[Collection("Game")]
public sealed class DailyWheelTests
{
    /// <summary>
    /// Day1 is 7 March at 18:05:09 and Day2 is 8 March at 10:05:09, only 16 hours later, so a rule
    /// that waited 24 hours instead of comparing calendar days would fail.
    /// </summary>
    private static readonly DateTimeOffset Day1 = new(2025, 3, 7, 18, 5, 9, TimeSpan.Zero);
    private static readonly DateTimeOffset Day2 = Day1.AddDays(1).AddHours(-8); // the next calendar day, in the morning

    /// <summary>
    /// The hosts of one test share this store, which is how state survives a restart. xUnit creates
    /// a new instance of the class for each test case, so nothing stored passes from one test to
    /// the next.
    /// </summary>
    private readonly Prefs prefs = Prefs.InMemory();

    /// <summary>Runs the body with the given culture as the program's current culture.</summary>
    private static void InCulture(string name, Action body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = name == "" ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(name);
        // A failed assert throws out of the body, so the culture is restored in finally; otherwise
        // it would stay changed for later code on the same thread.
        try { body(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>One run of the game at a wall-clock time, on the shared store.</summary>
    private HeadlessHost Run(DateTimeOffset at)
    {
        var host = HouseFixture.NewHost(prefs, new ManualClock(at));
        HouseFixture.StartHouse(host);
        // Three frames let the panel open and the free ticket arrive, which happens a little after
        // the first frame. Tests that look at the first frame, or change something before it,
        // build the host themselves.
        host.Step(3);
        return host;
    }

    /// <summary>A player who has played before (not the first run) and last saw the wheel yesterday.</summary>
    private void ReturningPlayer(DateTimeOffset today, int tickets)
    {
        // Formatted in the current culture, as the wheel's own dates are, so the test must have
        // set its culture before it calls this.
        var yesterday = today.DateTime.AddDays(-1).ToString(CultureInfo.CurrentCulture);
        // Without this flag the house takes the first-run path, where the wheel stays closed and
        // no ticket is given.
        prefs.SetInt(DailyRewardRoulette.FirstTimeKey, 1);
        prefs.SetString(DailyRewardRoulette.LastShownKey, yesterday);
        prefs.SetString(DailyRewardRoulette.LastTicketKey, yesterday);
        prefs.SetInt(EconomySystem.TicketsKey, tickets);
    }

    /// <summary>
    /// Stores an unclaimed result dated today: the claimed flag, the icon name and the date, joined
    /// by commas. The date comes last, so a comma inside it can still be told from the separators.
    /// </summary>
    private void WaitingResult(DateTimeOffset today, string iconName) =>
        prefs.SetString(DailyRewardRoulette.WinnerPieceKey, "false," + iconName + "," + today.DateTime.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// Read afresh at each use, because a second run in the same test has its own wheel and a wheel
    /// kept in a local would belong to the earlier run.
    /// </summary>
    private static DailyRewardRoulette Wheel => DailyRewardRoulette.instance!;
    private static bool PanelOpen => Wheel.panel.ActiveSelf;
    private static bool Shown(Button b) => b.SceneObject.ActiveSelf;

    /// <summary>
    /// Ready means that no result of today counts: a spin is offered, neither cover is on, and the
    /// prize display, which is the parent object of the reveal image, is hidden.
    /// </summary>
    private static void AssertReady()
    {
        Assert.True(Shown(Wheel.spinButton));
        Assert.False(Shown(Wheel.claimPrizeButton));
        Assert.False(Wheel.lockRoulette.ActiveSelf);
        Assert.False(Wheel.definitiveLockedRoulette.ActiveSelf);
        Assert.False(Wheel.prizeReveal.SceneObject.Parent!.ActiveSelf);
    }

    /// <summary>
    /// Expects an unclaimed result. Take the piece from the current run, since its icon is compared
    /// by reference with the one on screen.
    /// </summary>
    private static void AssertWaiting(PickerWheelPiece piece)
    {
        Assert.Equal((false, piece), DailyRewardRoulette.winnerPiece);
        Assert.True(Wheel.lockRoulette.ActiveSelf);
        Assert.True(Wheel.claimPrizeButton.SceneObject.ActiveSelf);
        Assert.True(Wheel.prizeReveal.SceneObject.Parent!.ActiveSelf);
        Assert.Same(piece.Icon, Wheel.prizeReveal.Sprite);
        Assert.False(Wheel.spinButton.SceneObject.ActiveSelf); // no free second spin while a result waits
    }

    /// <summary>
    /// Needs the panel open and the wheel ready. The seed fixes the draw, and the winner is read
    /// only after the wheel has stopped.
    /// </summary>
    private static PickerWheelPiece SpinInHouse(HeadlessHost host, int seed)
    {
        Wheel.pickerWheel.Random = new Random(seed);
        HouseClicks.Click(host, "SpinButton");
        Assert.True(Wheel.pickerWheel.IsSpinning);
        // The extra 0.2 seconds carries the wheel past the end of the spin, so that the result is
        // stored and shown when this returns.
        host.Advance(Wheel.pickerWheel.SpinSeconds + 0.2);
        Assert.False(Wheel.pickerWheel.IsSpinning);
        return Wheel.pickerWheel.Winner!;
    }

    [Fact]
    public void The_very_first_run_opens_nothing_and_gives_no_ticket() => InCulture("en-US", () =>
    {
        // The store is empty, so this is a first run. It sets the first-time flag and marks the
        // day's ticket decision as made without giving a ticket, while the shown flag stays false
        // because the panel did not open.
        using var host = Run(Day1);
        host.Step(5);
        Assert.False(PanelOpen);
        Assert.Equal(1, EconomySystem.GetCurrentTickets()); // the ledger's default single ticket
        Assert.Equal(1, prefs.GetInt(DailyRewardRoulette.FirstTimeKey));
        Assert.False(DailyRewardRoulette.hasShownForTheDay);
        Assert.True(DailyRewardRoulette.hasGivenTicketForTheDay);
        AssertReady();
    });

    /// <summary>
    /// With 0 tickets the new day brings 1, but with 2 the count stays 2: the gift only fills an
    /// empty purse. The Day1 run lets the game write its own first-run marks before the count is
    /// overwritten.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 2)]
    public void On_a_new_day_the_wheel_opens_by_itself_and_a_player_without_tickets_gets_one(int tickets, int expected) => InCulture("en-US", () =>
    {
        using (var first = Run(Day1)) first.World.Quit();
        prefs.SetInt(EconomySystem.TicketsKey, tickets);

        // Built by hand because the three frames of Run would already have passed the moment
        // between the panel opening and the ticket arriving.
        var host = HouseFixture.NewHost(prefs, new ManualClock(Day2));
        using (host)
        {
            HouseFixture.StartHouse(host);
            host.Step();
            Assert.True(PanelOpen);
            Assert.Equal(tickets, EconomySystem.GetCurrentTickets()); // not at once: shortly after the first frame
            host.Step(3);
            Assert.Equal(expected, EconomySystem.GetCurrentTickets());
            // The free ticket is announced; a player who had tickets hears nothing.
            Assert.Equal(tickets == 0, Wheel.freeTicketNote!.ActiveInHierarchy);
            Assert.True(DailyRewardRoulette.hasShownForTheDay);
            Assert.True(DailyRewardRoulette.hasGivenTicketForTheDay);
            AssertReady();
        }
    });

    [Fact]
    public void Back_from_another_scene_in_the_same_run_the_wheel_stays_closed() => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 1);
        using var host = Run(Day2);
        Assert.True(PanelOpen);
        HouseClicks.Click(host, "NoThanksButton");
        Assert.False(PanelOpen);

        // Loads scene 0 while the same host goes on. The opening is remembered for the run, so the
        // wheel stays closed even though nothing was spun; a restart would open it.
        host.World.Scenes.LoadScene(0);
        host.Step(4);
        Assert.False(PanelOpen);
        Assert.Equal(1, EconomySystem.GetCurrentTickets());
    });

    [Fact]
    public void Closed_without_spinning_the_wheel_opens_again_on_a_restart_that_day_without_a_second_ticket() => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 0);
        using (var host = Run(Day2))
        {
            Assert.True(PanelOpen);
            Assert.Equal(1, EconomySystem.GetCurrentTickets());
            HouseClicks.Click(host, "CloseWheel");
            Assert.False(PanelOpen);
            // Emptying the purse makes a second gift visible: the next run starts with 0 tickets,
            // and the stored ticket date has to keep it from giving another.
            EconomySystem.SetCurrency(EconomySystem.TicketsKey, 0); // spent elsewhere
            host.World.Quit();
        }

        using var again = Run(Day2.AddHours(3));
        // Having been shown today does not keep the wheel closed after a restart; a result of
        // today is needed as well.
        Assert.True(PanelOpen);
        again.Step(4);
        Assert.Equal(0, EconomySystem.GetCurrentTickets());
        AssertReady();
    });

    [Fact]
    public void A_spun_result_survives_a_restart_the_same_day_and_the_wheel_does_not_open_by_itself_again() => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 1);
        PickerWheelPiece won;
        using (var host = Run(Day2))
        {
            won = SpinInHouse(host, seed: 11);
            AssertWaiting(won);
            // Only the start is compared, because the date behind it depends on the culture.
            Assert.StartsWith("false," + won.IconName + ",", prefs.GetString(DailyRewardRoulette.WinnerPieceKey));
            host.World.Quit();
        }

        using var again = Run(Day2.AddMinutes(20));
        Assert.False(PanelOpen);
        HouseClicks.Click(again, "WheelButton");
        Assert.True(PanelOpen);
        // Looked up by name in the new run's catalogue, because the store keeps the name and not
        // the piece object.
        AssertWaiting(Wheel.wheelPieces.First(p => p.IconName == won.IconName));
        Assert.Equal(1, EconomySystem.GetCurrentTickets()); // spinning is free
    });

    [Fact]
    public void A_spin_end_pops_the_prize_in_with_confetti() => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 1);
        using var host = Run(Day2);
        Wheel.pickerWheel.Random = new Random(4);
        HouseClicks.Click(host, "SpinButton");
        HouseClicks.Click(host, "SpinButton"); // ignored while turning
        // The winner is settled while the wheel still turns, so the piece read here must be the
        // one recorded when it stops.
        var heading = Wheel.pickerWheel.Winner;
        // Stepping single frames catches the end of the spin while the display is still below half
        // its size, which a longer Advance could miss. The cap of 600 frames keeps a spin that
        // does not end from hanging the test.
        for (int i = 0; i < 600 && Wheel.pickerWheel.IsSpinning; i++) host.Step();
        host.Step();
        var display = Wheel.prizeReveal.SceneObject.Parent!.Transform;
        Assert.Same(heading, DailyRewardRoulette.winnerPiece.piece);
        Assert.True(display.LocalScale.X < 0.5f);
        Assert.True(Wheel.confetti!.AliveCount > 50);
        host.Advance(0.6);
        Assert.Equal(1f, display.LocalScale.X, 3);
    });

    [Fact]
    public void The_wheel_plays_with_the_keyboard_alone() => InCulture("en-US", () =>
    {
        using var host = Run(Day1); // first run: the wheel stays closed until asked for
        // Tabs until the wheel button has the focus, at most 40 times, so that a button out of
        // reach fails the asserts below instead of looping forever.
        for (int i = 0; i < 40 && (host.World.Ui.Focus.Current as Component)?.SceneObject.Name != "WheelButton"; i++)
        {
            host.Input.Tap(Key.Tab);
            host.Step(2);
        }
        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.True(PanelOpen);
        // Opening the panel has to move the focus to the spin button, or the next Enter would
        // press something else.
        Assert.Equal("SpinButton", (host.World.Ui.Focus.Current as Component)?.SceneObject.Name);

        Wheel.pickerWheel.Random = new Random(6);
        host.Input.Tap(Key.Enter);
        host.Step(2);
        Assert.True(Wheel.pickerWheel.IsSpinning);
        host.Advance(Wheel.pickerWheel.SpinSeconds + 0.2);
        AssertWaiting(Wheel.pickerWheel.Winner!);

        host.Input.Tap(Key.Escape);
        host.Step(2);
        Assert.False(PanelOpen);
    });

    [Fact]
    public void The_wheel_disc_is_the_one_drawn_ahead_at_start_up() => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 1);
        using var host = Run(Day2);
        var (name, svg, width, height) = WheelArt.Disc;
        // Asks for the texture with the same four values and compares by reference, so a wheel
        // that drew an equal disc of its own would fail.
        Assert.Same(GameArt.Texture(name, svg, width, height), Wheel.pickerWheel.DiscTexture);
    });

    [Fact]
    public void Spinning_in_the_house_allocates_nothing_per_frame() => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 1);
        using var host = Run(Day2);
        // Lets one-off allocations of the first frames pass before anything is measured.
        host.Step(60);
        Wheel.pickerWheel.SpinSeconds = 30; // a long spin to measure in the middle of
        Wheel.pickerWheel.Random = new Random(2);
        HouseClicks.Click(host, "SpinButton");
        host.Step(60);
        long best = HouseFixture.SteadyAllocation(host, 120);
        // Guards the measurement: if the wheel had stopped, zero allocation would say nothing
        // about spinning.
        Assert.True(Wheel.pickerWheel.IsSpinning);
        Assert.Equal(0, best);
    });

    /// <summary>
    /// Money starts at 50, so the rows end at 300, 75 and 50 coins. The potion row adds no coins
    /// and has its own pop-up title.
    /// </summary>
    [Theory]
    [InlineData("MONEY250", 250, "_gotmoney", "250 coins")]
    [InlineData("MONEY25", 25, "_gotmoney", "25 coins")]
    [InlineData("POTION1", 0, "_gotpotion", "Energy potion")]
    public void Claiming_with_a_ticket_grants_the_prize_and_covers_the_wheel_for_the_rest_of_the_day(string icon, int coins, string titleKey, string won) => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 1);
        WaitingResult(Day2, icon);
        using (var host = Run(Day2))
        {
            // The shown date is yesterday's, so the panel opens although a result of today is
            // already waiting.
            Assert.True(PanelOpen);
            AssertWaiting(Wheel.wheelPieces.First(p => p.IconName == icon));
            HouseClicks.Click(host, "ClaimButton");

            Assert.Equal(0, EconomySystem.GetCurrentTickets());
            Assert.Equal(50 + coins, EconomySystem.GetCurrentMoney());
            Assert.False(PanelOpen);
            var popUps = PopUpManager.Instance!;
            Assert.True(popUps.IsOpen);
            Assert.Equal(LocalizationSystem.GetLocalizedText(titleKey), popUps.title.Value);
            Assert.Contains(won, popUps.message.Value);
            Assert.StartsWith("true," + icon + ",", prefs.GetString(DailyRewardRoulette.WinnerPieceKey));
            host.World.Quit();
        }

        using var again = Run(Day2.AddMinutes(20));
        Assert.False(PanelOpen);
        HouseClicks.Click(again, "WheelButton");
        // A claimed result puts on a different cover from a waiting one, and leaves neither spin
        // nor claim on offer.
        Assert.True(Wheel.definitiveLockedRoulette.ActiveSelf);
        Assert.False(Shown(Wheel.spinButton));
        Assert.False(Shown(Wheel.claimPrizeButton));

        // One day later the claimed result carries an old date and no longer counts, so the wheel
        // opens ready.
        using var tomorrow = Run(Day2.AddDays(1));
        Assert.True(PanelOpen);
        AssertReady();
    });

    [Fact]
    public void Opened_again_after_midnight_in_the_same_run_yesterday_s_result_is_gone_and_the_wheel_spins() => InCulture("en-US", () =>
    {
        var lateEvening = new DateTimeOffset(Day2.Year, Day2.Month, Day2.Day, 23, 50, 0, TimeSpan.Zero);
        ReturningPlayer(lateEvening, 1);
        WaitingResult(lateEvening, "MONEY250");
        var clock = new ManualClock(lateEvening);
        using var host = HouseFixture.NewHost(prefs, clock);
        HouseFixture.StartHouse(host);
        host.Step(3);
        AssertWaiting(Wheel.wheelPieces.First(p => p.IconName == "MONEY250"));
        HouseClicks.Click(host, "NoThanksButton");
        Assert.False(PanelOpen);

        // 23:50 plus 20 minutes is 00:10 on the next day. Opening the panel has to compare the
        // result's date with the clock again, because no restart happens here to do it.
        clock.JumpWallClock(TimeSpan.FromMinutes(20));
        HouseClicks.Click(host, "WheelButton");
        Assert.True(PanelOpen);
        AssertReady();
        var won = SpinInHouse(host, seed: 3);
        AssertWaiting(won);
        Assert.Equal(1, EconomySystem.GetCurrentTickets()); // the new day's spin was free
    });

    [Fact]
    public void A_potion_prize_goes_into_a_potion_shop_that_never_started_and_is_listed_when_it_does() => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 1);
        WaitingResult(Day2, "POTION3");
        using var host = HouseFixture.NewHost(prefs, new ManualClock(Day2));
        HouseFixture.StartHouse(host);
        // Switched off before its first frame, the potion shop has not loaded its inventory.
        var potions = host.World.FindObject(ShopCatalogue.PotionShopName)!.GetComponent<ShopManagement>()!;
        potions.SceneObject.SetActive(false);
        host.Step(3);
        Assert.False(potions.IsInit());

        HouseClicks.Click(host, "ClaimButton");
        Assert.Equal(0, EconomySystem.GetCurrentTickets());
        // The shop has not started, so the claim must reach its stored inventory directly. The
        // entry is Base64 text with fields separated by commas, the item name first and the
        // amount, here 1, last.
        var stored = Base64Encoding.DecodeFrom64(prefs.GetString(potions.StoreKey));
        Assert.Equal($"_potion_hunger,{EconomyTuning.NeedPotionPrice},potion-hunger,0.3,1", stored);
        Assert.Equal(LocalizationSystem.GetLocalizedText("_gotpotion"), PopUpManager.Instance!.title.Value);

        // The shop's start must read the stored entry as it is: an amount of 0 would mean a lost
        // potion, and 2 one that was added twice.
        potions.SceneObject.SetActive(true);
        host.Step();
        Assert.True(potions.IsInit());
        Assert.Equal(("_potion_hunger", 1), (potions.CurrentEntry!.item.itemName, potions.CurrentEntry.amount));
    });

    [Fact]
    public void Without_a_ticket_claiming_opens_the_ticket_offer_and_changes_nothing() => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 0);
        WaitingResult(Day2, "MONEY250");
        // Replaces the yesterday that ReturningPlayer stored. With that date left in place, the
        // run would give the empty purse a free ticket and the claim would go through.
        prefs.SetString(DailyRewardRoulette.LastTicketKey, Day2.DateTime.ToString(CultureInfo.CurrentCulture)); // today's ticket decision is made
        using var host = Run(Day2);
        HouseClicks.Click(host, "ClaimButton");
        Assert.True(PopUpManager.Instance!.IsOpen);
        Assert.Equal("NOT ENOUGH TICKETS!", PopUpManager.Instance.title.Value);
        Assert.Equal(50, EconomySystem.GetCurrentMoney());
        Assert.True(PanelOpen);
        AssertWaiting(Wheel.wheelPieces.First(p => p.IconName == "MONEY250"));
    });

    /// <summary>
    /// With one ticket the count goes from 1 to 0, the result is cleared and the wheel is back at
    /// angle 0. With none the count stays 0, the open pop-up changes to the ticket offer and the
    /// result keeps waiting.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Spinning_again_costs_a_ticket_and_without_one_the_ticket_offer_stays_on_screen(int tickets) => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, tickets);
        WaitingResult(Day2, "MONEY100");
        prefs.SetString(DailyRewardRoulette.LastTicketKey, Day2.DateTime.ToString(CultureInfo.CurrentCulture));
        using var host = Run(Day2);
        HouseClicks.Click(host, "RetryButton");
        var popUps = PopUpManager.Instance!;
        Assert.True(popUps.IsOpen);
        Assert.Equal(LocalizationSystem.GetLocalizedText("_retry"), popUps.title.Value);
        Assert.True(popUps.closeButton.SceneObject.ActiveSelf);

        popUps.button[0].Click();
        Assert.Equal(0, EconomySystem.GetCurrentTickets());
        if (tickets == 1)
        {
            Assert.False(popUps.IsOpen);
            // The cast gives the null a type, so that the expected tuple matches the type of
            // winnerPiece.
            Assert.Equal((false, (PickerWheelPiece?)null), DailyRewardRoulette.winnerPiece);
            AssertReady();
            Assert.Equal(0f, Wheel.pickerWheel.Angle);
        }
        else
        {
            Assert.True(popUps.IsOpen);
            Assert.Equal("NOT ENOUGH TICKETS!", popUps.title.Value);
            AssertWaiting(Wheel.wheelPieces.First(p => p.IconName == "MONEY100"));
        }
    });

    /// <summary>
    /// Pairs a stored key with a value that does not read as what the key holds. The two winner
    /// rows break at different places: one has a flag and a name but no readable date, the other
    /// only a flag.
    /// </summary>
    public static TheoryData<string, string> BadDates => new()
    {
        { DailyRewardRoulette.LastShownKey, "not a date" },
        { DailyRewardRoulette.LastShownKey, "" },
        { DailyRewardRoulette.LastTicketKey, "31/31/2025 99:99:99" },
        { DailyRewardRoulette.WinnerPieceKey, "false,MONEY100,yesterday-ish" },
        { DailyRewardRoulette.WinnerPieceKey, "true" },
    };

    [Theory]
    [MemberData(nameof(BadDates))]
    public void A_stored_date_that_does_not_read_counts_as_not_today_is_rewritten_and_warned_once(string key, string bad) => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 0);
        // A result waiting from today makes the first frame read every date.
        WaitingResult(Day2, "MONEY250");
        // Has to come after both helpers, because they write the same keys. The other values stay
        // readable, so a warning can only concern this one.
        prefs.SetString(key, bad);
        using var host = Run(Day2);
        Assert.True(PanelOpen); // nothing counted as done today
        Assert.Single(host.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(key));
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Level == LogLevel.Error);
        Assert.NotEqual(bad, prefs.GetString(key));
        // The ticket date is yesterday's in four rows and unreadable in the fifth; neither counts
        // as today, so the empty purse gets one ticket in each.
        Assert.Equal(1, EconomySystem.GetCurrentTickets()); // the day's free ticket
        if (key == DailyRewardRoulette.WinnerPieceKey) AssertReady();
        else AssertWaiting(Wheel.wheelPieces.First(p => p.IconName == "MONEY250"));
    });

    /// <summary>
    /// In the comma row Day2 is written as 8 Mar, 2025 10:05:09, so the stored result holds three
    /// commas instead of two, and splitting at each of them would cut the date apart. InCulture
    /// takes only culture names, so this test saves and restores the culture itself.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("es-ES")]
    [InlineData("ar-SA")] // another calendar
    [InlineData("comma")] // a date format with a comma in it
    public void Dates_read_back_in_the_culture_they_were_written_in(string culture)
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            if (culture == "comma")
            {
                // GetCultureInfo returns a shared, read-only culture, so the pattern can be
                // changed only on a clone.
                var c = (CultureInfo)CultureInfo.GetCultureInfo("en-GB").Clone();
                c.DateTimeFormat.ShortDatePattern = "d MMM, yyyy";
                CultureInfo.CurrentCulture = c;
            }
            else CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);

            ReturningPlayer(Day2, 1);
            PickerWheelPiece won;
            using (var host = Run(Day2))
            {
                won = SpinInHouse(host, seed: 3);
                host.World.Quit();
            }
            using var again = Run(Day2.AddHours(1));
            Assert.False(PanelOpen);
            Assert.Equal(won.IconName, DailyRewardRoulette.winnerPiece.piece?.IconName);
            Assert.DoesNotContain(again.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("date"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void A_date_written_in_the_invariant_culture_still_reads_when_the_current_culture_cannot_read_it() => InCulture("ar-SA", () =>
    {
        ReturningPlayer(Day2, 1);
        WaitingResult(Day2, "MONEY100");
        // One hour before Day2 is still the same day. The text is 03/08/2025 09:05:09 in the
        // Gregorian calendar, so it takes a second try with the invariant culture to read it; an
        // unread date would count as not today and open the panel.
        prefs.SetString(DailyRewardRoulette.LastShownKey, Day2.DateTime.AddHours(-1).ToString(CultureInfo.InvariantCulture));
        using var host = Run(Day2);
        Assert.False(PanelOpen); // shown today already, with a result waiting
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Level == LogLevel.Warning);
    });

    [Fact]
    public void Every_catalogue_prize_can_be_granted_and_shows_its_own_potion() => InCulture("en-US", () =>
    {
        using var host = Run(Day1);
        var pieces = Wheel.wheelPieces;
        Assert.True(pieces.Select(p => p.IconName).Distinct().Count() >= DailyRewardRoulette.WheelSize);
        Assert.Equal(ShopCatalogue.Potions.Count, Wheel.prizePotions.Length);
        foreach (var piece in pieces)
        {
            // The icon name is passed as the message, so a failure tells which piece does not
            // resolve.
            Assert.True(Wheel.TryResolve(piece, out var prize, out var potion), piece.IconName);
            Assert.True(piece.Chance > 0);
            if (prize.Kind == RoulettePrizeKind.Potion)
                Assert.Same(GameArt.Icon(potion!.itemImageName), piece.Icon);
        }
    });

    [Fact]
    public void Two_runs_from_the_same_moment_draw_the_same_wheel_and_the_same_winner() => InCulture("en-US", () =>
    {
        string Play()
        {
            // Both plays use one store, so it is emptied first; otherwise the second would find
            // the first one's result. No seed is set, so the game's own draws must repeat from the
            // same clock time and store.
            prefs.DeleteAll();
            ReturningPlayer(Day2, 1);
            using var host = Run(Day2);
            HouseClicks.Click(host, "SpinButton");
            host.Advance(Wheel.pickerWheel.SpinSeconds + 0.2);
            return string.Join(",", Wheel.pickerWheel.Pieces.Select(p => p.IconName)) + " -> " + Wheel.pickerWheel.Winner!.IconName;
        }
        Assert.Equal(Play(), Play());
    });

    /// <summary>
    /// Catalogue entries 0, 3 and 4 take the first three places in that order, and five others fill
    /// the wheel up to eight. Trying 300 fixed seeds gives each of the others a chance to turn up
    /// while keeping the outcome repeatable.
    /// </summary>
    [Fact]
    public void Today_s_wheel_holds_the_three_fixed_pieces_and_five_others_all_different() => InCulture("en-US", () =>
    {
        using var host = Run(Day1);
        var catalogue = Wheel.wheelPieces;
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 300; seed++)
        {
            var wheel = Wheel.GetRandomPieces(new Random(seed));
            Assert.Equal(DailyRewardRoulette.WheelSize, wheel.Select(p => p.IconName).Distinct().Count());
            Assert.Equal(new[] { catalogue[0], catalogue[3], catalogue[4] }, wheel.Take(3));
            seen.UnionWith(wheel.Select(p => p.IconName));
        }
        Assert.Equal(catalogue.Length, seen.Count); // every piece gets its days
    });

    [Theory]
    [InlineData(6, 6)]     // too few: all of them, with a warning
    [InlineData(10, 7)]    // ten entries, only seven different names
    [InlineData(2, 2)]
    public void A_catalogue_short_of_eight_different_pieces_puts_them_all_on_the_wheel(int entries, int distinct) => InCulture("en-US", () =>
    {
        using var host = Run(Day1);
        // The names repeat after the distinct count: 10 entries with 7 names give MONEY1 to MONEY7
        // and then MONEY1 to MONEY3 again, so 7 pieces are expected. With 2 entries the fixed
        // places 3 and 4 do not even exist.
        Wheel.wheelPieces = Enumerable.Range(0, entries).Select(i => new PickerWheelPiece("MONEY" + (i % distinct + 1), null, 1)).ToArray();
        var wheel = Wheel.GetRandomPieces();
        Assert.Equal(distinct, wheel.Length);
        Assert.Equal(distinct, wheel.Select(p => p.IconName).Distinct().Count());
        Assert.Contains(host.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("fewer than 8"));
    });

    [Theory]
    [InlineData("POTION9")]  // there are not nine prize potions
    [InlineData("XP50")]     // the game has no experience to give
    [InlineData("MONEY0")]
    public void A_prize_that_cannot_be_granted_costs_no_ticket(string icon) => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 1);
        using var host = Run(Day2);
        var broken = new PickerWheelPiece(icon, null, 1);
        host.ExpectErrors(icon);
        Wheel.wheelPieces = Wheel.wheelPieces.Append(broken).ToArray();
        // Ends a spin on the broken piece directly, since a random draw could not be relied on to
        // pick it.
        Wheel.OnSpinEnd(broken);
        Assert.Equal(icon, DailyRewardRoulette.winnerPiece.piece?.IconName);
        Wheel.ClaimPrize();
        // The ticket is still there and the result stays unclaimed, so the claim must find out
        // that the prize does not resolve before it takes payment.
        Assert.Equal(1, EconomySystem.GetCurrentTickets());
        Assert.Contains(host.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(icon));
        Assert.False(DailyRewardRoulette.winnerPiece.claimed);
    });

    [Fact]
    public void A_stored_name_the_catalogue_no_longer_has_reads_as_no_result() => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 1);
        // The entry is well formed and dated today, so only the unknown name can make it count as
        // no result.
        WaitingResult(Day2, "MONEY999");
        using var host = Run(Day2);
        Assert.True(PanelOpen);
        AssertReady();
    });

    [Theory]
    [InlineData(Language.ENGLISH, "coins", "%")]
    [InlineData(Language.SPANISH, "monedas", " %")]
    public void The_panel_shows_each_piece_s_chance_in_the_player_s_language(Language language, string coinWord, string percentSign) => InCulture("en-US", () =>
    {
        ReturningPlayer(Day2, 1);
        using var host = HouseFixture.NewHost(prefs, new ManualClock(Day2));
        HouseFixture.StartHouse(host);
        // Set after the house starts but before its first frame, which Run leaves no room for. The
        // culture stays en-US, so the Spanish word and percent sign must come from the game's
        // language.
        LocalizationSystem.SetNewLanguage(language);
        host.Step(3);
        HouseClicks.Click(host, "CloseWheel");
        HouseClicks.Click(host, "WheelButton");

        var labels = host.World.FindObject("Legend")!.GetComponent<RouletteLegend>()!.labels;
        Assert.Equal(DailyRewardRoulette.WheelSize, labels.Count(l => l.SceneObject.ActiveSelf));
        Assert.Contains(labels, l => l.Value.StartsWith("50 " + coinWord + " — "));
        double sum = 0;
        foreach (var l in labels)
        {
            Assert.EndsWith(percentSign, l.Value);
            // Keeps what follows the last dash and strips the sign and white space, so a label
            // ending in "— 11 %" gives 11. A decimal comma becomes a point for the invariant
            // parse.
            var number = l.Value[(l.Value.LastIndexOf('—') + 1)..].Replace("%", "").Trim().Replace(',', '.');
            sum += double.Parse(number, CultureInfo.InvariantCulture);
        }
        Assert.Equal(100, sum);
    });

    [Fact]
    public void Every_start_of_one_day_shows_the_same_wheel_and_another_day_may_show_another() => InCulture("en-US", () =>
    {
        string[] WheelAt(DateTimeOffset at)
        {
            using var host = Run(at);
            // The names are copied into an array before the host is disposed on return.
            return Wheel.pickerWheel.Pieces.Select(p => p.IconName).ToArray();
        }
        var morning = WheelAt(Day2);
        Assert.Equal(morning, WheelAt(Day2.AddHours(1)));
        Assert.Equal(morning, WheelAt(Day2.AddHours(13)));   // late evening, same calendar day
        // Each day's wheel becomes one joined string and the set drops repeats. Single days may
        // match by chance, so the test asks only for more than one wheel among the six.
        var days = Enumerable.Range(1, 6).Select(d => string.Join(",", WheelAt(Day2.AddDays(d)))).ToHashSet();
        Assert.True(days.Count > 1, "six days in a row drew the same wheel");
    });

    /// <summary>
    /// In the second row the weights add up to 73, giving 32.88, 21.92, 10.96, 10.96, 6.85, 9.59,
    /// 4.11 and 2.74. Rounded down they make 94, and the 6 missing points go to the largest
    /// fractions, so 9.59 reads 9 while 2.74 reads 3. On a tie the earlier piece gains. Zero,
    /// negative and NaN weights get 0, and with no positive weight at all the sum is 0, not 100.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 1, 1, 1 }, new[] { 34, 33, 33 })]
    [InlineData(new double[] { 24, 16, 8, 8, 5, 7, 3, 2 }, new[] { 33, 22, 11, 11, 7, 9, 4, 3 })]
    [InlineData(new double[] { 1000, 1, 1 }, new[] { 98, 1, 1 })]          // a piece that can win never reads 0
    [InlineData(new double[] { 1, 1, 1, 1, 1, 1 }, new[] { 17, 17, 17, 17, 16, 16 })]
    [InlineData(new double[] { 5, 0, -2, double.NaN }, new[] { 100, 0, 0, 0 })]
    [InlineData(new double[] { 0, 0 }, new[] { 0, 0 })]
    public void The_listed_chances_are_whole_percents_that_add_up_to_100(double[] weights, int[] expected)
    {
        // The caller supplies the result array, one place for each weight, and Percents fills it.
        var shares = new int[weights.Length];
        RouletteLegend.Percents(weights, shares);
        Assert.Equal(expected, shares);
    }
}
