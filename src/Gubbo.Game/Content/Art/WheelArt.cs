using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>The daily wheel's look in the house palette, its disc drawn through the game's art cache.</summary>
public static class WheelArt
{
    public const int DiscPixels = 768;

    public static readonly Color[] WedgeColors =
    {
        GameArt.Primary, GameArt.Coin, GameArt.Reward, GameArt.Secondary, GameArt.Skipper, GameArt.Ticket,
    };

    public static readonly Color Bulb = Color.Hex("#FFFBE6");

    /// <summary>The disc of a wheel with <paramref name="pieces"/> wedges.</summary>
    public static string DiscSvg(int pieces) => PickerWheel.DiscSvg(pieces, WedgeColors, GameArt.Coin, GameArt.Outline, Bulb);

    /// <summary>The disc of today's wheel, for drawing ahead at start-up.</summary>
    public static (string Name, string Svg, int Width, int Height) Disc =>
        ("wheel-disc", DiscSvg(DailyRewardRoulette.WheelSize), DiscPixels, DiscPixels);

    public static void Apply(PickerWheel wheel)
    {
        wheel.WedgeColors = WedgeColors;
        wheel.RimColor = GameArt.Coin;
        wheel.OutlineColor = GameArt.Outline;
        wheel.BulbColor = Bulb;
        wheel.TexturePixels = DiscPixels;
        wheel.DiscSource = (svg, pixels) => GameArt.Texture("wheel-disc", svg, pixels, pixels);
    }
}
