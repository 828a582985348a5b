/*
 * Appends the parts of the living room to one MeshBuilder and turns them into a single mesh.
 * LivingRoom creates the builder, hands it to the RoomProps helpers and to the private furniture
 * methods, which return nothing and only append to it, and calls Build last because Build copies
 * what has been added so far. The sofa, picture, bookcase and window take their depth from
 * RoomProps.WallFront, with +z leading into the room, while the plant, lamp and side table have
 * fixed z values. Flat layers are kept apart by small offsets, and these decide which one shows in
 * front.
 */
using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.MeshBuilder;

namespace Gubbo.Game.Content;

/// <summary>
/// The living room's shell and furniture as one mesh: plank floor, walls, an arched window, a rug under the creature,
/// a rounded sofa with cushions, a big potted plant, a floor lamp, a picture and a bookcase. The other rooms are in
/// <see cref="RoomProps"/> and share its frame and pieces.
/// </summary>
public static class HouseProps
{
    public static Mesh LivingRoom()
    {
        var wall = Color.Hex("#E6E0FF");
        var trim = Color.Hex("#A99BE8");
        var b = new MeshBuilder();
        RoomProps.Shell(b, wall, trim, Color.Hex("#C9B8F0"));
        RoomProps.PlankFloor(b, 0.55f, Color.Hex("#D2C5F4"), Color.Hex("#C6B6EF"));
        RoomProps.Wainscot(b, 1.15f, Color.Lerp(wall, trim, 0.3f), RoomProps.Lighter(trim, 0.35f));

        ArchedWindow(b, new(-0.05f, 2.45f), new(1.6f, 1.1f), RoomProps.Cream, Color.Hex("#A8E0F8"), Color.Hex("#DDF4FF"));

        // Round rug under the creature.
        b.Lathe(At(new(0, 0, 0.1f), new(1.7f, 1, 1.2f)), RoomProps.Profile((0, 0), (1, 0), (1.0f, 0.03f), (0.96f, 0.045f), (0, 0.045f)), Color.Hex("#FF9EB5"), 40);
        // The inner oval tops out at 0.055 against 0.045 for the outer one, so it shows without
        // flickering. BurstProps.Remains centres its soot at 0.058, so a thicker rug would swallow
        // it.
        b.Lathe(At(new(0, 0, 0.1f), new(1.35f, 1, 0.95f)), RoomProps.Profile((0, 0), (1, 0), (1.0f, 0.05f), (0.96f, 0.055f), (0, 0.055f)), Color.Hex("#FFC2D1"), 40);

        Sofa(b, -2.2f);
        // A picture of a sunny hill over the sofa.
        float wz = RoomProps.WallFront;
        b.RoundedBox(Place(new(-1.85f, 2.3f, wz + 0.03f)), new(0.95f, 0.75f, 0.06f), 0.04f, Color.Hex("#F6B26B"), 2);
        // The frame's front face is at wz + 0.06, so the sky at 0.065 clears it, and the hill and
        // sun bulge out to 0.075.
        b.Quad(At(new(-1.85f, 2.3f, wz + 0.065f), new(0.78f, 0.58f, 1)), Color.Hex("#E2F6FF"), Color.Hex("#9ED8F5"));
        b.Sphere(At(new(-1.85f, 2.02f, wz + 0.07f), new(0.39f, 0.16f, 0.005f)), Color.Hex("#8BD450"), 6, 20);
        b.Sphere(At(new(-1.65f, 2.45f, wz + 0.07f), new(0.08f, 0.08f, 0.005f)), Color.Hex("#FFC83D"), 6, 14);

        RoomProps.PottedPlant(b, new(1.75f, 0, -3.1f), 1.9f, Color.Hex("#FF9EB5"));
        FloorLamp(b, new(2.6f, -3.35f));

        // A bookcase and a small table to the sides, seen while sliding.
        Bookcase(b, 3.45f);
        b.Cylinder(At(new(-3.85f, 0, -2.9f), new(0.3f, 0.04f, 0.3f)), trim, 1, 16);
        // The leg needs no caps: its foot stands in the base disc and its top, at 0.6, ends inside
        // the table top, which starts at 0.59.
        b.Cylinder(At(new(-3.85f, 0, -2.9f), new(0.05f, 0.6f, 0.05f)), trim, 1, 8, caps: false);
        b.RoundedBox(Place(new(-3.85f, 0.62f, -2.9f)), new(0.62f, 0.06f, 0.62f), 0.03f, RoomProps.Lighter(trim, 0.2f), 2);
        // The repeated point creases the rim; the profile then drops back to the axis at 0.03,
        // which hollows out the cup.
        b.Lathe(Place(new(-3.85f, 0.65f, -2.9f)), RoomProps.Profile((0, 0), (0.08f, 0), (0.09f, 0.16f), (0.09f, 0.16f), (0.08f, 0.16f), (0, 0.03f)), Color.Hex("#FF7A59"), 14);
        return b.Build("LivingRoom");
    }

