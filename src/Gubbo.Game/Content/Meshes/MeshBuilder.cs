using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// Builds one mesh out of many coloured primitives (spheres, boxes, cylinders, cones), each placed by a matrix,
/// so a whole room or body draws in one call. Normals are smooth on curved parts and flat on boxes.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<ushort> indices = new();

    public int VertexCount => positions.Count;

    public Mesh Build(string name) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), colors.ToArray());

    private int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c, in Matrix4x4 m)
    {
        if (positions.Count >= ushort.MaxValue) throw new InvalidOperationException("Mesh too large for 16-bit indices");
        positions.Add(Vector3.Transform(p, m));
        var nn = Vector3.TransformNormal(n, m);
        normals.Add(nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(c);
        return positions.Count - 1;
    }

    private void Tri(int a, int b, int c, bool flip)
    {
        indices.Add((ushort)a);
        if (flip) { indices.Add((ushort)c); indices.Add((ushort)b); }
        else { indices.Add((ushort)b); indices.Add((ushort)c); }
    }

    private static bool Mirrors(in Matrix4x4 m) => m.GetDeterminant() < 0;

    /// <summary>A UV sphere of radius 1 placed by <paramref name="m"/> (scale it for ellipsoids).</summary>
    public MeshBuilder Sphere(Matrix4x4 m, Color color, int rings = 16, int segments = 24)
    {
        // Ellipsoid normals need the inverse-transpose of the placement.
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        int start = positions.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings, phi = v * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments, theta = u * MathF.Tau;
                var p = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                positions.Add(Vector3.Transform(p, m));
                var n = Vector3.TransformNormal(p, nm);
                normals.Add(Vector3.Normalize(n));
                uvs.Add(new Vector2(u, v));
                colors.Add(color);
            }
        }
        bool flip = Mirrors(m);
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s, b = a + segments + 1;
                Tri(a, a + 1, b, flip);
                Tri(a + 1, b + 1, b, flip);
            }
        return this;
    }

    /// <summary>An axis-aligned unit box (−0.5..0.5) placed by <paramref name="m"/>.</summary>
    public MeshBuilder Box(Matrix4x4 m, Color color)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        bool flip = Mirrors(m);
        foreach (var n in axes)
        {
            var t = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(n, t);
            t = Vector3.Cross(b, n);
            var c = n * 0.5f;
            int i0 = AddVertex(c - t * 0.5f - b * 0.5f, n, new(0, 0), color, m);
            int i1 = AddVertex(c + t * 0.5f - b * 0.5f, n, new(1, 0), color, m);
            int i2 = AddVertex(c + t * 0.5f + b * 0.5f, n, new(1, 1), color, m);
            int i3 = AddVertex(c - t * 0.5f + b * 0.5f, n, new(0, 1), color, m);
            Tri(i0, i1, i2, flip);
            Tri(i0, i2, i3, flip);
        }
        return this;
    }

    /// <summary>A cylinder (or cone when the top radius is 0) of height 1 from y = 0 to 1, radius 1 at the bottom.</summary>
    public MeshBuilder Cylinder(Matrix4x4 m, Color color, float topRadius = 1f, int segments = 24, bool caps = true)
    {
        bool flip = Mirrors(m);
        int start = positions.Count;
        float slope = 1f - topRadius;
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments, a = u * MathF.Tau;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = Vector3.Normalize(dir + Vector3.UnitY * slope);
            AddVertex(dir, n, new(u, 1), color, m);
            AddVertex(dir * topRadius + Vector3.UnitY, n, new(u, 0), color, m);
        }
        for (int s = 0; s < segments; s++)
        {
            int a = start + s * 2;
            Tri(a, a + 1, a + 2, flip);
            Tri(a + 1, a + 3, a + 2, flip);
        }
        if (!caps) return this;
        int bottom = AddVertex(Vector3.Zero, -Vector3.UnitY, new(0.5f, 0.5f), color, m);
        int ring = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            AddVertex(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), -Vector3.UnitY, new(0.5f, 0.5f), color, m);
        }
        for (int s = 0; s < segments; s++) Tri(bottom, ring + s, ring + s + 1, flip);
        if (topRadius <= 0) return this;
        int top = AddVertex(Vector3.UnitY, Vector3.UnitY, new(0.5f, 0.5f), color, m);
        ring = positions.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = s / (float)segments * MathF.Tau;
            AddVertex(new Vector3(MathF.Cos(a) * topRadius, 1, MathF.Sin(a) * topRadius), Vector3.UnitY, new(0.5f, 0.5f), color, m);
        }
        for (int s = 0; s < segments; s++) Tri(top, ring + s + 1, ring + s, flip);
        return this;
    }

    /// <summary>A flat rectangle in the XY plane facing +Z, size 1×1 centred, placed by <paramref name="m"/>.</summary>
    public MeshBuilder Quad(Matrix4x4 m, Color color)
    {
        int a = AddVertex(new(-0.5f, -0.5f, 0), Vector3.UnitZ, new(0, 1), color, m);
        int b = AddVertex(new(0.5f, -0.5f, 0), Vector3.UnitZ, new(1, 1), color, m);
        int c = AddVertex(new(0.5f, 0.5f, 0), Vector3.UnitZ, new(1, 0), color, m);
        int d = AddVertex(new(-0.5f, 0.5f, 0), Vector3.UnitZ, new(0, 0), color, m);
        bool flip = Mirrors(m);
        Tri(a, b, c, flip);
        Tri(a, c, d, flip);
        return this;
    }

    public static Matrix4x4 At(Vector3 position, Vector3 scale, Vector3? eulerDegrees = null)
    {
        var e = (eulerDegrees ?? Vector3.Zero) * (MathF.PI / 180f);
        return Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(e.Y, e.X, e.Z) * Matrix4x4.CreateTranslation(position);
    }
}
