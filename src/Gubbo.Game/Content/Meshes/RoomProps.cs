/*
 * Builds the fixed scenery of three rooms, one finished mesh per call, out of simple solids and
 * flat quads. Kitchen, Bathroom and Bedroom follow one path: make a MeshBuilder, lay the Shell,
 * cover its floor, pass the builder to the prop helpers, then call Build. The helpers return
 * nothing and only add geometry to the builder they are given, in room coordinates, so no state
 * outlives a call. What ties them together is the constants: props are placed from WallFront and
 * HalfWidth, and flat details are layered by offsets of a few millimetres. The colour helpers and
 * LeafDark also serve MinigameProps.
 */
using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.MeshBuilder;

namespace Gubbo.Game.Content;

/// <summary>
/// The kitchen, bathroom and bedroom, each as one mesh in the living room's frame: floor top at y = 0, back wall
/// face at z = −3.9, room centred on x = 0 and <see cref="Spacing"/> wide, so rooms set that far apart join into one
/// house. The creature stands at the origin, so the middle of the floor stays clear; the props that name each room
/// sit to its left and right and on the wall above its head, where the portrait camera sees them, and the rest of
/// the room fills the sides seen while sliding between rooms.
/// </summary>
public static class RoomProps
{
    /// <summary>Width of every room's shell: rooms placed this far apart meet wall to wall and floor to floor.</summary>
    public const float Spacing = 10f;
    /// <summary>Front face of the back wall.</summary>
    internal const float WallFront = -3.9f;
    /// <summary>The light switch on the bedroom's back wall, in the room's space, and half its plate's size.</summary>
    public static readonly Vector3 BedroomSwitch = new(2.2f, 2.05f, WallFront + 0.04f);
    /// <summary>
    /// Half the height of the plate that LightSwitch draws, which is 0.2 wide and 0.3 tall. A
    /// square of this half size around BedroomSwitch therefore covers the full height and reaches
    /// 0.05 past the plate on either side. Change it together with the plate's size.
    /// </summary>
    public const float BedroomSwitchHalfSize = 0.15f;
    /// <summary>Half the room's inner width; the partition walls stand just outside it.</summary>
    internal const float HalfWidth = Spacing / 2 - 0.2f;
    /// <summary>How far forward the partitions between rooms reach: far enough to read as walls, short enough that a slide shows both rooms.</summary>
    internal const float PartitionFront = -1.6f;

    /// <summary>
    /// Darker blends towards this colour, so changing it shifts the shaded parts of the rooms and
    /// of the minigame props as well as the eyes and clock hands drawn with it directly.
    /// </summary>
    internal static readonly Color Ink = Color.Hex("#3D2C4E");
    internal static readonly Color Cream = Color.Hex("#FFF8EE");
    internal static readonly Color Leaf = Color.Hex("#7BC950");
    internal static readonly Color LeafDark = Color.Hex("#4FA35A");

    /// <summary>
    /// Blends towards white: t = 0 leaves the colour as it is and t = 1 gives pure white.
    /// </summary>
    internal static Color Lighter(Color c, float t) => Color.Lerp(c, Color.White, t);
    /// <summary>
    /// Blends towards Ink rather than black, so shadows keep a tint; t = 1 gives Ink itself.
    /// </summary>
    internal static Color Darker(Color c, float t) => Color.Lerp(c, Ink, t);

    // ---------------------------------------------------------------- kitchen

    public static Mesh Kitchen()
    {
        var wall = Color.Hex("#FFE8B8");
        var trim = Color.Hex("#F6B26B");
        // A fresh builder per call, and no cache: calling the method again repeats the whole build
        // and returns another mesh.
        var b = new MeshBuilder();
        Shell(b, wall, trim, Color.Hex("#FFF2D6"));
        CheckerFloor(b, 0.75f, Color.Hex("#FFF4DE"), Color.Hex("#F9CD96"));

        // Counter along the back wall, the stove in it to the right of the creature.
        var cabinet = trim;
        // The counter runs from x = −1.25 to the partition at 4.8 and its front lies at z = −3.1.
        // These values also place the doors, worktop, wall tiles and stove below, so the group
        // moves together, but the door positions and the stove's x are fixed numbers.
        float counterLeft = -1.25f, counterRight = HalfWidth, counterDepth = 0.8f, counterTop = 0.95f;
        float counterZ = WallFront + counterDepth / 2;
        b.RoundedBox(Place(new((counterLeft + counterRight) / 2, counterTop / 2 + 0.02f, counterZ)), new(counterRight - counterLeft, counterTop - 0.04f, counterDepth), 0.06f, cabinet, 2);
        // The dark plinth ends 0.01 in front of the cabinet (counterZ + 0.41 against + 0.40), so
        // its face shows over the cabinet's lowest part instead of sharing a plane with it.
        b.Box(At(new((counterLeft + counterRight) / 2, 0.06f, counterZ + 0.02f), new(counterRight - counterLeft - 0.1f, 0.12f, counterDepth - 0.02f)), Darker(cabinet, 0.35f));
        // The jump from 0.45 to 2.75 leaves room for the stove, which fills x = 1.25 to 2.25. A
        // door placed in between would run into the oven front.
        foreach (float x in new[] { -0.85f, -0.2f, 0.45f, 2.75f, 3.4f, 4.0f })
        {
            b.RoundedBox(Place(new(x, 0.55f, counterZ + counterDepth / 2 + 0.01f)), new(0.56f, 0.66f, 0.05f), 0.05f, Lighter(cabinet, 0.3f), 2);
            b.Sphere(At(new(x + 0.18f, 0.75f, counterZ + counterDepth / 2 + 0.05f), new(0.05f)), Cream, 6, 8);
        }
        // The worktop spans y = 0.95 to 1.05 and overhangs the cabinet front by 0.09. Its upper
        // face, counterTop + 0.1, is the height at which the wall tiles start and the one given to
        // Stove for its burners.
        b.RoundedBox(Place(new((counterLeft + counterRight) / 2 - 0.02f, counterTop + 0.05f, counterZ + 0.04f)), new(counterRight - counterLeft + 0.06f, 0.1f, counterDepth + 0.1f), 0.04f, Cream, 2);
        TileWall(b, counterLeft, counterRight, counterTop + 0.1f, 1.9f, 0.3f, 0.025f, Color.Hex("#FFFDF7"), Color.Hex("#FFF1D4"), Color.Hex("#EFCF98"));

        Stove(b, 1.75f, counterZ, counterTop + 0.1f);
        // At this x the fridge's right side is at −1.325, just clear of the worktop's left end at
        // −1.30. Widening the fridge or moving counterLeft closes that gap.
        Fridge(b, -1.85f);

        // Window above the counter, with a plant and a jar on the sill.
        Window(b, new(-0.1f, 2.7f), new(1.7f, 1.45f), Cream, Color.Hex("#A8E0F8"), Color.Hex("#DDF4FF"), trim, Color.Hex("#FF8E72"));
        // The default lift of 0.01 puts the cloud between the sky quad, 0.006 off the wall, and
        // the front of the window's cross at 0.06, so the bars pass in front of it.
        Cloud(b, new(-0.45f, 3.05f), 0.8f);
        PottedPlant(b, new(0.45f, 1.98f, WallFront + 0.2f), 0.55f, Color.Hex("#FF8E72"));
        b.Lathe(Place(new(-0.6f, 1.98f, WallFront + 0.2f)), Profile((0, 0), (0.12f, 0), (0.14f, 0.05f), (0.14f, 0.24f), (0.1f, 0.28f), (0.1f, 0.3f), (0, 0.3f)), Color.Hex("#CFF3EE"), 16);
        b.Sphere(At(new(-0.6f, 2.3f, WallFront + 0.2f), new(0.06f)), Color.Hex("#FF6FA8"), 6, 10);

        // Table with a fruit bowl and a chair, in front of the fridge.
        Table(b, new(-1.85f, -1.8f));
        // The backrest is built on the chair's own −z side; a yaw of 90 turns it to −x, so the
        // seat faces the table at x = −1.85.
        Chair(b, new(-2.95f, -1.65f), 90, Color.Hex("#FF9EB5"));
        // The creature's own bowl by the right wall.
        b.Lathe(Place(new(3.3f, 0, -1.6f)), Profile((0, 0), (0.3f, 0), (0.36f, 0.16f), (0.36f, 0.16f), (0.3f, 0.16f), (0.26f, 0.06f), (0, 0.06f)), Color.Hex("#5BC0EB"), 24);
        b.Sphere(At(new(3.3f, 0.1f, -1.6f), new(0.24f, 0.06f, 0.24f)), Color.Hex("#E9A56B"), 6, 14);

        // Upper cabinets and a clock to the right, seen while sliding.
        for (int i = 0; i < 2; i++)
        {
            // The two cabinets are 0.76 wide and 0.8 apart, leaving a 0.04 gap. Their knobs sit on
            // the facing edges, at x = 3.28 and 3.52, like a pair of doors.
            float x = 3.0f + i * 0.8f;
            b.RoundedBox(Place(new(x, 2.7f, WallFront + 0.3f)), new(0.76f, 0.9f, 0.6f), 0.08f, Lighter(cabinet, 0.15f), 2);
            b.Sphere(At(new(x + (i == 0 ? 0.28f : -0.28f), 2.4f, WallFront + 0.62f), new(0.05f)), Cream, 6, 8);
        }
        WallClock(b, new(-3.2f, 2.9f), Color.Hex("#FF7A59"));
        return b.Build("Kitchen");
    }

