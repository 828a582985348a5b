namespace Gubbo.Engine;

/// <summary>An element that keyboard focus can reach: Tab moves to it, Enter or Space submits it.</summary>
public interface ISelectable
{
    /// <summary>Whether it takes focus now; being shown and under an interactable group is checked by the layout.</summary>
    bool CanSelect { get; }

    /// <summary>Enter or Space was pressed while it had the focus.</summary>
    void OnSubmit();
}

/// <summary>
/// Keyboard focus over the interface. Tab and Shift+Tab walk the shown, interactable selectables in reading order
/// (rows top to bottom, each row left to right), trapped inside the topmost modal scope; Enter or Space submits the
/// focused one; Escape presses the topmost scope's cancel button. A pointer press hides the ring; Tab brings it back,
/// going on from the element that was pressed. The ring is a rounded outline drawn over every canvas, gently pulsing.
/// </summary>
public sealed class UiFocus
{
    /// <summary>How far the ring's sprite stands off the element, in canvas units, and how much it breathes.</summary>
    public float RingMargin = 10f, RingPulse = 4f;
    /// <summary>Ring pulses per second.</summary>
    public const float PulseRate = 1.1f;

    internal struct Candidate
    {
        public ISelectable Item;
        public RectF Rect;
        public FocusScope? Scope;
        public float Scale;
        public int Order;
    }

    private sealed class ReadingOrder : IComparer<Candidate>
    {
        public static readonly ReadingOrder ByTop = new(), ByLeft = new(sortByX: true);
        private readonly bool sortByX;
        private ReadingOrder(bool sortByX = false) => this.sortByX = sortByX;

        public int Compare(Candidate a, Candidate b)
        {
            int c = sortByX ? a.Rect.CenterX.CompareTo(b.Rect.CenterX) : a.Rect.CenterY.CompareTo(b.Rect.CenterY);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
    }

    private readonly World world;
    private readonly List<Candidate> candidates = new();
    private readonly List<FocusScope> scopes = new();
    private Candidate[] ordered = new Candidate[32];
    private readonly List<(FocusScope Scope, ISelectable? Focus)> remembered = new();
    private ISelectable? rootRemembered;
    private FocusScope? lastTop;
    private bool keyboardMode;
    private ISelectable? anchor;
    private double ringSince;
    private readonly (RectF Dest, RectF Uv)[] ringQuads = new (RectF, RectF)[9];
    private Sprite? defaultRing;

    internal UiFocus(World world) => this.world = world;

    /// <summary>The focused element, shown with the ring; null when nothing has keyboard focus.</summary>
    public ISelectable? Current { get; private set; }

    /// <summary>Whether a modal scope is shown (focus is trapped in it).</summary>
    public bool IsTrapped => lastTop != null;

    /// <summary>The topmost shown modal scope, if any.</summary>
    public FocusScope? TopScope => lastTop;

    /// <summary>Whether Enter, Space or Escape was used by the focus this frame, so other keyboard handlers leave it.</summary>
    public bool ConsumedKeys { get; private set; }

    /// <summary>A nine-slice rounded outline; a plain white one made in code when the game gives none.</summary>
    public Sprite? RingSprite;
    public Color RingColor = Color.White;

    /// <summary>The ring's quads for this frame, drawn after every canvas.</summary>
    public UiDrawList Overlay { get; } = new();

    /// <summary>Whether Enter or Space is held on this focused element (tools that act while held).</summary>
    public bool IsSubmitHeld(ISelectable item) =>
        ReferenceEquals(Current, item) && (world.Input.GetKey(Key.Enter) || world.Input.GetKey(Key.Space));

    /// <summary>Gives the element keyboard focus and shows the ring, if it can take focus now.</summary>
    public bool Focus(ISelectable item)
    {
        int i = IndexOf(item);
        if (i < 0 || !InTopScope(candidates[i])) return false;
        SetCurrent(item);
        return true;
    }

    /// <summary>Drops the focus and hides the ring.</summary>
    public void Clear()
    {
        Current = null;
        keyboardMode = false;
    }

