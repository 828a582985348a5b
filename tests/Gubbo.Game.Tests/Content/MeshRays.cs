using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Content;

/// <summary>Ray casts against procedural meshes, for tests that check where a surface is and which way it faces.</summary>
internal static class MeshRays
{
    public static (Vector3, Vector3, Vector3) Corners(Mesh mesh, int t) =>
        (mesh.Positions[mesh.Indices[t]], mesh.Positions[mesh.Indices[t + 1]], mesh.Positions[mesh.Indices[t + 2]]);

    /// <summary>
    /// The nearest triangle the ray meets, front or back face alike, with its winding normal; triangles whose
    /// determinant is under <paramref name="epsilon"/> (seen edge-on) are passed over.
    /// </summary>
    public static (Vector3 Point, Vector3 Normal)? FirstHit(IEnumerable<Mesh> meshes, Vector3 origin, Vector3 dir, float epsilon)
    {
        float best = float.MaxValue;
        (Vector3, Vector3)? hit = null;
        foreach (var mesh in meshes)
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var (a, b, c) = Corners(mesh, t);
                // Möller–Trumbore.
                Vector3 e1 = b - a, e2 = c - a, p = Vector3.Cross(dir, e2);
                float det = Vector3.Dot(e1, p);
                if (MathF.Abs(det) < epsilon) continue;
                var s = origin - a;
                float u = Vector3.Dot(s, p) / det;
                if (u < 0 || u > 1) continue;
                var q = Vector3.Cross(s, e1);
                float v = Vector3.Dot(dir, q) / det;
                if (v < 0 || u + v > 1) continue;
                float d = Vector3.Dot(e2, q) / det;
                if (d <= 0 || d >= best) continue;
                best = d;
                hit = (origin + dir * d, Vector3.Normalize(Vector3.Cross(e1, e2)));
            }
        return hit;
    }
}