    private static void Fridge(MeshBuilder b, float x)
    {
        var body = Color.Hex("#9FE3C9");
        var door = Lighter(body, 0.18f);
        var handle = Color.Hex("#EAF2F8");
        const float width = 1.05f, depth = 0.85f, height = 2.5f;
        // The body stands 0.02 off the wall. The variable front is the plane of its front face,
        // and the doors are centred on it, so they stick out by half their thickness, 0.04.
        float z = WallFront + depth / 2 + 0.02f, front = z + depth / 2;
        b.RoundedBox(Place(new(x, height / 2 + 0.06f, z)), new(width, height, depth), 0.16f, body, 3);
        b.RoundedBox(Place(new(x, 0.97f, front)), new(width - 0.1f, 1.55f, 0.08f), 0.07f, door, 2);
        b.RoundedBox(Place(new(x, 2.12f, front)), new(width - 0.1f, 0.62f, 0.08f), 0.07f, door, 2);
        b.Capsule(Place(new(x + 0.36f, 1.15f, front + 0.07f)), 0.045f, 0.6f, handle, 10, 3);
        b.Capsule(Place(new(x + 0.36f, 1.88f, front + 0.07f)), 0.045f, 0.34f, handle, 10, 3);
        foreach (float dx in new[] { -0.38f, 0.38f })
            b.Sphere(At(new(x + dx, 0.05f, z + 0.25f), new(0.08f, 0.06f, 0.08f)), Darker(body, 0.4f), 6, 8);
        // A drawing of the creature and some magnets.
        float mz = front + 0.045f;
        // The paper is centred 0.045 in front of the body, so its back touches the door's face at
        // 0.04. The face, eyes and magnet that follow step out by another 0.01 at a time, which
        // keeps them from sinking into the layer below.
        b.Box(At(new(x - 0.08f, 1.3f, mz), new(0.42f, 0.5f, 0.01f), new(0, 0, 6)), Cream);
        b.Sphere(At(new(x - 0.09f, 1.26f, mz + 0.01f), new(0.13f, 0.12f, 0.01f)), Color.Hex("#7EC8E3"), 8, 12);
        b.Sphere(At(new(x - 0.13f, 1.29f, mz + 0.02f), new(0.025f, 0.03f, 0.01f)), Ink, 4, 6);
        b.Sphere(At(new(x - 0.04f, 1.3f, mz + 0.02f), new(0.025f, 0.03f, 0.01f)), Ink, 4, 6);
        b.Sphere(At(new(x - 0.06f, 1.51f, mz + 0.03f), new(0.045f, 0.045f, 0.03f)), Color.Hex("#FF6FA8"), 6, 10);
        Heart(b, new(x + 0.12f, 0.85f, mz + 0.01f), 0.13f, Color.Hex("#FF7A59"));
        b.Sphere(At(new(x - 0.25f, 0.75f, mz + 0.01f), new(0.06f, 0.06f, 0.03f)), Color.Hex("#FFC83D"), 6, 10);
        b.Sphere(At(new(x - 0.2f, 2.2f, mz + 0.01f), new(0.06f, 0.06f, 0.03f)), Color.Hex("#5BC0EB"), 6, 10);
        b.Box(At(new(x + 0.05f, 2.05f, mz), new(0.26f, 0.2f, 0.01f), new(0, 0, -5)), Color.Hex("#FFF3A8"));
        // A cookie jar on top.
        b.Lathe(Place(new(x - 0.15f, height + 0.06f, z + 0.1f)), Profile((0, 0), (0.18f, 0), (0.2f, 0.05f), (0.2f, 0.26f), (0.15f, 0.3f), (0.15f, 0.3f), (0.17f, 0.32f), (0.12f, 0.36f), (0, 0.36f)), Color.Hex("#FFB3C7"), 18);
        // The lid's knob is centred 0.03 above the jar's highest point, so its lower part sinks in
        // and no gap shows.
        b.Sphere(At(new(x - 0.15f, height + 0.45f, z + 0.1f), new(0.05f)), Color.Hex("#FF6FA8"), 6, 10);
    }

    /// <summary>
    /// Takes the counter's centre depth and the worktop's upper face from Kitchen: the oven is sunk
    /// into the counter, while the burners, pot and pan are stacked upward from top.
    /// </summary>
    private static void Stove(MeshBuilder b, float x, float counterZ, float top)
    {
        var body = Cream;
        var dark = Color.Hex("#5E4E72");
        // The oven body is pushed forward by 0.01 from counterZ, so its face is at 0.41, just
        // ahead of the cabinet's 0.40. Door, handle and knobs are measured from here.
        float front = counterZ + 0.41f;
        b.RoundedBox(Place(new(x, 0.5f, counterZ + 0.01f)), new(1.0f, 0.9f, 0.8f), 0.06f, body, 2);
        b.RoundedBox(Place(new(x, 0.45f, front)), new(0.8f, 0.5f, 0.04f), 0.06f, dark, 2);
        b.RoundedBox(Place(new(x, 0.45f, front + 0.02f)), new(0.62f, 0.34f, 0.03f), 0.05f, Color.Hex("#8C7BA8"), 2);
        // A capsule grows from its origin along its own +y. Turned by −90 about z it runs along
        // +x, so starting at x − 0.35 with length 0.7 centres the handle on the oven.
        b.Capsule(Place(new(x - 0.35f, 0.8f, front + 0.08f), new(0, 0, -90)), 0.035f, 0.7f, Color.Hex("#EAF2F8"), 10, 3);
        foreach (float dx in new[] { -0.3f, -0.1f, 0.1f, 0.3f })
            b.Cylinder(At(new(x + dx, 0.86f, front), new(0.05f, 0.06f, 0.05f), new(90, 0, 0)), dark, 1, 12);
        // Burners, a pot at the back and a pan with an egg at the front.
        foreach (var (dx, dz) in new[] { (-0.24f, -0.18f), (0.24f, -0.18f), (-0.24f, 0.18f), (0.24f, 0.18f) })
            b.Torus(At(new(x + dx, top + 0.01f, counterZ + dz), new(1, 0.4f, 1)), 0.13f, 0.03f, dark, 16, 6);
        var pot = Color.Hex("#FF7A59");
        // The pot's offsets, +0.24 and −0.18, are those of the back right burner; its lid knob and
        // handles repeat them and must move with it.
        b.Lathe(Place(new(x + 0.24f, top + 0.02f, counterZ - 0.18f)), Profile((0, 0), (0.2f, 0), (0.22f, 0.03f), (0.22f, 0.3f), (0.24f, 0.32f), (0.24f, 0.32f), (0.2f, 0.32f), (0.18f, 0.36f), (0, 0.38f)), pot, 20);
        b.Sphere(At(new(x + 0.24f, top + 0.42f, counterZ - 0.18f), new(0.045f)), Ink, 6, 8);
        foreach (float side in new[] { -1f, 1f })
            b.Capsule(Place(new(x + 0.24f + side * 0.2f, top + 0.27f, counterZ - 0.18f), new(0, 0, -90 * side)), 0.03f, 0.12f, Darker(pot, 0.2f), 8, 2);
        var pan = Color.Hex("#6B5B80");
        // The pan's centre is a little off the front left burner, towards the middle of the stove.
        // The handle and both parts of the egg are placed from px and pz.
        float px = x - 0.2f, pz = counterZ + 0.14f;
        b.Lathe(Place(new(px, top + 0.03f, pz)), Profile((0, 0), (0.19f, 0), (0.22f, 0.06f), (0.2f, 0.06f), (0.17f, 0.02f), (0, 0.02f)), pan, 20);
        b.Capsule(Place(new(px + 0.2f, top + 0.06f, pz + 0.05f), new(0, -20, -88)), 0.03f, 0.3f, pan, 8, 2);
        b.Sphere(At(new(px, top + 0.06f, pz), new(0.13f, 0.02f, 0.12f)), Color.White, 6, 12);
        b.Sphere(At(new(px + 0.01f, top + 0.075f, pz + 0.01f), new(0.05f, 0.03f, 0.05f)), Color.Hex("#FFC83D"), 6, 10);
        // Hood above.
        b.Cylinder(At(new(x, 2.3f, counterZ - 0.08f), new(0.7f, 0.5f, 0.55f), new(0, 45, 0)), Color.Hex("#F6B26B"), 0.32f, 4);
        // The chimney starts at y = 2.75 while the hood below ends at 2.8; the overlap of 0.05
        // hides the joint.
        b.RoundedBox(Place(new(x, 3.05f, WallFront + 0.18f)), new(0.42f, 0.6f, 0.34f), 0.06f, Color.Hex("#F6B26B"), 2);
    }

