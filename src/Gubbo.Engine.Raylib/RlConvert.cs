/*
 * Stateless helpers that turn engine colours into byte colours or shader vectors, and give light
 * directions unit length.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Gubbo.Engine.Raylib;

/// <summary>Conversions between the engine's values and the window library's.</summary>
internal static class RlConvert
{
    public static RlColor ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public static RlColor ToRlPremultiplied(Engine.Color c)
    {
        // Clamped first, so an alpha above 1 cannot brighten the colour; red 1 at alpha 0.5
        // becomes 0.5.
        float a = Math.Clamp(c.A, 0, 1);
        return ToRl(new Engine.Color(c.R * a, c.G * a, c.B * a, a));
    }

    public static Vector3 ToVec(Engine.Color c) => new(c.R, c.G, c.B);

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        // Near-zero and NaN lengths take the fallback, which is returned unnormalized, so pass a
        // unit vector.
        return len > 1e-6f ? v / len : fallback;
    }
}
