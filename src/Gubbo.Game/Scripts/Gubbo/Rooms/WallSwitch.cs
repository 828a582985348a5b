using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The light switch drawn on the bedroom wall: a click on it (pressed and released over it, not on a button)
/// switches the light like the switch button does. Lives on the bedroom's interface panel, so it only listens
/// while the bedroom is shown.
/// </summary>
public sealed class WallSwitch : Component
{
    public BedroomLight light = null!;
    /// <summary>The switch's centre in the world.</summary>
    public Transform point = null!;
    /// <summary>Half the switch plate's width in world units; the click area is never smaller than a finger.</summary>
    public float halfSize = 0.15f;
    /// <summary>The smallest click radius, in window pixels at the 1080-wide reference.</summary>
    public float minRadius = 48;

    private bool pressedOnSwitch;

    protected override void Update()
    {
        var input = World.Input;
        if (input.PointerPressed) pressedOnSwitch = !World.Ui.IsPointerOverUI && Over(input.PointerPosition);
        if (input.PointerReleased)
        {
            if (pressedOnSwitch && Over(input.PointerPosition)) light.TurnOnOff();
            pressedOnSwitch = false;
        }
    }

    protected override void OnDisable() => pressedOnSwitch = false;

    /// <summary>True when the window point lies on the switch as the camera shows it.</summary>
    public bool Over(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera == null) return false;
        var centre = camera.WorldToScreenPoint(point.Position);
        if (centre.Z <= 0) return false;
        var edge = camera.WorldToScreenPoint(point.Position + new Vector3(halfSize, 0, 0));
        float radius = MathF.Max(Vector2.Distance(new(centre.X, centre.Y), new(edge.X, edge.Y)) * 1.3f,
            minRadius * MathF.Min(World.Platform.ScreenWidth / 1080f, World.Platform.ScreenHeight / 1920f));
        return Vector2.Distance(screen, new Vector2(centre.X, centre.Y)) <= radius;
    }
}