    private static void Table(MeshBuilder b, Vector2 at)
    {
        var wood = Color.Hex("#E9A56B");
        var cloth = Color.Hex("#FF8E72");
        var p = new Vector3(at.X, 0, at.Y);
        b.Cylinder(At(p, new(0.3f, 0.04f, 0.3f)), Darker(wood, 0.2f), 1, 16);
        b.Cylinder(At(p, new(0.07f, 0.75f, 0.07f)), wood, 1, 12, caps: false);
        // One closed outline makes the tabletop and its cloth: from the middle of the underside
        // outwards, down the inner side to the hem, then up the outside and back to the middle.
        // The upper face is at 0.58 + 0.24 = 0.82, the height at which the fruit bowl stands.
        b.Lathe(Place(p + new Vector3(0, 0.58f, 0)), Profile((0, 0.18f), (0.6f, 0.18f), (0.6f, 0.18f), (0.62f, 0.1f), (0.66f, 0.0f), (0.69f, 0.02f), (0.66f, 0.22f), (0.66f, 0.22f), (0.6f, 0.24f), (0, 0.24f)), cloth, 28);
        // White dots round the cloth's hem.
        for (int i = 0; i < 12; i++)
        {
            // The float divisor matters: with integers i / 12 would be 0 for every dot. Twelve
            // steps put the dots 30° apart, half sunk in the cloth at radius 0.665.
            float a = i / 12f * MathF.Tau;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Sphere(At(p + d * 0.665f + new Vector3(0, 0.66f, 0), new(0.035f, 0.035f, 0.035f)), Cream, 4, 6);
        }
        // Fruit bowl: apples and a banana.
        var bowl = p + new Vector3(0, 0.82f, 0.05f);
        b.Lathe(Place(bowl), Profile((0, 0), (0.12f, 0), (0.28f, 0.13f), (0.28f, 0.13f), (0.26f, 0.13f), (0, 0.05f)), Color.Hex("#7EC8E3"), 20);
        Apple(b, bowl + new Vector3(-0.1f, 0.16f, 0.02f), 0.11f, Color.Hex("#FF5A5F"));
        Apple(b, bowl + new Vector3(0.1f, 0.15f, 0.06f), 0.1f, Color.Hex("#8BD450"));
        Apple(b, bowl + new Vector3(0.02f, 0.25f, -0.06f), 0.1f, Color.Hex("#FF5A5F"));
        b.Torus(At(bowl + new Vector3(0.0f, 0.2f, -0.02f), new(1, 1, 0.55f), new(90, 10, 0)), 0.2f, 0.045f, Color.Hex("#FFD95A"), 14, 8, 150);
    }

    /// <summary>
    /// The sizes scale with r and the position is the apple's centre. The stem starts at 0.7 r,
    /// inside the flesh that reaches 0.9 r, and ends at 1.2 r.
    /// </summary>
    private static void Apple(MeshBuilder b, Vector3 at, float r, Color color)
    {
        b.Sphere(At(at, new(r, r * 0.9f, r)), color, 10, 14);
        b.Cylinder(At(at + new Vector3(0, r * 0.7f, 0), new(0.012f, r * 0.5f, 0.012f), new(0, 0, -12)), Color.Hex("#7A5A3C"), 1, 6);
        b.Sphere(At(at + new Vector3(r * 0.3f, r * 1.0f, 0), new(r * 0.35f, r * 0.12f, r * 0.2f), new(0, 0, 25)), Leaf, 4, 8);
    }

    private static void Chair(MeshBuilder b, Vector2 at, float yaw, Color cushion)
    {
        var wood = Color.Hex("#E9A56B");
        // Places the whole chair. The parts below are given in the chair's own space and
        // multiplied as part * m, so the part's offset is applied first and the yaw then swings it
        // round the chair's centre. The other order would turn the offsets wrongly.
        var m = Place(new(at.X, 0, at.Y), new(0, yaw, 0));
        foreach (var (lx, lz) in new[] { (-0.22f, -0.22f), (0.22f, -0.22f), (-0.22f, 0.22f), (0.22f, 0.22f) })
            b.Capsule(At(new(lx, 0, lz), Vector3.One) * m, 0.04f, 0.5f, Darker(wood, 0.1f), 8, 2);
        b.RoundedBox(Place(new(0, 0.5f, 0)) * m, new(0.56f, 0.08f, 0.56f), 0.04f, wood, 2);
        b.RoundedBox(Place(new(0, 0.58f, 0.02f)) * m, new(0.5f, 0.1f, 0.48f), 0.05f, cushion, 2);
        b.RoundedBox(Place(new(0, 0.95f, -0.25f)) * m, new(0.56f, 0.55f, 0.07f), 0.035f, wood, 2);
    }

    private static void WallClock(MeshBuilder b, Vector2 at, Color rim)
    {
        var z = WallFront;
        // Turning a cylinder by 90 about x points its length out of the wall. The rim fills 0 to
        // 0.08, the dial 0.08 to 0.09, and the hands are centred at 0.1 so they clear the dial.
        b.Cylinder(At(new(at.X, at.Y, z), new(0.36f, 0.08f, 0.36f), new(90, 0, 0)), rim, 1, 24);
        b.Cylinder(At(new(at.X, at.Y, z + 0.08f), new(0.29f, 0.01f, 0.29f), new(90, 0, 0)), Cream, 1, 24);
        // The long hand points up and the next one to the right, so the clock reads three. Both
        // reach 0.01 past the centre, under the hub.
        b.Box(At(new(at.X, at.Y + 0.09f, z + 0.1f), new(0.03f, 0.2f, 0.01f)), Ink);
        b.Box(At(new(at.X + 0.06f, at.Y, z + 0.1f), new(0.14f, 0.03f, 0.01f)), Ink);
        b.Sphere(At(new(at.X, at.Y, z + 0.1f), new(0.03f, 0.03f, 0.01f)), Ink, 4, 8);
    }

    // ---------------------------------------------------------------- bathroom

    public static Mesh Bathroom()
    {
        var wall = Color.Hex("#CFF3EE");
        var trim = Color.Hex("#6CC6BE");
        var b = new MeshBuilder();
        Shell(b, wall, trim, Lighter(wall, 0.2f));
        CheckerFloor(b, 0.6f, Color.Hex("#E9FAF7"), Color.Hex("#B5E6DF"));
        // White tiles up to shoulder height with a teal border row.
        TileWall(b, -HalfWidth, HalfWidth, 0.3f, 1.75f, 0.3f, 0.025f, Color.Hex("#F7FFFD"), Color.Hex("#E4F8F4"), Color.Hex("#A9DDD7"));
        // Starts at 1.75, where the white panel ends, and is as high as its tile size of 0.2, so
        // it comes out as a single row. The white panel itself starts at 0.3, the top of the
        // skirting.
        TileWall(b, -HalfWidth, HalfWidth, 1.75f, 1.95f, 0.2f, 0.02f, trim, Lighter(trim, 0.2f), Color.Hex("#A9DDD7"));

        Bathtub(b, -1.85f);
        Sink(b, 1.75f);
        RoundMirror(b, new(1.72f, 2.45f), 0.45f, trim);
        TowelRing(b, new(2.55f, 1.5f), Color.Hex("#FF9EB5"));

        // A round window above the creature.
        float wz = WallFront;
        b.Torus(At(new(0, 2.65f, wz), Vector3.One, new(90, 0, 0)), 0.5f, 0.08f, Cream, 32, 10);
        // The pane begins 0.03 inside the wall and is 0.05 thick, so its face lies 0.02 in front
        // of the wall.
        b.Cylinder(At(new(0, 2.65f, wz - 0.03f), new(0.5f, 0.05f, 0.5f), new(90, 0, 0)), Color.Hex("#A8E0F8"), 1, 32);
        b.Box(At(new(0, 2.65f, wz + 0.03f), new(0.05f, 1.0f, 0.03f)), Cream);
        b.Box(At(new(0, 2.65f, wz + 0.03f), new(1.0f, 0.05f, 0.03f)), Cream);
        // The pane's face is at 0.02, so the default lift of 0.01 would bury the cloud. At 0.026
        // it stands just proud of the glass and still behind the front of the bars at 0.045.
        Cloud(b, new(-0.15f, 2.82f), 0.45f, 0.026f);

        // Bath mat under the creature.
        var mat = Color.Hex("#FF9EB5");
        b.RoundedBox(Place(new(0, 0.025f, 0.2f)), new(2.5f, 0.05f, 1.6f), 0.025f, mat, 2);
        // Five stripes, 0.42 apart. They are centred lower than the mat's upper face but end at y
        // = 0.055, 0.005 above it.
        for (int i = -2; i <= 2; i++)
            b.RoundedBox(Place(new(i * 0.42f, 0.04f, 0.2f)), new(0.16f, 0.03f, 1.4f), 0.015f, Lighter(mat, 0.45f), 1);

        // A shelf of bottles and a toilet to the right, a plant to the left, seen while sliding.
        b.RoundedBox(Place(new(3.3f, 2.3f, WallFront + 0.15f)), new(1.2f, 0.07f, 0.3f), 0.03f, Cream, 2);
        Bottle(b, new(2.95f, 2.34f, WallFront + 0.15f), 0.32f, Color.Hex("#FF6FA8"));
        Bottle(b, new(3.25f, 2.34f, WallFront + 0.15f), 0.24f, Color.Hex("#FFC83D"));
        Bottle(b, new(3.55f, 2.34f, WallFront + 0.15f), 0.38f, Color.Hex("#9B7BFF"));
        Toilet(b, 3.35f);
        PottedPlant(b, new(-3.7f, 0, -2.8f), 1.2f, trim);
        return b.Build("Bathroom");
    }

