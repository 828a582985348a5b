using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The creature alone in a small floating window beside the player's work. Pointing at it shows the five needs;
/// a click pets it; pressing and dragging moves the window; a double click (or the house button) opens the house.
/// A need under a quarter shows a speech bubble, at most once every few minutes, and a click on the bubble opens the
/// house in the room that fixes it. Without input for a few minutes it dozes, and pointing at it wakes it. While it
/// dozes or nobody points at it the window draws at the reduced rate.
/// </summary>
public sealed class CompanionPet : Component
{
    /// <summary>Preference: 1 while the player chose the companion window, 0 for the full house.</summary>
    public const string ModeKey = "CompanionMode";
    public const float LowNeed = 0.25f;

    public static CompanionPet? instance => SingleInstance.Of<CompanionPet>();

    public CreatureTap tap = null!;
    public CanvasGroup needsRow = null!;
    public SceneObject bubble = null!;
    public LocalizedText bubbleText = null!;
    /// <summary>The away card; no bubble speaks while it is open.</summary>
    public WelcomeBackCard? awayCard;
    public Camera? camera;
    /// <summary>The card's rounded edge, shown while the desktop does not show through the window.</summary>
    public SceneObject? cardFrame;
    /// <summary>Seconds without input before it dozes.</summary>
    public float dozeSeconds = 180f;
    /// <summary>Fewest seconds between two bubbles.</summary>
    public float bubbleInterval = 240f;
    /// <summary>How long a bubble stays up when nobody clicks it.</summary>
    public float bubbleSeconds = 12f;
    public float doubleClickSeconds = 0.4f;
    /// <summary>Window pixels the pointer must travel while pressed before the press becomes a drag.</summary>
    public float dragThreshold = 4f;

    // The away card's words for each need, in the bars' order, and the room that fixes each one.
    private static readonly string[] wishKeys = { "_away_tired", "_away_dirty", "_away_hungry", "_away_sick", "_away_sad" };
    private static readonly int[] fixingRoom = { 3, 2, 0, 1, 1 };

    private double lastInput, lastBubble = double.NegativeInfinity, bubbleShownAt, lastTap = double.NegativeInfinity;
    private bool pressed, dragging;
    private Vector2 pressedAt, lastDragPointer, lastCorner = new(float.NaN);

    public bool Hovered { get; private set; }
    /// <summary>True while only the creature and its controls are drawn, the desktop showing around them.</summary>
    public bool SeeThrough { get; private set; }
    public bool Dozing { get; private set; }
    /// <summary>The need the bubble speaks of, or -1 while no bubble is up.</summary>
    public int BubbleNeed { get; private set; } = -1;
    public int BubblesShown { get; private set; }

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void Start()
    {
        lastInput = World.Time.RealtimeSinceStartup;
        bubble.SetActive(false);
        needsRow.Alpha = 0;
        needsRow.BlocksRaycasts = false;
    }

    protected override void Update()
    {
        double now = World.Time.RealtimeSinceStartup;
        var input = World.Input;
        // A compositor may start or stop, and the window manager frames the window after it is shown.
        if (World.Platform.WindowTransparent != SeeThrough) ApplyLook(!SeeThrough);
        bool inWindow = World.Platform.PointerInWindow;
        bool active = (inWindow && input.PointerDelta != Vector2.Zero) || input.PointerHeld || input.PointerReleased;
        if (active) lastInput = now;
        if (inWindow != Hovered) { Hovered = inWindow; if (inWindow) lastInput = now; }

        if (Dozing && Hovered) Wake();
        else if (!Dozing && now - lastInput >= dozeSeconds) Doze();

        needsRow.Alpha = Hovered && !Dozing ? 1 : 0;
        World.ReducedRate = Dozing || !Hovered;
        World.KeepFullRateWithoutFocus = Hovered && !Dozing;

        HandlePointer(now, input);
        UpdateBubble(now);
    }

    private void HandlePointer(double now, InputState input)
    {
        if (input.PointerPressed && !World.Ui.IsPointerOverUI && tap.Over(input.PointerPosition))
        {
            pressed = true;
            dragging = false;
            pressedAt = lastDragPointer = input.PointerPosition;
            lastCorner = new Vector2(float.NaN);
        }
        if (!pressed) return;
        if (input.PointerHeld)
        {
            var offset = input.PointerPosition - pressedAt;
            if (!dragging && offset.Length() >= dragThreshold) dragging = true;
            if (dragging) Drag(input);
            return;
        }
        pressed = false;
        if (dragging) return;
        if (now - lastTap <= doubleClickSeconds)
        {
            lastTap = double.NegativeInfinity;
            OpenHouse(-1);
            return;
        }
        lastTap = now;
        tap.React();
    }

