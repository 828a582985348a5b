using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// Builds one mesh out of many coloured primitives (spheres, boxes, rounded boxes, cylinders, cones, capsules, tori and
/// lathed profiles), each placed by a matrix, so a whole room or body draws in one call. Normals are smooth on curved
/// parts and flat on boxes. Triangles wind counter-clockwise seen from outside.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<Color> colors = new();
    private readonly List<ushort> indices = new();

    public int VertexCount => positions.Count;

    /// <summary>
    /// The mesh so far. Triangles without area (the poles of spheres and lathes, where a ring shrinks to a point) are
    /// left out: they draw nothing and would only cost the renderer.
    /// </summary>
    public Mesh Build(string name) =>
        new(name, positions.ToArray(), normals.ToArray(), uvs.ToArray(), TrianglesWithArea(), colors.ToArray());

    private ushort[] TrianglesWithArea()
    {
        var kept = new List<ushort>(indices.Count);
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            Vector3 a = positions[indices[t]], b = positions[indices[t + 1]], c = positions[indices[t + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() <= 1e-14f) continue;
            kept.Add(indices[t]);
            kept.Add(indices[t + 1]);
            kept.Add(indices[t + 2]);
        }
        return kept.ToArray();
    }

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
        // Rows that meet at a pole or on a lathe's axis give triangles with no area (two corners the same, give or
        // take rounding): they draw nothing, so leave them out.
        Vector3 e1 = positions[b] - positions[a], e2 = positions[c] - positions[a];
        if (Vector3.Cross(e1, e2).LengthSquared() <= 1e-10f * e1.LengthSquared() * e2.LengthSquared() + 1e-24f) return;
        indices.Add((ushort)a);
        if (flip) { indices.Add((ushort)c); indices.Add((ushort)b); }
        else { indices.Add((ushort)b); indices.Add((ushort)c); }
    }

    /// <summary>Two triangles for every cell of a rows × cols block of vertices laid out row after row.</summary>
    private void Grid(int start, int rows, int cols, bool flip)
    {
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                int a = start + r * cols + c, above = a + cols;
                Tri(a, a + 1, above, flip);
                Tri(a + 1, above + 1, above, flip);
            }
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
        Grid(start, rings + 1, segments + 1, Mirrors(m));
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

    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin whose edges and corners are rounded with
    /// <paramref name="radius"/> (clamped to half the smallest side, which gives pills and pebbles), placed by
    /// <paramref name="m"/>. <paramref name="steps"/> rows of vertices bend each half of a rounded edge.
    /// </summary>
    public MeshBuilder RoundedBox(Matrix4x4 m, Vector3 size, float radius, Color color, int steps = 3)
    {
        var half = Vector3.Abs(size) * 0.5f;
        float r = Math.Clamp(radius, 1e-4f, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(r);
        steps = Math.Max(1, steps);
        // Along each face axis the grid runs through the two rounded bands; spacing by tan keeps the bend's angles even.
        int count = 2 * steps + 2;
        Span<float> band = stackalloc float[count];
        for (int j = 0; j <= steps; j++)
        {
            float t = MathF.Tan(MathF.PI / 4 * (steps - j) / steps);
            band[j] = -t;
            band[count - 1 - j] = t;
        }
        var nm = NormalMatrix(m);
        bool flip = Mirrors(m);
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var t = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(n, t);
            t = Vector3.Cross(b, n);
            float ht = Vector3.Dot(Vector3.Abs(t), inner), hb = Vector3.Dot(Vector3.Abs(b), inner), hn = Vector3.Dot(Vector3.Abs(n), half);
            int start = positions.Count;
            for (int j = 0; j < count; j++)
            {
                float cb = (j <= steps ? -hb : hb) + band[j] * r;
                for (int i = 0; i < count; i++)
                {
                    float ct = (i <= steps ? -ht : ht) + band[i] * r;
                    var p = n * hn + t * ct + b * cb;
                    var core = Vector3.Clamp(p, -inner, inner);
                    var dir = p - core;
                    dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : n;
                    AddPlaced(core + dir * r, dir, new((float)i / (count - 1), (float)j / (count - 1)), color, m, nm);
                }
            }
            Grid(start, count, count, flip);
        }
        return this;
    }

    /// <summary>
    /// Spins a profile of (radius, height) points about the Y axis, bottom to top, into a closed or open solid of
    /// revolution placed by <paramref name="m"/>. Normals are smooth along the profile; a point given twice in a row
    /// makes a crease there. Points on the axis close the shape like a pole.
    /// </summary>
    public MeshBuilder Lathe(Matrix4x4 m, ReadOnlySpan<Vector2> profile, Color color, int segments = 24)
    {
        if (profile.Length < 2) throw new ArgumentException("A profile needs two points or more", nameof(profile));
        var nm = NormalMatrix(m);
        bool flip = Mirrors(m);
        int rows = profile.Length, cols = segments + 1, start = positions.Count;
        for (int i = 0; i < rows; i++)
        {
            var p = profile[i];
            bool sameAsPrev = i > 0 && Vector2.DistanceSquared(profile[i - 1], p) < 1e-10f;
            bool sameAsNext = i < rows - 1 && Vector2.DistanceSquared(profile[i + 1], p) < 1e-10f;
            var into = i > 0 && !sameAsPrev ? Vector2.Normalize(p - profile[i - 1]) : Vector2.Zero;
            var outOf = i < rows - 1 && !sameAsNext ? Vector2.Normalize(profile[i + 1] - p) : Vector2.Zero;
            var tangent = into + outOf;
            if (tangent.LengthSquared() < 1e-12f) tangent = Vector2.UnitY;
            // Outward is to the right of the direction of travel in the (radius, height) plane.
            var n2 = Vector2.Normalize(new Vector2(tangent.Y, -tangent.X));
            if (MathF.Abs(p.X) < 1e-5f) n2 = new Vector2(0, MathF.Sign(n2.Y) is 0 ? 1 : MathF.Sign(n2.Y));
            float v = i / (float)(rows - 1);
            for (int s = 0; s < cols; s++)
            {
                float u = s / (float)segments, a = u * MathF.Tau;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                AddPlaced(new Vector3(p.X * c, p.Y, p.X * sn), new Vector3(n2.X * c, n2.Y, n2.X * sn), new(u, v), color, m, nm);
            }
        }
        // Rows run up the profile and columns round the axis, so the grid winds the other way to face outward.
        for (int i = 0; i < rows - 1; i++)
            if (Vector2.DistanceSquared(profile[i], profile[i + 1]) >= 1e-10f) Grid(start + i * cols, 2, cols, !flip);
        return this;
    }

    /// <summary>A capsule of <paramref name="radius"/> standing on y = 0 and reaching y = <paramref name="height"/>.</summary>
    public MeshBuilder Capsule(Matrix4x4 m, float radius, float height, Color color, int segments = 20, int capRings = 6)
    {
        float r = MathF.Min(radius, height / 2);
        var profile = new Vector2[capRings * 2 + 2];
        for (int i = 0; i <= capRings; i++)
        {
            float a = MathF.PI / 2 * i / capRings;
            profile[i] = new Vector2(r * MathF.Sin(a), r - r * MathF.Cos(a));
            profile[profile.Length - 1 - i] = new Vector2(r * MathF.Sin(a), height - r + r * MathF.Cos(a));
        }
        return Lathe(m, profile, color, segments);
    }

    /// <summary>
    /// A ring about the Y axis: <paramref name="majorRadius"/> to the middle of the tube, <paramref name="minorRadius"/>
    /// the tube itself. <paramref name="arcDegrees"/> below 360 leaves an open arc starting on +X and turning toward +Z.
    /// </summary>
    public MeshBuilder Torus(Matrix4x4 m, float majorRadius, float minorRadius, Color color, int segments = 32, int sides = 12, float arcDegrees = 360)
    {
        var nm = NormalMatrix(m);
        bool flip = Mirrors(m);
        int start = positions.Count;
        float arc = Math.Clamp(arcDegrees, 1, 360) * MathF.PI / 180;
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments, a = u * arc;
            var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int k = 0; k <= sides; k++)
            {
                float v = k / (float)sides, b = v * MathF.Tau;
                var n = radial * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                AddPlaced(radial * majorRadius + n * minorRadius, n, new(u, v), color, m, nm);
            }
        }
        Grid(start, segments + 1, sides + 1, flip);
        return this;
    }

    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        return Matrix4x4.Transpose(inv);
    }

    private void AddPlaced(Vector3 p, Vector3 n, Vector2 uv, Color c, in Matrix4x4 m, in Matrix4x4 normalMatrix)
    {
        if (positions.Count >= ushort.MaxValue) throw new InvalidOperationException("Mesh too large for 16-bit indices");
        positions.Add(Vector3.Transform(p, m));
        var nn = Vector3.TransformNormal(n, normalMatrix);
        normals.Add(nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY);
        uvs.Add(uv);
        colors.Add(c);
    }

    /// <summary>A placement without scaling: rounded boxes, lathes and tori take their sizes as arguments.</summary>
    public static Matrix4x4 Place(Vector3 position, Vector3? eulerDegrees = null) => At(position, Vector3.One, eulerDegrees);

    /// <summary>A quad like <see cref="Quad(Matrix4x4, Color)"/> whose colour runs from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
    public MeshBuilder Quad(Matrix4x4 m, Color bottom, Color top)
    {
        int a = AddVertex(new(-0.5f, -0.5f, 0), Vector3.UnitZ, new(0, 1), bottom, m);
        int b = AddVertex(new(0.5f, -0.5f, 0), Vector3.UnitZ, new(1, 1), bottom, m);
        int c = AddVertex(new(0.5f, 0.5f, 0), Vector3.UnitZ, new(1, 0), top, m);
        int d = AddVertex(new(-0.5f, 0.5f, 0), Vector3.UnitZ, new(0, 0), top, m);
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