    private static void Bathtub(MeshBuilder b, float x)
    {
        var outside = Color.Hex("#FFFFFF");
        var inside = Color.Hex("#E7F7FA");
        const float length = 2.1f, width = 1.1f, rim = 0.9f;
        // The tub's back is 0.05 from the wall and rim is the height its parts are measured from,
        // including the shower.
        float z = WallFront + width / 2 + 0.05f;
        // The tub is a solid block, not a hollow one. The fullness is drawn by a thin slab of
        // water whose top, at rim + 0.04, lies 0.01 above the rim piece, with the foam heaped over
        // it.
        b.RoundedBox(Place(new(x, 0.2f + (rim - 0.2f) / 2, z)), new(length, rim - 0.2f, width), 0.32f, outside, 4);
        b.RoundedBox(Place(new(x, rim - 0.02f, z)), new(length + 0.08f, 0.1f, width + 0.08f), 0.05f, Color.Hex("#F4FBFF"), 2);
        b.RoundedBox(Place(new(x, rim, z)), new(length - 0.14f, 0.04f, width - 0.14f), 0.02f, inside, 1);
        foreach (var (dx, dz) in new[] { (-0.8f, -0.35f), (0.8f, -0.35f), (-0.8f, 0.35f), (0.8f, 0.35f) })
        {
            b.Cylinder(At(new(x + dx, 0, z + dz), new(0.09f, 0.22f, 0.09f)), Color.Hex("#FFC83D"), 0.6f, 10);
            b.Sphere(At(new(x + dx, 0.04f, z + dz), new(0.1f, 0.06f, 0.1f)), Color.Hex("#FFC83D"), 6, 10);
        }
        // Water and a heap of foam over the rim.
        b.RoundedBox(Place(new(x, rim + 0.02f, z)), new(length - 0.2f, 0.04f, width - 0.2f), 0.02f, Color.Hex("#9EE0F5"), 1);
        // The fixed seed gives the same foam in each build. A bubble draws four numbers in the
        // order x, z, radius, height, so adding or moving a draw changes the look of the bubbles
        // after it.
        var rng = new Random(7);
        for (int i = 0; i < 16; i++)
        {
            float fx = x - 0.85f + (float)rng.NextDouble() * 1.7f, fz = z - 0.35f + (float)rng.NextDouble() * 0.7f;
            float r = 0.13f + (float)rng.NextDouble() * 0.12f;
            b.Sphere(At(new(fx, rim + 0.05f + (float)rng.NextDouble() * 0.12f, fz), new(r, r * 0.8f, r)), i % 3 == 0 ? Color.Hex("#F2FCFF") : Color.White, 8, 12);
        }
        Duck(b, new(x + 0.35f, rim + 0.22f, z + 0.2f));
        // A striped towel folded over the front edge.
        var towel = Color.Hex("#6CC6BE");
        float tx = x - 0.05f, tz = z + width / 2 + 0.07f;
        // The towel's own frame, with its origin at the top edge and a tilt of 5° that swings the
        // lower end back towards the tub. The towel and its stripes use negative y in this frame,
        // so they tilt as one.
        var hang = Place(new(tx, rim - 0.04f, tz), new(5, 0, 0));
        b.RoundedBox(Place(new(0, -0.26f, 0)) * hang, new(0.52f, 0.52f, 0.06f), 0.03f, towel, 2);
        foreach (float y in new[] { -0.4f, -0.46f })
            b.RoundedBox(Place(new(0, y, 0.012f)) * hang, new(0.52f, 0.035f, 0.06f), 0.015f, Cream, 1);
        b.RoundedBox(Place(new(tx, rim - 0.02f, tz - 0.08f)), new(0.52f, 0.1f, 0.22f), 0.05f, Lighter(towel, 0.1f), 2);
        // Shower: a mixer with a spout on the wall, a pipe up to an arm and a head over the tub.
        var chrome = Color.Hex("#DDE8F0");
        float sx = x + 0.1f, mixer = rim + 0.4f;
        b.Cylinder(At(new(sx, mixer, WallFront), new(0.13f, 0.03f, 0.13f), new(90, 0, 0)), chrome, 1, 18);
        foreach (float side in new[] { -1f, 1f })
            b.Sphere(At(new(sx + side * 0.2f, mixer, WallFront + 0.05f), new(0.06f, 0.06f, 0.05f)), side < 0 ? Color.Hex("#FF8E9E") : Color.Hex("#7EC8E3"), 6, 10);
        b.Capsule(Place(new(sx, mixer - 0.2f, WallFront), new(90, 0, 0)), 0.035f, 0.26f, chrome, 8, 2);
        // The riser's length is worked out so that it ends at rim + 2.0 whatever mixer is: from
        // 1.3 up 1.6 to 2.9. The arm starts there and runs 0.45 out from it.
        b.Cylinder(At(new(sx, mixer, WallFront + 0.06f), new(0.035f, rim + 2.0f - mixer, 0.035f)), chrome, 1, 10);
        b.Cylinder(At(new(sx, rim + 2.0f, WallFront + 0.06f), new(0.035f, 0.45f, 0.035f), new(90, 0, 0)), chrome, 1, 10);
        // The frame for the shower head: −35° about x turns its underside down and out into the
        // room. Neck, rose, plate and nozzles are multiplied by it last, and the neck's far end
        // leans back to meet the arm.
        var head = Place(new(sx, rim + 1.86f, WallFront + 0.5f), new(-35, 0, 0));
        b.Cylinder(Matrix4x4.CreateScale(0.05f, 0.16f, 0.05f) * head, chrome, 1, 10);
        b.Lathe(head, Profile((0, -0.02f), (0.2f, -0.02f), (0.23f, 0.02f), (0.2f, 0.08f), (0.06f, 0.14f), (0, 0.14f)), chrome, 20);
        b.Cylinder(At(new(0, -0.03f, 0), new(0.19f, 0.02f, 0.19f)) * head, Color.Hex("#A8C4D4"), 1, 20);
        for (int i = 0; i < 7; i++)
        {
            // The first nozzle gets radius 0 and so sits in the centre; the others lie on a ring
            // of radius 0.11.
            float a = i / 7f * MathF.Tau, r = i == 0 ? 0 : 0.11f;
            b.Sphere(At(new(MathF.Cos(a) * r, -0.035f, MathF.Sin(a) * r), new(0.022f, 0.01f, 0.022f)) * head, Color.Hex("#6F8FA6"), 4, 6);
        }
    }

    /// <summary>
    /// The position is the middle of the body and the offsets are fixed, so the duck has one size.
    /// The bill points to +x and the one eye is on the +z side, towards the room.
    /// </summary>
    private static void Duck(MeshBuilder b, Vector3 at)
    {
        var yellow = Color.Hex("#FFD93D");
        b.Sphere(At(at, new(0.17f, 0.12f, 0.14f)), yellow, 10, 14);
        b.Sphere(At(at + new Vector3(0.09f, 0.14f, 0.02f), new(0.09f)), yellow, 10, 14);
        b.Sphere(At(at + new Vector3(0.18f, 0.13f, 0.03f), new(0.06f, 0.025f, 0.04f)), Color.Hex("#FF8A3D"), 6, 10);
        b.Sphere(At(at + new Vector3(0.13f, 0.17f, 0.09f), new(0.018f)), Ink, 4, 6);
        b.Sphere(At(at + new Vector3(-0.16f, 0.06f, 0), new(0.06f, 0.04f, 0.05f), new(0, 0, 30)), yellow, 6, 8);
    }

