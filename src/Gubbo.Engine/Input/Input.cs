using System.Numerics;

namespace Gubbo.Engine;

public enum Key
{
    None, Left, Right, Up, Down, Enter, Space, Escape, Tab, Backspace, LeftShift, RightShift,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>The raw state a host reports once per frame. Reused, never reallocated.</summary>
public sealed class InputSnapshot
{
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public Vector2 PointerPosition;
    public bool PointerHeld;
    /// <summary>The secondary (right) mouse button; no touch.</summary>
    public bool SecondaryHeld;
    /// <summary>
    /// The button went down and came back up since the last poll, so <see cref="PointerHeld"/> reads false though
    /// the player clicked (a touchpad tap, a fast click).
    /// </summary>
    public bool PointerTapped;
    /// <summary>Where the pointer was when the button went down for <see cref="PointerTapped"/>.</summary>
    public Vector2 PointerTapPosition;
    public float Scroll;
    public readonly bool[] KeysHeld = new bool[KeyCount];
    /// <summary>Extra touches of a touch screen (finger ids ≥ 1); the pointer itself is finger 0.</summary>
    public readonly List<Touch> ExtraTouches = new(4);
}

public interface IInputSource
{
    void Poll(InputSnapshot into);
}

/// <summary>Input driven by code: tests and demos set what is held this frame.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> tapped = new();
    private bool pointerTapped;
    private Vector2 tapFrom;
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; set; }
    public bool SecondaryHeld { get; set; }

    public void Hold(Key key) => held.Add(key);
    public void Release(Key key) => held.Remove(key);
    /// <summary>Holds the key for exactly the next frame.</summary>
    public void Tap(Key key) => tapped.Add(key);

    /// <summary>
    /// A press at <paramref name="from"/> and its release at <paramref name="to"/> (the pointer position from then
    /// on), both before the next frame, as a fast click reports them.
    /// </summary>
    public void TapPointer(Vector2 from, Vector2 to)
    {
        pointerTapped = true;
        tapFrom = from;
        PointerPosition = to;
        PointerHeld = false;
    }

    public void Poll(InputSnapshot into)
    {
        into.PointerPosition = PointerPosition;
        into.PointerHeld = PointerHeld;
        into.SecondaryHeld = SecondaryHeld;
        into.PointerTapped = pointerTapped;
        into.PointerTapPosition = tapFrom;
        pointerTapped = false;
        Array.Clear(into.KeysHeld);
        foreach (var k in held) into.KeysHeld[(int)k] = true;
        foreach (var k in tapped) into.KeysHeld[(int)k] = true;
        tapped.Clear();
        into.ExtraTouches.Clear();
    }
}

/// <summary>What the game reads: pointer as touch 0, keys with pressed/released edges, the keyboard axes.</summary>
public sealed class InputState
{
    private readonly IInputSource source;
    private readonly InputSnapshot current = new();
    private readonly bool[] previousKeys = new bool[InputSnapshot.KeyCount];
    private readonly List<Touch> touches = new(4);
    private bool previousPointer;
    private Vector2 previousPosition;
    private bool pointerHeld;
    private Vector2 pointerPosition;
    // A press and release that came in one poll are played out over the next frames: down where it went down,
    // held where it came up (only when it moved, so a drag starts), then up.
    private TapReplay replay;
    private Vector2 replayEnd;
    // A second quick click that came while the first was still being played out waits for its turn.
    private bool queuedTap;
    private Vector2 queuedFrom, queuedTo;

    private enum TapReplay { None, Move, Release }

    internal InputState(IInputSource source) => this.source = source;

    public IInputSource Source => source;
    /// <summary>Pointer position in window pixels, y down.</summary>
    public Vector2 PointerPosition => pointerPosition;
    public Vector2 PointerDelta { get; private set; }
    public bool PointerHeld => pointerHeld;
    public bool PointerPressed => pointerHeld && !previousPointer;
    public bool PointerReleased => !pointerHeld && previousPointer;
    /// <summary>The secondary (right) mouse button, held this frame; it is no touch and presses no button.</summary>
    public bool SecondaryHeld => current.SecondaryHeld;
    public float Scroll => current.Scroll;
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    public bool GetKey(Key k) => current.KeysHeld[(int)k];
    public bool GetKeyDown(Key k) => current.KeysHeld[(int)k] && !previousKeys[(int)k];
    public bool GetKeyUp(Key k) => !current.KeysHeld[(int)k] && previousKeys[(int)k];

    /// <summary>"Horizontal" (left/right, A/D) or "Vertical" (down/up, S/W), each −1, 0 or 1.</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Axis(Key.Left, Key.A, Key.Right, Key.D),
        "Vertical" => Axis(Key.Down, Key.S, Key.Up, Key.W),
        _ => 0f,
    };

    private float Axis(Key neg1, Key neg2, Key pos1, Key pos2) =>
        (GetKey(pos1) || GetKey(pos2) ? 1f : 0f) - (GetKey(neg1) || GetKey(neg2) ? 1f : 0f);

    internal void BeginFrame()
    {
        Array.Copy(current.KeysHeld, previousKeys, previousKeys.Length);
        previousPointer = pointerHeld;
        previousPosition = pointerPosition;
        source.Poll(current);
        ResolvePointer();
        PointerDelta = pointerPosition - previousPosition;

        touches.Clear();
        if (pointerHeld || previousPointer)
        {
            var phase = PointerPressed ? TouchPhase.Began
                : PointerReleased ? TouchPhase.Ended
                : PointerDelta.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            touches.Add(new Touch(0, pointerPosition, phase));
        }
        touches.AddRange(current.ExtraTouches);
    }

    private void ResolvePointer()
    {
        if (current.PointerTapped && replay != TapReplay.None)
        {
            queuedTap = true;
            queuedFrom = current.PointerTapPosition;
            queuedTo = current.PointerPosition;
        }
        switch (replay)
        {
            case TapReplay.Move:
                pointerHeld = true;
                pointerPosition = replayEnd;
                replay = TapReplay.Release;
                return;
            case TapReplay.Release:
                // The tap ends even if the button is down again; a new hold shows as a press in the next frame.
                pointerHeld = false;
                pointerPosition = replayEnd;
                replay = TapReplay.None;
                return;
        }
        if (queuedTap && !previousPointer)
        {
            queuedTap = false;
            StartReplay(queuedFrom, queuedTo);
            return;
        }
        if (current.PointerTapped && !current.PointerHeld && !previousPointer)
        {
            StartReplay(current.PointerTapPosition, current.PointerPosition);
            return;
        }
        pointerHeld = current.PointerHeld;
        pointerPosition = current.PointerPosition;
    }

    private void StartReplay(Vector2 from, Vector2 to)
    {
        pointerHeld = true;
        pointerPosition = from;
        replayEnd = to;
        replay = to == from ? TapReplay.Release : TapReplay.Move;
    }
}
