using System.Collections.Concurrent;
using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.MeshBuilder;

namespace Gubbo.Game.Content;

/// <summary>
/// The Titan sniper's titans, plain and gun rig in the house style. Y is up, units are metres, fronts face −Z (the
/// engine's forward). Meshes are built once per argument, cached and vertex-coloured (white tints).
/// </summary>
public static class SniperProps
{
    private static readonly ConcurrentDictionary<(string Kind, int Arg), Lazy<Mesh>> cache = new();

    private static Mesh Cached(string kind, int arg, Func<Mesh> build) =>
        cache.GetOrAdd((kind, arg), _ => new Lazy<Mesh>(build)).Value;

    private static Color Lighter(Color c, float t) => RoomProps.Lighter(c, t);
    private static Color Darker(Color c, float t) => RoomProps.Darker(c, t);

    /// <summary>A dusky evening: violet above, warm peach at the horizon.</summary>
    public static (Color Top, Color Bottom) SkyColours { get; } = (Color.Hex("#6C5BD4"), Color.Hex("#FFC49B"));

    /// <summary>Height of a common titan; the rare one is built the same and scaled up by the scene.</summary>
    public const float TitanHeight = 2.6f;

    private static (Color Skin, Color Belly, Color Moss) TitanColours(int kind) => kind == 1
        ? (Color.Hex("#FFC94D"), Color.Hex("#FFE9A8"), Color.Hex("#FF6F6F"))
        : (Color.Hex("#9A8FD8"), Color.Hex("#CFC8F2"), Color.Hex("#6CC46E"));

