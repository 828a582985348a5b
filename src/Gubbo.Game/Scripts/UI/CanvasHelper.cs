/*
 * Keeps a panel's anchors matched to the safe area, which here is the whole window. Awake finds
 * the RectTransform and applies the area once; Update then compares the current screen with the
 * last applied values each frame and touches the anchors only on a difference. Screen values are
 * read live from the current world's platform, so a world must exist first.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

public enum ScreenOrientation { AutoRotation = 0, Portrait = 1, Landscape = 2 }

/// <summary>The screen as the interface sees it. On the desktop the safe area is the whole window.</summary>
public static class DeviceScreen
{
    public static int Width => World.Current.Platform.ScreenWidth;
    public static int Height => World.Current.Platform.ScreenHeight;
    public static RectF SafeArea => new(0, 0, Width, Height);
    /// <summary>
    /// A square window counts as portrait: 800 by 800 passes the &gt;= test.
    /// </summary>
    public static ScreenOrientation Orientation => Height >= Width ? ScreenOrientation.Portrait : ScreenOrientation.Landscape;
}

/// <summary>Fits a full-screen panel into the safe area and refits it whenever the screen changes.</summary>
public sealed class CanvasHelper : Component
{
    public enum SimDevice { None = 0, iPhoneX = 1, iPhoneXsMax = 2, Pixel3XL_LSL = 3, Pixel3XL_LSR = 4 }

    public static SimDevice Sim = SimDevice.None;

    public RectTransform? Panel;
    public RectF LastSafeArea;
    public (int Width, int Height) LastScreenSize;
    /// <summary>
    /// Orientation never yields AutoRotation, so this start value makes the first Refresh apply the
    /// area whatever the screen size.
    /// </summary>
    public ScreenOrientation LastOrientation = ScreenOrientation.AutoRotation;
    /// <summary>
    /// Read only while applying, so a change made at run time shows at the next screen change.
    /// </summary>
    public bool ConformX = true;
    public bool ConformY = true;
    public bool Logging;

    protected override void Awake()
    {
        Panel = SceneObject.GetComponent<RectTransform>();
        if (Panel == null)
        {
            World.Log.Error("Cannot apply safe area - no RectTransform found on " + SceneObject.Name);
            World.Destroy(SceneObject);
            return;
        }
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        // Keeps Update harmless if it still runs after Awake found no RectTransform.
        if (Panel == null) return;
        var safe = DeviceScreen.SafeArea;
        if (safe != LastSafeArea || DeviceScreen.Width != LastScreenSize.Width || DeviceScreen.Height != LastScreenSize.Height
            || DeviceScreen.Orientation != LastOrientation)
        {
            LastScreenSize = (DeviceScreen.Width, DeviceScreen.Height);
            LastOrientation = DeviceScreen.Orientation;
            ApplySafeArea(safe);
        }
    }

    private void ApplySafeArea(RectF r)
    {
        // Stored before the conform overrides, because Refresh compares against the unmodified
        // area; storing the altered one could trigger a reapply every frame.
        LastSafeArea = r;
        float w = DeviceScreen.Width, h = DeviceScreen.Height;
        if (!ConformX) r = r with { X = 0, Width = w };
        if (!ConformY) r = r with { Y = 0, Height = h };
        // A zero-sized window would divide by zero; the old anchors stay until the size changes
        // again.
        if (w > 0 && h > 0)
        {
            // Anchors are fractions of the screen: a full 1920 by 1080 area gives min (0, 0) and
            // max (1, 1).
            var min = new Vector2(r.X / w, r.Y / h);
            var max = new Vector2((r.X + r.Width) / w, (r.Y + r.Height) / h);
            if (min.X >= 0 && min.Y >= 0 && max.X >= 0 && max.Y >= 0)
            {
                Panel!.AnchorMin = min;
                Panel.AnchorMax = max;
            }
        }
        if (Logging)
            World.Log.Info($"New safe area applied to {SceneObject.Name}: x={r.X}, y={r.Y}, w={r.Width}, h={r.Height} on full extents w={w}, h={h}");
    }
}