    private static void Sink(MeshBuilder b, float x)
    {
        var porcelain = Color.White;
        float z = WallFront + 0.42f;
        b.Lathe(Place(new(x, 0, z)), Profile((0, 0), (0.26f, 0), (0.26f, 0.02f), (0.13f, 0.12f), (0.11f, 0.7f), (0.2f, 0.86f), (0.2f, 0.86f), (0, 0.86f)), porcelain, 18);
        // Squeezing the depth to 0.78 brings the basin's radius of 0.44 down to about 0.34 in z.
        // Its centre is 0.42 from the wall, so an unsqueezed bowl would cut into it. The outline
        // goes over the lip and down again, which makes a real hollow.
        b.Lathe(At(new(x, 0.82f, z), new(1, 1, 0.78f)), Profile((0, 0), (0.22f, 0.02f), (0.4f, 0.14f), (0.44f, 0.22f), (0.42f, 0.25f), (0.37f, 0.22f), (0.2f, 0.13f), (0, 0.1f)), porcelain, 28);
        var chrome = Color.Hex("#DDE8F0");
        b.Cylinder(At(new(x, 1.02f, z - 0.26f), new(0.04f, 0.22f, 0.04f)), chrome, 1, 10);
        b.Capsule(At(new(x, 1.22f, z - 0.28f), Vector3.One, new(90, 0, 0)), 0.035f, 0.2f, chrome, 8, 2);
        foreach (float side in new[] { -1f, 1f })
            b.Sphere(At(new(x + side * 0.18f, 1.08f, z - 0.26f), new(0.05f, 0.04f, 0.05f)), side < 0 ? Color.Hex("#FF8E9E") : Color.Hex("#7EC8E3"), 6, 10);
        // Soap on a little dish, and a cup of toothbrushes.
        b.Lathe(Place(new(x - 0.38f, 1.04f, z - 0.05f)), Profile((0, 0), (0.11f, 0), (0.13f, 0.03f), (0, 0.02f)), Color.Hex("#CFF3EE"), 16);
        b.RoundedBox(Place(new(x - 0.38f, 1.1f, z - 0.05f), new(0, 20, 0)), new(0.18f, 0.08f, 0.12f), 0.04f, Color.Hex("#FF9EC8"), 2);
        b.Sphere(At(new(x - 0.34f, 1.2f, z), new(0.04f)), Color.White, 6, 8);
        b.Sphere(At(new(x - 0.42f, 1.23f, z - 0.03f), new(0.03f)), Color.White, 6, 8);
        b.Lathe(Place(new(x + 0.36f, 1.04f, z - 0.1f)), Profile((0, 0), (0.07f, 0), (0.08f, 0.18f), (0.08f, 0.18f), (0.07f, 0.18f), (0, 0.03f)), Color.Hex("#FFC83D"), 14);
        b.Capsule(Place(new(x + 0.34f, 1.1f, z - 0.1f), new(0, 0, 12)), 0.015f, 0.3f, Color.Hex("#5BC0EB"), 6, 2);
        b.Capsule(Place(new(x + 0.38f, 1.1f, z - 0.1f), new(0, 0, -10)), 0.015f, 0.28f, Color.Hex("#FF7A59"), 6, 2);
    }

    private static void RoundMirror(MeshBuilder b, Vector2 at, float radius, Color frame)
    {
        float z = WallFront;
        // The scale is applied before the turn, and the turn stands the ring's own z upright, so
        // the factor 1.1 makes the mirror taller, not deeper. The glass below is stretched the
        // same way to fit the frame.
        b.Torus(At(new(at.X, at.Y, z + 0.05f), new(1, 1, 1.1f), new(90, 0, 0)), radius, 0.07f, frame, 40, 10);
        b.Cylinder(At(new(at.X, at.Y, z), new(radius, 0.05f, radius * 1.1f), new(90, 0, 0)), Color.Hex("#E4F6FF"), 1, 40);
        // Two shine streaks.
        b.Box(At(new(at.X - 0.14f, at.Y + 0.1f, z + 0.055f), new(0.07f, radius * 1.1f, 0.005f), new(0, 0, -35)), Color.White);
        b.Box(At(new(at.X + 0.02f, at.Y + 0.18f, z + 0.055f), new(0.035f, radius * 0.75f, 0.005f), new(0, 0, -35)), Color.White);
    }

    private static void TowelRing(MeshBuilder b, Vector2 at, Color towel)
    {
        var chrome = Color.Hex("#DDE8F0");
        float z = WallFront;
        b.Cylinder(At(new(at.X, at.Y + 0.22f, z), new(0.05f, 0.08f, 0.05f), new(90, 0, 0)), chrome, 1, 10);
        b.Torus(At(new(at.X, at.Y + 0.08f, z + 0.08f), Vector3.One, new(90, 0, 0)), 0.14f, 0.022f, chrome, 20, 6);
        b.RoundedBox(Place(new(at.X, at.Y - 0.3f, z + 0.1f)), new(0.36f, 0.7f, 0.07f), 0.035f, towel, 2);
        b.RoundedBox(Place(new(at.X, at.Y - 0.5f, z + 0.11f)), new(0.36f, 0.06f, 0.07f), 0.02f, Cream, 1);
        // The fold is 0.12 deep, enough to wrap the lowest part of the ring, and so the towel
        // seems to hang over it.
        b.RoundedBox(Place(new(at.X, at.Y - 0.02f, z + 0.1f)), new(0.3f, 0.14f, 0.12f), 0.05f, Lighter(towel, 0.1f), 2);
    }

    private static void Bottle(MeshBuilder b, Vector3 at, float h, Color color)
    {
        // Only the heights follow h; the radii are fixed, so a taller bottle is slimmer. With 0.7
        // h as the shoulder, h has to stay above about 0.043 or the shoulder would drop below the
        // base's edge at 0.03.
        b.Lathe(Place(at), Profile((0, 0), (0.08f, 0), (0.09f, 0.03f), (0.09f, h * 0.7f), (0.04f, h * 0.9f), (0.04f, h), (0, h)), color, 14);
        b.Cylinder(At(at + new Vector3(0, h, 0), new(0.045f, 0.05f, 0.045f)), Cream, 1, 10);
    }

    private static void Toilet(MeshBuilder b, float x)
    {
        float z = WallFront + 0.6f;
        b.Lathe(Place(new(x, 0, z)), Profile((0, 0), (0.2f, 0), (0.18f, 0.3f), (0.3f, 0.45f), (0.3f, 0.45f), (0, 0.45f)), Color.White, 20);
        b.Torus(At(new(x, 0.48f, z), new(1, 1, 1.2f)), 0.24f, 0.05f, Color.Hex("#CFF3EE"), 24, 8);
        // The cistern reaches 0.31 from the wall and the back of the bowl starts at 0.30, so they
        // touch without a gap.
        b.RoundedBox(Place(new(x, 0.8f, WallFront + 0.17f)), new(0.6f, 0.6f, 0.28f), 0.08f, Color.White, 2);
        b.RoundedBox(Place(new(x, 1.12f, WallFront + 0.17f)), new(0.64f, 0.06f, 0.32f), 0.03f, Color.Hex("#CFF3EE"), 1);
    }

    // ---------------------------------------------------------------- bedroom

    public static Mesh Bedroom()
    {
        var wall = Color.Hex("#2E3A6B");
        var trim = Color.Hex("#6F7FC9");
        var b = new MeshBuilder();
        Shell(b, wall, trim, Lighter(wall, 0.05f));
        PlankFloor(b, 0.5f, Color.Hex("#46518C"), Color.Hex("#3E4880"));
        // Faint stars on the wallpaper.
        var dot = Color.Lerp(wall, trim, 0.35f);
        for (int row = 0; row < 7; row++)
            for (int col = 0; col < 15; col++)
            {
                // Odd rows shift by 0.3, half a column, which staggers the pattern: even rows run
                // from x = −4.5 to 3.9, odd ones from −4.2 to 4.2.
                float x = -HalfWidth + 0.3f + col * 0.6f + (row % 2) * 0.3f, y = 0.9f + row * 0.6f;
                if (x > HalfWidth - 0.1f) continue;
                Sparkle(b, new(x, y, WallFront + 0.003f), 0.06f, dot);
            }

        // Glow of the lamp on the wall in soft rings, drawn first so the lamp stands in front of it.
        var warm = Color.Hex("#FFE3A3");
        // Three solid discs of radius 0.95, 0.73 and 0.51, each 0.004 nearer the room and 7%
        // warmer than the last. The glow is mixed from the wall's colour instead of being
        // transparent, so it follows a new wall colour, and its discs hide the faint stars behind
        // them.
        for (int i = 0; i < 3; i++)
            b.Cylinder(At(new(1.75f, 1.5f, WallFront + i * 0.004f), new(0.95f - i * 0.22f, 0.004f, 0.95f - i * 0.22f), new(90, 0, 0)), Color.Lerp(wall, warm, 0.07f + i * 0.07f), 1, 36);

        Bed(b, -1.9f);
        BedsideTable(b, 1.8f);
        // The place comes from the public BedroomSwitch, so what is drawn and what other code
        // reads stay at the same spot.
        LightSwitch(b, new(BedroomSwitch.X, BedroomSwitch.Y));

        // Window with the night sky, a moon and stars.
        var nightTop = Color.Hex("#18204A");
        var nightBottom = Color.Hex("#3A4C94");
        // Window takes the lower sky colour before the upper one, hence nightBottom first.
        Window(b, new(-0.05f, 2.75f), new(1.7f, 1.5f), trim, nightBottom, nightTop, Darker(trim, 0.15f), Color.Hex("#8E7FD6"));
        // The night sky is 0.006 off the wall. Moon, covering disc and stars start from 0.012 and
        // step outwards, staying behind the front of the window's cross at 0.06.
        float gz = WallFront + 0.012f;
        b.Cylinder(At(new(0.3f, 3.05f, gz), new(0.24f, 0.004f, 0.24f), new(90, 0, 0)), Color.Hex("#FFE9A8"), 1, 28);
        // A sky-coloured disc covers part of the moon and leaves a crescent. Its blend of 0.72
        // roughly matches the gradient at its height, (3.12 − 2.0) / 1.5 ≈ 0.75 of the way up, so
        // moving the moon up or down calls for a new blend.
        b.Cylinder(At(new(0.4f, 3.12f, gz + 0.005f), new(0.21f, 0.004f, 0.21f), new(90, 0, 0)), Color.Lerp(nightBottom, nightTop, 0.72f), 1, 28);
        foreach (var (sx, sy, s) in new[] { (-0.5f, 3.2f, 0.09f), (-0.25f, 2.45f, 0.06f), (-0.6f, 2.6f, 0.05f), (0.45f, 2.4f, 0.07f), (-0.15f, 3.0f, 0.05f), (0.6f, 2.75f, 0.045f) })
            Sparkle(b, new(sx, sy, gz + 0.01f), s, Color.Hex("#FFF1C1"));

        // A round rug under the creature.
        b.Lathe(At(new(0, 0, 0.1f), new(1.55f, 1, 1.05f)), Profile((0, 0), (1, 0), (1.0f, 0.03f), (0.95f, 0.045f), (0, 0.045f)), Color.Hex("#8E7FD6"), 40);
        // The outline has radius 1, so the x and z scales are the rug's half axes, while y stays
        // unscaled to keep the thickness. This oval ends at 0.055, 0.01 above the larger one.
        b.Lathe(At(new(0, 0, 0.1f), new(1.2f, 1, 0.8f)), Profile((0, 0), (1, 0), (1.0f, 0.05f), (0.96f, 0.055f), (0, 0.055f)), Color.Hex("#B7AEF0"), 40);
        // Slippers beside the bed.
        foreach (float dx in new[] { -0.14f, 0.14f })
            b.RoundedBox(Place(new(-1.0f + dx, 0.05f, -1.5f), new(0, 15, 0)), new(0.2f, 0.1f, 0.4f), 0.05f, Color.Hex("#FF9EB5"), 2);

        // A wardrobe to the right and a toy box to the left, seen while sliding.
        b.RoundedBox(Place(new(3.45f, 1.35f, WallFront + 0.4f)), new(1.4f, 2.7f, 0.8f), 0.1f, trim, 2);
        b.Box(At(new(3.45f, 1.45f, WallFront + 0.81f), new(0.03f, 2.3f, 0.02f)), Darker(trim, 0.3f));
        foreach (float dx in new[] { -0.12f, 0.12f })
            b.Sphere(At(new(3.45f + dx, 1.45f, WallFront + 0.83f), new(0.05f)), Color.Hex("#FFE3A3"), 6, 8);
        b.RoundedBox(Place(new(-3.5f, 0.35f, -2.6f)), new(1.0f, 0.7f, 0.7f), 0.08f, Color.Hex("#FF9EB5"), 2);
        // The toy box's front face is at z = −2.25; the star is put 0.01 ahead of it.
        Sparkle(b, new(-3.5f, 0.38f, -2.24f), 0.16f, Color.Hex("#FFE3A3"));
        b.Sphere(At(new(-3.35f, 0.85f, -2.6f), new(0.2f)), Color.Hex("#8BD450"), 10, 14);
        return b.Build("Bedroom");
    }

