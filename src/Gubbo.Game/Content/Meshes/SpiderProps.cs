using System.Collections.Concurrent;
using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.MeshBuilder;

namespace Gubbo.Game.Content;

/// <summary>
/// The Spider catch field and its critters in the house style: soft, rounded, saturated. Y is up, units are metres,
/// fronts face −Z (the engine's forward). Every mesh is built once per argument and cached; the meshes carry their own
/// vertex colours, so parts are drawn with white tints.
/// </summary>
public static class SpiderProps
{
    private static readonly ConcurrentDictionary<(string Kind, int Arg), Lazy<object>> cache = new();

    private static T Cached<T>(string kind, int arg, Func<T> build) where T : class =>
        (T)cache.GetOrAdd((kind, arg), _ => new Lazy<object>(build)).Value;

    private static Color Lighter(Color c, float t) => RoomProps.Lighter(c, t);
    private static Color Darker(Color c, float t) => RoomProps.Darker(c, t);

    /// <summary>Sky of the field: a warm late-afternoon blue.</summary>
    public static (Color Top, Color Bottom) SkyColours { get; } = (Color.Hex("#7FC8F8"), Color.Hex("#FFF1D6"));

    /// <summary>Body colours of the critters; the index wraps.</summary>
    private static readonly Color[] palettes =
        [Color.Hex("#B57CF2"), Color.Hex("#FF8FB8"), Color.Hex("#4FC9C0"), Color.Hex("#FFB454"), Color.Hex("#7D9BFF")];

    public static int PaletteCount => palettes.Length;

    // ---------------------------------------------------------------- critters

    /// <summary>Height of a critter's body centre above its feet.</summary>
    public const float CritterBodyHeight = 0.55f;

    /// <summary>
    /// A round, fuzzy spider with big eyes, the origin between its feet, looking along −Z: the body (with face) and
    /// two sets of four legs, each set on its own mesh so the sets can step in turn.
    /// </summary>
    public static (Mesh Body, Mesh LegsA, Mesh LegsB) Critter(int palette)
    {
        int p = ((palette % palettes.Length) + palettes.Length) % palettes.Length;
        var meshes = Cached("critter", p, () => new[] { CritterBody(palettes[p]), CritterLegs(palettes[p], 0), CritterLegs(palettes[p], 1) });
        return (meshes[0], meshes[1], meshes[2]);
    }

    private static Mesh CritterBody(Color c)
    {
        var b = new MeshBuilder();
        float y = CritterBodyHeight;
        // Abdomen behind, head-body in front, a lighter belly and a shiny spot.
        b.Sphere(At(new(0, y + 0.08f, 0.32f), new(0.42f, 0.38f, 0.46f)), Darker(c, 0.08f), 14, 22);
        b.Sphere(At(new(0, y + 0.02f, 0.52f), new(0.22f, 0.2f, 0.22f)), Lighter(c, 0.35f), 10, 16);
        b.Sphere(At(new(0, y, -0.12f), new(0.4f, 0.36f, 0.38f)), c, 16, 24);
        b.Sphere(At(new(0, y - 0.16f, -0.2f), new(0.3f, 0.18f, 0.28f)), Lighter(c, 0.3f), 10, 18);
        b.Sphere(At(new(-0.16f, y + 0.24f, -0.18f), new(0.1f, 0.07f, 0.07f)), Lighter(c, 0.7f), 6, 10);
        // A tuft of fuzz on top.
        for (int i = 0; i < 3; i++)
            b.Sphere(At(new((i - 1) * 0.07f, y + 0.36f, -0.08f + i % 2 * 0.03f), new(0.06f, 0.1f, 0.06f)), Darker(c, 0.2f), 6, 10);
        // Two big eyes and two small ones.
        foreach (float side in new[] { -1f, 1f })
        {
            var eye = new Vector3(side * 0.15f, y + 0.08f, -0.44f);
            b.Sphere(At(eye, new(0.13f, 0.14f, 0.08f)), Color.Hex("#FFFFFF"), 10, 16);
            b.Sphere(At(eye + new Vector3(side * 0.01f, -0.01f, -0.06f), new(0.075f, 0.085f, 0.04f)), Color.Hex("#2B2140"), 8, 12);
            b.Sphere(At(eye + new Vector3(side * -0.02f + 0.03f, 0.04f, -0.1f), new(0.025f, 0.025f, 0.01f)), Color.White, 4, 8);
            var small = new Vector3(side * 0.27f, y + 0.2f, -0.32f);
            b.Sphere(At(small, new(0.05f, 0.05f, 0.04f)), Color.Hex("#2B2140"), 6, 10);
            // Little fangs.
            b.Sphere(At(new(side * 0.07f, y - 0.13f, -0.42f), new(0.035f, 0.06f, 0.035f)), Color.Hex("#FFF6E8"), 6, 8);
            // Blush.
            b.Sphere(At(new(side * 0.27f, y - 0.04f, -0.37f), new(0.06f, 0.035f, 0.02f)), Color.Hex("#FF9FB5"), 6, 8);
        }
        return b.Build("SpiderCritterBody");
    }

