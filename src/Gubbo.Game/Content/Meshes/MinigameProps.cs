using System.Collections.Concurrent;
using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.MeshBuilder;

namespace Gubbo.Game.Content;

/// <summary>
/// One piece of a prop: a vertex-coloured mesh, a tint for its material (white keeps the mesh's own colours) and
/// where the piece sits relative to the prop's origin.
/// </summary>
public readonly record struct MeshPart(Mesh Mesh, Color Color, Vector3 Offset);

/// <summary>
/// The scenery and obstacles of the side-scrolling minigames, in the house style: soft, rounded, saturated. Y is up,
/// units are metres, the course runs along +x and the camera looks down −z, so fronts face +z. Every prop is built
/// once per argument and cached (meshes are shared and must not be changed by their users), so ask for a few fixed
/// lengths and seeds and move or flip the props rather than asking for a new length per spawn; each doc comment says
/// where the origin is. Every mesh carries its own vertex colours, so the parts' tints are white.
/// </summary>
public static class MinigameProps
{
    private static readonly ConcurrentDictionary<(string Kind, float Arg), Lazy<object>> cache = new();

    private static T Cached<T>(string kind, float arg, Func<T> build) where T : class =>
        (T)cache.GetOrAdd((kind, arg), _ => new Lazy<object>(build)).Value;

    private static IReadOnlyList<MeshPart> One(Mesh mesh) => new[] { new MeshPart(mesh, Color.White, Vector3.Zero) };

    private static Color Lighter(Color c, float t) => RoomProps.Lighter(c, t);
    private static Color Darker(Color c, float t) => RoomProps.Darker(c, t);

    // ---------------------------------------------------------------- Flappy

    /// <summary>Radius of a pipe's body; the rim is <see cref="PipeRimRadius"/> wide and <see cref="PipeRimHeight"/> tall.</summary>
    public const float PipeRadius = 1.0f;
    public const float PipeRimRadius = 1.3f;
    public const float PipeRimHeight = 0.8f;

    /// <summary>Top and bottom colours of the Flappy sky gradient: a clear, bright day.</summary>
    public static (Color Top, Color Bottom) SkyColours { get; } = (Color.Hex("#5BC0EB"), Color.Hex("#D9F4FF"));

