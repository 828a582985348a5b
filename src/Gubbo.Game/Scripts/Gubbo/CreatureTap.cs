using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// A click or tap on the creature (pressed and released on it without dragging, not on a button) makes it hop
/// with a squash and stretch and giggle. A tap while it is still hopping, asleep, singing or busy does nothing, so
/// quick taps never stack up into a pile of hops.
/// </summary>
public sealed class CreatureTap : Component
{
    /// <summary>Where the creature stands; its body is taken as a sphere above this point.</summary>
    public Transform spot = null!;
    public float bodyHeight = 1.3f;
    public float bodyRadius = 1.2f;
    /// <summary>A press that moves further than this (window pixels at the 1080-wide reference) is a drag, not a tap.</summary>
    public float maxTravel = 40f;

    private bool pressedOnCreature;
    private Vector2 pressedAt;

    public int Taps { get; private set; }

    protected override void Update()
    {
        var input = World.Input;
        if (input.PointerPressed)
        {
            pressedAt = input.PointerPosition;
            pressedOnCreature = !World.Ui.IsPointerOverUI && !IsTouchingCanvas.touching && Over(pressedAt);
        }
        if (!input.PointerReleased) return;
        bool tap = pressedOnCreature && Vector2.Distance(pressedAt, input.PointerPosition) <= maxTravel * Scale() && Over(input.PointerPosition);
        pressedOnCreature = false;
        if (tap) React();
    }

    /// <summary>Hops and giggles when the creature is free to; otherwise the tap is ignored.</summary>
    public void React()
    {
        var anim = PlayerAnimator.anim;
        if (anim == null || PlayerSinging.isSinging || PlayerSleeping.instance?.isSleeping == true) return;
        if (!anim.GetCurrentAnimatorStateInfo(0).IsName("Idle") || anim.IsInTransition(0)) return;
        Taps++;
        PlayerSoundBank.Play("Giggle");
        // With reduced motion the creature only giggles.
        if (!GameSettingsStore.ReduceMotion) anim.SetTrigger("Happy");
    }

    private float Scale() => MathF.Min(World.Platform.ScreenWidth / 1080f, World.Platform.ScreenHeight / 1920f);

    /// <summary>True when the window point lies on the creature's body as the camera shows it.</summary>
    public bool Over(Vector2 screen)
    {
        var camera = Camera.Main;
        if (camera == null) return false;
        var centre = spot.Position + new Vector3(0, bodyHeight, 0);
        var c = camera.WorldToScreenPoint(centre);
        if (c.Z <= 0) return false;
        var edge = camera.WorldToScreenPoint(centre + new Vector3(bodyRadius, 0, 0));
        float radius = Vector2.Distance(new(c.X, c.Y), new(edge.X, edge.Y));
        return Vector2.Distance(screen, new Vector2(c.X, c.Y)) <= radius;
    }
}
