/*
 * Collects meshes from the game's room, burst, minigame, creature and outfit builders in one lazy
 * dictionary, then runs two theories over it with one row per mesh name. Reading Names fills the
 * dictionary, and each test looks its mesh up there by name. The first theory checks the raw data
 * and triangle areas, the second the winding. Both know a triangle by the offset of its first
 * index and take its area and facing from the cross product in Face. Rows share the mesh
 * instances, so tests must only read them.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Content;

/// <summary>One check over every mesh the game builds in code: what the renderer needs to draw it right.</summary>
[Collection("Game")]
public sealed class MeshTests
{
    /// <summary>Every procedural mesh by a readable name, made once for all rows.</summary>
    private static readonly Lazy<Dictionary<string, Mesh>> all = new(() =>
    {
        var meshes = new Dictionary<string, Mesh>
        {
            ["room Kitchen"] = RoomProps.Kitchen(),
            ["room LivingRoom"] = HouseProps.LivingRoom(),
            ["room Bathroom"] = RoomProps.Bathroom(),
            ["room Bedroom"] = RoomProps.Bedroom(),
            ["burst Remains"] = BurstProps.Remains(),
            ["burst FlashCloud"] = BurstProps.FlashCloud(),
            ["burst Shockwave"] = BurstProps.Shockwave(),
            ["burst SmokePuff"] = BurstProps.SmokePuff(),
        };
        void AddParts(string name, IReadOnlyList<MeshPart> parts)
        {
            // The part number keeps the keys of one prop apart. TryAdd keeps the first mesh if a
            // name does come twice, where Add would throw and fail every row.
            for (int i = 0; i < parts.Count; i++) meshes.TryAdd($"{name} part {i}", parts[i].Mesh);
        }
        // Lengths and counts come from the scenes' own values, so a change there changes what is
        // checked here.
        AddParts("flappy pipe", MinigameProps.PipeParts(Scenes.FlappyScene.PipeLength));
        meshes["flappy ground"] = MinigameProps.GroundStrip(Scenes.FlappyScene.SegmentLength);
        meshes["dash ground"] = MinigameProps.DashGroundTile(Scenes.DashScene.SegmentLength);
        for (int i = 0; i < Scenes.FlappyScene.SegmentCount; i++)
        {
            AddParts($"flappy hills {i}", MinigameProps.HillParts(i));
            AddParts($"flappy cloud {i}", MinigameProps.CloudParts(i));
        }
        for (int i = 0; i < Scenes.DashScene.SegmentCount; i++) AddParts($"dash backdrop {i}", MinigameProps.DashBackdropParts(i));
        for (int look = 0; look < MinigameProps.DashObstacleLooks; look++) AddParts($"dash obstacle {look}", MinigameProps.DashObstacleLookParts(look));

        // The label goes in front of each key because the bodies may use the same object names;
        // without it TryAdd would silently drop the later body's meshes.
        foreach (var (body, parts) in new[] { ("normal", CreatureModel.BuildNormal()), ("normal small", CreatureModel.BuildNormal(small: true)), ("five-head", CreatureModel.BuildFiveHead()) })
        {
            foreach (var m in parts.AllMeshes) meshes.TryAdd($"{body} {m.ObjectName}", m.Mesh);
            for (int h = 0; h < parts.Heads.Count; h++)
            for (int i = 0; i < OutfitAccessories.Keys.Count; i++)
            {
                // Accessories are built per head, so each pair of head and outfit key gets its own
                // row.
                var model = OutfitAccessories.ModelFor(parts.Heads[h], i);
                meshes.TryAdd($"{body} head {h} {OutfitAccessories.Keys[i]}", model.Solid);
                // Glass is null for a model without a glass part, and then there is no second row.
                if (model.Glass != null) meshes.TryAdd($"{body} head {h} {OutfitAccessories.Keys[i]} glass", model.Glass);
            }
        }
        return meshes;
    });

    public static TheoryData<string> Names => new(all.Value.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_mesh_is_finite_indexed_in_range_with_unit_normals_and_no_degenerate_triangle(string name)
    {
        var mesh = all.Value[name];
        // Indices are ushort, so they reach vertices 0 to 65535, which makes 65536 the largest
        // usable count.
        Assert.True(mesh.VertexCount > 0 && mesh.VertexCount <= ushort.MaxValue + 1, $"{mesh.VertexCount} vertices");
        Assert.True(mesh.Indices.Length > 0 && mesh.Indices.Length % 3 == 0, "not a list of triangles");
        Assert.All(mesh.Indices, i => Assert.True(i < mesh.VertexCount, $"index {i} past the last vertex"));
        // One sum tests all three components, since NaN or an infinity in any of them leaves the
        // sum non-finite.
        Assert.All(mesh.BasePositions, p => Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"position {p}"));
        Assert.All(mesh.Uvs, uv => Assert.True(float.IsFinite(uv.X + uv.Y), $"uv {uv}"));
        Assert.All(mesh.BaseNormals, n => Assert.InRange(n.Length(), 0.999f, 1.001f)); // NaN fails too

        // A deforming mesh may close a triangle at rest (the lips meet) that a shape opens.
        var poses = new[] { mesh.BasePositions }.Concat(mesh.BlendShapes.Select(shape =>
            mesh.BasePositions.Select((p, i) => p + shape.DeltaPositions[i]).ToArray())).ToArray();
        // The poses are the rest positions plus one per blend shape, each applied alone at its
        // full offset. A triangle is reported only if it has no area in all of them.
        var degenerate = Triangles(mesh).Where(t => poses.All(pose => Face(pose, mesh.Indices, t).LengthSquared() < MinArea)).ToList();
        Assert.True(degenerate.Count == 0,
            $"{degenerate.Count} of {mesh.Indices.Length / 3} triangles have no area, first {string.Join(", ", degenerate.Take(5).Select(t => t / 3))}");
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_triangle_winds_counter_clockwise_toward_its_normals(string name)
    {
        // The renderer culls back faces, so a triangle wound the wrong way is invisible.
        var mesh = all.Value[name];
        // Triangles without area are skipped, as their zero cross product would give a dot product
        // of 0 and count as wrong. Only the rest pose is judged here.
        var wrong = Triangles(mesh).Where(t => Face(mesh, t).LengthSquared() >= MinArea).Where(t =>
        {
            // The sum of the corner normals is left unnormalised because only the sign of the dot
            // product matters.
            var n = mesh.BaseNormals[mesh.Indices[t]] + mesh.BaseNormals[mesh.Indices[t + 1]] + mesh.BaseNormals[mesh.Indices[t + 2]];
            return Vector3.Dot(Face(mesh, t), n) <= 0;
        }).ToList();
        Assert.True(wrong.Count == 0, $"{wrong.Count} triangles face away from their normals, first {string.Join(", ", wrong.Take(5).Select(t => t / 3))}");
    }

    /// <summary>Squared length of a triangle's cross product below which it has no area (and no facing).</summary>
    private const float MinArea = 1e-14f;

    /// <summary>
    /// Yields offsets into Indices, not triangle numbers: 6 indices give 0 and 3. Messages divide
    /// by 3 to get the number back.
    /// </summary>
    private static IEnumerable<int> Triangles(Mesh mesh) => Enumerable.Range(0, mesh.Indices.Length / 3).Select(t => t * 3);

    private static Vector3 Face(Mesh mesh, int t) => Face(mesh.BasePositions, mesh.Indices, t);

    /// <summary>
    /// The result is twice the triangle's area in length and points to the side from which a, b, c
    /// run counter-clockwise. Corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1).
    /// </summary>
    private static Vector3 Face(Vector3[] positions, ushort[] indices, int t)
    {
        Vector3 a = positions[indices[t]], b = positions[indices[t + 1]], c = positions[indices[t + 2]];
        return Vector3.Cross(b - a, c - a);
    }
}