    /// <summary>
    /// A green pipe <paramref name="length"/> metres long, open end up: the origin is the middle of the open end's
    /// top, and the pipe runs down along −Y (turn it over for a pipe hanging from above); lengths shorter than the rim
    /// give the rim alone. The body has radius <see cref="PipeRadius"/>; the rounded rim at the open end is
    /// <see cref="PipeRimRadius"/> wide and <see cref="PipeRimHeight"/> deep, with a dark hole in it.
    /// </summary>
    public static IReadOnlyList<MeshPart> PipeParts(float length)
    {
        if (!float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A pipe needs a length");
        length = MathF.Max(length, PipeRimHeight + 0.1f);
        return Cached("pipe", length, () => One(BuildPipe(length)));
    }

    private static Mesh BuildPipe(float length)
    {
        var green = Color.Hex("#8BD450");
        var dark = Color.Hex("#55A424");
        var shine = Color.Hex("#C9F09A");
        var b = new MeshBuilder();
        // The body, with a glossy streak down its front-left like a sticker's highlight.
        float bodyLength = length - PipeRimHeight + 0.1f;
        b.Cylinder(At(new(0, -length, 0), new(PipeRadius, bodyLength, PipeRadius)), green, 1, 32);
        if (bodyLength > 0.5f)
            b.Cylinder(At(new(-0.5f, -length + 0.1f, 0.84f), new(0.14f, bodyLength - 0.2f, 0.1f)), shine, 1, 12, caps: false);
        // A darker band just under the rim.
        b.Torus(Place(new(0, -PipeRimHeight - 0.05f, 0)), PipeRadius, 0.07f, dark, 40, 8);

        // The rim: a lathed ring with rounded outer edges and a soft inner lip, the hole dark inside.
        const float r = PipeRimRadius, h = PipeRimHeight, round = 0.16f, inner = 0.8f, lip = 0.07f;
        var profile = new List<Vector2> { new(PipeRadius - 0.05f, -h) };
        Arc(profile, new(r - round, -h + round), round, -90, 0, 5);
        Arc(profile, new(r - round, -round), round, 0, 90, 5);
        Arc(profile, new(inner + lip, -lip), lip, 90, 180, 4);
        profile.Add(new(inner, -0.55f));
        b.Lathe(Matrix4x4.Identity, profile.ToArray(), green, 40);
        b.Cylinder(At(new(0, -0.56f, 0), new(inner + 0.01f, 0.02f, inner + 0.01f)), Darker(dark, 0.45f), 1, 32);
        // Gloss on the rim's front-left.
        b.Sphere(At(new(-0.62f, -h / 2, 1.1f), new(0.18f, 0.22f, 0.1f)), shine, 6, 10);
        return b.Build("FlappyPipe");
    }

    /// <summary>
    /// A puffy cloud of a few round puffs on a flat base, about 3–5 m wide: the origin is the middle of its
    /// underside, so it sits on y = 0 and is centred on x and z. The same seed gives the same cloud.
    /// </summary>
    public static IReadOnlyList<MeshPart> CloudParts(int seed) => Cached("cloud", seed, () => One(BuildCloud(seed)));

    private static Mesh BuildCloud(int seed)
    {
        var random = new Random(seed * 7919 + 17);
        var top = Color.Hex("#FFFDF8");
        var under = Color.Hex("#E4EEFF");
        var b = new MeshBuilder();
        int puffs = 3 + random.Next(3);
        float width = 3f + (float)random.NextDouble() * 2f;
        b.Sphere(At(new(0, 0.32f, 0), new(width * 0.48f, 0.32f, 0.62f)), under, 10, 28);
        for (int i = 0; i < puffs; i++)
        {
            float t = puffs == 1 ? 0.5f : i / (float)(puffs - 1);
            float x = (t - 0.5f) * width * 0.72f;
            float middle = 1 - MathF.Abs(t - 0.5f) * 1.2f;
            float radius = (0.55f + 0.35f * middle) * (0.85f + 0.3f * (float)random.NextDouble()) * width / 4f;
            float y = 0.25f + radius * 0.65f + 0.15f * middle;
            b.Sphere(At(new(x, y, 0.05f * (i % 2)), new(radius, radius * 0.9f, MathF.Min(radius * 0.75f, 0.85f))), top, 12, 20);
        }
        return b.Build("FlappyCloud");
    }

    /// <summary>
    /// A range of three rolling green hills with round bushes, about 25–30 m wide and up to 5 m tall: the origin
    /// is on the ground in the middle of the range, the hills rising from y = 0 and lying between z = −5 and z = 0.
    /// </summary>
    public static IReadOnlyList<MeshPart> HillParts(int seed) => Cached("hill", seed, () => One(BuildHills(seed)));

    private static Mesh BuildHills(int seed)
    {
        var random = new Random(seed * 104729 + 3);
        Color[] greens = [Color.Hex("#8BD450"), Color.Hex("#6CC04A"), Color.Hex("#A6DE6A")];
        var b = new MeshBuilder();
        // Three hills close enough to overlap, so the range has no gaps.
        const int count = 3;
        for (int i = 0; i < count; i++)
        {
            float halfWidth = 4.8f + (float)random.NextDouble() * 2.7f;
            float height = 2.2f + (float)random.NextDouble() * 2.6f;
            float x = (i - 1) * 7.5f + ((float)random.NextDouble() - 0.5f) * 1.5f;
            float z = -2.5f + (i % 2) * 1.2f - (float)random.NextDouble() * 0.6f;
            var green = greens[(i + seed) % greens.Length];
            Dome(b, new(x, 0, z), halfWidth, height, 1.4f, green);
            // A couple of round bushes on the hill's crown.
            int bushes = 1 + random.Next(2);
            for (int k = 0; k < bushes; k++)
            {
                float dx = ((float)random.NextDouble() - 0.5f) * halfWidth;
                float y = height * MathF.Sqrt(MathF.Max(0, 1 - dx * dx / (halfWidth * halfWidth))) - 0.15f;
                Bush(b, new(x + dx, y, z), 0.5f + (float)random.NextDouble() * 0.35f, Darker(green, 0.12f));
            }
        }
        return b.Build("FlappyHills");
    }

    /// <summary>
    /// The endless Flappy floor tile: grass on top of sandy earth, <paramref name="length"/> metres along x, centred
    /// on x = 0, top at y = 0, 3 m deep, front face at z = 3; the grass reaches back to <see cref="GroundBack"/>. Every
    /// detail repeats within the tile, so tiles laid end to end join without a seam. Lengths above
    /// <see cref="MaxTileLength"/> (or not above 0) are refused with an <see cref="ArgumentOutOfRangeException"/>.
    /// </summary>
    public static Mesh GroundStrip(float length) => Cached("ground", TileLength(length), () => BuildGround(length));

    /// <summary>The longest floor tile: longer ones would outgrow a mesh's 16-bit indices.</summary>
    public const float MaxTileLength = 60f;

    private static float TileLength(float length) => length is > 0 and <= MaxTileLength
        ? length
        : throw new ArgumentOutOfRangeException(nameof(length), length, $"A floor tile is between 0 and {MaxTileLength} m long");

    private static Mesh BuildGround(float length)
    {
        var grass = Color.Hex("#8BD450");
        var grassDark = Color.Hex("#6CC04A");
        var earth = Color.Hex("#F6C27A");
        var earthDark = Color.Hex("#E09A52");
        const float front = 3f, depth = 3f, turf = 0.3f;
        var b = new MeshBuilder();
        float half = length / 2;
        // Only the faces the camera sees: the top running far back to meet the hills, and the front. No end faces,
        // so neighbouring tiles show no seam where they meet.
        b.Quad(At(new(0, 0, (front + GroundBack) / 2), new(length, front - GroundBack, 1), new(-90, 0, 0)), grass);
        b.Quad(At(new(0, -turf / 2, front), new(length, turf, 1)), grass);
        b.Quad(At(new(0, -turf - (depth - turf) / 2, front), new(length, depth - turf, 1)), earth);
        b.Quad(At(new(0, -depth + 0.4f, front + 0.004f), new(length, 0.8f, 1)), Darker(earth, 0.1f), earth);
        // A scalloped lip of turf hanging over the earth's front face.
        int scallops = Math.Max(1, (int)MathF.Round(length / 0.9f));
        float step = length / scallops;
        for (int i = 0; i < scallops; i++)
        {
            float x = -half + step * (i + 0.5f);
            b.Sphere(At(new(x, -turf, front - 0.05f), new(step * 0.55f, 0.22f, 0.16f)), grass, 6, 14);
        }
        // Pebbles in the earth, and grass tufts and flowers on the top.
        var random = new Random(11);
        int pebbles = Math.Max(1, (int)(length / 1.3f));
        for (int i = 0; i < pebbles; i++)
        {
            float x = -half + length * (i + 0.2f + 0.6f * (float)random.NextDouble()) / pebbles;
            float y = -0.8f - (float)random.NextDouble() * 1.6f;
            float s = 0.12f + (float)random.NextDouble() * 0.12f;
            b.Sphere(At(new(x, y, front), new(s * 1.4f, s, 0.05f)), i % 3 == 0 ? Lighter(earth, 0.35f) : earthDark, 6, 12);
        }
        int tufts = Math.Max(1, (int)(length / 1.1f));
        for (int i = 0; i < tufts; i++)
        {
            float x = -half + length * (i + 0.5f) / tufts;
            float z = front - 0.35f - 0.4f * (i % 3);
            Tuft(b, new(x, 0, z), grassDark);
            if (i % 4 == 2) Flower(b, new(x + 0.35f, 0.2f, z - 0.6f), 0.08f, i % 8 == 2 ? Color.Hex("#FFFDF8") : Color.Hex("#FFE066"));
        }
        return b.Build("FlappyGround");
    }

    /// <summary>How far back the floor tiles' tops reach, so scenery set behind them stands on grass, not on sky.</summary>
    public const float GroundBack = -40f;

    // ---------------------------------------------------------------- Dash

    /// <summary>How many obstacle looks <see cref="DashObstacleLookParts"/> draws; look k is (k + 1) × 1.5 m wide.</summary>
    public const int DashObstacleLooks = 3;
    public const float DashObstacleHeight = 1.2f;

    /// <summary>Top and bottom colours of the Dash sky gradient: a warm late afternoon.</summary>
    public static (Color Top, Color Bottom) DashSkyColours { get; } = (Color.Hex("#FF9E7A"), Color.Hex("#FFE6B8"));

    /// <summary>Width in metres of obstacle look <paramref name="look"/>: (look + 1) × 1.5.</summary>
    public static float DashObstacleWidth(int look) => (Math.Clamp(look, 0, DashObstacleLooks - 1) + 1) * 1.5f;

    /// <summary>
    /// Look <paramref name="look"/> (0..2, clamped) of a Dash obstacle: 0 a round mossy boulder 1.5 m wide, 1 a stack
    /// of three crates 3 m wide, 2 a fallen log 4.5 m wide. Each is about <see cref="DashObstacleHeight"/> tall and
    /// 1.2 m deep; the origin is on the ground under its middle (bottom at y = 0, centred on x and z).
    /// </summary>
    public static IReadOnlyList<MeshPart> DashObstacleLookParts(int look)
    {
        look = Math.Clamp(look, 0, DashObstacleLooks - 1);
        return Cached("obstacle", look, () => One(look switch
        {
            0 => BuildRock(),
            1 => BuildCrates(),
            _ => BuildLog(),
        }));
    }

    private static Mesh BuildRock()
    {
        var stone = Color.Hex("#A7A1D6");
        var moss = Color.Hex("#8BD450");
        var b = new MeshBuilder();
        // A big round boulder with a smaller one leaning on it and a pebble at its foot.
        b.Sphere(At(new(0.12f, 0.56f, 0), new(0.62f, 0.57f, 0.56f), new(0, 0, -8)), stone, 16, 24);
        b.Sphere(At(new(-0.44f, 0.34f, 0.08f), new(0.3f, 0.34f, 0.34f), new(0, 0, 12)), Lighter(stone, 0.1f), 12, 18);
        b.Sphere(At(new(0.5f, 0.1f, 0.42f), new(0.16f, 0.11f, 0.13f)), Darker(stone, 0.1f), 8, 12);
        // Soft moss on the crown, a lighter tuft of it, and a flower growing there.
        b.Sphere(At(new(0.02f, 0.98f, 0.02f), new(0.42f, 0.16f, 0.4f), new(0, 0, -8)), moss, 10, 20);
        b.Sphere(At(new(-0.3f, 0.9f, 0.16f), new(0.2f, 0.1f, 0.2f)), Lighter(moss, 0.25f), 8, 12);
        b.Sphere(At(new(-0.5f, 0.64f, 0.14f), new(0.16f, 0.08f, 0.16f), new(0, 0, 20)), moss, 8, 12);
        Flower(b, new(0.16f, 1.2f, 0.12f), 0.1f, Color.Hex("#FF9EB5"));
        return b.Build("DashRock");
    }

    private static Mesh BuildCrates()
    {
        var b = new MeshBuilder();
        Crate(b, new(-0.74f, 0, 0), new(1.42f, 0.72f, 1.2f));
        Crate(b, new(0.74f, 0, 0), new(1.42f, 0.72f, 1.2f));
        Crate(b, new(-0.05f, 0.72f, 0), new(1.0f, 0.48f, 1.0f));
        return b.Build("DashCrates");
    }

    private static void Crate(MeshBuilder b, Vector3 bottom, Vector3 size)
    {
        var wood = Color.Hex("#F6B26B");
        var plank = Color.Hex("#D98A45");
        b.RoundedBox(Place(bottom + new Vector3(0, size.Y / 2, 0)), size - new Vector3(0.02f), 0.07f, wood, 2);
        // A frame of planks and a diagonal brace on the front.
        float z = bottom.Z + size.Z / 2, t = 0.11f;
        var centre = bottom + new Vector3(0, size.Y / 2, 0);
        b.RoundedBox(Place(new(centre.X, bottom.Y + size.Y - t / 2 - 0.02f, z)), new(size.X - 0.04f, t, 0.06f), 0.03f, plank, 1);
        b.RoundedBox(Place(new(centre.X, bottom.Y + t / 2 + 0.02f, z)), new(size.X - 0.04f, t, 0.06f), 0.03f, plank, 1);
        foreach (float s in new[] { -1f, 1f })
            b.RoundedBox(Place(new(centre.X + s * (size.X / 2 - t / 2 - 0.02f), centre.Y, z)), new(t, size.Y - 0.04f, 0.06f), 0.03f, plank, 1);
        float w = size.X - 2 * t - 0.04f, h = size.Y - 2 * t - 0.04f;
        float angle = MathF.Atan2(h, w) * 180 / MathF.PI;
        b.RoundedBox(Place(new(centre.X, centre.Y, z + 0.005f), new(0, 0, angle)), new(MathF.Sqrt(w * w + h * h) - 0.04f, t * 0.9f, 0.05f), 0.025f, plank, 1);
    }

    private static Mesh BuildLog()
    {
        var bark = Color.Hex("#C08A5B");
        var ends = Color.Hex("#FFE0B0");
        var rings = Color.Hex("#E8B47E");
        const float radius = 0.6f, length = 4.3f;
        var b = new MeshBuilder();
        var lay = Matrix4x4.CreateRotationZ(-MathF.PI / 2) * Matrix4x4.CreateTranslation(-length / 2, radius, 0);
        b.Cylinder(Matrix4x4.CreateScale(radius, length, radius) * lay, bark, 1, 32, caps: false);
        foreach (float s in new[] { -1f, 1f })
        {
            float x = s * length / 2;
            b.Torus(At(new(x, radius, 0), Vector3.One, new(0, 0, 90)), radius - 0.05f, 0.08f, Darker(bark, 0.1f), 32, 8);
            b.Cylinder(At(new(x, radius, 0), new(radius - 0.05f, 0.04f, radius - 0.05f), new(0, 0, -90 * s)), ends, 1, 32);
            foreach (float ring in new[] { 0.18f, 0.34f })
                b.Torus(At(new(x + s * 0.045f, radius, 0), Vector3.One, new(0, 0, 90)), ring, 0.02f, rings, 24, 4);
        }
        // Grooves along the bark.
        foreach (var (x, a, l) in new[] { (-1.9f, 70f, 1.6f), (-0.7f, 100f, 2.2f), (0.2f, 45f, 1.5f), (-1.2f, 130f, 1.3f), (0.9f, 85f, 1.1f), (0.4f, 150f, 1.4f) })
        {
            float rad = a * MathF.PI / 180;
            b.Capsule(Place(new(x, radius + MathF.Sin(rad) * radius * 0.99f, MathF.Cos(rad) * radius * 0.99f), new(0, 0, -90)), 0.045f, l, Darker(bark, 0.16f), 8, 2);
        }
        // Knots in the bark, a sprout and a little mushroom.
        foreach (var (x, a) in new[] { (-1.2f, 60f), (0.6f, 110f), (1.5f, 40f) })
        {
            float rad = a * MathF.PI / 180;
            b.Sphere(At(new(x, radius + MathF.Sin(rad) * radius * 0.95f, MathF.Cos(rad) * radius * 0.95f), new(0.14f, 0.1f, 0.1f)), Darker(bark, 0.2f), 6, 10);
        }
        Sprout(b, new(-0.4f, 2 * radius - 0.03f, 0.05f), Color.Hex("#8BD450"));
        b.Cylinder(At(new(1.05f, 2 * radius - 0.05f, 0.2f), new(0.05f, 0.16f, 0.05f)), Color.Hex("#FFF4DE"), 1, 8);
        b.Sphere(At(new(1.05f, 2 * radius + 0.12f, 0.2f), new(0.14f, 0.09f, 0.14f)), Color.Hex("#FF7A59"), 8, 12);
        return b.Build("DashLog");
    }

    /// <summary>
    /// The endless Dash floor tile: a sandy running track with grassy verges, <paramref name="length"/> metres along
    /// x, centred on x = 0, top at y = 0, the track between z = −1.5 and 1.5, front face at z = 3. Details repeat
    /// within the tile, so tiles laid end to end join without a seam; the grass behind the track reaches back to
    /// <see cref="GroundBack"/>. Lengths are limited as for <see cref="GroundStrip"/>.
    /// </summary>
    public static Mesh DashGroundTile(float length) => Cached("dashground", TileLength(length), () => BuildDashGround(length));

    private static Mesh BuildDashGround(float length)
    {
        var track = Color.Hex("#F4C58F");
        var trackEdge = Color.Hex("#E3A46A");
        var grass = Color.Hex("#9ED36A");
        var earth = Color.Hex("#D98A5B");
        const float front = 3f, depth = 3f, turf = 0.25f;
        float half = length / 2;
        var b = new MeshBuilder();
        // Only the faces the camera sees, and no end faces, so tiles meet without a seam.
        b.Quad(At(new(0, 0, (front + 1.5f) / 2), new(length, front - 1.5f, 1), new(-90, 0, 0)), grass);
        b.Quad(At(new(0, 0, (GroundBack - 1.5f) / 2), new(length, -1.5f - GroundBack, 1), new(-90, 0, 0)), grass);
        b.Quad(At(new(0, 0.003f, 0), new(length, 3f, 1), new(-90, 0, 0)), track);
        b.Quad(At(new(0, -turf / 2, front), new(length, turf, 1)), grass);
        b.Quad(At(new(0, -turf - (depth - turf) / 2, front), new(length, depth - turf, 1)), Darker(earth, 0.12f), earth);
        int stones = Math.Max(1, (int)MathF.Round(length / 0.7f));
        float step = length / stones;
        for (int i = 0; i < stones; i++)
        {
            float x = -half + step * (i + 0.5f);
            foreach (float z in new[] { -1.5f, 1.5f })
                b.Sphere(At(new(x, 0.0f, z), new(step * 0.38f, 0.06f, 0.12f)), trackEdge, 5, 12);
        }
        int scallops = Math.Max(1, (int)MathF.Round(length / 0.9f));
        float scallop = length / scallops;
        for (int i = 0; i < scallops; i++)
            b.Sphere(At(new(-half + scallop * (i + 0.5f), -turf, front - 0.05f), new(scallop * 0.55f, 0.2f, 0.15f)), grass, 6, 14);
        // Layers and pebbles in the earth, tufts on the front verge and flowers here and there.
        var random = new Random(23);
        int pebbles = Math.Max(1, (int)(length / 1.2f));
        for (int i = 0; i < pebbles; i++)
        {
            float x = -half + length * (i + 0.2f + 0.6f * (float)random.NextDouble()) / pebbles;
            float y = -0.8f - (float)random.NextDouble() * 1.7f;
            float s = 0.1f + (float)random.NextDouble() * 0.12f;
            b.Sphere(At(new(x, y, front), new(s * 1.5f, s, 0.05f)), i % 3 == 0 ? Lighter(earth, 0.3f) : Darker(earth, 0.2f), 6, 12);
        }
        int tufts = Math.Max(1, (int)(length / 1.4f));
        for (int i = 0; i < tufts; i++)
        {
            float x = -half + length * (i + 0.5f) / tufts;
            float z = 2.0f + 0.6f * (float)random.NextDouble();
            Tuft(b, new(x, 0, z), Darker(grass, 0.15f));
            if (i % 3 == 1) Flower(b, new(x + 0.4f, 0.18f, z - 0.3f), 0.08f, i % 2 == 0 ? Color.Hex("#FFC83D") : Color.Hex("#FF9EB5"));
        }
        return b.Build("DashGround");
    }

    /// <summary>
    /// Distant Dash scenery, about 40 m wide: rounded mountains in soft evening tones with snowy tops, a row of
    /// lollipop trees and bushes in front. The origin is on the ground in the middle; everything stands on y = 0
    /// between z = −9 and z = 1 and within 28 m either side, meant to be set well behind the track.
    /// </summary>
    public static IReadOnlyList<MeshPart> DashBackdropParts(int seed) => Cached("backdrop", seed, () => One(BuildBackdrop(seed)));

    private static Mesh BuildBackdrop(int seed)
    {
        var random = new Random(seed * 6007 + 5);
        Color[] mountains = [Color.Hex("#B59BE8"), Color.Hex("#9B88D8"), Color.Hex("#C7A6E0")];
        var snow = Color.Hex("#FFF4F0");
        var b = new MeshBuilder();
        int peaks = 3 + random.Next(2);
        for (int i = 0; i < peaks; i++)
        {
            float t = i / (float)(peaks - 1);
            float x = (t - 0.5f) * 34f + ((float)random.NextDouble() - 0.5f) * 4f;
            float height = 7f + (float)random.NextDouble() * 6f;
            float halfWidth = 6f + (float)random.NextDouble() * 4f;
            float z = -5f + (i % 2) * 1.5f;
            Mountain(b, new(x, 0, z), halfWidth, height, mountains[(i + seed) % mountains.Length], snow);
        }
        int trees = 6 + random.Next(4);
        for (int i = 0; i < trees; i++)
        {
            float x = -19f + 38f * (i + 0.2f + 0.6f * (float)random.NextDouble()) / trees;
            float size = 1.4f + (float)random.NextDouble() * 1.2f;
            Tree(b, new(x, 0, -1.2f + (float)random.NextDouble()), size, i % 2 == 0 ? Color.Hex("#7BC950") : Color.Hex("#5FB85A"));
        }
        for (int i = 0; i < 5; i++)
            Dome(b, new(-16f + i * 8f + (float)random.NextDouble() * 2, 0, -2.2f), 5f, 1.6f + (float)random.NextDouble(), 1.2f, Color.Hex("#A6DE6A"));
        return b.Build("DashBackdrop");
    }

    // ---------------------------------------------------------------- shared pieces

    /// <summary>Adds points round an arc (angles in degrees, counter-clockwise in the (radius, height) plane).</summary>
    private static void Arc(List<Vector2> points, Vector2 centre, float radius, float fromDegrees, float toDegrees, int steps)
    {
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * MathF.PI / 180;
            points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
        }
    }