    /// <summary>Legs of one set: set 0 holds the front-left, second-right, third-left and back-right legs.</summary>
    private static Mesh CritterLegs(Color c, int set)
    {
        var b = new MeshBuilder();
        var leg = Darker(c, 0.25f);
        var tip = Darker(c, 0.4f);
        float y = CritterBodyHeight;
        for (int i = 0; i < 4; i++)
            foreach (float side in new[] { -1f, 1f })
            {
                if (((i + (side > 0 ? 1 : 0)) & 1) != set) continue;
                float z = -0.3f + i * 0.2f;
                float spread = (i - 1.5f) * 18f; // front legs reach forward, back legs back
                var hip = new Vector3(side * 0.28f, y, z);
                var dir = Vector3.Transform(new Vector3(side, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * spread * MathF.PI / 180f));
                var knee = hip + dir * 0.32f + new Vector3(0, 0.22f, 0);
                var foot = hip + dir * 0.62f + new Vector3(0, -y + 0.04f, 0);
                Segment(b, hip, knee, 0.055f, leg);
                Segment(b, knee, foot, 0.045f, leg);
                b.Sphere(At(knee, new(0.065f)), leg, 6, 10);
                b.Sphere(At(foot, new(0.06f, 0.045f, 0.06f)), tip, 6, 10);
            }
        return b.Build("SpiderCritterLegs" + set);
    }

    /// <summary>A capsule from a to b.</summary>
    public static void Segment(MeshBuilder b, Vector3 a, Vector3 c, float radius, Color color)
    {
        var d = c - a;
        float len = d.Length();
        if (len < 1e-4f) return;
        var up = d / len;
        var rot = RotationFromTo(Vector3.UnitY, up);
        b.Capsule(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(a), radius, len, color, 10, 3);
    }

