using System.Collections.Concurrent;
using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.AccessoryShapes;

namespace Gubbo.Game.Content;

/// <summary>The meshes of one accessory on one head shape: the solid part and, for lenses and glows, a see-through part.</summary>
public sealed record AccessoryModel(Mesh Solid, Mesh? Glass);

/// <summary>
/// The wardrobe's accessories, modelled in code. Each is built in the frame of the attachment point it is worn at,
/// with the normal body's head as size 1, and measured against the head it goes on (the eyes for glasses, the
/// skin for headphones and flowers), so it sits right on both bodies and on all five heads. Hats stay inside the
/// ring the horns leave free on the crown. The position in <see cref="Keys"/> is the accessory index.
/// </summary>
public static class OutfitAccessories
{
    /// <summary>Draw order of see-through parts: after every solid thing.</summary>
    public const int GlassQueue = 3000;

    private sealed record Recipe(string Key, string Name, AccessorySlot Slot, Func<FitView, AccessoryModel> Build);

    private static readonly Recipe[] recipes =
    {
        new("_acc_tophat", "TopHat", AccessorySlot.Top, TopHat),
        new("_acc_crown", "Crown", AccessorySlot.Top, Crown),
        new("_acc_cap", "Cap", AccessorySlot.Top, Cap),
        new("_acc_bow", "Bow", AccessorySlot.Top, Bow),
        new("_acc_glasses", "Glasses", AccessorySlot.Face, f => Spectacles(f, sun: false)),
        new("_acc_sunglasses", "Sunglasses", AccessorySlot.Face, f => Spectacles(f, sun: true)),
        new("_acc_headphones", "Headphones", AccessorySlot.Top, Headphones),
        new("_acc_flower", "Flower", AccessorySlot.Top, Flower),
        new("_acc_partyhat", "PartyHat", AccessorySlot.Top, PartyHat),
        new("_acc_bowtie", "BowTie", AccessorySlot.Neck, BowTie),
        new("_acc_halo", "Halo", AccessorySlot.Top, Halo),
        new("_acc_chefhat", "ChefHat", AccessorySlot.Top, ChefHat),
    };

    /// <summary>Models by accessory and head shape: heads that measure the same share one model.</summary>
    private static readonly ConcurrentDictionary<(int Index, string Shape), Lazy<AccessoryModel>> models = new();

    /// <summary>Localisation keys of the accessories' names, by accessory index.</summary>
    public static IReadOnlyList<string> Keys { get; } = recipes.Select(r => r.Key).ToArray();

    public static AccessorySlot SlotOf(int index) => recipes[index].Slot;

    /// <summary>The model of accessory <paramref name="index"/> for <paramref name="head"/>, built once per head shape.</summary>
    public static AccessoryModel ModelFor(CreatureHead head, int index)
    {
        var recipe = recipes[index];
        var view = HeadFit.Of(head).View(recipe.Slot);
        var key = (index, view.Signature(Probes));
        return models.GetOrAdd(key, _ => new Lazy<AccessoryModel>(() => recipe.Build(view))).Value;
    }

    /// <summary>
    /// Makes accessory <paramref name="index"/> as a child of <paramref name="headObject"/> at its attachment point,
    /// or null when there is no such accessory.
    /// </summary>
    public static SceneObject? Make(World world, SceneObject headObject, CreatureHead head, int index)
    {
        if ((uint)index >= (uint)recipes.Length) return null;
        var recipe = recipes[index];
        var point = recipe.Slot switch
        {
            AccessorySlot.Top => head.Attachments.Top,
            AccessorySlot.Face => head.Attachments.Face,
            _ => head.Attachments.Neck,
        };
        var model = ModelFor(head, index);
        var obj = world.CreateObject("Accessory" + recipe.Name, headObject);
        obj.Transform.LocalPosition = point.Position;
        obj.Transform.LocalRotation = point.Rotation;
        obj.Transform.LocalScale = new Vector3(point.Scale);
        var solid = obj.AddComponent<MeshRenderer>();
        solid.Mesh = model.Solid;
        solid.Material = new Material("Accessory" + recipe.Name, "Toon");
        if (model.Glass != null)
        {
            var glassObj = world.CreateObject("Accessory" + recipe.Name + "Glass", obj);
            var glass = glassObj.AddComponent<MeshRenderer>();
            glass.Mesh = model.Glass;
            glass.Material = new Material("Accessory" + recipe.Name + "Glass", "Toon");
            glass.Queue = GlassQueue;
        }
        return obj;
    }

