using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>Geometry for the creature: directions on spheres, and caps, ellipsoids and tubes built into a <see cref="RigMesh"/>.</summary>
internal static class Shapes3D
{
    /// <summary>Spherical interpolation between two unit vectors.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        float dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-4f) return Vector3.Normalize(Vector3.Lerp(a, b, t));
        float s = MathF.Sin(angle);
        return a * (MathF.Sin((1 - t) * angle) / s) + b * (MathF.Sin(t * angle) / s);
    }

    /// <summary>A unit vector perpendicular to <paramref name="d"/>.</summary>
    public static Vector3 Perpendicular(Vector3 d)
    {
        var reference = MathF.Abs(d.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        return Vector3.Normalize(Vector3.Cross(reference, d));
    }

    /// <summary>A smooth bump that is 1 at 0 and exactly 0 from 3 on (a Gaussian cut at three widths).</summary>
    public static float Falloff(float x)
    {
        const float tail = 1.2340980e-4f; // e^-9
        if (x >= 3f) return 0f;
        return (MathF.Exp(-x * x) - tail) / (1f - tail);
    }

    /// <summary>
    /// A spherical cap: the part of the sphere (<paramref name="centre"/>, <paramref name="radius"/>) within
    /// <paramref name="angle"/> radians of <paramref name="dir"/>, as a pole vertex and rings. Faces outward.
    /// </summary>
    public static void Cap(RigMesh m, Vector3 centre, float radius, Vector3 dir, float angle, int rings, int segments,
        Func<float, Vector3, Color> color, Func<Vector3, Vector3[]?> deltas, Vector3? firstAxis = null)
    {
        var t1 = firstAxis is { } fa ? Vector3.Normalize(fa - Vector3.Dot(fa, dir) * dir) : Perpendicular(dir);
        var t2 = Vector3.Cross(dir, t1);
        int tri = m.TriangleIndexCount;
        var uv = new Vector2(0.5f, 0.5f);
        var p0 = centre + dir * radius;
        int pole = m.Add(p0, uv, color(0, dir), deltas(p0));
        int prevStart = -1;
        for (int r = 1; r <= rings; r++)
        {
            float a = angle * r / rings;
            int start = m.VertexCount;
            for (int s = 0; s < segments; s++)
            {
                float w = s * MathF.Tau / segments;
                var d = dir * MathF.Cos(a) + (t1 * MathF.Cos(w) + t2 * MathF.Sin(w)) * MathF.Sin(a);
                var p = centre + d * radius;
                m.Add(p, uv, color(r / (float)rings, d), deltas(p));
            }
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                if (r == 1) m.Tri(pole, start + s, start + s1);
                else m.Quad(prevStart + s, start + s, start + s1, prevStart + s1);
            }
            prevStart = start;
        }
        m.OrientOutward(tri, centre);
    }

    /// <summary>
    /// A closed ellipsoid with semi-axes <paramref name="ax"/>, <paramref name="ay"/>, <paramref name="az"/> (vectors,
    /// so it may be turned): rings of latitude around <paramref name="ay"/> between two pole vertices.
    /// </summary>
    public static void Ellipsoid(RigMesh m, Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, int rings, int segments,
        Func<Vector3, Vector3, Color> color, Func<Vector3, Vector2> uv, Func<Vector3, Vector3, Vector3[]?> deltas)
    {
        int tri = m.TriangleIndexCount;
        Vector3 At(Vector3 u) => centre + ax * u.X + ay * u.Y + az * u.Z;
        int Add(Vector3 unit)
        {
            var p = At(unit);
            return m.Add(p, uv(p), color(p, unit), deltas(p, unit));
        }
        int top = Add(Vector3.UnitY);
        var ring = new int[rings - 1];
        int prev = -1;
        for (int r = 1; r < rings; r++)
        {
            float phi = MathF.PI * r / rings;
            int start = m.VertexCount;
            for (int s = 0; s < segments; s++)
            {
                float th = MathF.Tau * s / segments;
                Add(new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th)));
            }
            ring[r - 1] = start;
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                if (r == 1) m.Tri(top, start + s, start + s1);
                else m.Quad(prev + s, start + s, start + s1, prev + s1);
            }
            prev = start;
        }
        int bottom = Add(-Vector3.UnitY);
        for (int s = 0; s < segments; s++) m.Tri(prev + s, bottom, prev + (s + 1) % segments);
        m.OrientOutward(tri, centre);
    }

    /// <summary>
    /// A closed tube along a spine, with a radius per spine position; an end whose radius is 0 closes in a point,
    /// any other end gets a flat cap. <paramref name="side"/> is a direction the tube's cross-section is measured from.
    /// </summary>
    public static void Tube(RigMesh m, Func<float, Vector3> spine, Func<float, float> radius, int rings, int segments, Vector3 side,
        Func<float, Vector3, Color> color, Func<Vector3, Vector2> uv, Func<float, Vector3, Vector3[]?> deltas)
    {
        int tri = m.TriangleIndexCount;
        var centres = new Vector3[rings + 1];
        for (int r = 0; r <= rings; r++) centres[r] = spine(r / (float)rings);
        var starts = new int[rings + 1];
        var isPoint = new bool[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float t = r / (float)rings;
            var tangent = Vector3.Normalize(centres[Math.Min(r + 1, rings)] - centres[Math.Max(r - 1, 0)]);
            var n1 = Vector3.Normalize(side - Vector3.Dot(side, tangent) * tangent);
            var n2 = Vector3.Cross(tangent, n1);
            float rad = radius(t);
            starts[r] = m.VertexCount;
            if (rad <= 1e-6f)
            {
                isPoint[r] = true;
                var p = centres[r];
                m.Add(p, uv(p), color(t, tangent * (r == 0 ? -1 : 1)), deltas(t, p));
                continue;
            }
            for (int s = 0; s < segments; s++)
            {
                float a = MathF.Tau * s / segments;
                var dir = n1 * MathF.Cos(a) + n2 * MathF.Sin(a);
                var p = centres[r] + dir * rad;
                m.Add(p, uv(p), color(t, dir), deltas(t, p));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            int a = starts[r], b = starts[r + 1];
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                if (isPoint[r] && isPoint[r + 1]) continue;
                if (isPoint[r]) m.Tri(a, b + s1, b + s);
                else if (isPoint[r + 1]) m.Tri(a + s, a + s1, b);
                else m.Quad(a + s, a + s1, b + s1, b + s);
            }
        }
        // Orient by the local spine: every side triangle should face away from the spine point nearest to it.
        m.Orient(tri, c => c - Nearest(centres, c));
        foreach (int end in new[] { 0, rings })
        {
            if (isPoint[end]) continue;
            int capTri = m.TriangleIndexCount;
            var p = centres[end];
            var outward = end == 0 ? centres[0] - centres[1] : centres[rings] - centres[rings - 1];
            int mid = m.Add(p, uv(p), color(end / (float)rings, Vector3.Normalize(outward)), deltas(end / (float)rings, p));
            for (int s = 0; s < segments; s++) m.Tri(mid, starts[end] + s, starts[end] + (s + 1) % segments);
            m.Orient(capTri, _ => outward);
        }
    }

    private static Vector3 Nearest(Vector3[] points, Vector3 p)
    {
        var best = points[0];
        float bd = float.MaxValue;
        foreach (var q in points)
        {
            float d = Vector3.DistanceSquared(p, q);
            if (d < bd) { bd = d; best = q; }
        }
        return best;
    }
}
