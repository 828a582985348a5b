using System.Numerics;
using Gubbo.Engine;
using static Gubbo.Game.Content.Shapes3D;

namespace Gubbo.Game.Content;

/// <summary>
/// Builds the creature's two bodies as meshes: the normal body, one round soft blob whose upper half is the face,
/// and the five-headed body, a small plump body with five heads of slightly different sizes on short necks.
/// Pure data: the scene builder turns the returned parts into objects and renderers.
/// </summary>
public static class CreatureModel
{
    public const string NormalRootName = "Gubbo";
    public const string FiveHeadRootName = "GubboFiveHead";

    /// <summary>Height of the normal blob's centre above the floor; its face is built around it.</summary>
    private const float BlobCentreY = 0.95f;
    /// <summary>The normal head's width: accessory scale factors are relative to it.</summary>
    private const float NormalHeadWidth = 0.97f;

    private static readonly Color FootShade = new(0.86f, 0.86f, 0.9f);

    // ------------------------------------------------------------------ normal body

    /// <summary>
    /// The normal body. <paramref name="small"/> builds it with fewer rows and columns of skin and simpler eyes, lids,
    /// horns and mouth, for a creature drawn at about half the house's size (the companion window), where the finer
    /// mesh's differences stay under a pixel.
    /// </summary>
    public static CreatureParts BuildNormal(bool small = false)
    {
        var surface = new HeadSurface
        {
            RadiusX = 0.97f, RadiusZ = 0.86f, TopHeight = 0.92f, BottomHeight = 0.93f,
            TopExponent = 2.15f, BottomExponent = 2.9f, WaistDepth = 0.045f, WaistPhi = 2.1f, WaistWidth = 0.3f,
        };
        var layout = small ? new FaceLayout { Rows = 38, Columns = 50, Detail = 0 } : new FaceLayout();
        var rig = new HeadRig(surface, layout);
        var skin = new RigMesh();
        var details = new RigMesh();
        var eyes = new[] { new RigMesh(), new RigMesh() };
        rig.BuildSkin(skin);
        rig.BuildLids(skin);
        for (int side = -1; side <= 1; side += 2) Arm(skin, rig, side);
        rig.BuildEye(eyes[0], 0);
        rig.BuildEye(eyes[1], 1);
        rig.BuildBrows(skin);
        rig.BuildMouthInside(details);
        rig.BuildCheeks(details);
        rig.BuildHorns(details);

        // The head object turns the whole blob (it is head and body in one) around a point low inside it; the feet
        // stay planted on the root.
        var toRoot = Matrix4x4.CreateTranslation(0, BlobCentreY, 0);
        var pivot = new Vector3(0, 0.45f, 0);
        var head = FinishHead("Head", rig, toRoot, pivot, 1f, skin, details, eyes, "Body", "Face", "EyeL", "EyeR",
            neck: InHead(rig.FrontPoint(0, layout.MouthY - layout.OpenDrop - 0.09f), toRoot, pivot));

        var feet = new RigMesh();
        for (int side = -1; side <= 1; side += 2)
            Foot(feet, new Vector3(side * 0.37f, 0.1f, 0.36f), new Vector3(0.25f, 0.12f, 0.29f), side * 14f, side);
        var body = new[] { new CreatureMesh("Feet", feet.BuildStatic("GubboFeet"), CreatureMaterialSlot.Skin) };
        return new CreatureParts(NormalRootName, body, new[] { head }, BlobCentreY + surface.TopHeight, 0.95f);
    }

