/*
 * Drives keyboard focus through a headless host and checks which element holds it, what gets
 * clicked and what the focus ring draws. Tests lay out buttons on a half-scale canvas, step once
 * so that they have rectangles, then send keys through the host's input and step again. Every
 * button made by AddButton writes its name to a shared click list, and the focused element is read
 * back by the name of its scene object. CreateCanvas and Element come from UiLayoutTests through
 * the static using.
 */
using System.Numerics;
using static Gubbo.Engine.Tests.UiLayoutTests;

namespace Gubbo.Engine.Tests;

/// <summary>Keyboard focus on a 540×960 window: Tab order, submitting, modal traps and the ring.</summary>
public sealed class UiFocusTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;
    /// <summary>
    /// Names of clicked buttons in click order; a double click would show up as a repeated name.
    /// </summary>
    private readonly List<string> clicks = new();

    public UiFocusTests() => canvas = CreateCanvas(host.World);

    public void Dispose() => host.Dispose();

    private UiFocus Focus => host.World.Ui.Focus;

    /// <summary>
    /// Anchor and pivot are both zero, so the offset is the button's top-left corner in canvas
    /// units; window pixels are half of that. For example, offset (100, 400) with the default size
    /// covers (50, 200) to (150, 250) in the window.
    /// </summary>
    private Button AddButton(SceneObject parent, string name, Vector2 offset, Vector2? size = null)
    {
        var obj = Element(parent, name, Vector2.Zero, size ?? new(200, 100), offset, Vector2.Zero);
        obj.AddComponent<Image>();
        var b = obj.AddComponent<Button>();
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>A key pressed for one frame and let go the next, so taps in a row are separate presses.</summary>
    private void Tap(Key key)
    {
        host.Input.Tap(key);
        host.Step(2);
    }

    /// <summary>
    /// Shift has to stay down through both frames of the Tab tap, so it is let go only afterwards.
    /// </summary>
    private void ShiftTab()
    {
        host.Input.Hold(Key.LeftShift);
        Tap(Key.Tab);
        host.Input.Release(Key.LeftShift);
    }

    /// <summary>
    /// Null when nothing has the focus; TabThrough writes that as "-" so that a gap shows up in the
    /// compared list.
    /// </summary>
    private string? FocusedName => (Focus.Current as Component)?.SceneObject.Name;

    private List<string> TabThrough(int presses)
    {
        var seen = new List<string>();
        for (int i = 0; i < presses; i++)
        {
            Tap(Key.Tab);
            seen.Add(FocusedName ?? "-");
        }
        return seen;
    }

    [Fact]
    public void Tab_walks_rows_top_to_bottom_and_each_row_left_to_right_then_wraps()
    {
        // Made out of order; the middle row's buttons differ a little in height and top, as real layouts do.
        AddButton(canvas.SceneObject, "Bottom", new(300, 700));
        // This button's top (400) and centre (460) both lie above those of MiddleLeft (420 and
        // 470), so sorting by height alone would visit it first. The expected order holds only if
        // the two count as one row.
        AddButton(canvas.SceneObject, "MiddleRight", new(700, 400), new(200, 120));
        AddButton(canvas.SceneObject, "Top", new(400, 100));
        AddButton(canvas.SceneObject, "MiddleLeft", new(100, 420));
        host.Step();

        Assert.Equal(["Top", "MiddleLeft", "MiddleRight", "Bottom", "Top"], TabThrough(5));
        // The fifth Tab wrapped round to Top, so going back one has to wrap the other way, to
        // Bottom.
        ShiftTab();
        Assert.Equal("Bottom", FocusedName);
        ShiftTab();
        Assert.Equal("MiddleRight", FocusedName);
    }

    /// <summary>
    /// Each entry pairs a label for the failure message with a change that puts the button out of
    /// reach, made on the button itself or through a CanvasGroup on the same object.
    /// </summary>
    public static TheoryData<string, Action<Button>> WaysToBeOutOfReach => new()
    {
        { "hidden", b => b.SceneObject.SetActive(false) },
        { "not interactable", b => b.Interactable = false },
        { "component disabled", b => b.Enabled = false },
        { "under a group that is not interactable", b => b.SceneObject.AddComponent<CanvasGroup>().Interactable = false },
        { "faded out", b => b.SceneObject.AddComponent<CanvasGroup>().Alpha = 0 },
    };

    [Theory]
    [MemberData(nameof(WaysToBeOutOfReach))]
    public void Tab_skips_what_the_player_cannot_use_and_a_focused_element_that_goes_out_of_reach_loses_the_ring(
        string why, Action<Button> makeUnreachable)
    {
        AddButton(canvas.SceneObject, "First", new(100, 100));
        var middle = AddButton(canvas.SceneObject, "Middle", new(100, 400));
        AddButton(canvas.SceneObject, "Last", new(100, 700));
        host.Step();
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("Middle", FocusedName);
        Assert.True(Focus.Overlay.Count > 0, "no ring around the focused button");

        // Outside a modal, losing the focused element leaves no focus at all, so Enter has nothing
        // to click.
        makeUnreachable(middle);
        host.Step();
        Assert.True(Focus.Current == null, $"{why}: still focused");
        Assert.Equal(0, Focus.Overlay.Count);
        Tap(Key.Enter);
        Assert.Empty(clicks);

        // After the loss Tab starts over at First instead of going on to Last, and Middle is
        // passed over on the way.
        Assert.True(TabThrough(3).SequenceEqual(["First", "Last", "First"]), why);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Enter_or_space_clicks_the_focused_button_once(Key key)
    {
        AddButton(canvas.SceneObject, "A", new(100, 100));
        var b = AddButton(canvas.SceneObject, "B", new(100, 400));
        host.Step();
        Tap(Key.Tab);
        Tap(Key.Tab);

        // The key is held for 20 frames and then 30 more pass, so a repeated click or one sent
        // late on release would add a second "B".
        host.Input.Hold(key);
        host.Step(20); // holding does not repeat
        host.Input.Release(key);
        host.Step(30);

        Assert.Equal(["B"], clicks);
        Assert.Equal(Vector3.One, b.Transform.LocalScale); // pressed and bounced back
    }

    [Fact]
    public void Without_the_ring_enter_clicks_nothing_and_a_click_hides_the_ring_until_tab_goes_on_from_there()
    {
        AddButton(canvas.SceneObject, "A", new(100, 100));
        AddButton(canvas.SceneObject, "B", new(100, 400));
        AddButton(canvas.SceneObject, "C", new(100, 700));
        host.Step();
        // No Tab has been pressed yet, so nothing has the focus and Enter must do nothing.
        Tap(Key.Enter);
        Assert.Empty(clicks);

        Tap(Key.Tab);
        Assert.Equal("A", FocusedName);
        // A mouse click on B: B runs, the ring goes.
        host.Input.PointerPosition = new Vector2(100, 225);
        host.Input.PointerHeld = true;
        host.Step();
        host.Input.PointerHeld = false;
        host.Step();
        Assert.Equal(["B"], clicks);
        Assert.Null(Focus.Current);
        Assert.Equal(0, Focus.Overlay.Count);
        Tap(Key.Enter);
        Assert.Equal(["B"], clicks);

        // The mouse click took the ring away, but its place is remembered: Tab goes on to C, the
        // one after B, and not back to A.
        Tap(Key.Tab);
        Assert.Equal("C", FocusedName);
    }

    /// <summary>A modal panel on a canvas drawn above the house, with two buttons and a close button.</summary>
    private (SceneObject Root, Button Close) Modal(string name, int sortOrder)
    {
        var modalCanvas = CreateCanvas(host.World);
        modalCanvas.SortOrder = sortOrder;
        var root = Element(modalCanvas.SceneObject, name, Vector2.Zero, new(1080, 1920), Vector2.Zero, Vector2.Zero);
        root.AddComponent<Image>(); // the backdrop
        AddButton(root, name + "Yes", new(100, 600));
        AddButton(root, name + "No", new(500, 600));
        var close = AddButton(root, name + "Close", new(300, 1200));
        close.OnClick.AddListener(() => root.SetActive(false));
        root.AddComponent(new FocusScope { CancelButton = close });
        root.SetActive(false);
        return (root, close);
    }

    [Fact]
    public void An_open_modal_traps_the_focus_escape_closes_it_and_the_focus_goes_back_to_the_opener()
    {
        var (store, _) = Modal("Store", 30);
        var opener = AddButton(canvas.SceneObject, "Opener", new(100, 100));
        opener.OnClick.AddListener(() => store.SetActive(true));
        AddButton(canvas.SceneObject, "Other", new(100, 400));
        host.Step();

        // The closed modal takes no part in the Tab order, so the first Tab lands on Opener and
        // Enter opens the store.
        Tap(Key.Tab);
        Tap(Key.Enter);
        host.Step();
        Assert.True(Focus.IsTrapped);
        Assert.Equal("StoreYes", FocusedName);
        // Tabbing wraps inside the panel and never reaches Opener or Other on the canvas below.
        Assert.Equal(["StoreNo", "StoreClose", "StoreYes", "StoreNo"], TabThrough(4));

        // A button that vanishes under the focus inside a modal hands it to the panel's first one.
        Assert.Equal("StoreNo", FocusedName);
        host.World.FindObject("StoreNo")!.SetActive(false);
        host.Step();
        Assert.Equal("StoreYes", FocusedName);

        Tap(Key.Escape);
        host.Step();
        Assert.False(store.ActiveSelf);
        // Escape goes through the close button's own click, so its listeners run as they would for
        // a mouse click.
        Assert.Contains("StoreClose", clicks);
        Assert.False(Focus.IsTrapped);
        Assert.Equal("Opener", FocusedName);
        Assert.Equal(["Other", "Opener"], TabThrough(2));
    }

    [Fact]
    public void With_two_modals_open_the_one_drawn_on_top_holds_the_focus_and_escape_closes_only_it()
    {
        var (store, _) = Modal("Store", 30);
        var (popUp, _) = Modal("PopUp", 50);
        AddButton(canvas.SceneObject, "House", new(100, 100));
        // The store is opened last but has the lower sort order (30 against 50), so the drawing
        // order decides and not the order of opening.
        popUp.SetActive(true);
        store.SetActive(true);
        host.Step();

        var names = TabThrough(4);
        Assert.All(names, n => Assert.StartsWith("PopUp", n));
        Tap(Key.Escape);
        host.Step();
        Assert.False(popUp.ActiveSelf);
        Assert.True(store.ActiveSelf);
        Assert.All(TabThrough(3), n => Assert.StartsWith("Store", n));
    }

    [Fact]
    public void The_ring_surrounds_the_focused_button_and_breathes_without_allocating()
    {
        AddButton(canvas.SceneObject, "A", new(200, 400));
        host.Step();
        Tap(Key.Tab);
        host.Step(5);

        // Button at (100, 200)–(200, 250) in window pixels: the ring lies just outside it.
        var bounds = Bounds(Focus.Overlay);
        Assert.InRange(bounds.X, 85, 99.9);
        Assert.InRange(bounds.Right, 200.1, 215);
        Assert.InRange(bounds.Y, 185, 199.9);
        Assert.InRange(bounds.Bottom, 250.1, 265);

        // Twenty frames later the ring must have different bounds, which shows that it is
        // animated.
        host.Step(20);
        Assert.NotEqual(bounds, Bounds(Focus.Overlay));

        // A second of frames runs first, so that one-time work is over before allocations are
        // measured.
        host.Step(60);
        Assert.Equal(0, Allocations.Least(() => host.Step(120)));
    }

    /// <summary>
    /// Finds the smallest rectangle around all quads of the list. The edges start inverted, so the
    /// first quad replaces all four; with no quads X stays at float.MaxValue and fails the range
    /// checks.
    /// </summary>
    private static RectF Bounds(UiDrawList list)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var q in list.Quads)
        {
            x0 = MathF.Min(x0, q.Dest.X); y0 = MathF.Min(y0, q.Dest.Y);
            x1 = MathF.Max(x1, q.Dest.Right); y1 = MathF.Max(y1, q.Dest.Bottom);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
