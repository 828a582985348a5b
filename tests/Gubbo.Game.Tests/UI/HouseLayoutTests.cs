/*
 * Starts the house headless at nine window sizes and checks the screen rectangles of its controls.
 * House seeds a room, sets the window size, starts the game and steps it, so rectangles are read
 * from a house that has already run some frames. VisibleButtons and FindAll pick the objects to
 * measure, Rect gives their place on screen, and AssertLaidOut gathers whatever leaves the window
 * or overlaps into a single failure. The three theories share the Windows sizes and apply these
 * helpers to the rooms, the panels and the ribbon on the wheel panel.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.UI;

/// <summary>
/// The house laid out in windows from a narrow portrait one to a maximised landscape one: every control of every
/// room and panel lies inside the window, no two overlap, and the room dots and the slot's label keep clear of
/// each other and of the creature.
/// </summary>
[Collection("Game")]
public sealed class HouseLayoutTests
{
    public static TheoryData<int, int> Windows => new()
    {
        { 540, 960 }, { 360, 960 }, { 400, 960 }, { 720, 1280 }, { 900, 700 }, { 1280, 1024 }, { 1366, 768 }, { 1920, 1080 }, { 2560, 1080 },
    };

    /// <summary>
    /// The preferences and the window size are in place before StartHouse, so the house comes up in
    /// the given room at the given size instead of being resized later. The caller owns the
    /// returned host and disposes it.
    /// </summary>
    private static HeadlessHost House(int width, int height, int room)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt("RoomIndex", room);
        // Something on the plates, so the slot's label is shown.
        prefs.SetString(Gubbo.Game.Content.ShopCatalogue.FoodShopName + "Items", Base64Encoding.EncodeTo64("_food_watermelon,22,food-watermelon,0.5,2"));
        prefs.SetString(Gubbo.Game.Content.ShopCatalogue.PotionShopName + "Items", Base64Encoding.EncodeTo64("_potion_happiness,40,potion-happiness,0.5,1"));
        var host = HouseFixture.NewHost(prefs);
        host.Platform.ScreenWidth = width;
        host.Platform.ScreenHeight = height;
        HouseFixture.StartHouse(host);
        host.Step(40);
        return host;
    }

    /// <summary>
    /// Requires a RectTransform on the object; without one this throws rather than giving an empty
    /// rectangle.
    /// </summary>
    private static RectF Rect(SceneObject o) => o.GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Two rectangles must share more than the slack on both axes to count. With a spanning X 0 to
    /// 100, a neighbour starting at 99 passes, because 99 + 1 is not below 100, while one starting
    /// at 98 overlaps if the Y ranges do too.
    /// </summary>
    private static bool Overlap(RectF a, RectF b, float slack = 1f) =>
        a.X + slack < b.X + b.Width && b.X + slack < a.X + a.Width && a.Y + slack < b.Y + b.Height && b.Y + slack < a.Y + a.Height;

    /// <summary>The buttons a player can see and press right now, on the topmost open canvas.</summary>
    private static List<(string Name, RectF Rect)> VisibleButtons(HeadlessHost host, SceneObject under)
    {
        var buttons = new List<Button>();
        under.GetComponentsInChildren(buttons);
        // A button under a closed parent drops out here, so the caller decides what is measured by
        // the root it passes in.
        return buttons.Where(b => b.SceneObject.ActiveInHierarchy && b.IsActiveAndEnabled)
            .Select(b => (b.SceneObject.Name, Rect(b.SceneObject))).ToList();
    }

    private static void AssertLaidOut(string screen, int width, int height, List<(string Name, RectF Rect)> items)
    {
        var problems = new List<string>();
        // One pixel of tolerance absorbs rounding: in a 360 wide window a right edge at 361 passes
        // and one at 361.5 is reported.
        foreach (var (name, r) in items)
            if (r.X < -1 || r.Y < -1 || r.X + r.Width > width + 1 || r.Y + r.Height > height + 1) problems.Add($"{name} leaves the window: {r}");
        // Starting j after i compares a pair once and keeps an item from being tested against
        // itself.
        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
                if (Overlap(items[i].Rect, items[j].Rect)) problems.Add($"{items[i].Name} overlaps {items[j].Name}");
        Assert.True(problems.Count == 0, $"{screen} at {width}×{height}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_room_keeps_its_controls_apart_inside_the_window(int width, int height)
    {
        for (int room = 0; room < 4; room++)
        {
            // Declared inside the loop, so one room's host is disposed before the next room's is
            // built.
            using var host = House(width, height, room);
            var ui = host.World.FindObject("MainUI")!;
            var items = VisibleButtons(host, ui);
            var dots = host.World.FindObject("RoomBar")!;
            // The bar goes in as one rectangle, so buttons and labels must clear the whole row of
            // dots and not just the single dots.
            items.Add(("RoomBar", Rect(dots)));
            // Whichever of the two labels is showing is added; the hidden one must not count, as
            // it may occupy the same place.
            foreach (var label in new[] { "ItemName", "NoItems" })
            {
                var shown = FindAll(ui, label).Where(o => o.ActiveInHierarchy);
                foreach (var o in shown) items.Add((label, Rect(o)));
            }
            AssertLaidOut("room " + room, width, height, items);

            // The dots and the label sit below the creature's feet, not on it.
            var camera = Camera.Main!;
            // Screen Y grows downwards here, so lying below the feet means a larger Y. The 2%
            // allowance scales with the window: at 960 high with the feet at 600, the dots may
            // start at 580.8.
            var feet = camera.WorldToScreenPoint(host.World.FindObject("CreatureSpot")!.Transform.Position);
            Assert.True(Rect(dots).Y >= feet.Y - 0.02f * height, $"room {room} at {width}×{height}: the room dots ({Rect(dots).Y:0}) are on the creature (feet at {feet.Y:0})");
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_panel_fits_the_window_with_its_buttons_apart(int width, int height)
    {
        foreach (var (opener, canvasName) in new[] { ("StoreButton", "StoreCanvas"), ("WardrobeButton", "WardrobeCanvas"), ("SettingsButton", "SettingsCanvas"), ("WheelButton", "WheelCanvas") })
        {
            using var host = House(width, height, 1);
            var wheel = DailyRewardRoulette.instance!;
            // The daily wheel may already be showing after the start; it is put away first so that
            // the click can reach the opener.
            if (wheel.panel.ActiveSelf) wheel.HidePanel();
            host.Step();
            HouseClicks.Click(host, opener);
            host.Step(30);
            var canvas = host.World.FindObject(canvasName);
            Assert.True(canvas != null, $"no {canvasName}");
            var panel = FindAll(canvas!, "Panel").First(o => o.ActiveInHierarchy);
            var items = VisibleButtons(host, panel);
            AssertLaidOut(canvasName, width, height, items);
            // The panel is checked in a list of its own, because it encloses its buttons and would
            // be reported as overlapping them.
            AssertLaidOut(canvasName, width, height, [("Panel", Rect(panel))]);
        }
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_free_ticket_ribbon_leaves_the_counters_it_announces_in_view(int width, int height)
    {
        using var host = House(width, height, 1);
        DailyRewardRoulette.instance!.ShowPanel();
        var note = DailyRewardRoulette.instance.freeTicketNote!;
        // The ribbon is switched on by hand after the panel opens, so the check does not depend on
        // a free ticket being due.
        note.SetActive(true);
        host.Step(30);
        foreach (var counter in new[] { "CoinCounter", "TicketCounter", "SkipperCounter" })
            Assert.False(Overlap(Rect(note), Rect(host.World.FindObject(counter)!)), $"the ribbon covers the {counter} at {width}×{height}");
        AssertLaidOut("wheel panel", width, height, [("Panel", Rect(host.World.FindObject("WheelCanvas")!.Find("Wheel")!.Find("Panel")!))]);
    }

    /// <summary>
    /// Walks the tree depth first, root included, without looking at active state; callers that
    /// want visible objects filter the result themselves.
    /// </summary>
    private static IEnumerable<SceneObject> FindAll(SceneObject root, string name)
    {
        if (root.Name == name) yield return root;
        foreach (var c in root.Children)
            foreach (var o in FindAll(c, name)) yield return o;
    }
}
