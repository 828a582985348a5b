using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// A held tool (soap, shower) used from the keyboard: with focus on it, Enter or Space carries it over the creature
/// and it works there for a short stroke, or for as long as the key is held, through the same inside and outside
/// callbacks the pointer drag runs. Then it glides back to its plate.
/// </summary>
public sealed class KeyboardTool : Component, ISelectable
{
    public DragObject drag = null!;
    /// <summary>How long one press works the tool over the creature, in seconds of game time.</summary>
    public float strokeSeconds = 0.6f;

    private float strokeLeft;
    private bool working;

    public bool CanSelect => IsActiveAndEnabled && !drag.isDragged;

    /// <summary>Whether the tool is out over the creature for the keyboard.</summary>
    public bool IsWorking => working;

    public void OnSubmit()
    {
        if (!CanSelect || !DragObject.allDragObjectsEnabled) return;
        strokeLeft = strokeSeconds;
        if (!working)
        {
            working = true;
            drag.onDragBegin.Invoke();
            drag.PlaySound();
        }
    }

    protected override void Update()
    {
        if (!working) return;
        strokeLeft -= World.Time.DeltaTime;
        bool held = World.Ui.Focus.IsSubmitHeld(this);
        if (drag.isDragged || (!held && strokeLeft <= 0))
        {
            Stop();
            return;
        }
        drag.desiredPos = OverCreature();
        // The drag's own check: the inside callbacks run once the tool has reached the creature.
        drag.Checking();
    }

    protected override void OnDisable()
    {
        if (working) Stop();
    }

    private void Stop()
    {
        working = false;
        strokeLeft = 0;
        if (!drag.isDragged)
        {
            drag.desiredPos = drag.ogPos;
            drag.StopSound();
            drag.onOutside.Invoke();
            drag.onDragEnd.Invoke();
        }
    }

    /// <summary>The middle of the target zone in the drag's coordinates (x from the canvas centre, y up from its bottom).</summary>
    private Vector2 OverCreature()
    {
        var a = drag.downLeft.CanvasRect;
        var b = drag.upRight.CanvasRect;
        var size = drag.canvas.Size;
        float cx = (a.CenterX + b.CenterX) / 2, cy = (a.CenterY + b.CenterY) / 2;
        return new Vector2(cx - size.X / 2, size.Y - cy);
    }
}
