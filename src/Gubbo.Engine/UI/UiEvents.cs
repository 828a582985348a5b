/*
 * Defines how interface events reach code: UiEvent calls plain listeners in the order they were
 * added, and PointerEventData is the state passed to the handler interfaces, one per stage of a
 * press, click or drag.
 */
using System.Numerics;

namespace Gubbo.Engine;

/// <summary>A multicast list of listeners that scene builders wire and code may add to or remove from.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();
    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // Listeners may remove themselves while running.
        for (int i = 0; i < listeners.Count; i++)
        {
            var l = listeners[i];
            l();
            // If the first of three listeners removes itself, the second slides to index 0;
            // stepping back makes the loop's increment land on it instead of skipping it. The
            // count is reread, so listeners added meanwhile run too.
            if (i < listeners.Count && listeners[i] != l) i--;
        }
    }
}

public sealed class PointerEventData
{
    /// <summary>Window pixels, y down.</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public int PointerId;
    public bool Dragging;
    public SceneObject? PointerPress;
    public SceneObject? PointerEnter;
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