    private static void Bed(MeshBuilder b, float x)
    {
        var frame = Color.Hex("#6F7FC9");
        var blanket = Color.Hex("#FF9EB5");
        var sheet = Color.Hex("#F1EEFF");
        const float width = 1.55f, length = 2.35f;
        // z0 is the head end, 0.05 off the wall, and zc the middle of the bed's length. The foot
        // end comes out at z = −1.5.
        float z0 = WallFront + 0.05f, zc = z0 + length / 2;
        // Headboard: a tall rounded slab with a round top and a star, posts at its sides.
        b.RoundedBox(Place(new(x, 0.8f, z0 + 0.05f)), new(width + 0.1f, 1.6f, 0.14f), 0.07f, Lighter(frame, 0.12f), 2);
        // The disc's faces are flush with the slab's, from z0 − 0.02 to z0 + 0.12, so the two read
        // as one board with a round top at y = 2.1. The star goes 0.005 in front.
        b.Cylinder(At(new(x, 1.5f, z0 - 0.02f), new(0.6f, 0.14f, 0.6f), new(90, 0, 0)), Lighter(frame, 0.12f), 1, 28);
        Sparkle(b, new(x, 1.62f, z0 + 0.125f), 0.22f, Color.Hex("#FFE3A3"));
        foreach (float side in new[] { -1f, 1f })
            b.Capsule(Place(new(x + side * (width / 2 + 0.05f), 0, z0 + 0.05f)), 0.07f, 1.75f, frame, 10, 3);
        b.RoundedBox(Place(new(x, 0.28f, zc)), new(width, 0.34f, length), 0.08f, frame, 2);
        foreach (float dz in new[] { z0 + 0.2f, z0 + length - 0.15f })
            foreach (float side in new[] { -1f, 1f })
                b.Capsule(Place(new(x + side * (width / 2 - 0.1f), 0, dz)), 0.06f, 0.2f, Darker(frame, 0.3f), 8, 2);
        b.RoundedBox(Place(new(x, 0.55f, zc)), new(width - 0.08f, 0.24f, length - 0.08f), 0.1f, sheet, 2);
        // Pillow and blanket with a folded-back edge.
        b.RoundedBox(Place(new(x, 0.78f, z0 + 0.42f), new(-8, 0, 0)), new(1.05f, 0.26f, 0.5f), 0.13f, Color.White, 3);
        // Starting at 0.85 with length − 0.8 makes the blanket end 0.05 beyond the foot of the
        // frame, so it hangs over. Its top is at y = 0.73, which is why the stars lie at 0.735.
        float blanketStart = z0 + 0.85f, blanketLength = length - 0.8f;
        b.RoundedBox(Place(new(x, 0.6f, blanketStart + blanketLength / 2)), new(width + 0.06f, 0.26f, blanketLength), 0.12f, blanket, 3);
        b.RoundedBox(Place(new(x, 0.71f, blanketStart + 0.12f)), new(width + 0.08f, 0.1f, 0.32f), 0.05f, Lighter(blanket, 0.45f), 2);
        // Stars sewn on the blanket.
        foreach (var (dx, dz) in new[] { (-0.4f, 0.6f), (0.35f, 0.85f), (-0.1f, 1.2f), (0.45f, 1.35f) })
            Sparkle(b, new(x + dx, 0.735f, blanketStart + dz), 0.15f, Color.Hex("#FFF1C1"), flat: true);
        // A plush on the pillow.
        var plush = Color.Hex("#FFC83D");
        b.Sphere(At(new(x + 0.3f, 1.0f, z0 + 0.5f), new(0.16f)), plush, 10, 14);
        b.Sphere(At(new(x + 0.3f, 0.86f, z0 + 0.58f), new(0.14f, 0.12f, 0.12f)), plush, 10, 14);
        foreach (float side in new[] { -1f, 1f })
            b.Sphere(At(new(x + 0.3f + side * 0.12f, 1.14f, z0 + 0.48f), new(0.06f)), plush, 6, 8);
        b.Sphere(At(new(x + 0.3f, 0.98f, z0 + 0.64f), new(0.05f, 0.04f, 0.03f)), Cream, 6, 8);
    }

    private static void BedsideTable(MeshBuilder b, float x)
    {
        var wood = Color.Hex("#6F7FC9");
        float z = WallFront + 0.4f;
        b.RoundedBox(Place(new(x, 0.42f, z)), new(0.85f, 0.74f, 0.72f), 0.08f, wood, 2);
        foreach (float dx in new[] { -0.32f, 0.32f })
            b.Capsule(Place(new(x + dx, 0, z + 0.2f)), 0.045f, 0.12f, Darker(wood, 0.3f), 8, 2);
        b.RoundedBox(Place(new(x, 0.55f, z + 0.36f)), new(0.7f, 0.3f, 0.04f), 0.04f, Lighter(wood, 0.2f), 2);
        b.Sphere(At(new(x, 0.55f, z + 0.4f), new(0.05f)), Color.Hex("#FFE3A3"), 6, 8);
        // Lamp: a round base, a thin stem and a warm shade.
        float top = 0.79f;
        // top equals the table's upper face, 0.42 + 0.74 / 2 = 0.79; the lamp, book and clock are
        // measured from it.
        b.Lathe(Place(new(x - 0.1f, top, z)), Profile((0, 0), (0.17f, 0), (0.18f, 0.04f), (0.12f, 0.2f), (0.04f, 0.26f), (0, 0.26f)), Color.Hex("#FF9EB5"), 20);
        // The stem has no end caps because both ends are hidden: it starts 0.02 inside the base
        // and ends within the shade.
        b.Cylinder(At(new(x - 0.1f, top + 0.24f, z), new(0.025f, 0.35f, 0.025f)), Cream, 1, 8, caps: false);
        b.Lathe(Place(new(x - 0.1f, top + 0.52f, z)), Profile((0, 0), (0.3f, 0), (0.3f, 0), (0.31f, 0.02f), (0.2f, 0.36f), (0.2f, 0.36f), (0, 0.36f)), Color.Hex("#FFE9A8"), 24);
        b.Sphere(At(new(x - 0.1f, top + 0.5f, z), new(0.1f, 0.06f, 0.1f)), Color.Hex("#FFF6D8"), 6, 10);
        // A book and an alarm clock.
        b.RoundedBox(Place(new(x + 0.24f, top + 0.04f, z + 0.1f), new(0, 20, 0)), new(0.26f, 0.08f, 0.34f), 0.02f, Color.Hex("#5BC0EB"), 1);
        var clock = Color.Hex("#FF7A59");
        b.Cylinder(At(new(x + 0.24f, top + 0.2f, z + 0.05f), new(0.1f, 0.06f, 0.1f), new(90, 0, 0)), clock, 1, 16);
        b.Cylinder(At(new(x + 0.24f, top + 0.2f, z + 0.11f), new(0.075f, 0.005f, 0.075f), new(90, 0, 0)), Cream, 1, 16);
        foreach (float side in new[] { -1f, 1f })
            b.Sphere(At(new(x + 0.24f + side * 0.07f, top + 0.3f, z + 0.08f), new(0.035f)), clock, 6, 8);
    }