    // ------------------------------------------------------------------ measuring

    /// <summary>A point well inside the head, seen from the top point.</summary>
    private static readonly Vector3 Core = FitView.Middle;

    /// <summary>Rays that tell head shapes apart for <see cref="ModelFor"/>.</summary>
    private static readonly (Vector3, Vector3)[] Probes =
    {
        (Core, Vector3.UnitX), (Core, -Vector3.UnitX), (Core, Vector3.UnitZ), (Core, Vector3.UnitY),
    };

    private static Color C(string hex) => Color.Hex(hex);

    private static AccessoryModel Solid(MeshBuilder b, string name) => new(b.Build(name), null);

    /// <summary>
    /// Sits a hat modelled upright on y = 0 (with <paramref name="footprint"/> its radius there) onto the crown, a
    /// little towards the back where the horns leave the most room: the hat is scaled, tipped to the slope of the
    /// skin under its rim and sunk just below it so no gap shows.
    /// </summary>
    private static AccessoryModel Seated(FitView fit, MeshBuilder b, string name, float footprint, float scale, float back = 0.1f)
    {
        var m = Matrix4x4.CreateScale(scale) * Seat(fit, footprint * scale, back);
        return new(Transformed(b.Build(name), m), null);
    }

    private static Matrix4x4 Seat(FitView fit, float radius, float back, float sink = 0.015f)
    {
        // A least-squares plane y = a + b·x + c·z through points of the skin under the rim.
        double sxx = 0, sxz = 0, szz = 0, sx = 0, sz = 0, sy = 0, sxy = 0, szy = 0;
        const int n = 16;
        for (int k = 0; k < n; k++)
        {
            float angle = MathF.Tau * k / n;
            var target = new Vector3(radius * MathF.Sin(angle), 0, -back + radius * MathF.Cos(angle));
            var p = fit.Surface(Core, target - Core);
            sx += p.X; sz += p.Z; sy += p.Y;
            sxx += p.X * p.X; sxz += p.X * p.Z; szz += p.Z * p.Z; sxy += p.X * p.Y; szy += p.Z * p.Y;
        }
        var normalMatrix = new Matrix4x4(
            (float)n, (float)sx, (float)sz, 0,
            (float)sx, (float)sxx, (float)sxz, 0,
            (float)sz, (float)sxz, (float)szz, 0,
            0, 0, 0, 1);
        Matrix4x4.Invert(normalMatrix, out var inv);
        var rhs = new Vector4((float)sy, (float)sxy, (float)szy, 0);
        var coef = Vector4.Transform(rhs, Matrix4x4.Transpose(inv));
        var up = Vector3.Normalize(new Vector3(-coef.Y, 1, -coef.Z));
        var centre = new Vector3(0, coef.X - coef.Z * back, -back) - up * sink;
        return Matrix4x4.CreateFromQuaternion(FromUp(up)) * Matrix4x4.CreateTranslation(centre);
    }

    /// <summary>A copy of a mesh moved by a rotation, translation and uniform scale.</summary>
    internal static Mesh Transformed(Mesh mesh, Matrix4x4 m)
    {
        var positions = mesh.BasePositions.Select(p => Vector3.Transform(p, m)).ToArray();
        var normals = mesh.BaseNormals.Select(v => Vector3.Normalize(Vector3.TransformNormal(v, m))).ToArray();
        return new Mesh(mesh.Name, positions, normals, mesh.Uvs.ToArray(), mesh.Indices.ToArray(), mesh.Colors?.ToArray());
    }

    // ------------------------------------------------------------------ hats