    private static void Arm(RigMesh skin, HeadRig rig, int side)
    {
        var dir = Vector3.Normalize(new Vector3(side * 0.78f, -0.5f, 0.38f));
        var centre = new Vector3(side * 0.84f, -0.4f, 0.14f);
        var across = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitZ));
        var depth = Vector3.Cross(across, dir);
        var raise = ArmRaise(centre, dir, new Vector3(side * 0.6f, 0.8f, 0.2f), new Vector3(side * 0.07f, 0.3f, 0.04f));
        Ellipsoid(skin, centre, across * 0.15f, dir * 0.25f, depth * 0.14f, 8, 12,
            (_, _) => HeadRig.SkinWhite, rig.Uv, (p, _) => raise(p));
    }

    /// <summary>
    /// The arms-up offsets of an arm's vertex: the arm turns about where it leaves the body from pointing along
    /// <paramref name="down"/> to pointing along <paramref name="up"/>, and slides up the body's side by
    /// <paramref name="lift"/> so the raised hand stays outside the round body.
    /// </summary>
    private static Func<Vector3, Vector3[]> ArmRaise(Vector3 shoulder, Vector3 down, Vector3 up, Vector3 lift)
    {
        down = Vector3.Normalize(down);
        up = Vector3.Normalize(up);
        var axis = Vector3.Normalize(Vector3.Cross(down, up));
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(down, up), -1f, 1f));
        var turn = Matrix4x4.CreateFromAxisAngle(axis, angle);
        return p =>
        {
            var d = new Vector3[CreatureBlendShapes.Count];
            d[CreatureBlendShapes.ArmsUp] = Vector3.Transform(p - shoulder, turn) + shoulder + lift - p;
            return d;
        };
    }

    /// <summary>A soft flattened foot; its texture coordinates sit on plain skin at the body's side.</summary>
    private static void Foot(RigMesh feet, Vector3 centre, Vector3 size, float yawDegrees, int side)
    {
        var rot = Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f);
        var uv = new Vector2(side > 0 ? 0.72f : 0.28f, 0.62f);
        Ellipsoid(feet, centre, Vector3.TransformNormal(Vector3.UnitX, rot) * size.X, Vector3.UnitY * size.Y,
            Vector3.TransformNormal(Vector3.UnitZ, rot) * size.Z, 8, 14,
            (p, unit) => unit.Y < -0.5f ? Color.Lerp(FootShade, new Color(0.7f, 0.7f, 0.78f), -unit.Y - 0.5f) : FootShade,
            _ => uv, (_, _) => null);
    }

    // ------------------------------------------------------------------ five-headed body

    private readonly record struct HeadPlacement(float Size, Vector3 NeckBase, Vector3 Centre, float RollDegrees, float YawDegrees);

    private static readonly HeadPlacement[] fiveHeads =
    {
        new(0.45f, new(0f, 0.86f, 0.02f), new(0f, 1.66f, -0.04f), 0f, 0f),
        new(0.41f, new(0.22f, 0.82f, 0.06f), new(0.66f, 1.3f, 0.16f), -15f, -8f),
        new(0.42f, new(-0.22f, 0.82f, 0.06f), new(-0.66f, 1.31f, 0.16f), 13f, 8f),
        new(0.36f, new(0.34f, 0.68f, 0.02f), new(0.96f, 0.76f, 0.14f), -28f, -14f),
        new(0.35f, new(-0.34f, 0.68f, 0.02f), new(-0.95f, 0.75f, 0.14f), 30f, 14f),
    };

    public static CreatureParts BuildFiveHead()
    {
        var torsoSurface = new HeadSurface
        {
            RadiusX = 0.6f, RadiusZ = 0.56f, TopHeight = 0.46f, BottomHeight = 0.5f,
            TopExponent = 2.2f, BottomExponent = 2.8f,
        };
        const float torsoY = 0.52f;
        var torsoOffset = new Vector3(0, torsoY, 0);
        // Projected from a little above the trunk's centre, so the belly of the skin lands on its front.
        var uvCentre = torsoOffset + new Vector3(0, 0.22f, 0);
        Vector2 TorsoUv(Vector3 p) => Projection(p - uvCentre, 1f);

        var torso = new RigMesh();
        Lathe(torso, torsoSurface, 26, 40, torsoOffset, TorsoUv);
        for (int side = -1; side <= 1; side += 2)
        {
            var dir = Vector3.Normalize(new Vector3(side * 0.8f, -0.45f, 0.4f));
            var across = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitZ));
            var centre = new Vector3(side * 0.54f, 0.34f, 0.14f);
            var raise = ArmRaise(centre, dir, new Vector3(side * 0.45f, 0.55f, 0.7f), new Vector3(side * 0.02f, 0.08f, 0.04f));
            Ellipsoid(torso, centre, across * 0.12f, dir * 0.2f, Vector3.Cross(across, dir) * 0.11f, 8, 12,
                (_, _) => HeadRig.SkinWhite, TorsoUv, (p, _) => raise(p));
        }
        var feet = new RigMesh();
        for (int side = -1; side <= 1; side += 2)
            Foot(feet, new Vector3(side * 0.27f, 0.08f, 0.28f), new Vector3(0.2f, 0.1f, 0.24f), side * 14f, side);

        var heads = new List<CreatureHead>();
        for (int k = 0; k < fiveHeads.Length; k++)
        {
            var place = fiveHeads[k];
            var surface = new HeadSurface
            {
                RadiusX = 1f, RadiusZ = 0.93f, TopHeight = 0.95f, BottomHeight = 0.9f, TopExponent = 2.1f, BottomExponent = 2.3f,
            };
            var layout = new FaceLayout
            {
                EyeX = 0.37f, EyeY = 0.12f, EyeRadius = 0.285f, EyeEmbed = 0.55f,
                MouthY = -0.36f, MouthHalfWidth = 0.38f, Lens = 0.045f, OpenDrop = 0.3f,
                CheekX = 0.66f, CheekY = -0.17f, CheekWidth = 0.14f, CheekHeight = 0.09f,
                HornX = 0.42f, HornY = 0.76f, HornHeight = 0.34f, HornRadius = 0.13f, HornLean = 24f,
                BrowLift = 0.07f, BrowLength = 0.19f, BrowThickness = 0.028f,
                Fang = k % 2 == 0,
                Rows = 28, Columns = 40, FaceBandTop = 0.9f, FaceBandBottom = 2.4f, Detail = 0, UvScaleV = 0.5f,
            };
            var rig = new HeadRig(surface, layout);
            var skin = new RigMesh();
            var details = new RigMesh();
            var eyes = new[] { new RigMesh(), new RigMesh() };
            rig.BuildSkin(skin);
            rig.BuildLids(skin);
            rig.BuildEye(eyes[0], 0);
            rig.BuildEye(eyes[1], 1);
            rig.BuildBrows(skin);
            rig.BuildMouthInside(details);
            rig.BuildCheeks(details);
            rig.BuildHorns(details);

            var toRoot = Matrix4x4.CreateScale(place.Size)
                         * Matrix4x4.CreateFromYawPitchRoll(place.YawDegrees * MathF.PI / 180f, 0, place.RollDegrees * MathF.PI / 180f)
                         * Matrix4x4.CreateTranslation(place.Centre);
            // The neck: from inside the body to inside the head, turning with the head.
            Matrix4x4.Invert(toRoot, out var toHead);
            var neckBase = Vector3.Transform(place.NeckBase - Vector3.UnitY * 0.08f, toHead);
            var neckTop = new Vector3(0, -0.35f, -0.05f);
            float neckR = 0.34f;
            Tube(skin, f => Vector3.Lerp(neckBase, neckTop, f), f => neckR * (1.25f - 0.25f * f), 6, 14, Vector3.UnitZ,
                (_, _) => HeadRig.SkinWhite, p => TorsoUv(Vector3.Transform(p, toRoot)), (_, _) => null);

            string name = $"Head{k + 1}";
            var neckAnchor = Vector3.Lerp(neckBase, neckTop, 0.75f) + new Vector3(0, 0, neckR * 1.1f);
            heads.Add(FinishHead(name, rig, toRoot, place.NeckBase, place.Size / NormalHeadWidth, skin, details, eyes,
                name + "Skin", name + "Face", name + "EyeL", name + "EyeR",
                neck: (Vector3.Transform(neckAnchor, toRoot) - place.NeckBase, Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, toRoot)))));
        }

        // The arms move with the arms-up shape; the trunk stays a plain mesh.
        var (arms, trunk) = torso.BuildSplit("GubboFiveHeadArms", "GubboFiveHeadBody");
        var body = new[]
        {
            new CreatureMesh("Body", trunk!, CreatureMaterialSlot.Skin),
            new CreatureMesh("Arms", arms, CreatureMaterialSlot.Skin),
            new CreatureMesh("Feet", feet.BuildStatic("GubboFiveHeadFeet"), CreatureMaterialSlot.Skin),
        };
        float height = fiveHeads.Max(h => h.Centre.Y + h.Size * 1.3f);
        return new CreatureParts(FiveHeadRootName, body, heads, height, 1.1f);
    }

    // ------------------------------------------------------------------ shared

    private static Vector2 Projection(Vector3 p, float vScale)
    {
        float u = 0.5f + MathF.Atan2(p.X, p.Z) / MathF.Tau;
        float len = p.Length();
        float v = len < 1e-6f ? 0 : MathF.Acos(Math.Clamp(p.Y / len, -1f, 1f)) / MathF.PI;
        return new Vector2(u, v * vScale);
    }

    /// <summary>A plain closed surface of revolution (the five-headed body's trunk) with a texture seam at the back.</summary>
    private static void Lathe(RigMesh m, HeadSurface s, int rows, int cols, Vector3 offset, Func<Vector3, Vector2> uv)
    {
        int tri = m.TriangleIndexCount;
        var idx = new int[rows + 1, cols + 1];
        int top = m.NewWeld(), bottom = m.NewWeld();
        for (int i = 0; i <= rows; i++)
        {
            float phi = MathF.PI * i / rows;
            var welds = new int[cols];
            for (int j = 0; j < cols; j++) welds[j] = i == 0 ? top : i == rows ? bottom : m.NewWeld();
            for (int j = 0; j <= cols; j++)
            {
                float theta = -MathF.PI + MathF.Tau * j / cols;
                var p = s.Point(theta, phi) + offset;
                var t = uv(p);
                if (j == 0) t.X = 0;
                if (j == cols) t.X = 1;
                idx[i, j] = m.Add(p, t, HeadRig.SkinWhite, null, welds[j % cols]);
            }
        }
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < cols; j++)
            {
                int a = idx[i, j], b = idx[i, j + 1], c = idx[i + 1, j + 1], d = idx[i + 1, j];
                if (i == 0) m.Tri(a, c, d);
                else if (i == rows - 1) m.Tri(a, b, c);
                else m.Quad(a, b, c, d);
            }
        m.OrientOutward(tri, offset);
    }

    /// <summary>A point and direction of a head's own frame, as seen from the head object.</summary>
    private static (Vector3 Position, Vector3 Forward) InHead((Vector3 Point, Vector3 Normal) p, Matrix4x4 toRoot, Vector3 pivot) =>
        (Vector3.Transform(p.Point, toRoot) - pivot, Vector3.Normalize(Vector3.TransformNormal(p.Normal, toRoot)));

    /// <summary>Moves a head's meshes from its own frame into the head object's (root orientation, origin at the pivot) and packs them.</summary>
    private static CreatureHead FinishHead(string name, HeadRig rig, Matrix4x4 toRoot, Vector3 pivot, float scale,
        RigMesh skin, RigMesh details, RigMesh[] eyes, string skinName, string faceName, string leftName, string rightName,
        (Vector3 Position, Vector3 Forward) neck)
    {
        var toHead = toRoot * Matrix4x4.CreateTranslation(-pivot);
        skin.Transform(0, toHead);
        details.Transform(0, toHead);
        var eyeParts = new CreatureEye[2];
        for (int e = 0; e < 2; e++)
        {
            var frame = rig.Eye(e);
            var centre = Vector3.Transform(frame.Centre, toHead);
            eyes[e].Transform(0, toHead * Matrix4x4.CreateTranslation(-centre));
            var look = Vector3.Normalize(Vector3.TransformNormal(frame.Look, toRoot));
            string objectName = e == 0 ? leftName : rightName;
            var (eyeMesh, rest) = eyes[e].BuildSplit("Gubbo" + objectName, "", shapeNormals: false);
            if (rest != null) throw new InvalidOperationException("Every vertex of an eyeball moves with the eye shapes");
            eyeParts[e] = new CreatureEye(objectName, eyeMesh, centre, look, EyeRadius(rig, toRoot));
        }
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, toRoot));
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, toRoot));
        var eyeLevel = (rig.Eye(0).Centre + rig.Eye(1).Centre) / 2;
        var face = rig.FrontPoint(0, eyeLevel.Y);
        var attachments = new CreatureAttachments(
            new CreatureAttachPoint(Vector3.Transform(rig.Top, toHead), up, forward, scale),
            new CreatureAttachPoint(Vector3.Transform(face.Point, toHead), up, forward, scale),
            new CreatureAttachPoint(neck.Position, up, neck.Forward, scale));
        var mouthUp = Vector3.Normalize(Vector3.TransformNormal(rig.MouthUp, toRoot));
        var mouth = new CreatureMouth(Vector3.Transform(rig.MouthCentre, toHead), Vector3.Normalize(Vector3.TransformNormal(rig.MouthNormal, toRoot)),
            mouthUp, rig.HalfWidth * Vector3.TransformNormal(Vector3.UnitX, toRoot).Length());
        var meshes = new List<CreatureMesh>();
        foreach (var (part, objectName, slot) in new[] { (skin, skinName, CreatureMaterialSlot.Skin), (details, faceName, CreatureMaterialSlot.Details) })
        {
            var (moving, still) = part.BuildSplit("Gubbo" + objectName, "Gubbo" + objectName + "Still");
            meshes.Add(new CreatureMesh(objectName, moving, slot));
            if (still != null) meshes.Add(new CreatureMesh(objectName + "Still", still, slot));
        }
        return new CreatureHead(name, pivot, scale, meshes, eyeParts[0], eyeParts[1], mouth, attachments);
    }

    private static float EyeRadius(HeadRig rig, Matrix4x4 toRoot) =>
        Vector3.TransformNormal(Vector3.UnitX, toRoot).Length() * rig.EyeRadius;
}