    private static void Sofa(MeshBuilder b, float x)
    {
        var sofa = Color.Hex("#7E6BD6");
        var seat = RoomProps.Lighter(sofa, 0.12f);
        const float width = 2.4f, depth = 1.05f;
        float z = RoomProps.WallFront + depth / 2 + 0.05f;
        b.RoundedBox(Place(new(x, 0.3f, z)), new(width, 0.42f, depth), 0.12f, sofa, 3);
        // The negative pitch leans the top toward the wall. The 0.18 offset leaves room for that:
        // the upper back edge still ends about 0.02 in front of the wall.
        b.RoundedBox(Place(new(x, 0.95f, z - depth / 2 + 0.18f), new(-6, 0, 0)), new(width - 0.1f, 0.95f, 0.32f), 0.15f, sofa, 3);
        foreach (float side in new[] { -1f, 1f })
        {
            b.RoundedBox(Place(new(x + side * (width / 2 - 0.14f), 0.62f, z + 0.02f)), new(0.32f, 0.62f, depth + 0.02f), 0.15f, RoomProps.Darker(sofa, 0.06f), 3);
            b.RoundedBox(Place(new(x + side * 0.48f, 0.6f, z + 0.1f)), new(0.94f, 0.22f, depth - 0.3f), 0.1f, seat, 3);
            // The legs reach 0.14 while the base starts at 0.09, so their round tops are hidden
            // inside it.
            foreach (float dz in new[] { -0.35f, 0.35f })
                b.Capsule(Place(new(x + side * (width / 2 - 0.2f), 0, z + dz)), 0.05f, 0.14f, RoomProps.Ink, 8, 2);
        }
        // Cushions leaning on the back.
        b.RoundedBox(Place(new(x + 0.55f, 0.95f, z - 0.12f), new(-14, 0, 10)), new(0.56f, 0.52f, 0.2f), 0.1f, Color.Hex("#FFC83D"), 3);
        b.RoundedBox(Place(new(x - 0.5f, 0.95f, z - 0.12f), new(-14, 0, -8)), new(0.52f, 0.5f, 0.2f), 0.1f, Color.Hex("#FF9EB5"), 3);
        RoomProps.Heart(b, new(x - 0.49f, 0.97f, z - 0.005f), 0.2f, Color.Hex("#FFF1F5"));
    }

    private static void FloorLamp(MeshBuilder b, Vector2 at)
    {
        var ink = RoomProps.Ink;
        b.Lathe(Place(new(at.X, 0, at.Y)), RoomProps.Profile((0, 0), (0.3f, 0), (0.3f, 0.04f), (0.22f, 0.08f), (0, 0.08f)), ink, 20);
        // The pole runs from 0.05 to 2.15, so both open ends are hidden, one in the foot and one
        // in the closed shade that starts at 2.0.
        b.Cylinder(At(new(at.X, 0.05f, at.Y), new(0.035f, 2.1f, 0.035f)), ink, 1, 8, caps: false);
        b.Lathe(Place(new(at.X, 2.0f, at.Y)), RoomProps.Profile((0, 0), (0.42f, 0), (0.42f, 0), (0.43f, 0.03f), (0.26f, 0.5f), (0.26f, 0.5f), (0, 0.5f)), Color.Hex("#FFE8B8"), 24);
    }

