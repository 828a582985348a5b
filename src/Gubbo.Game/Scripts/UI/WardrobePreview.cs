using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Keeps the creature in view while the wardrobe is open, so every skin or accessory tried shows on it at once: the
/// panel moves to the side of a wide window (or to the bottom of a tall one), and the house camera draws into the
/// part of the window the panel leaves free, a little closer in. The house's own controls step aside meanwhile.
/// Closing the wardrobe puts the camera and the controls back as they were.
/// </summary>
public sealed class WardrobePreview : Component
{
    /// <summary>Where the panel goes and what the camera shows, for one window size.</summary>
    public readonly record struct Plan(bool SideBySide, Vector2 PanelAnchor, Vector2 PanelSize, Vector2 PanelOffset, RectF Viewport)
    {
        /// <summary>
        /// The camera's vertical field of view: closer in than the house's own, most of all in the short strip above
        /// the panel, so the creature fills its room without touching its edges.
        /// </summary>
        public float FieldOfView => SideBySide ? 34f : 26f;
    }

    public const float PanelWidth = 1000, PanelHeight = 1700;
    /// <summary>Gap between the panel and the window's edges, in reference pixels.</summary>
    public const float Margin = 24;
    /// <summary>The least room the creature gets beside or above the panel, in reference pixels.</summary>
    public const float MinPreviewWidth = 640, MinPreviewHeight = 460;

    public RectTransform panel = null!;

    private Camera? camera;
    private RectF savedViewport;
    private float savedFieldOfView;
    private bool hidHouseControls;
    private int laidOutWidth = -1, laidOutHeight = -1;

    /// <summary>The layout for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static Plan PlanFor(float width, float height)
    {
        // The canvas keeps the whole 1080×1920 reference in view and grows along the window's longer side.
        float scale = MathF.Min(MathF.Max(1, width) / 1080f, MathF.Max(1, height) / 1920f);
        float cw = MathF.Max(1, width) / scale, ch = MathF.Max(1, height) / scale;
        float sideRoom = cw - PanelWidth - 2 * Margin;
        if (sideRoom >= MinPreviewWidth)
        {
            // Wide: the panel at the right, the creature in the room left of it.
            float h = MathF.Min(PanelHeight, ch - 2 * Margin);
            return new Plan(true, new Vector2(1, 0.5f), new Vector2(PanelWidth, h), new Vector2(-Margin, 0),
                new RectF(0, 0, (cw - PanelWidth - Margin) / cw, 1));
        }
        // Tall: the panel at the bottom, as tall as it may be while the creature keeps its room above it.
        float panelH = MathF.Min(PanelHeight, ch - MinPreviewHeight - 2 * Margin);
        float panelW = MathF.Min(PanelWidth, cw - 2 * Margin);
        float previewH = ch - panelH - Margin;
        return new Plan(false, new Vector2(0.5f, 1), new Vector2(panelW, panelH), new Vector2(0, -Margin),
            new RectF(0, 0, 1, previewH / ch));
    }

    protected override void OnEnable()
    {
        camera = Camera.Main;
        if (camera != null)
        {
            savedViewport = camera.Viewport;
            savedFieldOfView = camera.FieldOfView;
        }
        if (UIHider.instance is { IsHidden: false } hider)
        {
            hider.Hide();
            hidHouseControls = true;
        }
        laidOutWidth = laidOutHeight = -1;
        LayOut();
    }

    protected override void OnDisable()
    {
        if (camera != null)
        {
            camera.Viewport = savedViewport;
            camera.FieldOfView = savedFieldOfView;
            camera = null;
        }
        if (hidHouseControls)
        {
            UIHider.instance?.Show();
            hidHouseControls = false;
        }
    }

    protected override void LateUpdate() => LayOut();

    /// <summary>Follows a change of the window's size; nothing to do otherwise.</summary>
    private void LayOut()
    {
        int w = World.Platform.ScreenWidth, h = World.Platform.ScreenHeight;
        if (w == laidOutWidth && h == laidOutHeight) return;
        laidOutWidth = w;
        laidOutHeight = h;
        var plan = PlanFor(w, h);
        panel.Place(plan.PanelAnchor, plan.PanelSize, plan.PanelOffset, plan.PanelAnchor);
        if (camera != null)
        {
            camera.Viewport = plan.Viewport;
            camera.FieldOfView = plan.FieldOfView;
        }
    }
}
