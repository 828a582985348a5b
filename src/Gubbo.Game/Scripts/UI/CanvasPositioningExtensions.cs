/*
 * Turns screen pixels into viewport fractions, and fractions into offsets from the canvas centre
 * and back; both canvas conversions measure with CanvasSize, so they undo each other while that
 * size stays the same.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Conversions between screen pixels, viewport fractions and canvas positions (relative to the canvas centre).</summary>
public static class CanvasPositioningExtensions
{
    /// <summary>
    /// Nothing is clamped, so a pixel past the screen edge gives a fraction below 0 or above 1.
    /// </summary>
    public static Vector3 ScreenToViewportPosition(this Canvas canvas, Vector3 screenPosition) =>
        new(screenPosition.X / DeviceScreen.Width, screenPosition.Y / DeviceScreen.Height, 0);

    public static Vector3 ViewportToCanvasPosition(this Canvas canvas, Vector3 viewportPosition)
    {
        var size = CanvasSize(canvas);
        // On an 800-wide canvas, X 0.75 becomes 0.25 * 800 = 200.
        return new((viewportPosition.X - 0.5f) * size.X, (viewportPosition.Y - 0.5f) * size.Y, 0);
    }

    public static Vector3 CanvasToViewportPosition(this Canvas canvas, Vector3 canvasPosition)
    {
        var size = CanvasSize(canvas);
        return new(canvasPosition.X / size.X + 0.5f, canvasPosition.Y / size.Y + 0.5f, 0);
    }

    private static Vector2 CanvasSize(Canvas canvas)
    {
        var rt = canvas.SceneObject.GetComponent<RectTransform>();
        // A RectTransform whose size is zero on both axes counts as missing.
        var size = rt != null && rt.Size != Vector2.Zero ? rt.Size : canvas.Size;
        return size == Vector2.Zero ? canvas.ReferenceResolution : size;
    }
}