    /// <summary>A plum top hat with a coral band and a gold buckle, worn at a slight tilt.</summary>
    private static AccessoryModel TopHat(FitView fit)
    {
        var b = new MeshBuilder();
        Color felt = C("#4A3A66"), feltDark = C("#3D2C4E"), band = C("#FF7A59"), gold = C("#FFC83D");
        var tilt = Euler(0, 0, -8);
        var at = Vector3.Zero;
        Vector3 P(Vector3 local) => at + Vector3.Transform(local, tilt);
        Lathe(b, at, tilt, feltDark, 32,
            new(0, 0), new(0.3f, 0), new(0.36f, 0.012f), new(0.375f, 0.035f), new(0.36f, 0.055f), new(0.33f, 0.05f), new(0.2f, 0.045f), new(0, 0.045f));
        Lathe(b, at, tilt, felt, 32,
            new(0, 0.04f), new(0.215f, 0.04f), new(0.225f, 0.3f), new(0.235f, 0.46f), new(0.225f, 0.49f), new(0.15f, 0.5f), new(0, 0.5f));
        Lathe(b, at, tilt, band, 32,
            new(0.2f, 0.06f), new(0.224f, 0.06f), new(0.2285f, 0.15f), new(0.2f, 0.15f));
        b.RoundedBox(Place(P(new(0, 0.105f, 0.225f)), Vector3.One, tilt), new Vector3(0.1f, 0.085f, 0.025f), 0.012f, gold);
        b.RoundedBox(Place(P(new(0, 0.105f, 0.236f)), Vector3.One, tilt), new Vector3(0.05f, 0.04f, 0.01f), 0.005f, band);
        return Seated(fit, b, "AccessoryTopHat", 0.3f, 1.12f);
    }

    /// <summary>A gold crown: a flared band with five points tipped with pearls, jewels round the band, velvet inside.</summary>
    private static AccessoryModel Crown(FitView fit)
    {
        var b = new MeshBuilder();
        Color gold = C("#FFC83D"), goldDeep = C("#E8A623"), pearl = C("#FFF4DE"), velvet = C("#D9405E");
        Color[] gems = { C("#FF5C8A"), C("#5BC0EB"), C("#8BD450") };
        var tilt = Euler(0, 0, 6);
        var at = Vector3.Zero;
        Vector3 P(Vector3 local) => at + Vector3.Transform(local, tilt);
        Lathe(b, at, tilt, gold, 36,
            new(0.235f, 0), new(0.25f, 0), new(0.27f, 0.13f), new(0.25f, 0.14f), new(0.225f, 0.13f), new(0.215f, 0.01f), new(0.235f, 0));
        Lathe(b, at, tilt, goldDeep, 36, new(0.245f, -0.005f), new(0.256f, -0.005f), new(0.262f, 0.03f), new(0.25f, 0.03f));
        b.Sphere(Place(P(new(0, 0.05f, 0)), new(0.22f, 0.13f, 0.22f), tilt), velvet, 10, 20);
        Ball(b, P(new(0, 0.18f, 0)), 0.035f, gold);
        for (int k = 0; k < 5; k++)
        {
            float a = MathF.Tau * k / 5f;
            var radial = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Flattened cones so the points read as the crown's teeth; they lean out a touch with the flare.
            var rot = tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * Euler(8, 0, 0);
            var basePoint = P(radial * 0.262f + new Vector3(0, 0.11f, 0));
            b.Cylinder(Place(basePoint, new Vector3(0.075f, 0.15f, 0.022f), rot), gold, 0.05f, 16);
            Ball(b, basePoint + Vector3.Transform(new Vector3(0, 0.155f, 0), rot), 0.028f, pearl);
            var gemAt = P(radial * 0.268f + new Vector3(0, 0.06f, 0));
            Ellipsoid(b, gemAt, new(0.032f, 0.032f, 0.016f), tilt * Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * Euler(-6, 0, 0), gems[k % gems.Length], 8, 12);
        }
        return Seated(fit, b, "AccessoryCrown", 0.25f, 1.3f);
    }

