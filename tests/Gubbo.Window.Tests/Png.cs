using Gubbo.Engine;
using SkiaSharp;

namespace Gubbo.Window.Tests;

/// <summary>Reads the game's screenshots for checks on what a player would see.</summary>
public static class Png
{
    public static SKBitmap Load(string path) =>
        SKBitmap.Decode(path) ?? throw new InvalidDataException($"{path} is not a readable image");

    /// <summary>Number of different RGB colours in the picture: a blank or black frame has one or two.</summary>
    public static int DistinctColors(SKBitmap bmp)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y);
                seen.Add((uint)(c.Red << 16 | c.Green << 8 | c.Blue));
            }
        return seen.Count;
    }

    /// <summary>
    /// The colour at a point given as fractions of the width and height (0,0 top-left; 1,1 bottom-right),
    /// averaged over a 5×5 patch so a single antialiased pixel does not decide a check.
    /// </summary>
    public static Color ColorAt(string png, float xFraction, float yFraction)
    {
        using var bmp = Load(png);
        return ColorAt(bmp, xFraction, yFraction);
    }

    public static Color ColorAt(SKBitmap bmp, float xFraction, float yFraction)
    {
        int cx = (int)MathF.Round(Math.Clamp(xFraction, 0, 1) * (bmp.Width - 1));
        int cy = (int)MathF.Round(Math.Clamp(yFraction, 0, 1) * (bmp.Height - 1));
        float r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = Math.Max(0, cy - 2); y <= Math.Min(bmp.Height - 1, cy + 2); y++)
            for (int x = Math.Max(0, cx - 2); x <= Math.Min(bmp.Width - 1, cx + 2); x++)
            {
                var c = bmp.GetPixel(x, y);
                r += c.Red; g += c.Green; b += c.Blue;
                n++;
            }
        return new Color(r / n / 255f, g / n / 255f, b / n / 255f);
    }

    /// <summary>Whether two colours differ by at most the tolerance in every channel (0..1).</summary>
    public static bool Near(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.R - b.R) <= tolerance && MathF.Abs(a.G - b.G) <= tolerance && MathF.Abs(a.B - b.B) <= tolerance;
}