    /// <summary>
    /// A titan's body: a big round torso with a belly, a head with two angry-cute eyes, a toothy grin and a mossy cap
    /// (kind 0) or a golden crown of horns (kind 1, the rare one). Origin between its feet.
    /// </summary>
    public static Mesh TitanBody(int kind) => Cached("titan", kind, () =>
    {
        var (skin, belly, moss) = TitanColours(kind);
        var b = new MeshBuilder();
        b.Sphere(At(new(0, 1.25f, 0), new(0.95f, 0.85f, 0.8f)), skin, 16, 24);
        b.Sphere(At(new(0, 1.1f, -0.45f), new(0.62f, 0.55f, 0.4f)), belly, 12, 18);
        // Shoulders.
        foreach (float side in new[] { -1f, 1f })
            b.Sphere(At(new(side * 0.85f, 1.65f, 0), new(0.36f)), Darker(skin, 0.06f), 10, 14);
        // Head.
        var head = new Vector3(0, 2.1f, -0.1f);
        b.Sphere(At(head, new(0.55f, 0.48f, 0.5f)), skin, 14, 20);
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = head + new Vector3(side * 0.2f, 0.05f, -0.4f);
            b.Sphere(At(eye, new(0.15f, 0.16f, 0.08f)), Color.White, 10, 14);
            b.Sphere(At(eye + new Vector3(-side * 0.02f, -0.02f, -0.06f), new(0.08f, 0.09f, 0.04f)), Color.Hex("#2B2140"), 8, 12);
            b.Sphere(At(eye + new Vector3(0.03f, 0.04f, -0.1f), new(0.025f)), Color.White, 4, 6);
            // A cross brow.
            b.RoundedBox(At(eye + new Vector3(0, 0.19f, -0.03f), Vector3.One, new(0, 0, side * 18)), new(0.26f, 0.06f, 0.08f), 0.03f, Darker(skin, 0.4f));
            b.Sphere(At(head + new Vector3(side * 0.36f, -0.12f, -0.36f), new(0.08f, 0.05f, 0.03f)), Color.Hex("#FF8FA3"), 6, 8);
        }
        // Grin with two teeth.
        b.RoundedBox(At(head + new Vector3(0, -0.2f, -0.45f), Vector3.One), new(0.34f, 0.1f, 0.06f), 0.05f, Color.Hex("#5A2340"));
        b.RoundedBox(At(head + new Vector3(-0.08f, -0.17f, -0.48f), Vector3.One), new(0.07f, 0.06f, 0.03f), 0.01f, Color.White);
        b.RoundedBox(At(head + new Vector3(0.08f, -0.17f, -0.48f), Vector3.One), new(0.07f, 0.06f, 0.03f), 0.01f, Color.White);
        if (kind == 1)
        {
            for (int i = 0; i < 5; i++)
            {
                float a = (i - 2) * 0.42f;
                var p = head + new Vector3(MathF.Sin(a) * 0.36f, 0.4f, MathF.Cos(a) * -0.1f + 0.05f);
                b.Cylinder(At(p, new(0.09f, 0.32f + (i == 2 ? 0.12f : 0), 0.09f)), Color.Hex("#FF6F6F"), 0, 10);
            }
            b.Torus(Place(head + new Vector3(0, 0.38f, 0)), 0.38f, 0.06f, Color.Hex("#FFF1B8"), 24, 8);
        }
        else
        {
            b.Sphere(At(head + new Vector3(0, 0.36f, 0.05f), new(0.45f, 0.16f, 0.42f)), moss, 10, 16);
            b.Sphere(At(head + new Vector3(0.18f, 0.5f, 0), new(0.09f)), Color.Hex("#FFD166"), 5, 8);
        }
        // Stones on the back and belly button.
        b.Sphere(At(new(0.3f, 1.5f, 0.7f), new(0.16f, 0.12f, 0.08f)), Darker(skin, 0.15f), 6, 10);
        b.Sphere(At(new(-0.35f, 1.0f, 0.72f), new(0.12f, 0.1f, 0.06f)), Darker(skin, 0.15f), 6, 10);
        return b.Build("TitanBody" + kind);
    });

    /// <summary>One arm, hanging from the shoulder joint at the origin, with a big round fist.</summary>
    public static Mesh TitanArm(int kind) => Cached("titanarm", kind, () =>
    {
        var (skin, _, _) = TitanColours(kind);
        var b = new MeshBuilder();
        b.Capsule(At(new(0, -0.95f, 0), Vector3.One), 0.2f, 1.0f, skin, 12, 4);
        b.Sphere(At(new(0, -1.0f, -0.05f), new(0.32f, 0.3f, 0.32f)), Darker(skin, 0.1f), 10, 14);
        return b.Build("TitanArm" + kind);
    });

    /// <summary>One stubby leg hanging from the hip joint at the origin, with a flat foot at y = −0.75.</summary>
    public static Mesh TitanLeg(int kind) => Cached("titanleg", kind, () =>
    {
        var (skin, _, _) = TitanColours(kind);
        var b = new MeshBuilder();
        b.Capsule(At(new(0, -0.7f, 0), Vector3.One), 0.26f, 0.8f, Darker(skin, 0.08f), 12, 4);
        b.RoundedBox(At(new(0, -0.66f, -0.1f), Vector3.One), new(0.5f, 0.2f, 0.7f), 0.09f, Darker(skin, 0.2f));
        return b.Build("TitanLeg" + kind);
    });

    /// <summary>The plain: a wide ground disc of radius 60 with a sandy path down the middle, top at y = 0.</summary>
    public static Mesh Plain() => Cached("plain", 0, () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(At(new(0, -0.5f, 0), new(60, 0.5f, 60)), Color.Hex("#8FCB6A"), 1, 64);
        for (int i = 0; i < 9; i++)
        {
            float r = 4 + i * 5.5f;
            b.Torus(Place(new(0, 0.005f, 0)), r, 1.2f, i % 2 == 0 ? Color.Hex("#9BD474") : Color.Hex("#86C262"), 64, 4);
        }
        b.Quad(At(new(0, 0.02f, -20), new(3.2f, 40, 1), new(-90, 0, 0)), Color.Hex("#E8CB91"));
        return b.Build("SniperPlain");
    });

    /// <summary>A rounded mountain about 14 m tall with a snowy top, origin at its foot.</summary>
    public static Mesh Mountain(int seed) => Cached("mountain", seed, () =>
    {
        var random = new Random(seed * 71 + 9);
        var b = new MeshBuilder();
        Color[] tones = [Color.Hex("#8C7FD0"), Color.Hex("#7B6FC2"), Color.Hex("#A092DE")];
        var tone = tones[seed % tones.Length];
        float h = 10 + (float)random.NextDouble() * 6, w = 9 + (float)random.NextDouble() * 5;
        b.Sphere(At(new(0, 0, 0), new(w, h, w * 0.7f)), tone, 14, 22);
        b.Sphere(At(new(0, h * 0.86f, 0), new(w * 0.34f, h * 0.16f, w * 0.26f)), Color.Hex("#FFF8FF"), 8, 14);
        return b.Build("SniperMountain");
    });

    /// <summary>The gun rig's blaster: a chunky rounded barrel pointing along −Z with a glowing muzzle, origin at the muzzle.</summary>
    public static Mesh Blaster() => Cached("blaster", 0, () =>
    {
        var b = new MeshBuilder();
        b.RoundedBox(At(new(0, 0, 0.35f), Vector3.One), new(0.16f, 0.16f, 0.6f), 0.07f, Color.Hex("#5B4A8B"));
        b.Cylinder(At(new(0, 0, 0.02f), new(0.07f, 0.1f, 0.07f), new(90, 0, 0)), Color.Hex("#FF5E7E"), 1, 14);
        b.Torus(Place(new(0, 0, 0.12f), new(90, 0, 0)), 0.09f, 0.025f, Color.Hex("#FFD166"), 16, 6);
        b.RoundedBox(At(new(0, -0.12f, 0.5f), Vector3.One, new(20, 0, 0)), new(0.1f, 0.2f, 0.12f), 0.04f, Color.Hex("#3B2A66"));
        return b.Build("SniperBlaster");
    });
}