    private static void LightSwitch(MeshBuilder b, Vector2 at)
    {
        // The plate is 0.04 thick and touches the wall, so its face is at WallFront + 0.04, the z
        // of BedroomSwitch. Keep the two equal if the thickness changes.
        b.RoundedBox(Place(new(at.X, at.Y, WallFront + 0.02f)), new(0.2f, 0.3f, 0.04f), 0.03f, Cream, 2);
        b.RoundedBox(Place(new(at.X, at.Y + 0.03f, WallFront + 0.05f), new(-12, 0, 0)), new(0.07f, 0.12f, 0.04f), 0.02f, Color.Hex("#FFE3A3"), 2);
    }

    // ---------------------------------------------------------------- shared pieces

    /// <summary>
    /// Floor slab, back wall and skirting across the whole width, and a short partition wall with a rounded end at
    /// each side, so neighbouring rooms share a thick dividing wall.
    /// </summary>
    internal static void Shell(MeshBuilder b, Color wall, Color trim, Color floor)
    {
        // The slab is centred at −0.1 and 0.2 thick, which puts the floor's top at y = 0. It runs
        // from z = −4 to 4, and the floor patterns end at the same front edge.
        b.Box(At(new(0, -0.1f, 0), new(Spacing, 0.2f, 8)), floor);
        b.Box(At(new(0, 3, WallFront - 0.1f), new(Spacing, 6.2f, 0.2f)), wall);
        b.RoundedBox(Place(new(0, 0.15f, WallFront + 0.04f)), new(2 * HalfWidth, 0.3f, 0.1f), 0.03f, trim, 1);
        var side = Color.Lerp(wall, trim, 0.25f);
        float length = PartitionFront - WallFront, middle = (WallFront + PartitionFront) / 2;
        foreach (float s in new[] { -1f, 1f })
        {
            // A partition fills x = 4.8 to 5.0 on either side. With rooms Spacing apart, two of
            // them stand back to back and make a wall 0.4 thick.
            b.Box(At(new(s * (HalfWidth + 0.1f), 3, middle), new(0.2f, 6.2f, length)), side);
            b.RoundedBox(Place(new(s * (HalfWidth + 0.1f), 3, PartitionFront)), new(0.2f, 6.2f, 0.16f), 0.07f, trim, 2);
            b.RoundedBox(Place(new(s * (HalfWidth - 0.04f), 0.15f, middle)), new(0.1f, 0.3f, length), 0.03f, trim, 1);
        }
    }

    /// <summary>Square tiles in two tones laid in a checkerboard just above the floor slab, a tile edge under the creature.</summary>
    internal static void CheckerFloor(MeshBuilder b, float tile, Color light, Color dark)
    {
        const float half = Spacing / 2, front = 4;
        // One quad in the light tone covers the whole floor, and only the dark tiles are drawn on
        // it. The heights 0.002 and 0.004 keep slab, base and tiles from sharing a plane, where
        // they would flicker.
        b.Quad(At(new(0, 0.002f, (WallFront + front) / 2), new(Spacing, front - WallFront, 1), new(-90, 0, 0)), light);
        // Columns run from first to −first, so a tile edge falls on x = 0. For tile = 0.75 that is
        // −7 to 6, with 11 rows from the back wall. The size divides here and must be above 0.
        int first = -(int)MathF.Ceiling(half / tile), rows = (int)MathF.Ceiling((front - WallFront) / tile);
        for (int r = 0; r < rows; r++)
            for (int c = first; c < -first; c++)
            {
                // The bit test gives the right parity for negative sums too, whereas % 2 would
                // give −1 for odd ones left of the middle.
                if (((r + c) & 1) == 0) continue;
                // Outer tiles are cut at the room's edges: at 0.75 the first column would start at
                // −5.25 and is trimmed to −5. Untrimmed tiles would reach into the next room.
                float x0 = MathF.Max(c * tile, -half), x1 = MathF.Min((c + 1) * tile, half);
                float z0 = WallFront + r * tile, z1 = MathF.Min(z0 + tile, front);
                b.Quad(At(new((x0 + x1) / 2, 0.004f, (z0 + z1) / 2), new(x1 - x0, z1 - z0, 1), new(-90, 0, 0)), dark);
            }
    }

    /// <summary>Floorboards running toward the camera in two tones with thin gaps, each line broken once.</summary>
    internal static void PlankFloor(MeshBuilder b, float width, Color a, Color c)
    {
        const float half = Spacing / 2, front = 4;
        // The dark base is what shows as the gaps, since the boards above are 0.03 narrower and
        // shorter than their places.
        b.Quad(At(new(0, 0.002f, (WallFront + front) / 2), new(Spacing, front - WallFront, 1), new(-90, 0, 0)), Darker(a, 0.3f));
        int count = (int)MathF.Ceiling(Spacing / width);
        for (int i = 0; i < count; i++)
        {
            float x0 = -half + i * width, x1 = MathF.Min(x0 + width, half), x = (x0 + x1) / 2, w = x1 - x0 - 0.03f;
            // The joint wanders from board to board: offsets 0, 1.7, 3.4, then 5.1 − 4.5 = 0.6. It
            // stays between z = −2.7 and 1.8, well inside the floor, so both pieces have a
            // positive length.
            float split = WallFront + 1.2f + (i * 1.7f % 4.5f);
            // The two pieces of a line swap colours, and so do neighbouring lines, which makes the
            // joint visible.
            b.Quad(At(new(x, 0.004f, (WallFront + split) / 2), new(w, split - WallFront - 0.03f, 1), new(-90, 0, 0)), i % 2 == 0 ? a : c);
            b.Quad(At(new(x, 0.004f, (split + front) / 2), new(w, front - split - 0.03f, 1), new(-90, 0, 0)), i % 2 == 0 ? c : a);
        }
    }

    /// <summary>A painted lower band on the back wall with a rounded rail on top.</summary>
    internal static void Wainscot(MeshBuilder b, float height, Color paint, Color rail)
    {
        b.Quad(At(new(0, height / 2, WallFront + 0.004f), new(2 * HalfWidth, height, 1)), paint);
        // Raised panels 0.5 wide, one per 0.7. Their height is height − 0.45, so the band must be
        // taller than that; a height of 1 gives panels from y = 0.305 to 0.855, between the
        // skirting and the rail.
        for (float x = -HalfWidth + 0.35f; x < HalfWidth - 0.2f; x += 0.7f)
            b.RoundedBox(Place(new(x, height / 2 + 0.08f, WallFront + 0.015f)), new(0.5f, height - 0.45f, 0.03f), 0.015f, Lighter(paint, 0.18f), 1);
        b.RoundedBox(Place(new(0, height, WallFront + 0.04f)), new(2 * HalfWidth, 0.08f, 0.08f), 0.03f, rail, 1);
    }

    /// <summary>A panel of wall tiles between two heights, set on grout, just in front of the back wall.</summary>
    internal static void TileWall(MeshBuilder b, float x0, float x1, float y0, float y1, float tile, float gap, Color a, Color c, Color grout)
    {
        float z = WallFront + 0.004f;
        // The grout is a single quad behind the tiles, seen wherever they leave a gap. Tiles lie
        // another 0.004 in front.
        b.Quad(At(new((x0 + x1) / 2, (y0 + y1) / 2, z), new(x1 - x0, y1 - y0, 1)), grout);
        // Subtracting 0.01 keeps a rounding error from adding a column: 9.6 / 0.3 is 32, and 31.99
        // still rounds up to 32. Rows are rounded to the nearest count, at least 1 so that the
        // division below is valid, and then stretched: 1.45 m at 0.3 gives 5 rows of 0.29.
        int cols = (int)MathF.Ceiling((x1 - x0) / tile - 0.01f), rows = Math.Max(1, (int)MathF.Round((y1 - y0) / tile));
        float th = (y1 - y0) / rows;
        for (int r = 0; r < rows; r++)
            for (int col = 0; col < cols; col++)
            {
                float tx0 = x0 + col * tile, tx1 = MathF.Min(tx0 + tile, x1);
                // The last column is cut at x1. A remainder no wider than two gaps would leave a
                // sliver or a negative width, so only grout shows there.
                if (tx1 - tx0 <= gap * 2) continue;
                b.Quad(At(new((tx0 + tx1) / 2, y0 + (r + 0.5f) * th, z + 0.004f), new(tx1 - tx0 - gap, th - gap, 1)), (r + col) % 2 == 0 ? a : c);
            }
    }