    /// <summary>A coral baseball cap in six panels with a cream peak tipped down over the brow, a button and a star badge.</summary>
    private static AccessoryModel Cap(FitView fit)
    {
        var b = new MeshBuilder();
        Color cap = C("#FF7A59"), seam = C("#E8603F"), peak = C("#FFF1DC"), star = C("#FFC83D");
        var dome = new Vector3(0.3f, 0.23f, 0.31f);
        b.Sphere(Place(Vector3.Zero, dome, Quaternion.Identity), cap, 14, 28);
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.Tau * (k + 0.5f) / 6f;
            var seamLine = new List<Vector3>();
            for (int i = 0; i <= 6; i++)
            {
                float phi = MathF.PI / 2 * i / 6f;
                seamLine.Add(new Vector3(MathF.Sin(a) * MathF.Cos(phi), MathF.Sin(phi), MathF.Cos(a) * MathF.Cos(phi)) * (dome + new Vector3(0.004f)));
            }
            Tube(b, seamLine, 0.008f, seam, 6);
        }
        b.Torus(Place(new Vector3(0, 0.012f, 0), new Vector3(1, 1, dome.Z / dome.X), Quaternion.Identity), dome.X, 0.018f, seam, 36, 8);
        Ball(b, new Vector3(0, dome.Y, 0), 0.035f, cap);
        // The peak: a flat oval reaching forward, tipped down so it reads from the front.
        Ellipsoid(b, new Vector3(0, 0.025f, 0.3f), new(0.2f, 0.024f, 0.21f), Euler(17, 0, 0), peak, 8, 24);
        // A star badge on the front panel.
        var front = Vector3.Normalize(new Vector3(0, 0.45f, 1f)) * dome;
        var badgeRot = Euler(-22, 0, 0);
        Ellipsoid(b, front + new Vector3(0, 0, 0.01f), new(0.08f, 0.08f, 0.02f), badgeRot, peak, 8, 16);
        for (int k = 0; k < 5; k++)
        {
            float a = MathF.Tau * k / 5f;
            var rot = badgeRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            Ellipsoid(b, front + new Vector3(0, 0, 0.024f) + Vector3.Transform(new Vector3(0, 0.028f, 0), rot), new(0.022f, 0.036f, 0.008f), rot, star, 5, 8);
        }
        Ellipsoid(b, front + new Vector3(0, 0, 0.026f), new(0.028f, 0.028f, 0.01f), badgeRot, star, 5, 8);
        return Seated(fit, b, "AccessoryCap", 0.3f, 1.3f);
    }

    /// <summary>A big pink ribbon bow on the crown with polka dots.</summary>
    private static AccessoryModel Bow(FitView fit)
    {
        var b = new MeshBuilder();
        Color ribbon = C("#FF6FA8"), fold = C("#E24F8E"), dot = C("#FFF1F7");
        var tilt = Euler(-5, 0, 10);
        var at = new Vector3(0, 0.1f, 0);
        Vector3 P(Vector3 local) => at + Vector3.Transform(local, tilt);
        for (int side = -1; side <= 1; side += 2)
        {
            var loopRot = tilt * Euler(0, 0, side * -26f);
            var loop = P(new Vector3(side * 0.155f, 0.05f, 0));
            var radii = new Vector3(0.17f, 0.115f, 0.065f);
            Ellipsoid(b, loop, radii, loopRot, ribbon, 12, 20);
            // The fold where the loop goes into the knot, so each loop reads as ribbon bent round.
            Ellipsoid(b, P(new Vector3(side * 0.105f, 0.052f, 0.04f)), new(0.075f, 0.062f, 0.035f), loopRot, fold, 8, 14);
            foreach (var (x, y) in new[] { (0.35f, 0.4f), (0.7f, -0.15f), (0.3f, -0.55f) })
            {
                var local = new Vector3(x * side, y, 0);
                float z = MathF.Sqrt(MathF.Max(0, 1 - local.LengthSquared())) + 0.02f;
                Ellipsoid(b, loop + Vector3.Transform(new Vector3(local.X, local.Y, z) * radii, loopRot), new(0.024f, 0.024f, 0.008f), loopRot, dot, 6, 10);
            }
            // Short tails falling behind the knot.
            var tailRot = tilt * Euler(30, 0, side * 28f);
            Ellipsoid(b, P(new Vector3(side * 0.07f, -0.04f, -0.03f)), new(0.045f, 0.11f, 0.025f), tailRot, fold, 8, 12);
        }
        Ellipsoid(b, P(new Vector3(0, 0.05f, 0.02f)), new(0.065f, 0.075f, 0.065f), tilt, ribbon, 10, 16);
        return Seated(fit, b, "AccessoryBow", 0.2f, 1.35f, back: 0.05f);
    }

    /// <summary>A pink party hat in stripes with dots, a fluffy pompom and a ruffled rim.</summary>
    private static AccessoryModel PartyHat(FitView fit)
    {
        var b = new MeshBuilder();
        Color pink = C("#FF6FA8"), yellow = C("#FFC83D"), dotColor = C("#5BC0EB"), fluff = C("#FFF8EE");
        var tilt = Euler(0, 0, 12);
        var at = Vector3.Zero;
        Vector3 P(Vector3 local) => at + Vector3.Transform(local, tilt);
        const float radius = 0.21f, height = 0.52f;
        const int bands = 5;
        for (int i = 0; i < bands; i++)
        {
            float y0 = height * i / bands, y1 = height * (i + 1) / bands;
            float r0 = radius * (1 - y0 / height), r1 = radius * (1 - y1 / height);
            b.Cylinder(Place(P(new(0, y0, 0)), new(r0, y1 - y0, r0), tilt), i % 2 == 0 ? pink : yellow, r1 / r0, 28, caps: i == 0);
        }
        // Dots on the cone, a little proud of its surface.
        float slope = MathF.Atan2(radius, height);
        for (int i = 0; i < 9; i++)
        {
            float y = height * (0.15f + 0.22f * (i % 3)), a = i * 2.1f + (i % 3) * 0.7f;
            float r = radius * (1 - y / height);
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            var normal = Vector3.Normalize(dir * MathF.Cos(slope) + Vector3.UnitY * MathF.Sin(slope));
            var pos = P(dir * (r + 0.004f) + new Vector3(0, y, 0));
            Ellipsoid(b, pos, new(0.026f, 0.026f, 0.009f), tilt * FromZ(normal), dotColor, 6, 10);
        }
        b.Torus(Place(P(new(0, 0.01f, 0)), Vector3.One, tilt), radius, 0.032f, fluff, 36, 10);
        var tip = P(new(0, height + 0.02f, 0));
        Ball(b, tip, 0.065f, fluff, 10, 14);
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.Tau * k / 6f;
            Ball(b, tip + Vector3.Transform(new Vector3(MathF.Sin(a) * 0.05f, (k % 2) * 0.03f, MathF.Cos(a) * 0.05f), tilt), 0.038f, k % 2 == 0 ? fluff : yellow, 8, 10);
        }
        return Seated(fit, b, "AccessoryPartyHat", 0.21f, 1.3f);
    }

    /// <summary>The rotation that turns +Z onto <paramref name="to"/>.</summary>
    private static Quaternion FromZ(Vector3 to) => FromUp(to) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    /// <summary>A puffy chef's toque on a pleated band.</summary>
    private static AccessoryModel ChefHat(FitView fit)
    {
        var b = new MeshBuilder();
        Color cloth = C("#FFFBF3"), band = C("#EDE6DA"), pleat = C("#E0D7C8");
        var tilt = Euler(0, 0, -7);
        var at = Vector3.Zero;
        Vector3 P(Vector3 local) => at + Vector3.Transform(local, tilt);
        Lathe(b, at, tilt, band, 32,
            new(0, 0), new(0.245f, 0), new(0.25f, 0.02f), new(0.255f, 0.16f), new(0.2f, 0.17f), new(0, 0.17f));
        for (int k = 0; k < 12; k++)
        {
            float a = MathF.Tau * (k + 0.5f) / 12f;
            var radial = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            Rod(b, P(radial * 0.252f + new Vector3(0, 0.015f, 0)), P(radial * 0.256f + new Vector3(0, 0.16f, 0)), 0.009f, pleat, 6);
        }
        Ellipsoid(b, P(new(0, 0.3f, 0)), new(0.26f, 0.17f, 0.26f), tilt, cloth, 12, 20);
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.Tau * k / 6f;
            Ellipsoid(b, P(new Vector3(MathF.Sin(a) * 0.2f, 0.26f, MathF.Cos(a) * 0.2f)), new(0.15f, 0.13f, 0.15f), tilt, cloth, 10, 16);
        }
        Ellipsoid(b, P(new(0, 0.4f, 0)), new(0.17f, 0.11f, 0.17f), tilt, cloth, 10, 16);
        return Seated(fit, b, "AccessoryChefHat", 0.25f, 1.25f);
    }

    /// <summary>A golden ring floating over the head, well above the horns, with a paler shine along its top.</summary>
    private static AccessoryModel Halo(FitView fit)
    {
        var b = new MeshBuilder();
        var at = new Vector3(0, 0.34f, -0.08f);
        var tilt = Euler(-12, 0, 5);
        b.Torus(Place(at, Vector3.One, tilt), 0.34f, 0.045f, C("#FFD54F"), 44, 12);
        b.Torus(Place(at + Vector3.Transform(new Vector3(0, 0.026f, 0), tilt), Vector3.One, tilt), 0.34f, 0.024f, C("#FFF3B8"), 44, 8);
        return Solid(b, "AccessoryHalo");
    }

    // ------------------------------------------------------------------ on the sides of the head

    /// <summary>Headphones: a padded band over the crown behind the horns and a cup over each side.</summary>
    private static AccessoryModel Headphones(FitView fit)
    {
        var b = new MeshBuilder();
        Color bandColor = C("#3D2C4E"), pad = C("#FF7A59"), cup = C("#FF7A59"), cushion = C("#FFF1E0"), badge = C("#FFC83D");
        const float planeZ = -0.14f;
        var core = Core with { Z = planeZ };
        var arc = new List<Vector3>();
        for (int i = -9; i <= 9; i++)
        {
            float a = i / 9f * 1.47f;
            var dir = new Vector3(MathF.Sin(a), MathF.Cos(a), 0);
            arc.Add(fit.Surface(core, dir) + dir * 0.055f);
        }
        Tube(b, arc, 0.04f, bandColor);
        // A soft pad where the band crosses the crown.
        Tube(b, arc.GetRange(6, 7), 0.055f, pad);
        for (int side = -1; side <= 1; side += 2)
        {
            var dir = new Vector3(side, 0, 0);
            var surface = fit.Surface(core, dir);
            var axis = new Vector3(side, 0, 0);
            Disc(b, surface + axis * 0.1f, axis, 0.2f, 0.13f, cup);
            b.Torus(Place(surface + axis * 0.035f, Vector3.One, FromUp(axis)), 0.15f, 0.05f, cushion, 28, 10);
            Disc(b, surface + axis * 0.17f, axis, 0.09f, 0.015f, badge, 20);
            // The arm joining the band to the cup.
            Rod(b, arc[side < 0 ? 0 : arc.Count - 1], surface + axis * 0.1f + new Vector3(0, 0.12f, 0), 0.035f, bandColor);
        }
        return Solid(b, "AccessoryHeadphones");
    }

    /// <summary>A pink flower tucked on the side of the crown behind a horn, with two leaves.</summary>
    private static AccessoryModel Flower(FitView fit)
    {
        var b = new MeshBuilder();
        Color petal = C("#FF8FB8"), petalInner = C("#FFC3DA"), heart = C("#FFC83D"), seed = C("#F29A2E"), leaf = C("#7CCB5B");
        // Modelled facing +Z round the origin, then tucked on the side of the head beside one eye, outside the horn.
        var face = Quaternion.Identity;
        Vector3 P(Vector3 local) => local;
        for (int k = 0; k < 2; k++)
        {
            float a = 2.3f + k * 1.1f;
            Ellipsoid(b, P(new Vector3(MathF.Cos(a) * 0.17f, MathF.Sin(a) * 0.17f, -0.03f)), new(0.1f, 0.045f, 0.015f),
                face * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a), leaf, 8, 12);
        }
        for (int k = 0; k < 6; k++)
        {
            float a = MathF.Tau * k / 6f;
            Ellipsoid(b, P(new Vector3(MathF.Cos(a) * 0.1f, MathF.Sin(a) * 0.1f, 0)), new(0.095f, 0.06f, 0.018f),
                face * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a), petal, 8, 14);
            float ai = a + MathF.PI / 6;
            Ellipsoid(b, P(new Vector3(MathF.Cos(ai) * 0.06f, MathF.Sin(ai) * 0.06f, 0.018f)), new(0.06f, 0.035f, 0.012f),
                face * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, ai), petalInner, 6, 12);
        }
        Ellipsoid(b, P(new Vector3(0, 0, 0.03f)), new(0.05f, 0.05f, 0.03f), face, heart, 8, 14);
        for (int k = 0; k < 5; k++)
        {
            float a = MathF.Tau * k / 5f + 0.3f;
            Ball(b, P(new Vector3(MathF.Cos(a) * 0.025f, MathF.Sin(a) * 0.025f, 0.058f)), 0.008f, seed, 4, 6);
        }
        var onHead = fit.Surface(Core, new Vector3(-0.8f, 0.5f, 0.28f));
        var normal = Vector3.Normalize(onHead - Core);
        var facing = Vector3.Normalize(normal + new Vector3(0.15f, 0.1f, 0.6f));
        var place = Matrix4x4.CreateScale(1.4f) * Matrix4x4.CreateFromQuaternion(FromZ(facing)) * Matrix4x4.CreateTranslation(onHead + normal * 0.04f);
        return new AccessoryModel(Transformed(b.Build("AccessoryFlower"), place), null);
    }

    // ------------------------------------------------------------------ on the face

    /// <summary>
    /// Round glasses with a rim in front of each eye, a bridge and arms back to the sides of the head. Clear glasses
    /// have thin frames and barely tinted lenses; sunglasses chunky frames and dark lenses that still show the eyes.
    /// </summary>
    private static AccessoryModel Spectacles(FitView fit, bool sun)
    {
        var b = new MeshBuilder();
        var glass = new MeshBuilder();
        Color frame = sun ? C("#3D2C4E") : C("#5A3F78");
        Color lens = sun ? C("#2B2D42").WithAlpha(0.58f) : C("#DDF2FF").WithAlpha(0.16f);
        Color shine = C("#FFFFFF").WithAlpha(sun ? 0.55f : 0.45f);
        float rim = sun ? 0.042f : 0.022f;
        var eyes = fit.Eyes.OrderBy(e => e.Centre.X).ToArray();
        var rims = new (Vector3 Centre, Vector3 Normal, float Radius)[eyes.Length];
        for (int i = 0; i < eyes.Length; i++)
        {
            var (centre, r, look) = eyes[i];
            var normal = Vector3.Normalize(Vector3.Lerp(look, Vector3.UnitZ, 0.5f));
            // In front of the eyeball, clear of its front, and a little wider than it.
            float radius = r * (sun ? 1.05f : 0.98f);
            var c = centre + normal * (r * 1.02f + rim * 0.5f);
            rims[i] = (c, normal, radius);
            Ring(b, c, normal, radius, rim, frame, 40, sun ? 12 : 8);
            var (right, up) = Basis(normal);
            Disc(glass, c, normal, radius, 0.006f, lens, 32);
            // A soft highlight on the upper outer part of the lens.
            float side = c.X < 0 ? -1 : 1;
            var streak = c + (right * (-0.35f * side) + up * 0.42f) * radius + normal * 0.006f;
            Ellipsoid(glass, streak, new(radius * 0.26f, radius * 0.09f, 0.004f), FromZ(normal) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f * -side), shine, 6, 12);
        }

        if (rims.Length == 2)
        {
            var (l, r) = (rims[0], rims[1]);
            var from = l.Centre + Vector3.UnitX * l.Radius;
            var to = r.Centre - Vector3.UnitX * r.Radius;
            var bridge = new List<Vector3>();
            for (int k = 0; k <= 6; k++)
            {
                float t = k / 6f;
                bridge.Add(Vector3.Lerp(from, to, t) + new Vector3(0, 0.05f * MathF.Sin(MathF.PI * t) + (sun ? 0.03f : 0.02f), 0.01f * MathF.Sin(MathF.PI * t)));
            }
            Tube(b, bridge, rim * 0.8f, frame, 8);
            if (sun)
            {
                // A brow bar across the top makes them unmistakably sunglasses.
                var bar = new List<Vector3>();
                for (int k = 0; k <= 8; k++)
                {
                    float t = k / 8f;
                    var p = Vector3.Lerp(l.Centre + new Vector3(-0.35f * l.Radius, 0.93f * l.Radius, 0), r.Centre + new Vector3(0.35f * r.Radius, 0.93f * r.Radius, 0), t);
                    bar.Add(p + new Vector3(0, 0.03f * MathF.Sin(MathF.PI * t), 0.01f));
                }
                Tube(b, bar, rim * 0.75f, frame, 8);
            }
        }

        // Arms: from the outer edge of each rim back along the side of the head, just off the skin.
        var core = new Vector3(0, 0, -0.85f);
        foreach (var (c, normal, radius) in rims)
        {
            float side = c.X < 0 ? -1 : 1;
            var arm = new List<Vector3> { c + new Vector3(side * radius, 0, 0) };
            for (int k = 0; k <= 3; k++)
            {
                float a = (45f + 15f * k) * MathF.PI / 180f;
                var dir = new Vector3(side * MathF.Sin(a), 0.05f, MathF.Cos(a));
                arm.Add(fit.Surface(core, dir) + Vector3.Normalize(dir) * (k == 3 ? -0.02f : 0.03f));
            }
            Tube(b, arm, rim * 0.7f, frame, 8);
        }
        return new AccessoryModel(b.Build(sun ? "AccessorySunglasses" : "AccessoryGlasses"), glass.Build(sun ? "AccessorySunglassesLenses" : "AccessoryGlassesLenses"));
    }

    // ------------------------------------------------------------------ at the neck

    /// <summary>
    /// Where the bow tie's knot goes: the neck point itself on a body without a neck, and further down a neck whose
    /// point lies under the chin, until nothing of the head overhangs the tie.
    /// </summary>
    private static Vector3 BowTieSpot(FitView fit, float lift)
    {
        float Front(float y) => fit.Surface(new Vector3(0, y, -0.6f), Vector3.UnitZ).Z;
        // A little below the point itself, so the tie stays clear of the chin when the mouth opens wide.
        const float step = 0.03f, clearance = 0.2f, overhang = 0.12f;
        for (float y = -0.06f; y > -0.9f; y -= step)
        {
            float front = Front(y);
            bool clear = true;
            for (float above = step; above <= clearance && clear; above += step) clear = Front(y + above) <= front + overhang;
            if (clear) return new Vector3(0, y, front + lift);
        }
        return fit.AttachForward * lift;
    }

    /// <summary>A red bow tie with cream polka dots under the chin, laid along the skin it sits on.</summary>
    private static AccessoryModel BowTie(FitView fit)
    {
        var b = new MeshBuilder();
        Color red = C("#E24A5A"), knot = C("#C93A4A"), dot = C("#FFF3E8");
        // Modelled facing +Z round the origin, then laid on the skin at its spot.
        var lay = Quaternion.Identity;
        Vector3 P(Vector3 local) => local;
        const float length = 0.19f, tipRadius = 0.32f;
        for (int side = -1; side <= 1; side += 2)
        {
            // A flattened cone from a rounded end out at the side in to the knot.
            var wingTip = new Vector3(side * length, 0, 0);
            b.Cylinder(Place(P(wingTip), new Vector3(0.11f, length, 0.045f), lay * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * MathF.PI / 2)), red, tipRadius, 24);
            Ellipsoid(b, P(wingTip), new(0.03f, 0.11f, 0.045f), lay, red, 8, 14);
            foreach (var (x, v) in new[] { (0.12f, 0.45f), (0.155f, -0.5f), (0.07f, -0.15f) })
            {
                // x along the wing from the knot, v up its height as a fraction of the half height there.
                float frac = tipRadius + (1 - tipRadius) * (x / length);
                var onWing = new Vector3(side * x, v * 0.11f * frac, 0.045f * frac * MathF.Sqrt(1 - v * v) + 0.003f);
                Ellipsoid(b, P(onWing), new(0.018f, 0.018f, 0.006f), lay, dot, 6, 10);
            }
        }
        b.RoundedBox(Place(P(new(0, 0, 0.012f)), Vector3.One, lay), new Vector3(0.075f, 0.09f, 0.07f), 0.03f, knot, 3);
        const float scale = 1.3f;
        var place = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(FromZ(fit.AttachForward))
                    * Matrix4x4.CreateTranslation(BowTieSpot(fit, 0.045f * scale));
        return new AccessoryModel(Transformed(b.Build("AccessoryBowTie"), place), null);
    }
}
