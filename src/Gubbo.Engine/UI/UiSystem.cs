/*
 * Runs the interface in two passes that share the targets list. Layout walks the object tree of
 * each enabled canvas in sort order, fills its draw list, offers selectables to the keyboard focus
 * and records the graphics that can be hit. ProcessInput tests the pointer against those records,
 * so it sees the rectangles of the last layout, and carries one gesture from press to release in
 * pressTarget, dragTarget and dragging. Events go to the nearest object, from the hit one up
 * through its parents, that has a handler.
 */
using System.Numerics;

namespace Gubbo.Engine;

/// <summary>
/// Lays out every canvas each frame (rectangles, draw lists, hit-test targets) and turns the pointer into
/// interface events: down, up, click, begin-drag, drag and end-drag, delivered to the topmost element's handlers.
/// </summary>
public sealed class UiSystem
{
    /// <summary>
    /// Window pixels the pointer must travel from the press before a drag begins; a shorter
    /// movement can still end as a click.
    /// </summary>
    private const float DragThreshold = 10f;

    private struct Target
    {
        public Graphic Graphic;
        public RectF Rect;
        public RectF Clip;
    }

    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Target> targets = new();
    /// <summary>
    /// One instance is reused for every event, so a handler that keeps it sees the values of later
    /// frames.
    /// </summary>
    private readonly PointerEventData pointer = new();
    private bool sortDirty;
    /// <summary>
    /// Both are set on press and null between gestures. The drag target may be an ancestor of the
    /// pressed object.
    /// </summary>
    private SceneObject? pressTarget;
    private SceneObject? dragTarget;
    private bool dragging;

    internal UiSystem(World world)
    {
        this.world = world;
        Focus = new UiFocus(world);
    }

    /// <summary>Keyboard focus: Tab order, Enter to submit, Escape to cancel a modal, and the focus ring.</summary>
    public UiFocus Focus { get; }

    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>Whether the pointer was over an interface element that blocks hits, this frame.</summary>
    public bool IsPointerOverUI { get; private set; }
    public SceneObject? HoveredObject { get; private set; }
    /// <summary>The interface element currently being dragged, if any.</summary>
    public SceneObject? Dragged => dragging ? dragTarget : null;

    internal void Register(Canvas c) { canvases.Add(c); sortDirty = true; }
    /// <summary>
    /// Removing leaves the rest in order, so only Register asks for a sort.
    /// </summary>
    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Canvases in drawing order; the renderer walks them by index to stay allocation-free.</summary>
    public int CanvasCount => canvases.Count;
    public Canvas GetCanvas(int i) => canvases[i];

    // ---------------------------------------------------------------- layout

