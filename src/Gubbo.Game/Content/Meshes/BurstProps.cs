using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.MeshBuilder;

namespace Gubbo.Game.Content;

/// <summary>
/// What is left when the creature bursts, and the pieces of the bang itself: a scorch star on the rug, a puddle of
/// blue goo with the two dazed eyes sitting in it, the horns and the fang flung aside, goo drops; a puffy flash
/// cloud, a shock ring and smoke puffs. Cartoonish: round, soft and a little silly.
/// </summary>
public static class BurstProps
{
    public static readonly Color Goo = Color.Hex("#7EC8E3");
    public static readonly Color GooLight = Color.Hex("#CDEFFF");
    public static readonly Color GooDark = Color.Hex("#4E9CC0");
    public static readonly Color Scorch = Color.Hex("#5B4A70");
    public static readonly Color ScorchEdge = Color.Hex("#7D6A92");

    /// <summary>The burst remains, standing on the floor at the origin, facing +z (the camera).</summary>
    public static Mesh Remains()
    {
        var b = new MeshBuilder();
        // A soft soot splat under everything, just above the rug: a round middle with blobs round its edge.
        b.Sphere(At(new(0, 0.058f, 0.05f), new(1.2f, 0.012f, 0.92f)), ScorchEdge, 8, 32);
        b.Sphere(At(new(0, 0.062f, 0.05f), new(1.0f, 0.012f, 0.76f)), Scorch, 8, 32);
        for (int i = 0; i < 11; i++)
        {
            float a = i * MathF.Tau / 11 + 0.25f * MathF.Sin(i * 2.1f);
            float r = 0.16f + 0.1f * (0.5f + 0.5f * MathF.Sin(i * 3.7f));
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a) * 0.78f);
            float reach = 1.12f + 0.22f * (0.5f + 0.5f * MathF.Cos(i * 2.3f));
            b.Sphere(At(new Vector3(0, 0.059f, 0.05f) + dir * reach, new(r, 0.011f, r * 0.85f)), i % 3 == 0 ? ScorchEdge : Scorch, 6, 18);
        }

        // The goo puddle: a big blob and lobes round it, with a lighter belly splodge.
        b.Sphere(At(new(0, 0.07f, 0.1f), new(0.82f, 0.085f, 0.62f)), Goo, 10, 32);
        foreach (var (x, z, r) in new (float, float, float)[] { (-0.7f, 0.25f, 0.3f), (0.72f, 0.3f, 0.26f), (0.5f, -0.35f, 0.32f), (-0.45f, -0.38f, 0.28f), (0.05f, 0.62f, 0.24f) })
            b.Sphere(At(new(x, 0.066f, z + 0.1f), new(r, 0.07f, r * 0.85f)), Goo, 8, 20);
        b.Sphere(At(new(0.12f, 0.13f, 0.32f), new(0.36f, 0.035f, 0.24f)), GooLight, 8, 20);
        b.Sphere(At(new(-0.3f, 0.12f, -0.05f), new(0.16f, 0.05f, 0.13f)), GooDark, 6, 14);

        // The two eyes, a little apart and looking two ways at once.
        Eye(b, new(-0.3f, 0.27f, 0.3f), 0.22f, new Vector2(-0.45f, 0.35f));
        Eye(b, new(0.3f, 0.25f, 0.34f), 0.2f, new Vector2(0.4f, -0.3f));

        // The horns and the fang, flung onto the rug.
        Horn(b, new(-1.05f, 0.12f, 0.75f), new(0, 35, 80));
        Horn(b, new(1.2f, 0.12f, 0.1f), new(0, -55, -84));
        b.Cylinder(At(new(0.8f, 0.09f, 0.9f), new(0.06f, 0.18f, 0.06f), new(0, 20, 95)), HeadRig.FangColor, 0, 12);

        // Goo drops scattered round the puddle.
        foreach (var (x, z, r) in new (float, float, float)[] { (-1.1f, -0.55f, 0.11f), (1.15f, 0.55f, 0.09f), (-0.9f, 0.95f, 0.08f), (0.6f, -0.95f, 0.1f), (1.6f, 0.2f, 0.07f), (-1.6f, 0.1f, 0.075f) })
            b.Sphere(At(new(x, 0.075f + r * 0.3f, z), new(r, r * 0.6f, r)), Goo, 8, 14);
        return b.Build("BurstRemains");
    }

    private static void Eye(MeshBuilder b, Vector3 centre, float r, Vector2 look)
    {
        b.Sphere(At(centre, new(r, r * 0.95f, r)), HeadRig.EyeWhite, 14, 22);
        // The iris sits on the front of the ball, turned toward where the eye looks.
        var dir = Vector3.Normalize(new Vector3(look.X, look.Y + 0.25f, 1));
        var iris = centre + dir * (r * 0.9f);
        float yaw = MathF.Atan2(dir.X, dir.Z) * 180 / MathF.PI, pitch = -MathF.Asin(dir.Y) * 180 / MathF.PI;
        b.Sphere(At(iris, new(r * 0.5f, r * 0.5f, r * 0.18f), new(pitch, yaw, 0)), HeadRig.Iris, 10, 18);
        b.Sphere(At(iris + dir * (r * 0.06f), new(r * 0.27f, r * 0.27f, r * 0.12f), new(pitch, yaw, 0)), HeadRig.Pupil, 8, 14);
        b.Sphere(At(iris + dir * (r * 0.12f) + new Vector3(-0.35f, 0.35f, 0) * r * 0.5f, new(r * 0.12f, r * 0.12f, r * 0.06f), new(pitch, yaw, 0)), HeadRig.EyeWhite, 6, 10);
    }

    private static void Horn(MeshBuilder b, Vector3 at, Vector3 euler)
    {
        b.Cylinder(At(at, new(0.12f, 0.32f, 0.12f), euler), HeadRig.HornBase, 0.15f, 16);
        b.Sphere(At(at, new(0.12f, 0.05f, 0.12f), euler), Color.Hex("#D9B27A"), 6, 14);
    }

    /// <summary>A puffy cartoon bang of unit size: a yellow heart in an orange cloud.</summary>
    public static Mesh FlashCloud()
    {
        var b = new MeshBuilder();
        var orange = Color.Hex("#FF9A3D");
        var yellow = Color.Hex("#FFE45C");
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10, tilt = 0.5f * MathF.Sin(i * 1.9f);
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), MathF.Sin(a), tilt * 0.6f));
            float r = 0.42f + 0.12f * MathF.Sin(i * 2.7f);
            b.Sphere(At(dir * 0.62f, new(r, r, r)), orange, 10, 16);
        }
        b.Sphere(At(new(0, 0, 0.2f), new(0.8f, 0.8f, 0.8f)), yellow, 14, 22);
        b.Sphere(At(new(0, 0, 0.55f), new(0.5f, 0.5f, 0.5f)), Color.Hex("#FFF6D0"), 12, 18);
        return b.Build("FlashCloud");
    }

    /// <summary>A flat ring of unit radius lying on the floor.</summary>
    public static Mesh Shockwave() =>
        new MeshBuilder().Torus(At(Vector3.Zero, new(1, 0.25f, 1)), 1f, 0.07f, Color.Hex("#FFD27A"), 48, 8).Build("Shockwave");

    /// <summary>A soft smoke puff of unit size.</summary>
    public static Mesh SmokePuff()
    {
        var b = new MeshBuilder();
        b.Sphere(At(Vector3.Zero, new(0.6f, 0.55f, 0.6f)), Color.Hex("#EEE8F6"), 12, 18);
        b.Sphere(At(new(0.4f, 0.14f, 0.08f), new(0.42f, 0.4f, 0.42f)), Color.Hex("#F8F4FC"), 10, 16);
        b.Sphere(At(new(-0.36f, 0.06f, 0.1f), new(0.4f, 0.37f, 0.4f)), Color.Hex("#E2DAEE"), 10, 16);
        b.Sphere(At(new(0.05f, 0.38f, 0.05f), new(0.36f, 0.33f, 0.36f)), Color.Hex("#FFFFFF"), 10, 16);
        return b.Build("SmokePuff");
    }
}
