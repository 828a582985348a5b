/*
 * Checks which element the pointer hits and which click and drag events follow. The constructor
 * builds two buttons on a stretched panel and steps once, since hits depend on laid-out
 * rectangles. Press, MoveTo and Release each change the input and run one frame, while TapPointer
 * puts a whole press and release between two frames. Results are read from the two click counters,
 * from a journal filled by a probe component, or from the hover state of the world's UI.
 */
using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Engine.Tests.UiLayoutTests;

namespace Gubbo.Engine.Tests;

/// <summary>Pointer events on a 540×960 window (canvas at half scale).</summary>
public sealed class UiPointerTests : IDisposable
{
    /// <summary>
    /// Points in window pixels: one on each button and one that misses both, where only the panel
    /// lies, which has no image to hit.
    /// </summary>
    private static readonly Vector2 OnA = new(270, 480), OnB = new(270, 240), Nowhere = new(20, 900);

    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private readonly Canvas canvas;
    private readonly SceneObject panel;
    private readonly Button a, b;
    /// <summary>
    /// Raised by the listeners added in the constructor, and fresh for each case because xUnit
    /// builds a new instance.
    /// </summary>
    private int clicksA, clicksB;

    public UiPointerTests()
    {
        canvas = CreateCanvas(host.World);
        panel = host.World.CreateObject("Panel", canvas.SceneObject);
        panel.AddComponent<RectTransform>().Stretch();
        a = AddButton(panel, "A", new(0.5f, 0.5f), () => clicksA++);   // screen (170, 430)–(370, 530)
        b = AddButton(panel, "B", new(0.5f, 0.25f), () => clicksB++);  // screen (170, 190)–(370, 290)
        host.Step(); // first layout
    }

    private static Button AddButton(SceneObject parent, string name, Vector2 anchor, Action onClick)
    {
        var obj = Element(parent, name, anchor, new(400, 200));
        // The image is what the pointer hits; with it disabled, clicks pass through the button, as
        // the Hiding cases show.
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        return button;
    }

    private void Press(Vector2 at) { host.Input.PointerPosition = at; host.Input.PointerHeld = true; host.Step(); }
    private void MoveTo(Vector2 to) { host.Input.PointerPosition = to; host.Step(); }
    /// <summary>
    /// The move and the release happen in the same frame, so the element under the new position
    /// decides whether there is a click.
    /// </summary>
    private void Release(Vector2 at) { host.Input.PointerPosition = at; host.Input.PointerHeld = false; host.Step(); }
    private void Tap(Vector2 at) { Press(at); Release(at); }

