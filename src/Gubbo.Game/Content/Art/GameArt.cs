using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>The house style's colours and the interface skins, made once per run and shared by every scene.</summary>
public static class GameArt
{
    public static readonly Color Panel = Color.Hex("#FFF8EE");
    public static readonly Color Outline = Color.Hex("#3D2C4E");
    public static readonly Color Primary = Color.Hex("#FF7A59");
    public static readonly Color PrimaryPressed = Color.Hex("#E8603F");
    public static readonly Color Secondary = Color.Hex("#5BC0EB");
    public static readonly Color Reward = Color.Hex("#8BD450");
    public static readonly Color Coin = Color.Hex("#FFC83D");
    public static readonly Color Ticket = Color.Hex("#FF6FA8");
    public static readonly Color Skipper = Color.Hex("#9B7BFF");
    public static readonly Color TextDark = Color.Hex("#3D2C4E");

    private static readonly Lazy<Sprite> panel = new(() => ShapeArt.RoundedRect("panel", 160, 160, 36, Panel, 3, shadow: 8));
    private static readonly Lazy<Sprite> pill = new(() => ShapeArt.RoundedRect("pill", 200, 100, 48, Panel, 3, shadow: 6));
    private static readonly Lazy<Sprite> barTrack = new(() => ShapeArt.RoundedRect("barTrack", 120, 44, 22, Outline.WithAlpha(0.35f), 0));
    private static readonly Lazy<Sprite> barFill = new(() => ShapeArt.RoundedRect("barFill", 120, 32, 16, Color.White, 0));
    private static readonly Lazy<Sprite> badge = new(() => ShapeArt.Circle("badge", 128, Color.White, 4, Color.White));

    public static Sprite PanelSprite => panel.Value;
    public static Sprite PillSprite => pill.Value;
    public static Sprite BarTrack => barTrack.Value;
    public static Sprite BarFill => barFill.Value;
    /// <summary>A round white badge, tinted per use.</summary>
    public static Sprite Badge => badge.Value;
}
