using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using static Gubbo.Game.Content.CreatureBlendShapes;

namespace Gubbo.Game.Tests.Creature;

/// <summary>Geometry of both bodies: the shared shape list, what each shape moves, normals, closed skins, budgets, heads.</summary>
[Collection("Game")]
public sealed class CreatureModelTests
{
    private static readonly Lazy<CreatureParts> normal = new(() => CreatureModel.BuildNormal());
    private static readonly Lazy<CreatureParts> fiveHead = new(CreatureModel.BuildFiveHead);

    public static TheoryData<string> Bodies => new() { "normal", "fivehead" };

    /// <summary>A freshly built body (tests that set shape weights must not share one).</summary>
    private static CreatureParts Fresh(string body) => body == "normal" ? CreatureModel.BuildNormal() : CreatureModel.BuildFiveHead();

    private static CreatureParts Shared(string body) => body == "normal" ? normal.Value : fiveHead.Value;

    [Fact]
    public void Every_deforming_mesh_of_both_bodies_carries_the_same_ordered_shape_list()
    {
        var expected = Enumerable.Range(0, Count).Select(NameOf).ToArray();
        Assert.Equal(Count, Names.Count);
        Assert.Equal(expected.Length, expected.Distinct().Count());
        foreach (var parts in new[] { normal.Value, fiveHead.Value })
        {
            var deforming = parts.DeformingMeshes.ToList();
            // Every head deforms through its skin, its details and both eyes; the five-headed body's arms (on its
            // trunk, not on a head) deform too.
            Assert.Equal(parts.Heads.Count * 4 + (parts.Heads.Count > 1 ? 1 : 0), deforming.Count);
            foreach (var mesh in deforming)
            {
                Assert.Equal(expected, mesh.BlendShapes.Select(b => b.Name).ToArray());
                foreach (var shape in mesh.BlendShapes)
                {
                    Assert.Equal(mesh.VertexCount, shape.DeltaPositions.Length);
                    if (shape.DeltaNormals is { } dn) Assert.Equal(mesh.VertexCount, dn.Length);
                }
            }
        }
    }

    /// <summary>The vertices a shape moves, in the head's frame, with their offsets.</summary>
    private static List<(Vector3 P, Vector3 D)> Moved(CreatureHead head, int shape, float minimum = 1e-4f, bool skinOnly = false)
    {
        var list = new List<(Vector3, Vector3)>();
        void Collect(Mesh mesh, Vector3 offset)
        {
            if (mesh.BlendShapes.Count == 0) return;
            var d = mesh.BlendShapes[shape].DeltaPositions;
            for (int i = 0; i < d.Length; i++)
                if (d[i].Length() > minimum) list.Add((mesh.BasePositions[i] + offset, d[i]));
        }
        foreach (var m in head.Meshes)
            if (!skinOnly || m.Material == CreatureMaterialSlot.Skin) Collect(m.Mesh, Vector3.Zero);
        if (!skinOnly)
            foreach (var e in head.Eyes) Collect(e.Mesh, e.Pivot);
        return list;
    }

    private static float HeadRadius(CreatureHead head) => 0.97f * head.Size;

