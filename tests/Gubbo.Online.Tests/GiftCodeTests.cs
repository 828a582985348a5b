/*
 * Tests gift codes at two levels, against a table downloaded from a FaultServer. GiftCodeTests
 * builds only the online services and calls RequestCodes directly, while GiftCodeScreenTests
 * builds the whole house and works the panel through its buttons or the keyboard. In both, the
 * route must be set before the host is built, and frames must be stepped until the table has
 * loaded, because the download only moves on as the world runs. Balances are read before a redeem
 * and compared after it, so the tests do not depend on a starting amount.
 */
using Gubbo.Engine;
using Gubbo.Game;

namespace Gubbo.Online.Tests;

/// <summary>The gift-code table: bad lines skipped one by one, rewards capped, each code used once per player.</summary>
public sealed class GiftCodeTests
{
    /// <summary>
    /// Looked up afresh at each use instead of being kept, since one test builds two hosts in turn.
    /// </summary>
    private static RequestCodes Codes => RequestCodes.instance ?? throw new InvalidOperationException("no codes");

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.Garbage)]
    [InlineData(Fault.Truncated)]
    [InlineData(Fault.Hang)]
    [InlineData(Fault.Oversized)]
    public void A_table_that_does_not_arrive_answers_every_lookup_false(Fault fault)
    {
        using var server = OnlineFixture.HealthyServer();
        // Replaces the good table before the host exists, so that the first download already meets
        // the fault.
        server.Answer("Gubbo/GiftCodes.csv", fault);
        using var host = OnlineFixture.Services(OnlineFixture.Quick(server.BaseUrl)).ExpectErrors("Failed to get info");
        // Waits for the error line, because a table that fails to arrive gives no other signal.
        // Hang gets there through the one-second text timeout, well within the 10 seconds.
        Assert.True(host.StepUntil(() => host.LogLines.Contains(LogLevel.Error, "Failed to get info"), 10));
        Assert.False(Codes.initialized);
        Assert.False(Codes.RequestValue("WELCOME500", out _));
        // NotReady is distinct from Unknown: without a table nothing can be said about whether a
        // code exists.
        Assert.Equal(RedeemResult.NotReady, Codes.Redeem("WELCOME500", out _));
    }

    /// <summary>
    /// A row holds the table text, the code to look up, whether it is found and its reward text. A
    /// line is code, type, value, where the expected rewards show type 0 as coins, 1 as a skin, 2
    /// as tickets and 3 as skippers. Extra fields are ignored, and both "\r\n" and a lone "\r" may
    /// end a line.
    /// </summary>
    [Theory]
    [InlineData("A500,0,500\n", "A500", true, "500 monedas")]
    [InlineData("A500,0,500\n", "a500", false, null)]                      // codes are case-sensitive
    [InlineData("S,1,galaxy\n", "S", true, "skin de galaxy")]
    [InlineData("T,2,5,extra,fields\r\n", "T", true, "5 tickets")]
    [InlineData("K,3,2\r", "K", true, "2 skippers")]
    [InlineData("A,0,500\n\nB,0,7\n", "B", true, "7 monedas")]              // a blank line is skipped alone
    [InlineData("A,x,500\nB,0,7\n", "B", true, "7 monedas")]
    [InlineData("A,x,500\nB,0,7\n", "A", false, null)]
    [InlineData("A,9,500\nB,0,7\n", "A", false, null)]                      // no such type
    [InlineData("A,0,lots\n", "A", false, null)]
    [InlineData("A,0\nB,2,1\n", "B", true, "1 tickets")]
    [InlineData("A,0,5\nA,0,900\n", "A", true, "5 monedas")]                // a repeated code keeps the first
    [InlineData("\uFEFFA,0,5\n", "A", true, "5 monedas")]
    public void Each_good_line_is_read_whatever_the_others_hold(string table, string code, bool found, string? reward)
    {
        using var server = OnlineFixture.HealthyServer();
        server.Serve("Gubbo/GiftCodes.csv", table);
        using var host = OnlineFixture.Services(OnlineFixture.Quick(server.BaseUrl));
        Assert.True(host.StepUntil(() => Codes.initialized, 10));
        Assert.Equal(found, Codes.RequestValue(code, out var data));
        if (found) Assert.Equal(reward, data!.GetRewardString());
    }

    [Fact]
    public void A_code_is_used_once_per_player_even_across_runs()
    {
        using var server = OnlineFixture.HealthyServer();
        // HUGE and LOTS ask for more than the caps allow, and NOSKIN names a skin that is not
        // among the fixture's skin keys.
        server.Serve("Gubbo/GiftCodes.csv", "WELCOME500,0,500\nHUGE,0,99999999\nLOTS,2,1000\nGALAXY,1,galaxy\nNOSKIN,1,plaid\n");
        // Given to both hosts below, so it plays the part of the saved data that outlives a run.
        var prefs = Prefs.InMemory();
        using (var host = OnlineFixture.Services(OnlineFixture.Quick(server.BaseUrl), prefs))
        {
            Assert.True(host.StepUntil(() => Codes.initialized, 10));
            int coins = EconomySystem.GetCurrentMoney();
            Assert.Equal(RedeemResult.Granted, Codes.Redeem("WELCOME500", out _));
            Assert.Equal(coins + 500, EconomySystem.GetCurrentMoney());
            Assert.Equal(RedeemResult.AlreadyUsed, Codes.Redeem("WELCOME500", out _));
            // The balance is checked again after the refusal, so a code reported as used but paid
            // out anyway would fail.
            Assert.Equal(coins + 500, EconomySystem.GetCurrentMoney());

            Assert.Equal(RedeemResult.Granted, Codes.Redeem("HUGE", out _));
            // The reward is cut to the cap, not refused: 99999999 adds exactly MaxCoins on top of
            // the earlier 500.
            Assert.Equal(coins + 500 + RequestCodes.MaxCoins, EconomySystem.GetCurrentMoney());
            int tickets = EconomySystem.GetCurrentTickets();
            Assert.Equal(RedeemResult.Granted, Codes.Redeem("LOTS", out _));
            Assert.Equal(tickets + RequestCodes.MaxTickets, EconomySystem.GetCurrentTickets());

            Assert.Equal(RedeemResult.Granted, Codes.Redeem("GALAXY", out _));
            // The saved number matches the place of "_skin_galaxy" in the fixture's skinKeys,
            // which is index 1 after "_skin_classic".
            Assert.Equal(1, prefs.GetInt(PlayerAppereance.SkinKey, 0));
            // The line is in the table, but its skin cannot be given, so the answer is the same as
            // for a code that is not there.
            Assert.Equal(RedeemResult.Unknown, Codes.Redeem("NOSKIN", out _));
            Assert.Equal(RedeemResult.Unknown, Codes.Redeem("NOPE", out _));
        }
        // The first host has been disposed by now. The second one downloads the same table and
        // shares only the prefs with it.
        using (var again = OnlineFixture.Services(OnlineFixture.Quick(server.BaseUrl), prefs))
        {
            Assert.True(again.StepUntil(() => Codes.initialized, 10));
            Assert.Equal(RedeemResult.AlreadyUsed, Codes.Redeem("WELCOME500", out _));
            Assert.Equal(RedeemResult.Unknown, Codes.Redeem("NOSKIN", out _)); // not marked used by the failed attempt
        }
    }
}