    // ---------------------------------------------------------------- layout

    internal void BeginLayout()
    {
        candidates.Clear();
        scopes.Clear();
    }

    internal void AddScope(FocusScope scope) => scopes.Add(scope);

    internal void AddCandidate(ISelectable item, RectF rect, FocusScope? scope, float scale)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        candidates.Add(new Candidate { Item = item, Rect = rect, Scope = scope, Scale = scale, Order = candidates.Count });
    }

    /// <summary>After the layout: follow modals opening and closing, drop a focus that is gone, build the ring.</summary>
    internal void EndLayout()
    {
        var top = scopes.Count > 0 ? scopes[^1] : null;
        if (!ReferenceEquals(top, lastTop)) ScopeChanged(top);
        if (Current != null)
        {
            int i = IndexOf(Current);
            if (i < 0 || !InTopScope(candidates[i]) || !Current.CanSelect)
            {
                Current = null;
                // Inside a modal the keyboard player must never be stranded: focus goes back to the panel's start.
                if (keyboardMode && top != null) FocusStartOf(top);
            }
        }
        BuildRing();
    }

    private void ScopeChanged(FocusScope? top)
    {
        var previous = lastTop;
        lastTop = top;
        // Remember where focus was in a scope still shown under the new one; forget scopes that closed.
        if (previous == null) rootRemembered = Current;
        else if (scopes.Contains(previous)) Remember(previous, Current);
        for (int i = remembered.Count - 1; i >= 0; i--)
            if (!scopes.Contains(remembered[i].Scope)) remembered.RemoveAt(i);

        bool wasKeyboard = keyboardMode && Current != null;
        Current = null;
        if (!wasKeyboard) return;
        ISelectable? back = top == null ? rootRemembered : Recall(top);
        if (back != null && Focus(back)) return;
        FocusStartOf(top);
    }

    /// <summary>The scope's first selected element if it can take focus, else the first in reading order.</summary>
    private void FocusStartOf(FocusScope? scope)
    {
        if (scope?.FirstSelected is { } first && Focus(first)) return;
        int n = Collect();
        if (n > 0) SetCurrent(ordered[0].Item);
    }

    private void Remember(FocusScope scope, ISelectable? focus)
    {
        for (int i = 0; i < remembered.Count; i++)
            if (ReferenceEquals(remembered[i].Scope, scope)) { remembered[i] = (scope, focus); return; }
        remembered.Add((scope, focus));
    }

    private ISelectable? Recall(FocusScope scope)
    {
        foreach (var (s, f) in remembered) if (ReferenceEquals(s, scope)) return f;
        return null;
    }

    private bool InTopScope(in Candidate c) => ReferenceEquals(c.Scope, lastTop);

    private int IndexOf(ISelectable item)
    {
        for (int i = 0; i < candidates.Count; i++)
            if (ReferenceEquals(candidates[i].Item, item)) return i;
        return -1;
    }

    // ---------------------------------------------------------------- input

