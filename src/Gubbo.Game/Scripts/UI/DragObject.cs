using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// An interface item the player drags onto the creature: food and potions are carried into the zone and let go;
/// cleaning tools act every frame while held inside it. Positions are canvas units, x from the canvas's centre and
/// y up from its bottom edge; the item is anchored at the bottom centre of the canvas.
/// </summary>
public sealed class DragObject : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static bool allDragObjectsEnabled = true;

    public Canvas canvas = null!;
    public Vector2 ogPos;
    public Vector2 desiredPos;
    public CanvasGroup? canvasGroup;
    public bool needsToBeDragged = true;
    public bool isDragged;
    /// <summary>Corners of the target zone (the creature).</summary>
    public RectTransform downLeft = null!;
    public RectTransform upRight = null!;
    public float speed = 10f;
    public readonly UiEvent onInside = new();
    public readonly UiEvent onOutside = new();
    public readonly UiEvent onDragBegin = new();
    public readonly UiEvent onDragEnd = new();
    public readonly UiEvent whenDisabled = new();
    public AudioSource? sound;

    private RectTransform rect = null!;

    static DragObject() => StaticState.Register(() => allDragObjectsEnabled = true);

    /// <summary>The item's current position (canvas units, y up from the bottom).</summary>
    public Vector2 Position
    {
        get => new(rect.AnchoredPosition.X, -rect.AnchoredPosition.Y);
        set => rect.AnchoredPosition = new Vector2(value.X, -value.Y);
    }

    protected override void Awake() => rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Start()
    {
        desiredPos = ogPos;
        sound ??= SceneObject.GetComponent<AudioSource>();
        canvasGroup ??= SceneObject.GetComponent<CanvasGroup>();
        onOutside.Invoke();
    }

    protected override void OnDisable()
    {
        // A drag cut short (the room changed mid-drag) must end: nobody is holding the item any more.
        if (isDragged) World.Ui.CancelDrag(SceneObject);
        isDragged = false;
        desiredPos = ogPos;
        Position = ogPos;
        if (IsAlive(sound)) sound!.Stop();
        onOutside.Invoke();
        onDragEnd.Invoke();
        whenDisabled.Invoke();
    }

    protected override void OnDestroy() => allDragObjectsEnabled = true;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!allDragObjectsEnabled) return;
        isDragged = true;
        onDragBegin.Invoke();
        if (!needsToBeDragged) PlaySound();
    }

    public void OnDrag(PointerEventData e)
    {
        if (!isDragged) return;
        desiredPos = PointerToCanvas(e.Position);
        if (needsToBeDragged) Checking();
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!isDragged) return;
        isDragged = false;
        desiredPos = ogPos;
        if (IsAlive(sound) && sound!.IsPlaying && sound.Loop) sound.Stop();
        onOutside.Invoke();
        onDragEnd.Invoke();
    }

    /// <summary>Window pixels (y down) → canvas units from the centre (x) and from the bottom (y).</summary>
    public Vector2 PointerToCanvas(Vector2 screen)
    {
        float w = World.Platform.ScreenWidth, h = World.Platform.ScreenHeight;
        var size = canvas.Size;
        return new Vector2((screen.X / w - 0.5f) * size.X, (1f - screen.Y / h) * size.Y);
    }

    /// <summary>The middle of the mouth zone, as a <see cref="Position"/>.</summary>
    public Vector2 MouthPosition
    {
        get
        {
            var a = MarkerFromCentre(downLeft);
            var b = MarkerFromCentre(upRight);
            return new Vector2((a.X + b.X) / 2, (a.Y + b.Y) / 2 + 0.5f * canvas.Size.Y);
        }
    }

    public bool IsInside()
    {
        var p = Position;
        float x = p.X, y = p.Y - 0.5f * canvas.Size.Y;
        var a = MarkerFromCentre(downLeft);
        var b = MarkerFromCentre(upRight);
        return a.X <= x && x <= b.X && a.Y <= y && y <= b.Y;
    }

    /// <summary>A marker's centre relative to the canvas centre, y up, in canvas units.</summary>
    private Vector2 MarkerFromCentre(RectTransform marker)
    {
        var r = marker.CanvasRect;
        var size = canvas.Size;
        return new Vector2(r.CenterX - size.X / 2, size.Y / 2 - r.CenterY);
    }

    public void Checking()
    {
        if (IsInside())
        {
            if (IsAlive(sound) && !sound!.IsPlaying && needsToBeDragged) PlaySound();
            onInside.Invoke();
        }
        else
        {
            if (needsToBeDragged && IsAlive(sound) && sound!.IsPlaying && sound.Loop) sound.Stop();
            onOutside.Invoke();
        }
    }

    public void PlaySound()
    {
        if (!IsAlive(sound)) return;
        Extensions.JitterPitch(sound!);
        sound!.Stop();
        sound.Play();
    }

    public void StopSound()
    {
        if (IsAlive(sound)) sound!.Stop();
    }

    public static void EnableAll(bool enable) => allDragObjectsEnabled = enable;

    protected override void Update()
    {
        if (canvasGroup != null) canvasGroup.BlocksRaycasts = allDragObjectsEnabled;
        float t = Math.Clamp(World.Time.DeltaTime * speed * (isDragged ? 10f : 1f), 0f, 1f);
        var p = Position;
        Position = p + (desiredPos - p) * t;
        if (!needsToBeDragged && isDragged) Checking();
    }
}
