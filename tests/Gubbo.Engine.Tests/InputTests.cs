/*
 * Checks how keys and a pointer set on the headless host turn into per-frame input state. Each
 * test changes host.Input, runs a Step, and only then reads World.Input, because pressed and
 * released edges belong to a single frame and are gone after the next Step.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private InputState Input => host.World.Input;

    [Fact]
    public void A_held_key_is_pressed_in_its_first_frame_only_and_released_in_the_frame_after_it_is_let_go()
    {
        // The tuples below read held, went down, went up. Over four frames they trace one full
        // press: down edge, plain hold, up edge, nothing.
        host.Input.Hold(Key.Space);
        host.Step();
        Assert.Equal((true, true, false), (Input.GetKey(Key.Space), Input.GetKeyDown(Key.Space), Input.GetKeyUp(Key.Space)));
        host.Step();
        Assert.Equal((true, false, false), (Input.GetKey(Key.Space), Input.GetKeyDown(Key.Space), Input.GetKeyUp(Key.Space)));
        host.Input.Release(Key.Space);
        host.Step();
        Assert.Equal((false, false, true), (Input.GetKey(Key.Space), Input.GetKeyDown(Key.Space), Input.GetKeyUp(Key.Space)));
        host.Step();
        Assert.Equal((false, false, false), (Input.GetKey(Key.Space), Input.GetKeyDown(Key.Space), Input.GetKeyUp(Key.Space)));
    }

    [Fact]
    public void A_tapped_key_is_down_for_exactly_one_frame()
    {
        // Tap needs no matching Release: the key counts as held for one frame and shows its up
        // edge in the next.
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        host.Step();
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void The_pointer_is_touch_zero_with_pressed_and_released_edges_and_phases()
    {
        host.Step();
        Assert.Equal(0, Input.TouchCount);

        host.Input.PointerPosition = new Vector2(10, 20);
        host.Input.PointerHeld = true;
        host.Step();
        Assert.True(Input.PointerPressed);
        Assert.Equal(new Touch(0, new Vector2(10, 20), TouchPhase.Began), Assert.Single(Input.Touches));

        // Still held at the same position, so the touch goes from Began to Stationary rather than
        // Moved.
        host.Step();
        Assert.False(Input.PointerPressed);
        Assert.Equal(TouchPhase.Stationary, Input.Touches[0].Phase);

        // From (10, 20) to (15, 20) gives a delta of (5, 0), measured against the previous frame.
        host.Input.PointerPosition = new Vector2(15, 20);
        host.Step();
        Assert.Equal(new Vector2(5, 0), Input.PointerDelta);
        Assert.Equal(TouchPhase.Moved, Input.Touches[0].Phase);

        // The touch stays listed for one more frame with phase Ended, although PointerHeld is
        // already false; the Step after that empties the list.
        host.Input.PointerHeld = false;
        host.Step();
        Assert.True(Input.PointerReleased);
        Assert.False(Input.PointerHeld);
        Assert.Equal(TouchPhase.Ended, Input.Touches[0].Phase);

        host.Step();
        Assert.False(Input.PointerReleased);
        Assert.Equal(0, Input.TouchCount);
    }

    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.Up }, 0f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    [InlineData(new[] { Key.A, Key.W }, -1f, 1f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f)]  // opposite keys cancel out
    [InlineData(new[] { Key.Right, Key.D }, 1f, 0f)]     // two keys one way count once
    public void Keyboard_axes_read_arrows_and_letters(Key[] held, float horizontal, float vertical)
    {
        // All keys go down before the one Step, so they act in the same frame. A with W gives (-1,
        // 1), each axis being worked out separately.
        foreach (var key in held) host.Input.Hold(key);
        host.Step();
        Assert.Equal(horizontal, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, Input.GetAxisRaw("Vertical"));
        // Held keys must not leak into the wheel axis.
        Assert.Equal(0f, Input.GetAxisRaw("Mouse ScrollWheel"));
    }
}
