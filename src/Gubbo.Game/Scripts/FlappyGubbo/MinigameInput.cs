using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>The one "flap / jump" control of the arcade rounds: Space, W, Up or a click or tap outside the buttons.</summary>
public static class MinigameInput
{
    public static bool FlapPressed(World world)
    {
        var input = world.Input;
        if (MinigamePause.isPaused) return false;
        // Space on a focused button presses that button, not the creature.
        bool keys = !world.Ui.Focus.ConsumedKeys &&
            (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.W) || input.GetKeyDown(Key.Up));
        bool pointer = input.PointerPressed && !world.Ui.IsPointerOverUI;
        return keys || pointer;
    }
}
