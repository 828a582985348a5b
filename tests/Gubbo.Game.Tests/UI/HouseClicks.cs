using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests;

/// <summary>Clicks at reference-pixel positions of the 1080×1920 layout in a 540×960 headless window.</summary>
internal static class HouseClicks
{
    public static void ClickRef(HeadlessHost host, float x, float y)
    {
        host.Input.PointerPosition = new Vector2(x, y) * 0.5f;
        host.Step();
        host.Input.PointerHeld = true;
        host.Step();
        host.Input.PointerHeld = false;
        host.Step();
    }

    /// <summary>Clicks the centre of a named element, wherever the layout put it.</summary>
    public static void Click(HeadlessHost host, string objectName)
    {
        var obj = host.World.FindObject(objectName) ?? throw new InvalidOperationException($"No '{objectName}'");
        var rect = obj.GetComponent<RectTransform>()!.ScreenRect;
        host.Input.PointerPosition = new Vector2(rect.CenterX, rect.CenterY);
        host.Step();
        host.Input.PointerHeld = true;
        host.Step();
        host.Input.PointerHeld = false;
        host.Step();
    }
}