    internal void Layout()
    {
        if (sortDirty)
        {
            canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
            sortDirty = false;
        }
        targets.Clear();
        Focus.BeginLayout();
        int w = world.Platform.ScreenWidth, h = world.Platform.ScreenHeight;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            canvas.DrawList.Clear();
            if (!canvas.IsActiveAndEnabled)
            {
                // Committing the emptied list moves its version on once, so a kept picture of the
                // canvas is dropped, and releases the textures it referred to.
                canvas.DrawList.Commit();
                continue;
            }
            canvas.UpdateScale(w, h);
            var rt = canvas.SceneObject.GetComponent<RectTransform>()!;
            // The root is pinned to a zero origin with the canvas's own size on each layout,
            // overriding whatever its transform held.
            rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.Zero; rt.Pivot = Vector2.Zero;
            rt.SizeDelta = canvas.Size; rt.AnchoredPosition = Vector2.Zero;
            LayoutNode(canvas.SceneObject, new RectF(0, 0, canvas.Size.X, canvas.Size.Y), UiAffine.Identity, canvas, 1f, true, true, UiDrawList.NoClip, null);
            canvas.DrawList.Commit();
        }
        Focus.EndLayout();
    }

    /// <summary>
    /// Lays out one object, then its children, so children draw over their parent. The inherited
    /// values are passed by value: a change made here reaches descendants but not siblings. An
    /// alpha of 0.5 under a group of 0.5 gives 0.25.
    /// </summary>
    private void LayoutNode(SceneObject obj, RectF parentRect, UiAffine parentAffine, Canvas canvas, float alpha,
        bool interactable, bool blocks, RectF clip, FocusScope? scope)
    {
        RectTransform? rt = null;
        var comps = obj.Components;
        // Group and scope settings are gathered in a pass of their own, so they apply to the whole
        // object wherever they stand among its components.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: rt = r; break;
                case CanvasGroup g when g.Enabled:
                    alpha *= g.Alpha; interactable &= g.Interactable; blocks &= g.BlocksRaycasts; break;
                case FocusScope f when f.Enabled:
                    scope = f; Focus.AddScope(f); break;
            }
        }
        RectF rect = parentRect;
        UiAffine affine = parentAffine;
        if (rt != null)
        {
            rt.Compute(parentRect, parentAffine, canvas.Scale);
            rect = rt.LocalRect;
            affine = rt.Affine;
        }
        // An object without a RectTransform takes its parent's rectangle, mapped and scaled to
        // window pixels.
        var screen = rt?.ScreenRect ?? Scale(affine.Map(rect), canvas.Scale);
        var list = canvas.DrawList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Button b) b.GroupInteractable = interactable;
            // Nested masks only narrow the clip. It applies to components after the mask and to
            // all children.
            if (c is RectMask { Enabled: true }) clip = Intersect(clip, screen);
            // Only what the player can see and use takes keyboard focus: shown, not faded out, not clipped away.
            if (c is ISelectable sel && interactable && alpha > 0.01f && c.Enabled)
                Focus.AddCandidate(sel, clip.Width >= 0 ? Intersect(clip, screen) : screen, scope, canvas.Scale);
            if (c is Graphic g && g.Enabled && !g.IsDestroyed)
            {
                // The draw list stamps the current clip on each quad as it is added, so it must be
                // set before Populate.
                list.CurrentClip = clip;
                g.Populate(list, screen, canvas.Scale, alpha);
                if (g.RaycastTarget && blocks) targets.Add(new Target { Graphic = g, Rect = screen, Clip = clip });
            }
        }
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            LayoutNode(child, rect, affine, canvas, alpha, interactable, blocks, clip, scope);
        }
    }

    private static RectF Scale(RectF r, float s) => new(r.X * s, r.Y * s, r.Width * s, r.Height * s);

    private static RectF Intersect(RectF a, RectF b)
    {
        // A negative width means no clip yet, so the other rectangle is taken whole.
        if (a.Width < 0) return b;
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y), x1 = MathF.Min(a.Right, b.Right), y1 = MathF.Min(a.Bottom, b.Bottom);
        // Rectangles that miss each other must give width 0, not less: spans 0 to 10 and 20 to 30
        // would give -10, which reads as unclipped and would show everything.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    // ---------------------------------------------------------------- hit tests and events

    /// <summary>The topmost element under a window position, from the last layout.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        // Targets were added in drawing order, so searching backwards finds the topmost first.
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (!t.Rect.Contains(screen)) continue;
            if (t.Clip.Width >= 0 && !t.Clip.Contains(screen)) continue;
            // Checked again because the graphic may have been disabled or destroyed since the
            // layout.
            if (t.Graphic.IsDestroyed || !t.Graphic.IsActiveAndEnabled) continue;
            return t.Graphic;
        }
        return null;
    }

    internal void ProcessInput()
    {
        var input = world.Input;
        var pos = input.PointerPosition;
        var hit = HitTest(pos);
        HoveredObject = hit?.SceneObject;
        IsPointerOverUI = hit != null;
        // Must come before Position is overwritten, as it still holds the last frame's place.
        pointer.Delta = pos - pointer.Position;
        pointer.Position = pos;
        pointer.PointerEnter = HoveredObject;

        if (input.PointerPressed)
        {
            pointer.PressPosition = pos;
            pointer.Dragging = false;
            dragging = false;
            pressTarget = HoveredObject;
            pointer.PointerPress = pressTarget;
            // Pressing a child without drag handlers drags the nearest ancestor that has one;
            // OnDrag handlers are preferred to those with only OnBeginDrag.
            dragTarget = FindHandlerObject<IDragHandler>(pressTarget) ?? FindHandlerObject<IBeginDragHandler>(pressTarget);
            Send<IPointerDownHandler>(pressTarget, static (h, e) => h.OnPointerDown(e));
        }
        Focus.ProcessInput(input.PointerPressed ? pressTarget : null);

        if (input.PointerHeld && pressTarget != null && dragTarget != null)
        {
            // Pressed at x 100, a move to 109 does nothing and one to 110 begins the drag. It then
            // stays a drag even if the pointer returns.
            if (!dragging && Vector2.Distance(pos, pointer.PressPosition) >= DragThreshold)
            {
                dragging = pointer.Dragging = true;
                Send<IBeginDragHandler>(dragTarget, static (h, e) => h.OnBeginDrag(e));
            }
            if (dragging && pointer.Delta != Vector2.Zero) Send<IDragHandler>(dragTarget, static (h, e) => h.OnDrag(e));
        }

        if (input.PointerReleased && pressTarget != null)
        {
            // Kept in a local because an OnPointerUp handler may call CancelDrag, which clears the
            // field.
            var press = pressTarget;
            Send<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
            if (dragging && dragTarget != null) Send<IEndDragHandler>(dragTarget, static (h, e) => h.OnEndDrag(e));
            else
            {
                // A click needs press and release to resolve to the same handler object, not the
                // same graphic, so sliding from a button's label to its background still counts. A
                // drag never clicks.
                var clickFrom = FindHandlerObject<IPointerClickHandler>(press);
                if (clickFrom != null && clickFrom == FindHandlerObject<IPointerClickHandler>(HoveredObject))
                    Send<IPointerClickHandler>(clickFrom, static (h, e) => h.OnPointerClick(e));
            }
            pressTarget = dragTarget = null;
            dragging = pointer.Dragging = false;
        }
        else if (pressTarget != null && (pressTarget.IsDestroyed || !pressTarget.ActiveInHierarchy))
        {
            // The pressed element vanished mid-press (a panel closed): end the gesture cleanly.
            if (dragging && dragTarget != null && !dragTarget.IsDestroyed) Send<IEndDragHandler>(dragTarget, static (h, e) => h.OnEndDrag(e));
            pressTarget = dragTarget = null;
            dragging = false;
        }
    }

    /// <summary>Ends a drag in progress, as if the pointer was released (used when a dragged element is disabled).</summary>
    public void CancelDrag(SceneObject obj)
    {
        // Only the gesture state is cleared and no event is sent; the later release finds no press
        // target and does nothing.
        if (dragTarget == obj || pressTarget == obj)
        {
            pressTarget = dragTarget = null;
            dragging = pointer.Dragging = false;
        }
    }

    private static SceneObject? FindHandlerObject<T>(SceneObject? from) where T : class
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>
    /// Calls each active handler of that type on the nearest object having one, and goes no further
    /// up.
    /// </summary>
    private void Send<T>(SceneObject? from, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandlerObject<T>(from);
        if (target == null) return;
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Tested per component, since an earlier handler may have disabled this one.
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, pointer); }
            catch (Exception e) { world.Log.Error($"{typeof(T).Name} on '{target.Path}' failed: {e}"); }
        }
    }
}
