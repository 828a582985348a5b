/*
 * Builds both creature bodies in a headless world and checks the accessories hung on them: their
 * number and place, their materials, and that the pupils stay in view. The tests that run per body
 * go through Build, which returns the live root, the part description and the accessory list. An
 * accessory's index in that list is also its index in OutfitAccessories.Keys and decides its slot.
 * Live heads are matched to described heads by object name, and vertices are moved to world space
 * before they are measured. The last two tests skip Build and ask OutfitAccessories directly.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using Gubbo.Game.Scenes;

namespace Gubbo.Game.Tests.Outfits;

/// <summary>Every accessory made on both bodies, one per head, where it belongs and drawn as an accessory.</summary>
[Collection("Game")]
public sealed class OutfitAccessoryTests
{
    /// <summary>
    /// Root is the live object in the host's world, while Parts comes from a separate model build,
    /// so only head names and accessory order link the two.
    /// </summary>
    private sealed record Worn(SceneObject Root, CreatureParts Parts, SkinAccesory[] Accessories);

    /// <summary>
    /// Any body name other than "normal" gives the five-headed body, for the template and the parts
    /// alike; both must be of the same kind or the name lookups in the tests fail.
    /// </summary>
    private static Worn Build(HeadlessHost host, string body)
    {
        var catalogue = OutfitCatalogue.Build();
        var template = body == "normal" ? CreatureTemplate.Normal(catalogue) : CreatureTemplate.FiveHead(catalogue);
        var root = template(host.World);
        var parts = body == "normal" ? CreatureModel.BuildNormal() : CreatureModel.BuildFiveHead();
        return new Worn(root, parts, root.GetComponent<SkinAccesories>()!.accesories);
    }

    public static TheoryData<string> Bodies => new() { "normal", "fivehead" };

    /// <summary>
    /// Yields the object's own renderer first, then those of its children, depth first. Active
    /// state is not looked at, which matters because accessories start hidden.
    /// </summary>
    private static IEnumerable<MeshRenderer> Renderers(SceneObject obj)
    {
        if (obj.GetComponent<MeshRenderer>() is { } r) yield return r;
        foreach (var child in obj.Children)
            foreach (var c in Renderers(child)) yield return c;
    }

    /// <summary>
    /// The matrix is read once at the call, but the points are worked out as the result is
    /// enumerated.
    /// </summary>
    private static IEnumerable<Vector3> WorldVertices(MeshRenderer r)
    {
        var m = r.Transform.WorldMatrix;
        return r.Mesh!.BasePositions.Select(p => Vector3.Transform(p, m));
    }

    /// <summary>
    /// The index is an accessory's place in the list. A slot that is neither Top nor Face counts as
    /// Neck.
    /// </summary>
    private static CreatureAttachPoint PointOf(CreatureHead head, int index) => OutfitAccessories.SlotOf(index) switch
    {
        AccessorySlot.Top => head.Attachments.Top,
        AccessorySlot.Face => head.Attachments.Face,
        _ => head.Attachments.Neck,
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Every_accessory_is_one_object_per_head_at_its_attachment_point_above_the_floor(string body)
    {
        using var host = new HeadlessHost();
        var worn = Build(host, body);
        // Equal lengths are what allow one index to serve both the accessory list and the keys
        // below.
        Assert.Equal(OutfitAccessories.Keys.Count, worn.Accessories.Length);
        for (int i = 0; i < worn.Accessories.Length; i++)
        {
            string key = OutfitAccessories.Keys[i];
            var instances = worn.Accessories[i].accesoryInstances;
            Assert.Equal(worn.Parts.Heads.Count, instances.Length);
            // As many distinct parents as instances, and as many instances as heads, means that no
            // head carries two of them.
            Assert.Equal(instances.Length, instances.Select(o => o.Parent).Distinct().Count());
            foreach (var obj in instances)
            {
                Assert.False(obj.ActiveSelf, $"{key} starts hidden");
                // Single throws when no head or more than one has this name, so head names must be
                // unique within a body.
                var head = worn.Parts.Heads.Single(h => h.ObjectName == obj.Parent!.Name);
                var point = PointOf(head, i);
                // The attachment point is local to the head, so the head's transform takes it to
                // world space, where the vertices are.
                var anchor = obj.Parent!.Transform.TransformPoint(point.Position);
                var vertices = Renderers(obj).SelectMany(WorldVertices).ToList();
                Assert.NotEmpty(vertices);
                // Measured in the normal head's size (radius about 1): a hat may stand tall, headphones reach round the
                // head and a flower sit on its side, but nothing is centred farther off than the head is wide.
                float size = point.Scale;
                // Dividing by the point's scale lets one limit serve heads of different size: at
                // scale 0.5 a vertex 0.7 away counts as 1.4 and passes, while one 0.9 away counts
                // as 1.8 and fails.
                float far = vertices.Max(v => Vector3.Distance(v, anchor)) / size;
                // This is the mean of the vertices, not the middle of their bounds, so finely
                // meshed parts weigh more.
                var centre = vertices.Aggregate(Vector3.Zero, (a, v) => a + v) / vertices.Count;
                float offset = Vector3.Distance(centre, anchor) / size;
                Assert.True(far < 1.6f, $"{key} on {head.ObjectName} reaches {far:F2} from its point");
                Assert.True(offset < 1f, $"{key} on {head.ObjectName} is centred {offset:F2} from its point");
                // The height limit is in world units and is not divided by the head's size.
                Assert.True(vertices.Min(v => v.Y) > 0.05f, $"{key} on {head.ObjectName} goes down to {vertices.Min(v => v.Y):F2}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Accessories_draw_with_their_own_toon_materials_and_see_through_parts_come_last(string body)
    {
        using var host = new HeadlessHost();
        var worn = Build(host, body);
        var skinMaterial = worn.Root.GetComponent<SkinModifier>()!.meshRenderers[0].Material;
        foreach (var accessory in worn.Accessories)
            foreach (var r in accessory.accesoryInstances.SelectMany(Renderers))
            {
                var material = r.Material!;
                Assert.DoesNotContain("MainGubbo", material.Name);
                Assert.Equal("Toon", material.Shader);
                Assert.NotSame(skinMaterial, material);
                var alphas = r.Mesh!.Colors!.Select(c => c.A).ToList();
                // See-through and solid parts must be separate renderers: a mesh that mixes both
                // kinds of alpha fails on either side of this test.
                if (r.Queue >= OutfitAccessories.GlassQueue) Assert.All(alphas, a => Assert.InRange(a, 0.05f, 0.95f));
                else Assert.All(alphas, a => Assert.Equal(1f, a));
            }
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through a triangle.</summary>
    private static bool Crosses(Vector3 from, Vector3 to, Vector3 a, Vector3 b, Vector3 c)
    {
        // Solves from + t * dir = a + u * e1 + v * e2 for t, u and v (the Möller-Trumbore method).
        // dir keeps its full length, so t is 0 at the start of the segment and 1 at its end.
        var dir = to - from;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        // Near zero, the segment runs parallel to the triangle's plane or the triangle has no
        // area. Only the size is tested, not the sign, so triangles count from both sides.
        if (MathF.Abs(det) < 1e-9f) return false;
        var s = from - a;
        float u = Vector3.Dot(s, p) / det;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) / det;
        // Inside the triangle u and v are not negative and add up to at most 1; u = 0.7 with v =
        // 0.5 gives 1.2 and misses.
        if (v < 0 || u + v > 1) return false;
        float t = Vector3.Dot(e2, q) / det;
        return t >= 0 && t <= 1;
    }

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Nothing_solid_covers_the_pupils(string body)
    {
        using var host = new HeadlessHost();
        var worn = Build(host, body);
        for (int i = 0; i < worn.Accessories.Length; i++)
            foreach (var obj in worn.Accessories[i].accesoryInstances)
            {
                var headObj = obj.Parent!;
                var head = worn.Parts.Heads.Single(h => h.ObjectName == headObj.Name);
                // Only the renderer on the accessory's own object is tested, so that object must
                // have one; renderers on its children are left out.
                var solid = obj.GetComponent<MeshRenderer>()!;
                var m = solid.Transform.WorldMatrix;
                var pos = solid.Mesh!.BasePositions.Select(p => Vector3.Transform(p, m)).ToArray();
                var idx = solid.Mesh.Indices;
                foreach (var eye in head.Eyes)
                {
                    // From the front of the pupil straight out along the eye's resting look.
                    var pupil = headObj.Transform.TransformPoint(eye.Pivot + eye.Forward * eye.Radius);
                    // TransformNormal leaves out the matrix's translation, and normalising removes
                    // the head's scale, so the segment is 3 world units long on either body.
                    var look = Vector3.Normalize(Vector3.TransformNormal(eye.Forward, headObj.Transform.WorldMatrix));
                    var away = pupil + look * 3f;
                    for (int t = 0; t < idx.Length; t += 3)
                        Assert.False(Crosses(pupil, away, pos[idx[t]], pos[idx[t + 1]], pos[idx[t + 2]]),
                            $"{OutfitAccessories.Keys[i]} covers {eye.ObjectName} of {head.ObjectName}");
                }
            }
    }

    [Fact]
    public void Heads_of_one_shape_share_a_model_and_a_second_body_reuses_them()
    {
        var five = CreatureModel.BuildFiveHead();
        var again = CreatureModel.BuildFiveHead();
        var normal = CreatureModel.BuildNormal();
        for (int i = 0; i < OutfitAccessories.Keys.Count; i++)
        {
            var models = five.Heads.Select(h => OutfitAccessories.ModelFor(h, i)).ToList();
            // The second build has its own head objects, so equal models here show that a model
            // does not depend on which build asked for it.
            Assert.Equal(models, again.Heads.Select(h => OutfitAccessories.ModelFor(h, i)));
            // Neck accessories may differ from head to head, so they are exempt from sharing one
            // model.
            if (OutfitAccessories.SlotOf(i) != AccessorySlot.Neck) Assert.Single(models.Distinct());
            Assert.DoesNotContain(OutfitAccessories.ModelFor(normal.Heads[0], i), models);
        }
    }

    [Fact]
    public void Indices_outside_the_list_make_nothing()
    {
        using var host = new HeadlessHost();
        var parts = CreatureModel.BuildNormal();
        var head = host.World.CreateObject(parts.Heads[0].ObjectName);
        // -1 and Keys.Count lie just outside the valid range on either side. The empty child list
        // then shows that nothing was left behind on the head.
        Assert.Null(OutfitAccessories.Make(host.World, head, parts.Heads[0], -1));
        Assert.Null(OutfitAccessories.Make(host.World, head, parts.Heads[0], OutfitAccessories.Keys.Count));
        Assert.Empty(head.Children);
    }
}