    public static Quaternion RotationFromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1, 1)));
    }

    // ---------------------------------------------------------------- the field

    /// <summary>
    /// The meadow: a square of <paramref name="halfSize"/> × 2 metres a side centred on the origin with its top at
    /// y = 0, in mown stripes, with a sandy border under the hedges.
    /// </summary>
    public static Mesh Meadow(int halfSize) => Cached("meadow", halfSize, () => BuildMeadow(halfSize));

    private static Mesh BuildMeadow(float h)
    {
        var b = new MeshBuilder();
        var light = Color.Hex("#9EDB62");
        var dark = Color.Hex("#86CC4E");
        var border = Color.Hex("#E9C98B");
        b.RoundedBox(At(new(0, -0.35f, 0), Vector3.One), new(h * 2 + 6, 0.6f, h * 2 + 6), 0.25f, border);
        const int stripes = 11;
        float w = h * 2 / stripes;
        for (int i = 0; i < stripes; i++)
        {
            float x = -h + w * (i + 0.5f);
            b.Quad(At(new(x, 0.01f, 0), new(w, h * 2, 1), new(-90, 0, 0)), i % 2 == 0 ? light : dark);
        }
        return b.Build("SpiderMeadow");
    }

    /// <summary>A rounded hedge <paramref name="length"/> metres long along x, 1.4 m tall, origin at its foot's middle.</summary>
    public static Mesh Hedge(int length) => Cached("hedge", length, () => BuildHedge(length));

    private static Mesh BuildHedge(float length)
    {
        var b = new MeshBuilder();
        var green = Color.Hex("#4FAE5A");
        var light = Color.Hex("#6CC46E");
        b.RoundedBox(At(new(0, 0.65f, 0), Vector3.One), new(length, 1.3f, 1.4f), 0.6f, green, 4);
        var random = new Random((int)length * 31 + 7);
        int bumps = (int)(length / 1.3f);
        for (int i = 0; i < bumps; i++)
        {
            float x = -length / 2 + 0.7f + i * (length - 1.4f) / Math.Max(1, bumps - 1);
            float r = 0.45f + (float)random.NextDouble() * 0.2f;
            b.Sphere(At(new(x, 1.2f, ((float)random.NextDouble() - 0.5f) * 0.4f), new(r, r * 0.8f, r)), i % 3 == 0 ? light : green, 8, 12);
            if (i % 4 == 1) b.Sphere(At(new(x + 0.2f, 1.15f, -0.68f), new(0.09f)), Color.Hex("#FF6F91"), 5, 8);
        }
        return b.Build("SpiderHedge");
    }

    /// <summary>A smooth boulder about 1.6 m across, origin at its foot.</summary>
    public static Mesh Boulder(int seed) => Cached("boulder", seed, () =>
    {
        var random = new Random(seed * 977 + 5);
        var b = new MeshBuilder();
        var grey = Color.Hex("#B8B2C8");
        b.RoundedBox(At(new(0, 0.55f, 0), Vector3.One, new(0, seed * 37, 0)), new(1.6f, 1.1f, 1.3f), 0.5f, grey, 4);
        b.RoundedBox(At(new(0.55f, 0.3f, 0.5f), Vector3.One, new(0, seed * 53, 0)), new(0.7f, 0.6f, 0.6f), 0.28f, Darker(grey, 0.08f), 3);
        b.Sphere(At(new(-0.2f, 1.1f, -0.1f), new(0.45f, 0.1f, 0.4f)), Color.Hex("#7DC65E"), 6, 12);
        if (random.Next(2) == 0) b.Sphere(At(new(-0.5f, 0.95f, -0.35f), new(0.12f)), Color.Hex("#FFD166"), 5, 8);
        return b.Build("SpiderBoulder");
    });

    /// <summary>A round tree about 4 m tall, origin at the foot of its trunk.</summary>
    public static Mesh Tree(int seed) => Cached("tree", seed, () =>
    {
        var random = new Random(seed * 613 + 11);
        var b = new MeshBuilder();
        b.Cylinder(At(Vector3.Zero, new(0.32f, 1.9f, 0.32f)), Color.Hex("#A9745A"), 0.75f, 14);
        Color[] greens = [Color.Hex("#5DBB63"), Color.Hex("#74C969"), Color.Hex("#4DAA5C")];
        for (int i = 0; i < 4; i++)
        {
            float a = i * 2.1f + (float)random.NextDouble();
            float r = 1.0f + (float)random.NextDouble() * 0.4f;
            var centre = i == 0 ? new Vector3(0, 2.9f, 0) : new Vector3(MathF.Cos(a) * 0.8f, 2.3f + (float)random.NextDouble() * 0.6f, MathF.Sin(a) * 0.8f);
            b.Sphere(At(centre, new(r)), greens[(i + seed) % 3], 10, 16);
        }
        for (int i = 0; i < 3; i++)
        {
            float a = i * 2.3f + seed;
            b.Sphere(At(new(MathF.Cos(a) * 1.2f, 2.6f + i * 0.2f, MathF.Sin(a) * 1.2f), new(0.14f)), Color.Hex("#FF6B6B"), 6, 8);
        }
        return b.Build("SpiderTree");
    });

    /// <summary>A spotted mushroom about 1 m tall, origin at its foot.</summary>
    public static Mesh Mushroom(int seed) => Cached("mushroom", seed, () =>
    {
        var b = new MeshBuilder();
        var cap = seed % 2 == 0 ? Color.Hex("#FF6F6F") : Color.Hex("#FF9F43");
        b.Cylinder(At(Vector3.Zero, new(0.2f, 0.6f, 0.2f)), Color.Hex("#FFF3DD"), 0.8f, 12);
        b.Sphere(At(new(0, 0.62f, 0), new(0.55f, 0.36f, 0.55f)), cap, 10, 16);
        for (int i = 0; i < 5; i++)
        {
            float a = i * 1.26f;
            b.Sphere(At(new(MathF.Cos(a) * 0.34f, 0.8f, MathF.Sin(a) * 0.34f), new(0.08f, 0.05f, 0.08f)), Color.White, 4, 8);
        }
        return b.Build("SpiderMushroom");
    });

    /// <summary>A burrow the critters come out of: a dark hole in a ring of earth, origin at its centre on the ground.</summary>
    public static Mesh Burrow() => Cached("burrow", 0, () =>
    {
        var b = new MeshBuilder();
        b.Torus(Place(new(0, 0.02f, 0)), 0.55f, 0.16f, Color.Hex("#C99A6B"), 24, 8);
        b.Cylinder(At(new(0, -0.05f, 0), new(0.55f, 0.08f, 0.55f)), Color.Hex("#4A3426"), 1, 20);
        return b.Build("SpiderBurrow");
    });

    /// <summary>A cluster of small flowers on the grass, origin on the ground.</summary>
    public static Mesh Flowers(int seed) => Cached("flowers", seed, () =>
    {
        var random = new Random(seed * 131 + 3);
        var b = new MeshBuilder();
        Color[] petals = [Color.Hex("#FFFFFF"), Color.Hex("#FFD166"), Color.Hex("#FF8FB8"), Color.Hex("#B39CFF")];
        for (int i = 0; i < 6; i++)
        {
            var p = new Vector3(((float)random.NextDouble() - 0.5f) * 1.6f, 0, ((float)random.NextDouble() - 0.5f) * 1.6f);
            b.Cylinder(At(p, new(0.02f, 0.25f, 0.02f)), Color.Hex("#5DAA4A"), 1, 5, caps: false);
            b.Sphere(At(p + new Vector3(0, 0.27f, 0), new(0.1f, 0.05f, 0.1f)), petals[random.Next(petals.Length)], 5, 8);
            b.Sphere(At(p + new Vector3(0, 0.3f, 0), new(0.04f)), Color.Hex("#FFB347"), 4, 6);
        }
        return b.Build("SpiderFlowers");
    });

    // ---------------------------------------------------------------- the catch field and lines

    /// <summary>A flat disc of radius 1 on y = 0 with a brighter rim, white, to be tinted by its material.</summary>
    public static Mesh CatchDisc() => Cached("disc", 0, () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(At(Vector3.Zero, new(0.92f, 0.01f, 0.92f)), new Color(1, 1, 1, 0.55f), 1, 40);
        b.Torus(Place(new(0, 0.02f, 0)), 0.96f, 0.04f, Color.White, 48, 6);
        return b.Build("SpiderCatchDisc");
    });

    /// <summary>A beam one unit long along x, centred on the origin, one unit thick: stretch it between two points.</summary>
    public static Mesh Beam() => Cached("beam", 0, () =>
    {
        var b = new MeshBuilder();
        b.Cylinder(At(new(-0.5f, 0, 0), new(0.5f, 1, 0.5f), new(0, 0, -90)), Color.White, 1, 10);
        return b.Build("Beam");
    });
}