    /// <summary>A rounded mound standing on y = 0: half an ellipsoid, <paramref name="halfWidth"/> along x.</summary>
    private static void Dome(MeshBuilder b, Vector3 at, float halfWidth, float height, float halfDepth, Color color)
    {
        var profile = new Vector2[10];
        for (int i = 0; i < profile.Length; i++)
        {
            float a = MathF.PI / 2 * i / (profile.Length - 1);
            profile[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        b.Lathe(At(at, new(halfWidth, height, halfDepth)), profile, color, 36);
    }

    /// <summary>A round mountain with a snowy cap, the cap a second lathe sitting just proud of the slope.</summary>
    private static void Mountain(MeshBuilder b, Vector3 at, float halfWidth, float height, Color color, Color snow)
    {
        // A bell: a flared foot, even slopes and a round top (the square root rounds it off).
        static float Radius(float y) => MathF.Sqrt(1 - y) * (1 - 0.3f * y) * 0.85f + 0.15f * MathF.Pow(1 - y, 4);
        var profile = new Vector2[14];
        for (int i = 0; i < profile.Length; i++)
        {
            float y = i / (float)(profile.Length - 1);
            profile[i] = new Vector2(Radius(y), y);
        }
        var m = At(at, new(halfWidth, height, halfWidth * 0.35f));
        b.Lathe(m, profile, color, 32);
        var cap = new Vector2[7];
        for (int i = 0; i < cap.Length; i++)
        {
            float y = 0.72f + 0.28f * i / (cap.Length - 1);
            cap[i] = new Vector2(i == cap.Length - 1 ? 0 : Radius(y) * 1.04f + 0.01f, y + 0.006f);
        }
        b.Lathe(m, cap, snow, 32);
        // Soft drips of snow round the front of the cap's edge.
        foreach (float degrees in new[] { 60f, 90f, 118f })
        {
            float a = degrees * MathF.PI / 180, r = Radius(0.72f) * 1.02f;
            var p = at + new Vector3(MathF.Cos(a) * r * halfWidth, 0.72f * height, MathF.Sin(a) * r * halfWidth * 0.35f);
            float size = halfWidth * 0.07f * (degrees == 90f ? 1.3f : 1f);
            b.Sphere(At(p, new(size, size * 1.3f, size * 0.5f)), snow, 8, 12);
        }
    }

    /// <summary>A lollipop tree: a short trunk and a round crown of <paramref name="size"/> metres.</summary>
    private static void Tree(MeshBuilder b, Vector3 at, float size, Color leaves)
    {
        b.Cylinder(At(at, new(size * 0.1f, size * 0.6f, size * 0.1f)), Color.Hex("#B97A4E"), 0.8f, 10);
        b.Sphere(At(at + new Vector3(0, size * 0.95f, 0), new(size * 0.5f, size * 0.55f, size * 0.45f)), leaves, 10, 16);
        b.Sphere(At(at + new Vector3(-size * 0.2f, size * 1.15f, size * 0.2f), new(size * 0.16f, size * 0.12f, size * 0.1f)), Lighter(leaves, 0.3f), 6, 10);
    }

    private static void Bush(MeshBuilder b, Vector3 at, float size, Color color)
    {
        b.Sphere(At(at + new Vector3(0, size * 0.55f, 0), new(size * 0.7f, size * 0.6f, size * 0.6f)), color, 8, 14);
        b.Sphere(At(at + new Vector3(-size * 0.55f, size * 0.35f, 0.05f), new(size * 0.45f, size * 0.4f, size * 0.4f)), color, 8, 12);
        b.Sphere(At(at + new Vector3(size * 0.55f, size * 0.35f, 0.05f), new(size * 0.45f, size * 0.4f, size * 0.4f)), color, 8, 12);
    }

    /// <summary>A tiny five-petal flower facing the camera.</summary>
    private static void Flower(MeshBuilder b, Vector3 at, float size, Color petals)
    {
        b.Cylinder(At(at - new Vector3(0, size * 2, 0), new(size * 0.12f, size * 2, size * 0.12f)), RoomProps.LeafDark, 1, 6, caps: false);
        for (int i = 0; i < 5; i++)
        {
            float a = i * MathF.Tau / 5;
            b.Sphere(At(at + new Vector3(MathF.Cos(a), MathF.Sin(a), 0) * size * 0.7f, new(size * 0.5f, size * 0.5f, size * 0.2f)), petals, 4, 8);
        }
        b.Sphere(At(at + new Vector3(0, 0, size * 0.1f), new(size * 0.4f, size * 0.4f, size * 0.25f)), Color.Hex("#FFE066"), 4, 8);
    }

    /// <summary>Three little grass blades as soft cones, the middle one tallest.</summary>
    private static void Tuft(MeshBuilder b, Vector3 at, Color color)
    {
        for (int k = -1; k <= 1; k++)
            b.Cylinder(At(at + new Vector3(k * 0.09f, -0.02f, 0), new(0.06f, 0.22f - MathF.Abs(k) * 0.06f, 0.06f), new(0, 0, -k * 18)), color, 0, 6, caps: false);
    }

    private static void Sprout(MeshBuilder b, Vector3 at, Color leaf)
    {
        b.Cylinder(At(at, new(0.025f, 0.22f, 0.025f)), RoomProps.LeafDark, 1, 6, caps: false);
        foreach (float s in new[] { -1f, 1f })
            b.Sphere(At(at + new Vector3(s * 0.1f, 0.22f, 0), new(0.11f, 0.05f, 0.07f), new(0, 0, s * 25)), leaf, 6, 10);
    }
}
