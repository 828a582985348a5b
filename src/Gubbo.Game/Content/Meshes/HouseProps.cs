using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.MeshBuilder;

namespace Gubbo.Game.Content;

/// <summary>The living room's shell and furniture as one mesh: floor, walls, a window, a rug, a sofa and a lamp.</summary>
public static class HouseProps
{
    public static Mesh LivingRoom()
    {
        var wall = Color.Hex("#E6E0FF");
        var trim = Color.Hex("#A99BE8");
        var floor = Color.Hex("#C9B8F0");
        var b = new MeshBuilder();
        // Shell: floor, back wall, two side walls, a skirting board.
        b.Box(At(new(0, -0.1f, -0.5f), new(9, 0.2f, 9)), floor);
        b.Box(At(new(0, 3, -4), new(9, 6.2f, 0.2f)), wall);
        b.Box(At(new(-4.4f, 3, -0.5f), new(0.2f, 6.2f, 9)), Color.Lerp(wall, trim, 0.25f));
        b.Box(At(new(4.4f, 3, -0.5f), new(0.2f, 6.2f, 9)), Color.Lerp(wall, trim, 0.25f));
        b.Box(At(new(0, 0.15f, -3.85f), new(9, 0.3f, 0.12f)), trim);
        // Window with a sky view and a cross frame.
        b.Box(At(new(1.4f, 3.1f, -3.88f), new(2.1f, 1.7f, 0.06f)), Color.Hex("#FFFFFF"));
        b.Box(At(new(1.4f, 3.1f, -3.84f), new(1.9f, 1.5f, 0.05f)), Color.Hex("#9ED8F5"));
        b.Box(At(new(1.4f, 3.1f, -3.8f), new(0.08f, 1.5f, 0.05f)), Color.Hex("#FFFFFF"));
        b.Box(At(new(1.4f, 3.1f, -3.8f), new(1.9f, 0.08f, 0.05f)), Color.Hex("#FFFFFF"));
        b.Sphere(At(new(0.9f, 3.5f, -3.79f), new(0.28f, 0.16f, 0.02f)), Color.Hex("#FFFFFF"));
        // Round rug under the creature.
        b.Cylinder(At(new(0, 0, 0), new(1.7f, 0.03f, 1.2f)), Color.Hex("#FF9EB5"), 1f, 40);
        b.Cylinder(At(new(0, 0.005f, 0), new(1.35f, 0.03f, 0.95f)), Color.Hex("#FFC2D1"), 1f, 40);
        // Sofa at the back left.
        var sofa = Color.Hex("#7E6BD6");
        b.Box(At(new(-2.4f, 0.45f, -3.1f), new(2.4f, 0.6f, 1.0f)), sofa);
        b.Box(At(new(-2.4f, 1.0f, -3.55f), new(2.4f, 0.9f, 0.3f)), sofa);
        b.Sphere(At(new(-3.55f, 0.8f, -3.1f), new(0.22f, 0.38f, 0.5f)), Color.Lerp(sofa, Color.White, 0.1f));
        b.Sphere(At(new(-1.25f, 0.8f, -3.1f), new(0.22f, 0.38f, 0.5f)), Color.Lerp(sofa, Color.White, 0.1f));
        b.Sphere(At(new(-2.9f, 1.05f, -3.25f), new(0.32f, 0.3f, 0.12f)), Color.Hex("#FFC83D"));
        // Floor lamp at the back right.
        b.Cylinder(At(new(3.3f, 0, -3.2f), new(0.3f, 0.05f, 0.3f)), Color.Hex("#3D2C4E"));
        b.Cylinder(At(new(3.3f, 0, -3.2f), new(0.04f, 2.3f, 0.04f)), Color.Hex("#3D2C4E"));
        b.Cylinder(At(new(3.3f, 2.2f, -3.2f), new(0.45f, 0.55f, 0.45f)), Color.Hex("#FFE8B8"), 0.55f);
        // A picture frame on the wall.
        b.Box(At(new(-2.4f, 3.2f, -3.88f), new(1.2f, 0.9f, 0.05f)), Color.Hex("#F6B26B"));
        b.Box(At(new(-2.4f, 3.2f, -3.84f), new(1.0f, 0.7f, 0.04f)), Color.Hex("#CFF3EE"));
        b.Sphere(At(new(-2.4f, 3.1f, -3.81f), new(0.22f, 0.2f, 0.02f)), Color.Hex("#7EC8E3"));
        return b.Build("LivingRoom");
    }
}

/// <summary>A stand-in creature until the full rig exists: a plump body, belly, eyes with highlights, cheeks, horns, feet.</summary>
public static class PlaceholderCreature
{
    public static Mesh Build()
    {
        var skin = Color.Hex("#7EC8E3");
        var belly = Color.Hex("#CDEFFF");
        var cheek = Color.Hex("#FF9EB5");
        var iris = Color.Hex("#2B2D42");
        var b = new MeshBuilder();
        b.Sphere(At(new(0, 0.95f, 0), new(0.95f, 0.9f, 0.85f)), skin, 24, 32);
        b.Sphere(At(new(0, 0.75f, 0.42f), new(0.62f, 0.58f, 0.45f)), belly, 16, 24);
        foreach (float side in new[] { -1f, 1f })
        {
            b.Sphere(At(new(side * 0.32f, 1.25f, 0.68f), new(0.24f, 0.28f, 0.14f)), Color.White, 16, 20);
            b.Sphere(At(new(side * 0.30f, 1.22f, 0.79f), new(0.13f, 0.16f, 0.06f)), iris, 12, 16);
            b.Sphere(At(new(side * 0.26f, 1.29f, 0.84f), new(0.045f, 0.05f, 0.02f)), Color.White, 8, 10);
            b.Sphere(At(new(side * 0.55f, 0.98f, 0.62f), new(0.13f, 0.08f, 0.05f)), cheek, 8, 12);
            b.Cylinder(At(new(side * 0.45f, 1.65f, 0.05f), new(0.14f, 0.38f, 0.14f), new(0, 0, -side * 20)), Color.Hex("#FFF8EE"), 0f, 16);
            b.Sphere(At(new(side * 0.45f, 0.1f, 0.3f), new(0.28f, 0.14f, 0.34f)), Color.Lerp(skin, iris, 0.15f), 10, 14);
            b.Sphere(At(new(side * 0.88f, 0.72f, 0.15f), new(0.16f, 0.26f, 0.16f), new(0, 0, side * 25)), skin, 10, 14);
        }
        // A small smiling mouth.
        b.Sphere(At(new(0, 0.98f, 0.83f), new(0.16f, 0.07f, 0.04f)), Color.Hex("#8E3B5A"), 8, 14);
        return b.Build("PlaceholderCreature");
    }
}