    /// <summary>A window on the back wall: a gradient view, a rounded frame with a cross, a sill and two curtains.</summary>
    internal static void Window(MeshBuilder b, Vector2 centre, Vector2 size, Color frame, Color skyBottom, Color skyTop, Color sill, Color curtain)
    {
        float z = WallFront;
        b.Quad(At(new(centre.X, centre.Y, z + 0.006f), new(size.X, size.Y, 1)), skyBottom, skyTop);
        const float bar = 0.12f;
        // The bars are centred on the view's edges and made longer by one bar width, so they
        // overlap in the corners and leave no notch.
        b.RoundedBox(Place(new(centre.X, centre.Y + size.Y / 2, z + 0.05f)), new(size.X + bar, bar, 0.1f), 0.04f, frame, 2);
        b.RoundedBox(Place(new(centre.X, centre.Y - size.Y / 2, z + 0.05f)), new(size.X + bar, bar, 0.1f), 0.04f, frame, 2);
        b.RoundedBox(Place(new(centre.X - size.X / 2, centre.Y, z + 0.05f)), new(bar, size.Y + bar, 0.1f), 0.04f, frame, 2);
        b.RoundedBox(Place(new(centre.X + size.X / 2, centre.Y, z + 0.05f)), new(bar, size.Y + bar, 0.1f), 0.04f, frame, 2);
        // The cross ends 0.06 from the wall and the frame at 0.1, so it looks set back.
        b.RoundedBox(Place(new(centre.X, centre.Y, z + 0.035f)), new(0.06f, size.Y, 0.05f), 0.02f, frame, 1);
        b.RoundedBox(Place(new(centre.X, centre.Y, z + 0.035f)), new(size.X, 0.06f, 0.05f), 0.02f, frame, 1);
        b.RoundedBox(Place(new(centre.X, centre.Y - size.Y / 2 - 0.06f, z + 0.14f)), new(size.X + 0.35f, 0.08f, 0.28f), 0.04f, sill, 2);
        // Curtains hang from a rod and gather at the sides.
        float rodY = centre.Y + size.Y / 2 + 0.16f, rodLength = size.X + 0.9f;
        // The rod starts at its left end and, turned by −90, runs to the right. It overhangs the
        // view by 0.45 on both sides.
        b.Capsule(Place(new(centre.X - rodLength / 2, rodY, z + 0.2f), new(0, 0, -90)), 0.03f, rodLength, Cream, 8, 2);
        foreach (float s in new[] { -1f, 1f })
        {
            b.Sphere(At(new(centre.X + s * rodLength / 2, rodY, z + 0.2f), new(0.06f)), Cream, 6, 8);
            for (int i = 0; i < 3; i++)
            {
                // Three folds go outwards from the edge of the view. For a width of 1.7 they are
                // centred 0.90, 1.01 and 1.12 from the middle; with a radius of 0.08 they overlap,
                // and the inner one just covers the frame's edge.
                float cx = centre.X + s * (size.X / 2 + 0.05f + i * 0.11f);
                float top = rodY, bottom = centre.Y - size.Y / 2 - 0.25f;
                b.Capsule(At(new(cx, bottom, z + 0.18f + (i % 2) * 0.03f), new(1, 1, 0.6f)), 0.08f, top - bottom, i % 2 == 0 ? curtain : Lighter(curtain, 0.2f), 10, 3);
            }
            // The tie is centred on the middle fold, 0.05 + 0.11 = 0.16 beyond the view's edge,
            // and so holds all three.
            b.Torus(At(new(centre.X + s * (size.X / 2 + 0.16f), centre.Y - 0.1f, z + 0.2f), new(1, 0.6f, 0.8f)), 0.2f, 0.04f, sill, 16, 6);
        }
    }

    /// <summary>A flat cloud of three puffs, <paramref name="lift"/> in front of the back wall.</summary>
    private static void Cloud(MeshBuilder b, Vector2 at, float size, float lift = 0.01f)
    {
        float z = WallFront + lift;
        // The puffs are spheres only 0.005 deep to either side, so lift decides what they pass in
        // front of; the upper two are 0.001 further out than the base.
        b.Sphere(At(new(at.X, at.Y, z), new(size * 0.32f, size * 0.16f, 0.005f)), Color.White, 6, 16);
        b.Sphere(At(new(at.X - size * 0.14f, at.Y + size * 0.08f, z + 0.001f), new(size * 0.16f, size * 0.14f, 0.005f)), Color.White, 6, 16);
        b.Sphere(At(new(at.X + size * 0.1f, at.Y + size * 0.1f, z + 0.001f), new(size * 0.2f, size * 0.18f, 0.005f)), Color.White, 6, 16);
    }

    /// <summary>A four-pointed star: two thin diamonds crossed, upright on the wall or lying flat.</summary>
    internal static void Sparkle(MeshBuilder b, Vector3 at, float size, Color color, bool flat = false)
    {
        var place = Place(at, flat ? new Vector3(-90, 0, 0) : null);
        // A unit quad turned 45° and squeezed is a diamond size wide and tall.
        Matrix4x4 Diamond(float w, float h, float lift) =>
            Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateScale(w / MathF.Sqrt(2), h / MathF.Sqrt(2), 1) * Matrix4x4.CreateTranslation(0, 0, lift) * place;
        // size is half the star's span: a size of 0.06 gives points 0.12 apart. The second diamond
        // is lifted by 0.0008 so that the crossing does not flicker, and as the lift comes before
        // place, it points upwards when the star lies flat.
        b.Quad(Diamond(size * 0.42f, size * 2, 0), color);
        b.Quad(Diamond(size * 2, size * 0.42f, 0.0008f), color);
    }

    internal static void Heart(MeshBuilder b, Vector3 at, float size, Color color)
    {
        b.Sphere(At(at + new Vector3(-size * 0.26f, size * 0.12f, 0), new(size * 0.3f, size * 0.3f, size * 0.15f)), color, 8, 10);
        b.Sphere(At(at + new Vector3(size * 0.26f, size * 0.12f, 0), new(size * 0.3f, size * 0.3f, size * 0.15f)), color, 8, 10);
        // A box turned by 45° gives the point: its lower corner is about 0.45 size below the
        // centre, and its upper part disappears between the two round lobes.
        b.Box(At(at + new Vector3(0, -size * 0.1f, 0), new(size * 0.5f, size * 0.5f, size * 0.2f), new(0, 0, 45)), color);
    }

    /// <summary>A pot with a rim, soil and a bush of leaves; <paramref name="height"/> is the whole plant's height.</summary>
    internal static void PottedPlant(MeshBuilder b, Vector3 at, float height, Color pot)
    {
        // The plant is modelled 1.2 high and scaled as a whole, so the numbers below are in model
        // units; a height of 0.55 gives a factor of about 0.46.
        float s = height / 1.2f;
        b.Lathe(At(at, new(s)), Profile((0, 0), (0.17f, 0), (0.22f, 0.32f), (0.26f, 0.34f), (0.26f, 0.42f), (0.26f, 0.42f), (0.22f, 0.42f), (0.22f, 0.38f), (0, 0.38f)), pot, 20);
        // Round leaves on thin stems fanning out of the pot, the inner ones more upright.
        var stem = LeafDark;
        for (int i = 0; i < 11; i++)
        {
            // The first seven leaves form the outer ring, 360° / 7 apart and leaning 38°, 46° or
            // 54°. The last four lean only 12° and step by 137°, which spreads them without lining
            // up.
            bool inner = i >= 7;
            float yaw = (inner ? i * 137f : i * 360f / 7 + 20) * MathF.PI / 180;
            float lean = (inner ? 12 : 38 + i % 3 * 8) * MathF.PI / 180;
            float stemLength = inner ? 0.42f : 0.3f + i % 2 * 0.08f;
            float leaf = inner ? 0.2f : 0.24f;
            // Read the product from left to right: turn round the stem's foot, raise to 0.36, just
            // under the soil at 0.38, then apply the pot's size and place.
            var turn = Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(0, 0.36f, 0) * At(at, new(s));
            b.Cylinder(Matrix4x4.CreateScale(0.018f, stemLength, 0.018f) * Matrix4x4.CreateRotationZ(-lean) * turn, stem, 1, 5, caps: false);
            // The stem's end after leaning, by the same angle and length as the cylinder above. If
            // the two differ, the leaf comes off its stem.
            var tip = new Vector3(MathF.Sin(lean), MathF.Cos(lean), 0) * stemLength;
            // The leaf is a flattened sphere moved up by 0.85 of its half length, so its foot
            // overlaps the stem's end. It is then bent 0.5 radians further than the stem, and must
            // be moved to the tip after that, or it would swing away from it.
            var blade = Matrix4x4.CreateScale(0.03f, leaf, leaf * 0.7f) * Matrix4x4.CreateTranslation(0, leaf * 0.85f, 0)
                * Matrix4x4.CreateRotationZ(-lean - 0.5f) * Matrix4x4.CreateTranslation(tip) * turn;
            b.Sphere(blade, i % 2 == 0 ? Leaf : LeafDark, 8, 12);
        }
    }

    /// <summary>
    /// Points are (radius, height) pairs and keep their order and repeats, so the outline reaches
    /// Lathe just as it is written at the call.
    /// </summary>
    internal static Vector2[] Profile(params (float R, float Y)[] points) => points.Select(p => new Vector2(p.R, p.Y)).ToArray();
}
