using System.Numerics;

namespace Gubbo.Game.Content;

/// <summary>
/// A soft closed surface of revolution around the Y axis, squashed front to back: the creature's blob or one of its
/// heads. Points are addressed by θ (around, 0 = front +Z, +90° = +X) and φ (0 at the top to π at the bottom). The
/// upper and lower halves are superellipses, so a larger exponent gives a flatter top or a flatter base to stand on.
/// </summary>
internal sealed class HeadSurface
{
    public float RadiusX = 1f;
    public float RadiusZ = 1f;
    public float TopHeight = 1f;
    public float BottomHeight = 1f;
    public float TopExponent = 2f;
    public float BottomExponent = 2f;
    /// <summary>Inward dent (fraction of the radius) around <see cref="WaistPhi"/>, for a hint of a waist.</summary>
    public float WaistDepth;
    public float WaistPhi = 2f;
    public float WaistWidth = 0.3f;

    /// <summary>Radius (before the X/Z scale) and height of the profile at φ.</summary>
    public (float R, float Y) Profile(float phi)
    {
        float s = MathF.Abs(MathF.Sin(phi)), c = MathF.Cos(phi);
        float blend = SkinPainter.Smooth(MathF.PI * 0.35f, MathF.PI * 0.75f, phi);
        float n = TopExponent + (BottomExponent - TopExponent) * blend;
        float r = MathF.Pow(s, 2f / n);
        if (WaistDepth > 0)
        {
            float k = (phi - WaistPhi) / WaistWidth;
            r *= 1f - WaistDepth * MathF.Exp(-k * k);
        }
        float y = c >= 0 ? TopHeight * MathF.Pow(c, 2f / n) : -BottomHeight * MathF.Pow(-c, 2f / n);
        return (r, y);
    }

    public Vector3 Point(float theta, float phi)
    {
        var (r, y) = Profile(phi);
        return new Vector3(RadiusX * r * MathF.Sin(theta), y, RadiusZ * r * MathF.Cos(theta));
    }

    /// <summary>The outward unit normal, from the surface's partial derivatives (radial near the poles).</summary>
    public Vector3 Normal(float theta, float phi)
    {
        const float h = 1e-3f;
        float p0 = Math.Clamp(phi - h, 0, MathF.PI), p1 = Math.Clamp(phi + h, 0, MathF.PI);
        var dPhi = Point(theta, p1) - Point(theta, p0);
        var dTheta = Point(theta + h, phi) - Point(theta - h, phi);
        var n = Vector3.Cross(dPhi, dTheta);
        if (n.LengthSquared() < 1e-12f || phi < 0.02f || phi > MathF.PI - 0.02f)
            return phi < MathF.PI / 2 ? Vector3.UnitY : -Vector3.UnitY;
        n = Vector3.Normalize(n);
        var p = Point(theta, phi);
        return Vector3.Dot(n, p) < 0 ? -n : n;
    }

    /// <summary>φ of the latitude at height <paramref name="y"/> (heights fall monotonically with φ).</summary>
    public float PhiAtHeight(float y)
    {
        float lo = 0, hi = MathF.PI;
        for (int i = 0; i < 50; i++)
        {
            float mid = (lo + hi) / 2;
            if (Profile(mid).Y > y) lo = mid; else hi = mid;
        }
        return (lo + hi) / 2;
    }

    /// <summary>θ on the front half where the latitude φ passes through x.</summary>
    public float ThetaAtX(float x, float phi)
    {
        float r = Profile(phi).R * RadiusX;
        return MathF.Asin(Math.Clamp(x / MathF.Max(r, 1e-5f), -1f, 1f));
    }

    /// <summary>The front surface point seen straight on at (x, y), with its θ and φ.</summary>
    public (Vector3 Point, Vector3 Normal, float Theta, float Phi) FrontAt(float x, float y)
    {
        float phi = PhiAtHeight(y);
        float theta = ThetaAtX(x, phi);
        return (Point(theta, phi), Normal(theta, phi), theta, phi);
    }

    /// <summary>Lifts a point onto the surface along the ray from the centre (for points on the front half).</summary>
    public Vector3 ProjectFront(float x, float y, float offset = 0)
    {
        var (p, n, _, _) = FrontAt(x, y);
        return p + n * offset;
    }
}
