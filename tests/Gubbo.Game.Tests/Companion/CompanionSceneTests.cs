/*
 * Plays the companion scene without a real window: a headless host supplies the clock, input and
 * platform, and the tests read back what the game did to them. StartCompanion seeds the stored
 * needs, starts the scene and steps it, after which Pet and the other static instances can be
 * read. Input is set on the host and takes effect on the next Step, so a click is press, step,
 * release, step. Several tests go on into the house, where CompanionPet.instance becomes null and
 * PlayerStatusBars must still hold the same needs. The last test runs the other way, from the
 * house to the companion.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Companion;

/// <summary>
/// The tests read static instances such as CompanionPet.instance, so they must not run alongside
/// others that start a game; the shared collection keeps them in sequence, and each host is
/// disposed at the end of its test.
/// </summary>
[Collection("Game")]
public sealed class CompanionSceneTests
{
    /// <summary>
    /// A fixed start time, so that the time away worked out from a saved time is the same on each
    /// run.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2025, 3, 7, 18, 5, 9, TimeSpan.Zero);

    /// <summary>
    /// Need speeds default to zero, so stored needs keep their exact values however long a test
    /// runs, unless it passes speeds of its own.
    /// </summary>
    private static HeadlessHost StartCompanion(Prefs? prefs = null, NeedSpeeds? speeds = null, string lang = "en", bool composited = false)
    {
        var host = new HeadlessHost(prefs ?? FullNeeds(), new ManualClock(T0),
            new HeadlessPlatform { ScreenWidth = CompanionScene.WindowWidth, ScreenHeight = CompanionScene.WindowHeight, CompositedDesktop = composited });
        GubboGame.Start(host.World, new GameOptions
        {
            Scene = CompanionScene.Index, Lang = lang,
            Settings = new GameSettings { Needs = speeds ?? new NeedSpeeds(0, 0, 0, 0, 0) },
        });
        // The scene needs frames to build itself before the tests reach for Pet.
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Fills the five needs to 1 except the one named, which gets lowValue. The default 0.1 lies
    /// under the quarter at which the bubble speaks; with no name given, nothing is low.
    /// </summary>
    private static Prefs FullNeeds(string? low = null, float lowValue = 0.1f)
    {
        var prefs = Prefs.InMemory();
        foreach (var key in new[] { "Energy", "Clean", "Hunger", "Health", "Happiness" }) prefs.SetFloat(key, key == low ? lowValue : 1f);
        return prefs;
    }

    /// <summary>
    /// Looked up on each use, as the instance is gone once the house opens; failing here gives a
    /// clear message instead of a null reference.
    /// </summary>
    private static CompanionPet Pet => CompanionPet.instance ?? throw new InvalidOperationException("No companion");

    private static Vector2 CreatureOnScreen()
    {
        // Raises the point from the creature's spot by its body height, so the pointer lands on
        // the body. The depth in the projected point is dropped.
        var spot = Pet.tap.spot.Position + new Vector3(0, Pet.tap.bodyHeight, 0);
        var p = Camera.Main!.WorldToScreenPoint(spot);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Builds_the_creature_in_a_floating_window_with_the_stored_needs()
    {
        var prefs = FullNeeds("Hunger", 0.6f);
        using var host = StartCompanion(prefs);

        Assert.True(host.Platform.Floating);
        Assert.NotNull(PlayerAppereance.instance?.CurrentModel);
        Assert.Equal(0.6f, PlayerStatusBars.instance!.Hunger, 3);
        Assert.True(Pet.tap.Over(CreatureOnScreen()));
    }

    [Fact]
    public void Needs_row_and_full_rate_only_while_the_pointer_is_on_the_window()
    {
        using var host = StartCompanion();
        // Pointer state is read during a frame, so the step below must come before the checks.
        host.Platform.PointerInWindow = false;
        host.Step();
        Assert.Equal(0f, Pet.needsRow.Alpha);
        Assert.True(host.World.ReducedRate);

        host.Platform.PointerInWindow = true;
        host.Step();
        Assert.Equal(1f, Pet.needsRow.Alpha);
        Assert.False(host.World.ReducedRate);
        Assert.True(host.World.KeepFullRateWithoutFocus);
    }

    [Theory]
    [InlineData("Energy", 0, "I'm sleepy")]
    [InlineData("Clean", 1, "I need a bath")]
    [InlineData("Hunger", 2, "I'm hungry")]
    [InlineData("Health", 3, "I don't feel well")]
    [InlineData("Happiness", 4, "I'm sad")]
    public void A_need_under_a_quarter_shows_the_away_cards_words(string need, int index, string words)
    {
        using var host = StartCompanion(FullNeeds(need));
        Assert.Equal(index, Pet.BubbleNeed);
        Assert.True(Pet.bubble.ActiveInHierarchy);
        Assert.Equal(words, Pet.bubbleText.SceneObject.GetComponent<Text>()!.Value);
    }

    [Fact]
    public void No_bubble_while_every_need_is_at_a_quarter_or_more()
    {
        // Exactly a quarter is the boundary: 0.25 is not low, so -1, meaning no need, is expected.
        using var host = StartCompanion(FullNeeds("Hunger", 0.25f));
        Assert.Equal(-1, Pet.BubbleNeed);
        Assert.False(Pet.bubble.ActiveInHierarchy);
    }

    [Fact]
    public void The_bubble_goes_away_and_comes_back_only_after_the_interval()
    {
        using var host = StartCompanion(FullNeeds("Hunger"));
        // Shortened times keep the test quick, and the long doze time stops the creature falling
        // asleep midway, as there is no input here.
        Pet.bubbleSeconds = 2;
        Pet.bubbleInterval = 10;
        Pet.dozeSeconds = 1000;
        Assert.Equal(1, Pet.BubblesShown);

        // The first bubble lasts 2 s and is gone at 3 s. At 8 s the 10 s interval has not passed,
        // and at 11 s it has, so the count goes from 1 to 2.
        host.Advance(3);
        Assert.False(Pet.bubble.ActiveInHierarchy);
        host.Advance(5); // 8 s after the first: still too soon
        Assert.Equal(1, Pet.BubblesShown);
        host.Advance(3);
        Assert.Equal(2, Pet.BubblesShown);
        Assert.True(Pet.bubble.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Hunger", 0)]
    [InlineData("Clean", 2)]
    [InlineData("Energy", 3)]
    public void Clicking_the_bubble_opens_the_house_in_the_room_that_fixes_the_need(string need, int room)
    {
        var prefs = FullNeeds(need);
        // Stored as companion mode first, so that the 0 expected at the end shows the click
        // changed it. The -1 default there tells a missing key from a stored 0.
        prefs.SetInt(CompanionPet.ModeKey, 1);
        using var host = StartCompanion(prefs);
        HouseClicks.Click(host, "Bubble");
        host.Step(2);

        Assert.Null(CompanionPet.instance);
        Assert.False(host.Platform.Floating);
        Assert.Equal(room, host.World.FindObject("View")!.GetComponent<RoomChanging>()!.roomIndex);
        Assert.Equal(0, host.World.Prefs.GetInt(CompanionPet.ModeKey, -1));
        // The same save: the house shows the very values the companion had.
        Assert.Equal(0.1f, need switch { "Hunger" => PlayerStatusBars.instance!.Hunger, "Clean" => PlayerStatusBars.instance!.Clean, _ => PlayerStatusBars.instance!.Energy }, 3);
    }

    [Fact]
    public void Dozes_without_input_and_wakes_when_pointed_at_without_gaining_energy()
    {
        using var host = StartCompanion(FullNeeds("Energy", 0.5f));
        // Set after the start and before the pointer leaves; the 6 s that follow then exceed it.
        Pet.dozeSeconds = 5;
        host.Platform.PointerInWindow = false;
        host.Step();
        host.Advance(6);

        Assert.True(Pet.Dozing);
        Assert.True(PlayerSleeping.instance!.isSleeping);
        Assert.True(host.World.ReducedRate);
        // Dozing sets the same isSleeping flag as real sleep, so this makes sure that flag does
        // not refill energy.
        Assert.Equal(0.5f, PlayerStatusBars.instance!.Energy, 3);

        host.Platform.PointerInWindow = true;
        host.Step();
        Assert.False(Pet.Dozing);
        Assert.False(PlayerSleeping.instance!.isSleeping);
        Assert.False(host.World.ReducedRate);
    }

    [Fact]
    public void Dragging_the_creature_moves_the_window_and_does_not_pet_it()
    {
        using var host = StartCompanion();
        var at = CreatureOnScreen();
        host.Input.PointerPosition = at;
        host.Input.PointerHeld = true;
        // The press needs a frame of its own, to fix the point from which the drag is measured.
        host.Step();
        host.Input.PointerPosition = at + new Vector2(30, -12);
        host.Step(3); // a pointer position already acted on does not move the window again
        host.Input.PointerHeld = false;
        host.Step();

        // The offset is applied once. Adding it again on each of the three steps would have given
        // (90, -36).
        Assert.Equal(new Vector2(30, -12), host.Platform.MovedBy);
        Assert.Equal(0, Pet.tap.Taps);
        Assert.NotNull(CompanionPet.instance);
    }

    [Fact]
    public void Where_the_desktop_pointer_is_known_the_window_corner_follows_it_less_the_press_point()
    {
        using var host = StartCompanion();
        var at = CreatureOnScreen();
        // With a known desktop pointer the window is placed absolutely: corner = desktop pointer -
        // press point. Were the press at (100, 120), moving to (860, 650) would put the corner at
        // (760, 530).
        host.Platform.DesktopPointer = new Vector2(900, 700);
        host.Input.PointerPosition = at;
        host.Input.PointerHeld = true;
        host.Step();
        // The window-relative pointer is stale while the window moves; only the desktop pointer counts.
        host.Platform.DesktopPointer = new Vector2(860, 650);
        host.Input.PointerPosition = at + new Vector2(-40, -50);
        host.Step();
        Assert.Equal(new Vector2(860, 650) - at, host.Platform.MovedTo);
        host.Input.PointerPosition = at + new Vector2(3, 1); // a stale event after the move changes nothing
        host.Step(2);
        Assert.Equal(new Vector2(860, 650) - at, host.Platform.MovedTo);
        host.Input.PointerHeld = false;
        host.Step();

        // MovedBy staying zero shows that the relative way of moving was not used as well, which
        // would move the window twice.
        Assert.Equal(Vector2.Zero, host.Platform.MovedBy);
        Assert.Equal(0, Pet.tap.Taps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_composited_desktop_shows_through_the_window_and_any_other_gets_the_card(bool composited)
    {
        using var host = StartCompanion(composited: composited);
        var camera = Camera.Main!;
        // Both background colours fully clear leave the window's pixels for the desktop; otherwise the house's.
        Assert.Equal(composited ? 0f : 1f, camera.BackgroundTop.A);
        Assert.Equal(composited ? 0f : 1f, camera.BackgroundBottom.A);
        Assert.Equal(!composited, host.World.FindObject("CardFrame")!.ActiveInHierarchy);
        // The frame never stands between the pointer and the creature.
        host.Advance(1);
        host.Input.PointerPosition = CreatureOnScreen();
        host.Input.PointerHeld = true;
        host.Step();
        host.Input.PointerHeld = false;
        host.Step();
        // One counted tap proves that the press reached the creature with the card frame showing
        // as well as without it.
        Assert.Equal(1, Pet.tap.Taps);

        // The compositor stops (or starts): the look follows.
        host.Platform.CompositedDesktop = !composited;
        host.Step();
        Assert.Equal(composited ? 1f : 0f, camera.BackgroundBottom.A);
        Assert.Equal(composited, host.World.FindObject("CardFrame")!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("en", "While you were away...", "You were away for 3 h 0 min")]
    [InlineData("es", "Mientras no estabas...", "Has estado fuera 3 h 0 min")]
    public void After_more_than_an_hour_away_the_away_card_fills_the_small_window(string lang, string title, string away)
    {
        var prefs = FullNeeds("Hunger", 0.8f);
        // Saved three hours before the clock's time, which gives the "3 h 0 min" in the expected
        // texts. Non-zero speeds are passed below, unlike in the other tests.
        prefs.SetString("LastSavedTime", PlayerStatusBars.FormatSavedTime(T0.DateTime - TimeSpan.FromHours(3)));
        using var host = StartCompanion(prefs, new NeedSpeeds(0.05f, 0.05f, 0.05f, 0.05f, 0.05f), lang);
        host.Step(40); // the card's opening tween

        // Inactive objects are included so that a closed card fails on IsOpen rather than as a
        // null reference.
        var card = host.World.FindObjectOfType<WelcomeBackCard>(includeInactive: true)!;
        Assert.True(card.IsOpen);
        Assert.Equal(away, card.awayText.Value);
        var texts = new List<Text>();
        card.panel!.SceneObject.GetComponentsInChildren(texts);
        Assert.Contains(texts, t => t.Value == title);
        // The whole card inside the window, and most of it: readable, not a stamp in the middle.
        var panel = card.panel.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // Left and right edges must each lie within 20 pixels of the window's own, which makes the
        // card nearly as wide as the window.
        Assert.InRange(panel.X, 0, 20);
        Assert.InRange(panel.X + panel.Width, CompanionScene.WindowWidth - 20, CompanionScene.WindowWidth);
        Assert.True(panel.Y >= 0 && panel.Y + panel.Height <= CompanionScene.WindowHeight, $"card outside the window: {panel}");
        // While it is open no bubble speaks, and a press on the creature is the card's, not a pet.
        Assert.Equal(-1, Pet.BubbleNeed);
        // The same press and release that counts as a tap when no card is open.
        host.Input.PointerPosition = CreatureOnScreen();
        host.Input.PointerHeld = true;
        host.Step();
        host.Input.PointerHeld = false;
        host.Step();
        Assert.Equal(0, Pet.tap.Taps);

        HouseClicks.Click(host, "AwayOk");
        host.Step(2);
        Assert.False(card.IsOpen);
    }

    [Fact]
    public void Back_within_the_hour_no_away_card()
    {
        var prefs = FullNeeds();
        // Fifty minutes is under the hour, so the card exists but must stay closed.
        prefs.SetString("LastSavedTime", PlayerStatusBars.FormatSavedTime(T0.DateTime - TimeSpan.FromMinutes(50)));
        using var host = StartCompanion(prefs);
        host.Step(5);
        Assert.False(host.World.FindObjectOfType<WelcomeBackCard>(includeInactive: true)!.IsOpen);
    }

    [Fact]
    public void A_click_pets_it_and_a_double_click_opens_the_house_with_the_same_needs()
    {
        using var host = StartCompanion(FullNeeds("Happiness", 0.4f));
        host.Advance(1); // the creature settles into its idle
        var at = CreatureOnScreen();
        host.Input.PointerPosition = at;
        host.Input.PointerHeld = true;
        host.Step();
        host.Input.PointerHeld = false;
        host.Step();
        // The first click must count as a pet at once, without waiting to see whether a second one
        // follows.
        Assert.Equal(1, Pet.tap.Taps);
        Assert.Equal(Vector2.Zero, host.Platform.MovedBy);

        // Comes right after the first release, with no time advanced between, so the two clicks
        // make a double click.
        host.Input.PointerHeld = true;
        host.Step();
        host.Input.PointerHeld = false;
        host.Step(2);
        Assert.Null(CompanionPet.instance);
        Assert.NotNull(host.World.FindObject("MainUI"));
        Assert.Equal(0.4f, PlayerStatusBars.instance!.Happiness, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Steady_frames_allocate_nothing(bool pointedAt, bool dozing)
    {
        using var host = StartCompanion(FullNeeds("Hunger"));
        host.Platform.PointerInWindow = pointedAt;
        // Dozes at once instead of waiting for the idle time to run out.
        if (dozing) Pet.Doze();
        // Lets start-up work and the change of state finish, so that what is measured next is the
        // steady frame loop.
        host.Advance(2);
        Assert.Equal(0, HouseFixture.SteadyAllocation(host, 60));
    }

    [Fact]
    public void The_house_button_opens_the_house_in_the_room_it_was_left_in()
    {
        var prefs = FullNeeds();
        // No need is low here, so the stored room decides, whereas a click on the bubble picks the
        // room by need.
        prefs.SetInt(RoomChanging.RoomIndexKey, 2);
        using var host = StartCompanion(prefs);
        HouseClicks.Click(host, "HouseButton");
        host.Step(2);
        Assert.Null(CompanionPet.instance);
        Assert.Equal(2, host.World.FindObject("View")!.GetComponent<RoomChanging>()!.roomIndex);
    }

    [Fact]
    public void The_close_button_ends_the_game()
    {
        using var host = StartCompanion();
        HouseClicks.Click(host, "CloseButton");
        Assert.True(host.Platform.QuitRequested);
        // A press on the button must not also reach the creature behind it.
        Assert.Equal(0, Pet.tap.Taps);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_settings_button_opens_the_companion_and_remembers_the_choice(bool hostCanRestart)
    {
        var prefs = FullNeeds("Hunger", 0.7f);
        using var host = HouseFixture.NewHost(prefs, new ManualClock(T0));
        host.Platform.CanRestart = hostCanRestart;
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step();
        // Invokes the handler directly, so this covers what the button does and not whether a
        // pointer can hit it.
        host.World.FindObject("CompanionMode")!.GetComponent<Button>()!.OnClick.Invoke();
        host.Step(2);

        // The choice must be stored in both cases, as after a restart it is the stored mode that
        // carries it over.
        Assert.Equal(1, host.World.Prefs.GetInt(CompanionPet.ModeKey, 0));
        Assert.Equal(0.7f, PlayerStatusBars.instance!.Hunger, 3);
        if (hostCanRestart)
        {
            // The run ends (saving as a quit does) for a new one in a window made to float.
            Assert.True(host.Platform.RestartRequested);
            Assert.True(host.Platform.QuitRequested);
            Assert.Null(CompanionPet.instance);
        }
        else
        {
            Assert.NotNull(CompanionPet.instance);
            Assert.True(host.Platform.Floating);
        }
    }

}