    private static void Bookcase(MeshBuilder b, float x)
    {
        var wood = Color.Hex("#A99BE8");
        float z = RoomProps.WallFront + 0.3f;
        const float width = 1.3f, height = 2.6f, depth = 0.6f, board = 0.07f;
        b.Box(At(new(x, height / 2, RoomProps.WallFront + 0.02f), new(width, height, 0.04f)), RoomProps.Darker(wood, 0.3f));
        foreach (float s in new[] { -1f, 1f })
            b.RoundedBox(Place(new(x + s * (width - board) / 2, height / 2, z)), new(board, height, depth), 0.03f, wood, 2);
        b.RoundedBox(Place(new(x, height - board / 2, z)), new(width, board, depth), 0.03f, wood, 2);
        Color[] spines = { Color.Hex("#FF7A59"), Color.Hex("#5BC0EB"), Color.Hex("#FFC83D"), Color.Hex("#8BD450"), Color.Hex("#FF6FA8"), Color.Hex("#9B7BFF") };
        for (int shelf = 0; shelf < 4; shelf++)
        {
            // Shelves come at 0.12, 0.74, 1.36 and 1.98. The tightest gap is under the top board,
            // 2.005 to 2.53, and the tallest book, 0.51, just fits.
            float y = 0.12f + shelf * 0.62f;
            b.Box(At(new(x, y, z), new(width - 2 * board, 0.05f, depth - 0.02f)), wood);
            float bx = x - width / 2 + board + 0.02f;
            // Stopping 0.16 short of the side board leaves room for the widest book, 0.14, so the
            // last one never cuts into the wood.
            for (int i = 0; bx < x + width / 2 - board - 0.16f; i++)
            {
                // The remainders vary the sizes without randomness, so each build gives the same
                // books: widths 0.08 to 0.14, heights 0.36 to 0.51. The first book on shelf 1 gets
                // 3 % 5 and 1 % 4, so 0.125 by 0.41.
                float w = 0.08f + (i * 7 + shelf * 3) % 5 * 0.015f, h = 0.36f + (i * 5 + shelf) % 4 * 0.05f;
                b.RoundedBox(Place(new(bx + w / 2, y + 0.025f + h / 2, z + 0.04f)), new(w, h, 0.4f), 0.02f, spines[(i + shelf * 2) % spines.Length], 1);
                bx += w + 0.012f;
            }
        }
    }

    /// <summary>A window with a round top: a gradient pane, a half disc above it and a frame that follows the arch.</summary>
    private static void ArchedWindow(MeshBuilder b, Vector2 centre, Vector2 size, Color frame, Color skyBottom, Color skyTop)
    {
        float z = RoomProps.WallFront, r = size.X / 2, top = centre.Y + size.Y / 2;
        b.Quad(At(new(centre.X, centre.Y, z + 0.006f), new(size.X, size.Y, 1)), skyBottom, skyTop);
        // A whole disc, turned to face the room. Its front is at z + 0.003, behind the pane at
        // 0.006, so only the half above the pane shows, and sharing skyTop hides the seam.
        b.Cylinder(At(new(centre.X, top, z), new(r, 0.003f, r), new(90, 0, 0)), skyTop, 1, 32);
        // The open arc runs from +X toward +Z; the -90 pitch turns +Z into up, so it spans the
        // top. With +90 it would hang below.
        b.Torus(At(new(centre.X, top, z + 0.05f), Vector3.One, new(-90, 0, 0)), r, 0.06f, frame, 32, 8, 180);
        const float bar = 0.12f;
        foreach (float s in new[] { -1f, 1f })
            b.RoundedBox(Place(new(centre.X + s * r, centre.Y, z + 0.05f)), new(bar, size.Y, 0.1f), 0.04f, frame, 2);
        b.RoundedBox(Place(new(centre.X, centre.Y - size.Y / 2, z + 0.05f)), new(size.X + bar, bar, 0.1f), 0.04f, frame, 2);
        // Runs from the bottom of the pane to the crown of the arch: for the living room's window,
        // 1.9 to 3.8, centred at 2.85.
        b.RoundedBox(Place(new(centre.X, centre.Y + r / 2, z + 0.035f)), new(0.06f, size.Y + r, 0.05f), 0.02f, frame, 1);
        b.RoundedBox(Place(new(centre.X, top, z + 0.035f)), new(size.X, 0.06f, 0.05f), 0.02f, frame, 1);
        b.RoundedBox(Place(new(centre.X, centre.Y - size.Y / 2 - 0.06f, z + 0.14f)), new(size.X + 0.35f, 0.08f, 0.28f), 0.04f, Color.Hex("#A99BE8"), 2);
        // The clouds lie between the pane and the front of the glazing bars, so the bars cross
        // over them.
        b.Sphere(At(new(centre.X - 0.35f, top - 0.15f, z + 0.012f), new(0.28f, 0.12f, 0.005f)), Color.White, 6, 16);
        b.Sphere(At(new(centre.X - 0.25f, top - 0.08f, z + 0.013f), new(0.14f, 0.12f, 0.005f)), Color.White, 6, 16);
    }
}