    /// <summary>Each body with each facial shape (the arms-up body shape has a test of its own).</summary>
    public static TheoryData<string, int> BodiesAndShapes()
    {
        var data = new TheoryData<string, int>();
        foreach (var body in new[] { "normal", "fivehead" })
            for (int s = 0; s < FaceCount; s++) data.Add(body, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Arms_up_swings_both_arms_up_beside_the_head_and_moves_nothing_else(string body)
    {
        var parts = Shared(body);
        var paths = Gubbo.Game.Scenes.CreatureTemplate.ArmPaths(parts);
        Assert.Single(paths);
        var split = paths[0].Split('/');
        var arms = split.Length == 1
            ? parts.BodyMeshes.Single(m => m.ObjectName == split[0])
            : parts.Heads.Single(h => h.ObjectName == split[0]).Meshes.Single(m => m.ObjectName == split[1]);
        var mesh = arms.Mesh;
        var d = mesh.BlendShapes[ArmsUp].DeltaPositions;
        var moved = Enumerable.Range(0, d.Length).Where(i => d[i].Length() > 1e-3f).ToList();
        Assert.True(moved.Count > 100, $"{moved.Count} arm vertices move");
        // The hands (the vertices moving most) end up higher than they were, one on each side.
        var hands = moved.OrderByDescending(i => d[i].Length()).Take(20).ToList();
        Assert.All(hands, i => Assert.True(d[i].Y > 0.1f, $"a hand rises by {d[i].Y}"));
        Assert.Contains(hands, i => mesh.BasePositions[i].X > 0);
        Assert.Contains(hands, i => mesh.BasePositions[i].X < 0);
        // No facial vertex follows the arms.
        foreach (var head in parts.Heads)
            foreach (var m in head.Meshes.Where(m => m.Deforms && m != arms))
                Assert.All(m.Mesh.BlendShapes[ArmsUp].DeltaPositions, v => Assert.True(v.Length() < 1e-6f));
    }

    [Theory]
    [MemberData(nameof(BodiesAndShapes))]
    public void Each_shape_moves_the_face_and_only_the_parts_it_should(string body, int shape)
    {
        foreach (var head in Shared(body).Heads)
        {
            var moved = Moved(head, shape);
            float r = HeadRadius(head);
            Assert.True(moved.Count >= 20, $"{NameOf(shape)} moves only {moved.Count} vertices of {head.ObjectName}");
            float most = moved.Max(m => m.D.Length());
            Assert.True(most > 0.04f * r, $"{NameOf(shape)} barely moves {head.ObjectName}");
            // Where it visibly moves anything (a hundredth of its largest movement or more).
            moved = Moved(head, shape, 0.01f * most);

            var up = head.Mouth.Up;
            var face = head.Attachments.Face;
            float mouthHeight = Vector3.Dot(head.Mouth.Centre, up);
            float eyeHeight = Vector3.Dot(head.LeftEye.Pivot, up);
            foreach (var (p, _) in moved)
            {
                // Nothing on the back of the head follows the face.
                Assert.True(Vector3.Dot(p - face.Position, face.Forward) > -0.9f * r, $"{NameOf(shape)} moves the back of {head.ObjectName}");
                float h = Vector3.Dot(p, up);
                if (shape is EyesClosed or EyesWide)
                    Assert.True(h > mouthHeight, $"{NameOf(shape)} moves a vertex at or below the mouth of {head.ObjectName}");
                if (shape is MouthOpen or Chew or MouthWide or MouthRound or MouthPress or TongueOut)
                    Assert.True(h < eyeHeight, $"{NameOf(shape)} moves a vertex above the eyes of {head.ObjectName}");
            }
        }
    }

    /// <summary>
    /// Mean offset along <paramref name="axis"/> of the vertices inside a ball around the deforming vertex nearest to
    /// <paramref name="near"/> (so a point guessed in front of the curved face lands on it).
    /// </summary>
    private static float MeanAlong(CreatureHead head, int shape, Vector3 near, float radius, Vector3 axis, bool skinOnly = false)
    {
        var all = Moved(head, shape, -1, skinOnly);
        var centre = all.MinBy(m => Vector3.Distance(m.P, near)).P;
        var around = all.Where(m => Vector3.Distance(m.P, centre) < radius).ToList();
        Assert.NotEmpty(around);
        return around.Average(m => Vector3.Dot(m.D, axis));
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Shapes_move_the_features_the_right_way(string body)
    {
        foreach (var head in Shared(body).Heads)
        {
            var mouth = head.Mouth;
            var right = Vector3.Normalize(Vector3.Cross(mouth.Up, mouth.Forward));
            float w = mouth.HalfWidth;
            var corner = mouth.Centre + right * w;
            var belowMouth = mouth.Centre - mouth.Up * (0.1f * w);
            Assert.True(MeanAlong(head, Smile, corner, 0.15f * w, mouth.Up) > 0.1f * w, "Smile lifts the mouth corners");
            Assert.True(MeanAlong(head, Sad, corner, 0.15f * w, mouth.Up) < -0.1f * w, "Sad drops the mouth corners");
            Assert.True(MeanAlong(head, MouthOpen, belowMouth, 0.15f * w, mouth.Up) < -0.4f * w, "the jaw drops when the mouth opens");
            Assert.True(MathF.Abs(MeanAlong(head, Chew, belowMouth, 0.2f * w, right)) > 0.05f * w, "chewing moves the jaw sideways");
            Assert.True(MeanAlong(head, Chew, belowMouth, 0.2f * w, mouth.Up) < -0.05f * w, "chewing moves the jaw down");
            Assert.True(MeanAlong(head, TongueOut, mouth.Centre - mouth.Up * (0.3f * w) - mouth.Forward * (0.3f * w), 0.3f * w, mouth.Forward) > 0.1f * w,
                "the tongue comes forward");

            foreach (var eye in head.Eyes)
            {
                var lidTop = eye.Pivot + Vector3.Normalize(eye.Forward + mouth.Up) * eye.Radius * 1.09f;
                Assert.True(MeanAlong(head, EyesClosed, lidTop, 0.3f * eye.Radius, mouth.Up, skinOnly: true) < -0.3f * eye.Radius, "closing brings the upper lid down");
                Assert.True(MeanAlong(head, EyesWide, lidTop, 0.3f * eye.Radius, mouth.Up, skinOnly: true) > 0, "wide eyes lift the upper lid");
                // Angry lids slant: over the eye, the upper lid's inner half comes down further than its outer half.
                var lids = Moved(head, EyesClosed, 1e-3f, skinOnly: true)
                    .Where(m => Vector3.Distance(m.P, eye.Pivot) < 1.3f * eye.Radius && Vector3.Dot(m.P - eye.Pivot, mouth.Up) > 0.3f * eye.Radius)
                    .Select(m => m.P).ToHashSet();
                var angry = Moved(head, Angry, -1, skinOnly: true).Where(m => lids.Contains(m.P)).ToList();
                float side = MathF.Sign(Vector3.Dot(eye.Pivot - mouth.Centre, right));
                float innerDrop = angry.Where(m => side * Vector3.Dot(m.P - eye.Pivot, right) < 0).Average(m => Vector3.Dot(m.D, mouth.Up));
                float outerDrop = angry.Where(m => side * Vector3.Dot(m.P - eye.Pivot, right) > 0).Average(m => Vector3.Dot(m.D, mouth.Up));
                Assert.True(innerDrop < outerDrop - 0.05f * eye.Radius, $"angry lids slant down towards the nose ({head.ObjectName} {eye.ObjectName}: {innerDrop} vs {outerDrop})");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Normals_are_unit_length_and_face_outward(string body)
    {
        var parts = Fresh(body);
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) parts.ApplyBlendShapes(Enumerable.Repeat(100f, Count).ToArray());
            foreach (var m in parts.AllMeshes)
                foreach (var n in m.Mesh.Normals)
                    Assert.InRange(n.Length(), 0.999f, 1.001f);

            // Eyeballs: every normal points away from the pivot they turn around.
            foreach (var eye in parts.Heads.SelectMany(h => h.Eyes))
                for (int i = 0; i < eye.Mesh.VertexCount; i++)
                    Assert.True(Vector3.Dot(eye.Mesh.Normals[i], eye.Mesh.Positions[i]) > 0, $"{eye.ObjectName} normal {i} points inward");

            // Skins: nearly every normal points away from the middle of the head or trunk it belongs to.
            foreach (var (mesh, centre) in SkinsWithCentres(parts))
            {
                int outward = 0;
                for (int i = 0; i < mesh.VertexCount; i++)
                    if (Vector3.Dot(mesh.Normals[i], mesh.Positions[i] - centre) > 0) outward++;
                // The small arms' inner sides face the body, so allow a few.
                Assert.True(outward >= 0.92f * mesh.VertexCount, $"{mesh.Name}: only {outward} of {mesh.VertexCount} normals face outward");
            }
        }
    }

    /// <summary>Each skin mesh with a point inside the shape it wraps (in the mesh's own frame).</summary>
    private static IEnumerable<(Mesh Mesh, Vector3 Centre)> SkinsWithCentres(CreatureParts parts)
    {
        foreach (var head in parts.Heads)
        {
            // Halfway between the eyes and a head radius behind the face is inside the head (or blob).
            var inside = head.Attachments.Face.Position - head.Attachments.Face.Forward * HeadRadius(head) * 0.8f;
            foreach (var m in head.Meshes.Where(m => m.Material == CreatureMaterialSlot.Skin))
                yield return (m.Mesh, inside);
        }
        foreach (var m in parts.BodyMeshes.Where(m => m.ObjectName == "Body"))
            yield return (m.Mesh, new Vector3(0, 0.52f, 0));
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Skins_are_closed_except_at_the_mouth_and_around_the_eyes(string body)
    {
        var parts = Shared(body);
        foreach (var m in parts.AllMeshes)
        {
            Assert.Equal(0, m.Mesh.Indices.Length % 3);
            Assert.All(m.Mesh.Indices, i => Assert.InRange(i, 0, m.Mesh.VertexCount - 1));
        }
        foreach (var m in parts.BodyMeshes)
            Assert.Empty(OpenEdges(m.Mesh));
        foreach (var head in parts.Heads)
        {
            // The moving and the still part of the skin together.
            var skin = head.Meshes.Where(m => m.Material == CreatureMaterialSlot.Skin).Select(m => m.Mesh).ToArray();
            Assert.Equal(2, skin.Length);
            var open = OpenEdges(skin);
            Assert.NotEmpty(open); // the lip line is a real opening
            foreach (var mid in open)
            {
                bool nearMouth = Vector3.Distance(mid, head.Mouth.Centre) < head.Mouth.HalfWidth * 1.15f;
                bool nearEye = head.Eyes.Any(e => Vector3.Distance(mid, e.Pivot) < e.Radius * 1.2f);
                Assert.True(nearMouth || nearEye, $"{head.ObjectName}'s skin has a hole at {mid}");
            }
        }
    }

    /// <summary>Midpoints of edges used by one triangle only, with vertices at the same spot counted as one.</summary>
    private static List<Vector3> OpenEdges(params Mesh[] meshes)
    {
        var ids = new Dictionary<(int, int, int), int>();
        int Id(Vector3 p)
        {
            var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var count = new Dictionary<(int, int), (int N, Vector3 Mid)>();
        foreach (var mesh in meshes)
        {
            var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
                for (int e = 0; e < 3; e++)
                {
                    var a = mesh.BasePositions[idx[t + e]];
                    var b = mesh.BasePositions[idx[t + (e + 1) % 3]];
                    int ia = Id(a), ib = Id(b);
                    if (ia == ib) continue;
                    var key = (Math.Min(ia, ib), Math.Max(ia, ib));
                    count[key] = (count.GetValueOrDefault(key).N + 1, (a + b) / 2);
                }
        }
        return count.Values.Where(v => v.N == 1).Select(v => v.Mid).ToList();
    }

    [Fact]
    public void Both_bodies_stay_within_their_vertex_budgets()
    {
        Assert.InRange(normal.Value.VertexCount, 1000, 6000);
        Assert.InRange(fiveHead.Value.VertexCount, 5000, 15000);
        foreach (var m in normal.Value.AllMeshes.Concat(fiveHead.Value.AllMeshes))
            Assert.InRange(m.Mesh.VertexCount, 3, ushort.MaxValue);
    }

    [Fact]
    public void The_five_headed_body_has_five_heads_of_slightly_different_sizes_each_with_a_face_and_accessory_points()
    {
        var five = fiveHead.Value;
        Assert.Contains("FiveHead", five.RootName);
        Assert.DoesNotContain("FiveHead", normal.Value.RootName);
        Assert.Single(normal.Value.Heads);
        Assert.Equal(5, five.Heads.Count);
        var sizes = five.Heads.Select(h => h.Size).ToArray();
        Assert.True(sizes.Distinct().Count() >= 3, "the heads differ in size");
        Assert.True(sizes.Min() > 0.7f * sizes.Max(), "but only slightly");

        foreach (var parts in new[] { normal.Value, five })
        {
            var names = parts.AllMeshes.Select(m => m.ObjectName).Concat(parts.Heads.Select(h => h.ObjectName)).ToList();
            Assert.Equal(names.Count, names.Distinct().Count());
            foreach (var head in parts.Heads)
            {
                var a = head.Attachments;
                var up = head.Mouth.Up;
                float top = Vector3.Dot(a.Top.Position, up), face = Vector3.Dot(a.Face.Position, up), neck = Vector3.Dot(a.Neck.Position, up);
                Assert.True(top > face && face > Vector3.Dot(head.Mouth.Centre, up) && Vector3.Dot(head.Mouth.Centre, up) > neck,
                    $"{head.ObjectName}: top above eyes above mouth above neck");
                // Glasses sit at eye level between the eyes.
                Assert.InRange(Vector3.Distance(a.Face.Position, (head.LeftEye.Pivot + head.RightEye.Pivot) / 2), 0, head.LeftEye.Radius * 1.6f);
                foreach (var p in new[] { a.Top, a.Face, a.Neck })
                {
                    Assert.InRange(p.Rotation.Length(), 0.999f, 1.001f);
                    Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, p.Rotation), Vector3.Normalize(p.Up)) > 0.999f);
                    Assert.InRange(p.Scale, 0.3f, 1.01f);
                }
                // The hat point lies on the skin of the head.
                var skin = head.Meshes.Where(m => m.Material == CreatureMaterialSlot.Skin).SelectMany(m => m.Mesh.BasePositions);
                Assert.True(skin.Min(v => Vector3.Distance(v, a.Top.Position)) < 0.05f * head.Size);
                Assert.True(head.LeftEye.Pivot.X > head.RightEye.Pivot.X, "the left eye is on the creature's left (+X)");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void All_shapes_at_full_weight_leave_a_finite_body(string body)
    {
        var parts = Fresh(body);
        parts.ApplyBlendShapes(Enumerable.Repeat(100f, Count).ToArray());
        foreach (var m in parts.AllMeshes)
        {
            Assert.All(m.Mesh.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
            Assert.All(m.Mesh.Normals, n => Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z)));
        }
        foreach (var head in parts.Heads)
        {
            // Nothing flies off: every vertex stays within a head's reach of where it started.
            foreach (var m in head.Meshes)
                for (int i = 0; i < m.Mesh.VertexCount; i++)
                    Assert.True(Vector3.Distance(m.Mesh.Positions[i], m.Mesh.BasePositions[i]) < HeadRadius(head), $"{m.Mesh.Name} vertex {i}");
            // The still part of a mesh meets its moving part without a crack: shared border vertices never move.
            foreach (var still in head.Meshes.Where(m => !m.Deforms))
            {
                var moving = head.Meshes.Single(m => m.ObjectName + "Still" == still.ObjectName).Mesh;
                var border = still.Mesh.BasePositions.ToHashSet();
                for (int i = 0; i < moving.VertexCount; i++)
                    if (border.Contains(moving.BasePositions[i]))
                        Assert.Equal(moving.BasePositions[i], moving.Positions[i]);
            }
        }
    }

    [Fact]
    public void Weight_presets_have_one_weight_per_shape_within_range()
    {
        var presets = new[]
        {
            HappyFace(), SadFace(), AngryFace(), EatingFace(), MouthClosed(), MouthClosedHappy(), Brrr(), Esss(), Kii(), Bii(), Daa(), Dop(),
        };
        foreach (var w in presets)
        {
            // Faces only: a face written from a preset leaves the arms where the animation put them.
            Assert.Equal(FaceCount, w.Length);
            Assert.All(w, x => Assert.InRange(x, 0f, 100f));
            Assert.Contains(w, x => x > 0);
        }
        // Fresh arrays: changing one does not change the next.
        HappyFace()[Smile] = 0;
        Assert.Equal(100, HappyFace()[Smile]);
    }
}