/// <summary>The gift-code screen in the real house, played through its buttons.</summary>
public sealed class GiftCodeScreenTests
{
    [Fact]
    public void A_code_typed_on_the_keys_is_granted_once_and_the_screen_says_so()
    {
        using var server = OnlineFixture.HealthyServer();
        using var host = OnlineFixture.House(OnlineFixture.Quick(server.BaseUrl));
        // The messages are compared as English text, so the language is fixed before any of them
        // is shown.
        LocalizationSystem.SetNewLanguage(Language.ENGLISH);
        Assert.True(host.StepUntil(() => RequestCodes.instance is { initialized: true }, 10));
        var screen = host.World.FindObject("GiftCode")!.GetComponent<GiftCodePanel>()!;
        // Each key of the on-screen keyboard is an object named "Key" plus its character, such as
        // "KeyW" or "Key5".
        Button Find(string name) => host.World.FindObject(name)!.GetComponent<Button>()!;
        void TypeOnKeys(string code)
        {
            foreach (char c in code) Find("Key" + c).Click();
        }

        Find("GiftCodeButton").Click();
        Assert.True(screen.IsOpen);
        int coins = EconomySystem.GetCurrentMoney();
        // One character too many is typed on purpose, so that Delete has to remove the last one
        // and nothing else.
        TypeOnKeys("WELCOME5001");
        Find("Delete").Click();
        Assert.Equal("WELCOME500", screen.codeText.Value);
        Find("Redeem").Click();
        Assert.Equal(coins + 500, EconomySystem.GetCurrentMoney());
        Assert.Equal("Code redeemed! You got 500 COINS.", screen.message.Value);

        // Typed without clearing first. The code is recognised only if the successful redeem
        // emptied the field; otherwise these letters would be added to the old code.
        TypeOnKeys("WELCOME500");
        Find("Redeem").Click();
        Assert.Equal("You've already used this code.", screen.message.Value);
        Assert.Equal(coins + 500, EconomySystem.GetCurrentMoney());

        while (screen.Code.Length > 0) Find("Delete").Click();
        // The loop above empties the field first, so it does not matter whether a refused code
        // stays there.
        TypeOnKeys("NOPE");
        Find("Redeem").Click();
        Assert.Equal("That code doesn't exist.", screen.message.Value);
        // The 26 letters are meant to overrun the limit. Further keys must be ignored once
        // MaxCodeLength is reached.
        TypeOnKeys("ABCDEFGHIJKLMNOPQRSTUVWXYZ");
        Assert.Equal(GiftCodePanel.MaxCodeLength, screen.Code.Length);
        host.World.FindObject("CloseGiftCode")!.GetComponent<Button>()!.Click();
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void A_code_typed_on_the_keyboard_is_redeemed_with_enter_and_keys_do_nothing_once_closed()
    {
        using var server = OnlineFixture.HealthyServer();
        using var host = OnlineFixture.House(OnlineFixture.Quick(server.BaseUrl));
        LocalizationSystem.SetNewLanguage(Language.ENGLISH);
        Assert.True(host.StepUntil(() => RequestCodes.instance is { initialized: true }, 10));
        var screen = host.World.FindObject("GiftCode")!.GetComponent<GiftCodePanel>()!;
        void Press(Key key)
        {
            // Down for one frame and up for the next, so the same key twice reads as two presses.
            host.Input.Tap(key);
            host.Step();
            host.Step();
        }
        void TypeOnKeyboard(string code)
        {
            // Relies on the digit keys and letter keys each having consecutive values: '5' becomes
            // Digit0 + 5 and 'C' becomes A + 2. Letters must be upper case.
            foreach (char c in code) Press(char.IsAsciiDigit(c) ? Key.Digit0 + (c - '0') : Key.A + (c - 'A'));
        }

        host.World.FindObject("GiftCodeButton")!.GetComponent<Button>()!.Click();
        int coins = EconomySystem.GetCurrentMoney();
        TypeOnKeyboard("WELCOME5009");
        Press(Key.Backspace);
        Assert.Equal("WELCOME500", screen.codeText.Value);
        Press(Key.Enter);
        Assert.Equal(coins + 500, EconomySystem.GetCurrentMoney());
        Assert.Equal("Code redeemed! You got 500 COINS.", screen.message.Value);

        Press(Key.Escape);
        Assert.False(screen.IsOpen);
        TypeOnKeyboard("AB1");
        // An empty field shows both that the closed panel took no keys and that nothing of the
        // earlier code was left.
        Assert.Equal("", screen.Code);
    }
}
