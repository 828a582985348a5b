using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// A floating health bar over an opponent or titan: an interface element kept at the point above its owner as the
/// camera sees it, so it always faces the view. Green when full, yellow at half, red when empty.
/// </summary>
public sealed class NPCHealthBar : Component
{
    public static readonly Color Red = new(1, 0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    public static readonly Color Green = new(0, 1, 0, 1);

    public RectTransform rectTrans = null!;
    public Transform? npcParent;
    public Vector3 offset = new(0, 1.3f, 0);
    /// <summary>Health, 0..1.</summary>
    public float slider = 1;
    public Image? sliderBar;
    public Camera? cam;

    protected override void Awake()
    {
        rectTrans = SceneObject.GetComponent<RectTransform>()!;
        cam = Camera.Main;
    }

    public void SetValue(float value)
    {
        slider = Math.Clamp(value, 0, 1);
        UpdateColor();
    }

    public void Decrease(float value) => SetValue(slider - value);

    public float GetValue() => slider;

    public void UpdateColor()
    {
        float v = slider;
        Color c = v > 0.5f
            ? Color.Lerp(Yellow, Green, Math.Clamp((v - 0.5f) * 2, 0, 1))
            : Color.Lerp(Red, Yellow, Math.Clamp(v * 2, 0, 1));
        if (sliderBar == null) return;
        sliderBar.Color = c;
        sliderBar.FillAmount = v;
    }

    public Color CurrentColor => sliderBar?.Color ?? Color.White;

    protected override void LateUpdate()
    {
        if (npcParent == null) return;
        cam ??= Camera.Main;
        var canvas = WorldCanvasInstance.instance?.canvas;
        if (cam == null || canvas == null) return;
        var screen = cam.WorldToScreenPoint(npcParent.Position + offset);
        // Behind the camera: out of sight.
        var p = screen.Z <= 0.05f ? new Vector2(-10000, -10000) : canvas.ScreenToCanvas(new Vector2(screen.X, screen.Y));
        if (rectTrans.AnchoredPosition != p) rectTrans.AnchoredPosition = p;
    }
}