    /// <summary>
    /// The window follows the pointer so the point pressed stays under it. Where the window system tells where the
    /// pointer is on the desktop now, the window's corner goes to that point less the press point inside the window:
    /// nothing depends on pointer events, which are relative to wherever the window was when they were made and so
    /// go stale while it moves. Elsewhere the window moves by the pointer's offset from the press, once for each new
    /// pointer position (a position already acted on was relative to where the window was before that move).
    /// </summary>
    private void Drag(InputState input)
    {
        var platform = World.Platform;
        if (platform.DesktopPointer is { } desktop)
        {
            var corner = desktop - pressedAt;
            if (corner == lastCorner) return;
            lastCorner = corner;
            platform.MoveWindowTo(corner);
            return;
        }
        var offset = input.PointerPosition - pressedAt;
        if (offset == Vector2.Zero || input.PointerPosition == lastDragPointer) return;
        lastDragPointer = input.PointerPosition;
        platform.MoveWindowBy(offset);
    }

    /// <summary>
    /// Where the desktop shows through the window only the creature and its controls are drawn (fully transparent
    /// background colours leave the pixels clear); elsewhere they sit on a rounded card in the house's colours.
    /// </summary>
    public void ApplyLook(bool seeThrough)
    {
        SeeThrough = seeThrough;
        if (camera != null)
        {
            camera.BackgroundTop = seeThrough ? default : Scenes.HouseScene.BackgroundTop;
            camera.BackgroundBottom = seeThrough ? default : Scenes.HouseScene.BackgroundBottom;
        }
        cardFrame?.SetActive(!seeThrough);
    }

    private void UpdateBubble(double now)
    {
        if (BubbleNeed >= 0)
        {
            if (now - bubbleShownAt >= bubbleSeconds) HideBubble();
            return;
        }
        if (Dozing || awayCard is { IsOpen: true } || now - lastBubble < bubbleInterval || PlayerStatusBars.instance is not { } bars) return;
        var levels = bars.Levels;
        int lowest = -1;
        for (int i = 0; i < NeedLevels.Count; i++)
            if (levels[i] < LowNeed && (lowest < 0 || levels[i] < levels[lowest])) lowest = i;
        if (lowest < 0) return;
        BubbleNeed = lowest;
        BubblesShown++;
        lastBubble = bubbleShownAt = now;
        bubbleText.ChangeKey(wishKeys[lowest]);
        bubble.SetActive(true);
    }

    private void HideBubble()
    {
        BubbleNeed = -1;
        bubble.SetActive(false);
    }

    /// <summary>The bubble was clicked: the house opens in the room that fixes the need it spoke of.</summary>
    public void BubbleClicked()
    {
        if (BubbleNeed < 0) return;
        OpenHouse(fixingRoom[BubbleNeed]);
    }

    public void Doze()
    {
        Dozing = true;
        HideBubble();
        // A doze closes the eyes and slows the breath; unlike the bedroom's sleep it fills no energy.
        if (PlayerSleeping.instance is { } sleep)
        {
            sleep.restoresEnergy = false;
            sleep.SleepWake(false);
        }
    }

    public void Wake()
    {
        Dozing = false;
        lastInput = World.Time.RealtimeSinceStartup;
        PlayerSleeping.instance?.SleepWake(true);
    }

    /// <summary>Back to the full house (in <paramref name="room"/> when it is 0 or more); the choice is remembered.</summary>
    public void OpenHouse(int room)
    {
        var prefs = World.Prefs;
        prefs.SetInt(ModeKey, 0);
        if (room >= 0) prefs.SetInt(RoomChanging.RoomIndexKey, room);
        prefs.Save();
        World.Log.Info(room >= 0 ? $"Companion: back to the house, room {room}" : "Companion: back to the house");
        World.Platform.SetFloatingWindow(false);
        World.Scenes.LoadScene(Scenes.HouseScene.Index);
    }

    /// <summary>
    /// From the house's settings: the creature moves to the small window; the choice is remembered. The game starts
    /// again in a window made for it where the host can do that (only such a window can be see-through); elsewhere
    /// the window changes in place.
    /// </summary>
    public static void OpenCompanion(World world)
    {
        world.Prefs.SetInt(ModeKey, 1);
        world.Prefs.Save();
        if (world.Platform.RestartFloating())
        {
            world.Log.Info("Companion: starting again in the small window");
            return;
        }
        world.Scenes.LoadScene(Scenes.CompanionScene.Index);
    }

    protected override void OnDestroy()
    {
        World.ReducedRate = false;
        World.KeepFullRateWithoutFocus = false;
        SingleInstance.Release(this);
    }
}
