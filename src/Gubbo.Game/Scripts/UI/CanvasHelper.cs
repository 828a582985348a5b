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
    public ScreenOrientation LastOrientation = ScreenOrientation.AutoRotation;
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
        LastSafeArea = r;
        float w = DeviceScreen.Width, h = DeviceScreen.Height;
        if (!ConformX) r = r with { X = 0, Width = w };
        if (!ConformY) r = r with { Y = 0, Height = h };
        if (w > 0 && h > 0)
        {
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

/// <summary>
/// Matches the canvas to the width on screens taller than its reference and to the height on wider ones, so the
/// reference layout always fits.
/// </summary>
public sealed class CanvasScaleAdjuster : Component
{
    public Vector2 lastRes;
    public Canvas? scaler;
    public bool invert;

    protected override void Start()
    {
        scaler = SceneObject.GetComponent<Canvas>();
        lastRes = new Vector2(DeviceScreen.Width, DeviceScreen.Height);
        UpdateMatch(lastRes);
    }

    protected override void Update()
    {
        var res = new Vector2(DeviceScreen.Width, DeviceScreen.Height);
        if (Vector2.DistanceSquared(res, lastRes) < 1e-10f) return;
        UpdateMatch(res);
        lastRes = res;
    }

    public static float MatchFor(float width, float height, bool invert, float referenceRatio = 1920f / 1080f)
    {
        // Taller than the reference (a narrow phone): the width decides; anything wider, the height decides.
        // (Comparing with 9:16 landscape instead would let every window between 16:9 and 9:16 lose its bottom.)
        float ratio = height / width;
        float match = ratio > referenceRatio ? 0 : 1;
        return invert ? 1 - match : match;
    }

    private void UpdateMatch(Vector2 res)
    {
        if (scaler != null) scaler.MatchWidthOrHeight = MatchFor(res.X, res.Y, invert, scaler.ReferenceResolution.Y / scaler.ReferenceResolution.X);
    }
}

/// <summary>Conversions between screen pixels, viewport fractions and canvas positions (relative to the canvas centre).</summary>
public static class CanvasPositioningExtensions
{
    public static Vector3 ScreenToViewportPosition(this Canvas canvas, Vector3 screenPosition) =>
        new(screenPosition.X / DeviceScreen.Width, screenPosition.Y / DeviceScreen.Height, 0);

    public static Vector3 ViewportToCanvasPosition(this Canvas canvas, Vector3 viewportPosition)
    {
        var size = CanvasSize(canvas);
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
        var size = rt != null && rt.Size != Vector2.Zero ? rt.Size : canvas.Size;
        return size == Vector2.Zero ? canvas.ReferenceResolution : size;
    }
}

/// <summary>Publishes the world-space canvas under which minigame health bars are placed.</summary>
public sealed class WorldCanvasInstance : Component
{
    public static WorldCanvasInstance? instance => SingleInstance.Of<WorldCanvasInstance>();
    public Canvas? canvas;
    public RectTransform? rectTrans;
    public CanvasGroup? canvasGroup;

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        canvas = SceneObject.GetComponent<Canvas>();
        rectTrans = SceneObject.GetComponent<RectTransform>();
        canvasGroup = SceneObject.GetComponent<CanvasGroup>();
    }
}
