using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>Placement helpers over <see cref="MeshBuilder"/> for the small shapes accessories are made of.</summary>
internal static class AccessoryShapes
{
    /// <summary>The rotation that turns +Y onto <paramref name="to"/>.</summary>
    public static Quaternion FromUp(Vector3 to)
    {
        var d = Vector3.Normalize(to);
        float dot = Math.Clamp(Vector3.Dot(Vector3.UnitY, d), -1f, 1f);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d)), MathF.Acos(dot));
    }

    public static Matrix4x4 Place(Vector3 position, Vector3 scale, Quaternion rotation) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Quaternion Euler(float pitchDegrees, float yawDegrees, float rollDegrees) =>
        Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180f, pitchDegrees * MathF.PI / 180f, rollDegrees * MathF.PI / 180f);

    /// <summary>An ellipsoid with the given radii, turned by <paramref name="rotation"/>.</summary>
    public static void Ellipsoid(MeshBuilder b, Vector3 centre, Vector3 radii, Quaternion rotation, Color color, int rings = 10, int segments = 16) =>
        b.Sphere(Place(centre, radii, rotation), color, rings, segments);

    public static void Ball(MeshBuilder b, Vector3 centre, float radius, Color color, int rings = 8, int segments = 12) =>
        b.Sphere(Place(centre, new Vector3(radius), Quaternion.Identity), color, rings, segments);

    /// <summary>A round rod from <paramref name="a"/> to <paramref name="c"/>, radius <paramref name="r"/> (open ends).</summary>
    public static void Rod(MeshBuilder b, Vector3 a, Vector3 c, float r, Color color, int segments = 12, float endRadius = -1)
    {
        var d = c - a;
        float len = d.Length();
        if (len < 1e-5f) return;
        float top = endRadius < 0 ? 1 : endRadius / r;
        b.Cylinder(Place(a, new Vector3(r, len, r), FromUp(d)), color, top, segments, caps: false);
    }

    /// <summary>A smooth tube through the points: rods between them and balls at every joint and end.</summary>
    public static void Tube(MeshBuilder b, IReadOnlyList<Vector3> points, float r, Color color, int segments = 12)
    {
        for (int i = 0; i + 1 < points.Count; i++) Rod(b, points[i], points[i + 1], r, color, segments);
        foreach (var p in points) Ball(b, p, r, color, 6, segments);
    }

    /// <summary>A ring of radius <paramref name="major"/> round <paramref name="normal"/>, tube radius <paramref name="minor"/>.</summary>
    public static void Ring(MeshBuilder b, Vector3 centre, Vector3 normal, float major, float minor, Color color, int segments = 32, int sides = 10) =>
        b.Torus(Place(centre, Vector3.One, FromUp(normal)), major, minor, color, segments, sides);

    /// <summary>A flat round disc facing <paramref name="normal"/>.</summary>
    public static void Disc(MeshBuilder b, Vector3 centre, Vector3 normal, float radius, float thickness, Color color, int segments = 28)
    {
        var n = Vector3.Normalize(normal);
        b.Cylinder(Place(centre - n * (thickness / 2), new Vector3(radius, thickness, radius), FromUp(n)), color, 1, segments);
    }

    /// <summary>A solid of revolution round +Y from a (radius, height) profile, then placed.</summary>
    public static void Lathe(MeshBuilder b, Vector3 position, Quaternion rotation, Color color, int segments, params Vector2[] profile) =>
        b.Lathe(Place(position, Vector3.One, rotation), profile, color, segments);

    /// <summary>An orthonormal pair perpendicular to <paramref name="n"/>, the first as close to +X as possible.</summary>
    public static (Vector3 Right, Vector3 Up) Basis(Vector3 n)
    {
        var right = Vector3.UnitX - Vector3.Dot(Vector3.UnitX, n) * n;
        right = right.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(right);
        return (right, Vector3.Cross(n, right));
    }
}
