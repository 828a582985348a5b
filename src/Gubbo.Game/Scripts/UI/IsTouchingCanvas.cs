/*
 * Publishes the result of a check made each Update in a static flag, readable without a component
 * reference.
 */
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Whether the pointer or any finger is over the interface this frame.</summary>
public sealed class IsTouchingCanvas : Component
{
    public static bool touching;

    static IsTouchingCanvas() => StaticState.Register(() => touching = false);

    protected override void Start() => touching = false;

    protected override void Update()
    {
        var input = World.Input;
        if (input.TouchCount <= 1)
        {
            touching = World.Ui.IsPointerOverUI;
            return;
        }
        // With two or more touches, each finger is hit-tested until one lands on the interface;
        // none leaves this false.
        touching = false;
        foreach (var t in input.Touches)
            if (World.Ui.HitTest(t.Position) != null) { touching = true; break; }
    }
}