    internal void ProcessInput(SceneObject? pressed)
    {
        ConsumedKeys = false;
        var input = world.Input;
        if (input.PointerPressed)
        {
            anchor = pressed == null ? null : FindSelectable(pressed);
            Current = null;
            keyboardMode = false;
        }
        if (input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            Move(back);
        }
        if (Current != null && keyboardMode && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)))
        {
            ConsumedKeys = true;
            var item = Current;
            try { item.OnSubmit(); }
            catch (Exception e) { world.Log.Error($"Submitting {item.GetType().Name} failed: {e}"); }
        }
        if (input.GetKeyDown(Key.Escape) && lastTop?.CancelButton is { } cancel && cancel.CanSelect)
        {
            ConsumedKeys = true;
            cancel.OnSubmit();
        }
    }

    private static ISelectable? FindSelectable(SceneObject from)
    {
        for (var o = from; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ISelectable s && comps[i].IsActiveAndEnabled) return s;
        }
        return null;
    }

    private void Move(bool back)
    {
        int n = Collect();
        if (n == 0) return;
        var from = Current ?? anchor;
        int at = -1;
        for (int i = 0; i < n && from != null; i++)
            if (ReferenceEquals(ordered[i].Item, from)) { at = i; break; }
        int next = at < 0 ? (back ? n - 1 : 0) : (at + (back ? n - 1 : 1)) % n;
        anchor = null;
        SetCurrent(ordered[next].Item);
    }

    private void SetCurrent(ISelectable item)
    {
        if (!ReferenceEquals(Current, item)) ringSince = world.Time.RealtimeSinceStartup;
        Current = item;
        keyboardMode = true;
    }

    /// <summary>The focusable elements of the top scope into <see cref="ordered"/>, in reading order; returns how many.</summary>
    private int Collect()
    {
        int n = 0;
        for (int i = 0; i < candidates.Count; i++)
        {
            var c = candidates[i];
            if (!InTopScope(c) || !c.Item.CanSelect) continue;
            if (n == ordered.Length) Array.Resize(ref ordered, n * 2);
            ordered[n++] = c;
        }
        Array.Sort(ordered, 0, n, ReadingOrder.ByTop);
        // Elements whose heights overlap by at least half the smaller one share a row; a row reads left to right.
        int start = 0;
        while (start < n)
        {
            var first = ordered[start].Rect;
            int end = start + 1;
            while (end < n && SameRow(first, ordered[end].Rect)) end++;
            if (end - start > 1) Array.Sort(ordered, start, end - start, ReadingOrder.ByLeft);
            start = end;
        }
        return n;
    }

    private static bool SameRow(RectF a, RectF b)
    {
        float overlap = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
        return overlap >= 0.5f * MathF.Min(a.Height, b.Height);
    }

    /// <summary>The focusable elements in the order Tab visits them (for tests and tools).</summary>
    public int CopyOrder(Span<ISelectable> into)
    {
        int n = Collect();
        int k = Math.Min(n, into.Length);
        for (int i = 0; i < k; i++) into[i] = ordered[i].Item;
        return k;
    }

    // ---------------------------------------------------------------- ring

    private void BuildRing()
    {
        Overlay.Clear();
        if (Current == null || !keyboardMode) return;
        int i = IndexOf(Current);
        if (i < 0) return;
        var c = candidates[i];
        var sprite = RingSprite ?? (defaultRing ??= MakeDefaultRing());
        float t = (float)(world.Time.RealtimeSinceStartup - ringSince);
        float wave = 0.5f - 0.5f * MathF.Cos(t * PulseRate * MathF.Tau);
        float margin = (RingMargin + RingPulse * wave) * c.Scale;
        var r = c.Rect.Inset(-margin, -margin, -margin, -margin);
        var color = RingColor with { A = RingColor.A * (1f - 0.25f * wave) };
        // The sprite's borders are in canvas units: lay the quads out there, then scale to the window.
        float s = MathF.Max(c.Scale, 1e-6f);
        var local = new RectF(r.X / s, r.Y / s, r.Width / s, r.Height / s);
        int n = sprite.BuildQuads(local, ringQuads);
        for (int q = 0; q < n; q++)
        {
            var (d, uv) = ringQuads[q];
            Overlay.Add(sprite.Texture, new RectF(d.X * s, d.Y * s, d.Width * s, d.Height * s), uv, color);
        }
    }

    /// <summary>A white rounded outline, antialiased, as a nine-slice sprite.</summary>
    private static Sprite MakeDefaultRing()
    {
        const int size = 96, radius = 40;
        const float thickness = 7f;
        var tex = new Texture("focus-ring", size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance to a rounded square's edge.
                float px = MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius - 2);
                float py = MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius - 2);
                float outside = MathF.Sqrt(MathF.Max(px, 0) * MathF.Max(px, 0) + MathF.Max(py, 0) * MathF.Max(py, 0))
                    + MathF.Min(MathF.Max(px, py), 0) - radius;
                float a = Math.Clamp(0.5f - outside, 0, 1) * Math.Clamp(outside + thickness + 0.5f, 0, 1);
                tex.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return new Sprite(tex, null, Borders.All(radius + 4));
    }
}