    /// <summary>
    /// A path starts with the press and ends with the release; points in between are moves with the
    /// button held. It needs at least two points, as the slice that picks the moves would throw on
    /// one. The two numbers are the expected clicks on A and B. In the wandering case the pointer
    /// comes back to (310, 480), still on A, so leaving in between does not cancel the click.
    /// </summary>
    public static TheoryData<string, Vector2[], int, int> Gestures => new()
    {
        { "tap on A", [OnA, OnA], 1, 0 },
        { "tap on B", [OnB, OnB], 0, 1 },
        { "press on A, release on B", [OnA, OnB], 0, 0 },
        { "press on B, release on A", [OnB, OnA], 0, 0 },
        { "press on A, wander off and come back", [OnA, Nowhere, OnB, OnA + new Vector2(40, 0)], 1, 0 },
        { "press outside, release on A", [Nowhere, OnA], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_button_clicks_once_when_pressed_and_released_over_it(string gesture, Vector2[] path, int expectedA, int expectedB)
    {
        Press(path[0]);
        foreach (var point in path[1..^1]) MoveTo(point);
        Release(path[^1]);
        // Half a second more, so that a late or repeated click would still be counted.
        host.Step(30);
        Assert.True(expectedA == clicksA && expectedB == clicksB, $"{gesture}: A {clicksA}, B {clicksB}");
    }

    [Fact]
    public void Dragging_past_the_threshold_sends_drag_events_and_no_click()
    {
        var journal = new Journal();
        var handle = Element(panel, "Handle", new(0.5f, 0.75f), new(200, 200)); // screen (220, 670)–(320, 770)
        handle.AddComponent<Image>();
        handle.AddComponent(new DragProbe(journal));
        host.Step();
        var start = new Vector2(270, 720);

        Press(start);
        MoveTo(start + new Vector2(4, 3));   // 5 px: below the threshold
        // This move passes the threshold and gives both BeginDrag and the first Drag; the next
        // move gives the second Drag.
        MoveTo(start + new Vector2(30, 0));
        MoveTo(start + new Vector2(60, 0));
        host.Step();                          // held still: no drag event
        Release(start + new Vector2(60, 0));
        // Up comes before EndDrag, and there is no Click although the pointer is released over the
        // handle.
        Assert.Equal(["Down", "BeginDrag", "Drag", "Drag", "Up", "EndDrag"], journal.Take());
        Assert.Equal(new Vector2(60, 0), Assert.IsType<PointerEventData>(journal.LastData).Position - start);

        // A move of 5 px that ends in a release still counts as a click. The list holds only the
        // new events, so Take has emptied the journal.
        Press(start);
        MoveTo(start + new Vector2(4, 3));
        Release(start + new Vector2(4, 3));
        Assert.Equal(["Down", "Up", "Click"], journal.Take());
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_make_one_click_or_one_whole_drag_in_order()
    {
        var journal = new Journal();
        var handle = Element(panel, "Handle", new(0.5f, 0.75f), new(200, 200)); // screen (220, 670)–(320, 770)
        handle.AddComponent<Image>();
        handle.AddComponent(new DragProbe(journal));
        host.Step();
        var start = new Vector2(270, 720);

        // Press and release both arrive before the next frame, so neither may be lost; the extra
        // frames leave room for events spread over several steps.
        host.Input.TapPointer(OnA, OnA);
        host.Step(3);
        Assert.Equal(1, clicksA);

        host.Input.TapPointer(start, start);
        host.Step(3);
        Assert.Equal(["Down", "Up", "Click"], journal.Take());

        // Even with no frame in between, a jump of 80 px must give the complete drag sequence,
        // ending at the release position.
        host.Input.TapPointer(start, start + new Vector2(80, 0));
        host.Step(3);
        Assert.Equal(["Down", "BeginDrag", "Drag", "Up", "EndDrag"], journal.Take());
        Assert.Equal(new Vector2(80, 0), Assert.IsType<PointerEventData>(journal.LastData).Position - start);

        // Two quick clicks in a row are two clicks.
        host.Input.TapPointer(OnA, OnA);
        // Only one frame separates the two taps, so the second arrives right behind the first.
        // With the click from the start of the test the count is 3.
        host.Step();
        host.Input.TapPointer(OnA, OnA);
        host.Step(3);
        Assert.Equal(3, clicksA);
    }

    [Fact]
    public void Buttons_under_a_non_interactable_canvas_group_ignore_clicks()
    {
        var group = panel.AddComponent<CanvasGroup>();
        group.Interactable = false;
        host.Step();
        Tap(OnA);
        Assert.Equal(0, clicksA);
        Assert.False(a.IsInteractable);
        Assert.True(host.World.Ui.IsPointerOverUI); // it still blocks the pointer

        group.Interactable = true;
        host.Step();
        Tap(OnA);
        Assert.Equal(1, clicksA);
    }

    /// <summary>
    /// The ways to take an element out of the pointer's reach. In the last three its object stays
    /// active.
    /// </summary>
    public enum Hiding { Deactivated, ImageDisabled, NotARaycastTarget, GroupPassesRaycasts }

    [Theory]
    [InlineData(Hiding.Deactivated)]
    [InlineData(Hiding.ImageDisabled)]
    [InlineData(Hiding.NotARaycastTarget)]
    [InlineData(Hiding.GroupPassesRaycasts)]
    public void An_element_that_is_hidden_from_the_pointer_lets_the_click_through_to_the_one_below(Hiding hiding)
    {
        int coverClicks = 0;
        // Added to the panel after A and in the same place, so it lies on top. The first tap
        // checks that, or else the second would prove nothing.
        var cover = AddButton(panel, "Cover", new(0.5f, 0.5f), () => coverClicks++); // on top of A
        host.Step();
        Tap(OnA);
        Assert.Equal((1, 0), (coverClicks, clicksA));

        switch (hiding)
        {
            case Hiding.Deactivated: cover.SceneObject.SetActive(false); break;
            case Hiding.ImageDisabled: cover.GetComponent<Image>()!.Enabled = false; break;
            case Hiding.NotARaycastTarget: cover.GetComponent<Image>()!.RaycastTarget = false; break;
            case Hiding.GroupPassesRaycasts: cover.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
        }
        host.Step();
        Tap(OnA);
        Assert.Equal((1, 1), (coverClicks, clicksA));
    }

    [Fact]
    public void A_button_deactivated_between_layout_and_click_is_not_hit()
    {
        Press(OnA);
        // No frame runs between this and the release, so the button vanishes while it is still
        // pressed. Neither that release nor a new tap may click it.
        a.SceneObject.SetActive(false);
        Release(OnA);
        Tap(OnA);
        Assert.Equal(0, clicksA);
        Assert.False(host.World.Ui.IsPointerOverUI);
    }

    [Fact]
    public void The_pointer_is_over_the_interface_only_above_an_element_that_takes_hits()
    {
        var label = Element(panel, "Label", new(0.5f, 0.9f), new(400, 100)); // screen (170, 839)–(370, 889)
        label.AddComponent<Gubbo.Engine.Text>().Value = "Hello";
        host.Step();

        MoveTo(OnA);
        Assert.True(host.World.Ui.IsPointerOverUI);
        Assert.Same(a.SceneObject, host.World.Ui.HoveredObject);
        MoveTo(Nowhere);
        Assert.False(host.World.Ui.IsPointerOverUI);
        // This point lies on the label, but text alone takes no hits, so the pointer counts as
        // being outside the interface.
        MoveTo(new Vector2(270, 864));
        Assert.False(host.World.Ui.IsPointerOverUI);
        Assert.Null(host.World.Ui.HoveredObject);
    }

    [Fact]
    public void A_failing_click_listener_is_logged_and_the_next_click_still_works()
    {
        host.ExpectErrors("listener broke");
        // Added after the counting listener, so each tap is counted before this one throws. A
        // count of 2 shows that the failure neither broke the button nor stopped the next click.
        a.OnClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        Tap(OnA);
        Tap(OnA);
        Assert.Equal(2, clicksA);
        Assert.True(host.LogLines.Contains(LogLevel.Error, "listener broke"));
    }

    /// <summary>
    /// Implements all the handlers that matter for a press, click or drag, so the journal shows
    /// both the order of events and any that should not have come.
    /// </summary>
    private sealed class DragProbe(Journal journal) : Component,
        IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnPointerDown(PointerEventData e) => Record("Down", e);
        public void OnPointerUp(PointerEventData e) => Record("Up", e);
        public void OnPointerClick(PointerEventData e) => Record("Click", e);
        public void OnBeginDrag(PointerEventData e) => Record("BeginDrag", e);
        public void OnDrag(PointerEventData e) => Record("Drag", e);
        public void OnEndDrag(PointerEventData e) => Record("EndDrag", e);

        private void Record(string what, PointerEventData e)
        {
            journal.Add(what);
            // Keeps the latest event too, so a test can check where the pointer was at EndDrag.
            journal.LastData = e;
        }
    }
}
