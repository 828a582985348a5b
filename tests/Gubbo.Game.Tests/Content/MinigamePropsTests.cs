/*
 * Checks the minigame props against a table that pairs a builder for each named prop with the box
 * it must stay in. Theories take a prop's name, call its builder and examine the meshes for sound
 * data, winding and bounds. Others cast rays through MeshRays to see what a camera or a falling
 * object would meet: outer faces from the front, a flat floor from above, obstacles filling their
 * width. The last test covers caching and out-of-range arguments, and its reference checks rely on
 * the builders returning the same instance for the same argument.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;
using Xunit;

namespace Gubbo.Game.Tests.Content;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Game")]
public class MinigamePropsTests
{
    /// <summary>
    /// Both ground tiles are built at this length, and their boxes and the floor samples derive
    /// from it: half of it, 6.2525, is where a tile ends on either side of x = 0.
    /// </summary>
    private const float TileLength = 12.505f;

    /// <summary>Every minigame prop by name, with the box its doc comment promises (min, max), loosely.</summary>
    private static readonly Dictionary<string, (Func<IEnumerable<Mesh>> Build, Vector3 Min, Vector3 Max)> props = new()
    {
        ["Pipe 6"] = (() => Meshes(MinigameProps.PipeParts(6)), new(-1.31f, -6.01f, -1.31f), new(1.31f, 0.01f, 1.31f)),
        ["Pipe 14"] = (() => Meshes(MinigameProps.PipeParts(14)), new(-1.31f, -14.01f, -1.31f), new(1.31f, 0.01f, 1.31f)),
        ["Cloud 0"] = (() => Meshes(MinigameProps.CloudParts(0)), new(-3, -0.01f, -1), new(3, 3, 1)),
        ["Cloud 7"] = (() => Meshes(MinigameProps.CloudParts(7)), new(-3, -0.01f, -1), new(3, 3, 1)),
        ["Hills 0"] = (() => Meshes(MinigameProps.HillParts(0)), new(-15, -0.01f, -5), new(15, 5.5f, 0)),
        ["Hills 3"] = (() => Meshes(MinigameProps.HillParts(3)), new(-15, -0.01f, -5), new(15, 5.5f, 0)),
        ["Flappy ground"] = (() => [MinigameProps.GroundStrip(TileLength)], new(-TileLength / 2 - 0.1f, -3.01f, MinigameProps.GroundBack - 0.01f), new(TileLength / 2 + 0.1f, 0.3f, 3.2f)),
        ["Rock"] = (() => Meshes(MinigameProps.DashObstacleLookParts(0)), new(-0.76f, -0.05f, -0.7f), new(0.76f, 1.5f, 0.7f)),
        ["Crates"] = (() => Meshes(MinigameProps.DashObstacleLookParts(1)), new(-1.51f, -0.05f, -0.7f), new(1.51f, 1.5f, 0.7f)),
        ["Log"] = (() => Meshes(MinigameProps.DashObstacleLookParts(2)), new(-2.26f, -0.05f, -0.7f), new(2.26f, 1.5f, 0.7f)),
        ["Dash ground"] = (() => [MinigameProps.DashGroundTile(TileLength)], new(-TileLength / 2 - 0.1f, -3.01f, MinigameProps.GroundBack - 0.01f), new(TileLength / 2 + 0.1f, 0.3f, 3.2f)),
        ["Backdrop 0"] = (() => Meshes(MinigameProps.DashBackdropParts(0)), new(-28, -0.01f, -9), new(28, 14, 1)),
        ["Backdrop 5"] = (() => Meshes(MinigameProps.DashBackdropParts(5)), new(-28, -0.01f, -9), new(28, 14, 1)),
    };

    public static TheoryData<string> Props => new(props.Keys);

    /// <summary>
    /// Drops each part's Offset, so the boxes and rays in the table-driven tests work in the mesh's
    /// own frame.
    /// </summary>
    private static IEnumerable<Mesh> Meshes(IReadOnlyList<MeshPart> parts) => parts.Select(p => p.Mesh);

    [Theory]
    [MemberData(nameof(Props))]
    public void Every_prop_is_well_formed_and_stays_in_its_documented_box(string name)
    {
        // The box applies to each mesh separately; nothing here requires a prop to fill it.
        var (build, min, max) = props[name];
        foreach (var mesh in build())
        {
            Assert.InRange(mesh.VertexCount, 3, ushort.MaxValue);
            Assert.NotNull(mesh.Colors);
            Assert.True(mesh.Indices.Length > 0 && mesh.Indices.Length % 3 == 0);
            Assert.All(mesh.Indices, i => Assert.True(i < mesh.VertexCount, $"index {i} past the last vertex"));
            Assert.All(mesh.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"vertex {p}"));
            Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
            // Clamp gives back the same point only when every component is already within the box,
            // borders included.
            Assert.All(mesh.Positions, p => Assert.True(Vector3.Clamp(p, min, max) == p, $"{p} is outside {min}..{max}"));
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                // Not a sliver either: the sine of the angle at its first corner is not vanishingly small.
                var (a, b, c) = Corners(mesh, t);
                // The cross product's length is both twice the area and the product of the two
                // side lengths and the sine between them. With sides of length 1 it must exceed
                // 1e-5; with sides of 0.001 the relative limit falls to 1e-11 and the area limit
                // of 1e-10 decides instead.
                float cross = Vector3.Cross(b - a, c - a).Length();
                Assert.True(cross / 2 > 1e-10f && cross > 1e-5f * (b - a).Length() * (c - a).Length(), $"triangle {t / 3} ({a}, {b}, {c}) has no area");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Props))]
    public void Triangles_wind_counter_clockwise_toward_their_normals(string name)
    {
        // The renderer culls back faces, so a triangle wound the wrong way is invisible.
        foreach (var mesh in props[name].Build())
        {
            var wrong = new List<int>();
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                var (a, b, c) = Corners(mesh, t);
                var face = Vector3.Cross(b - a, c - a);
                var n = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
                // A dot product of exactly 0 counts as wrong too, so a triangle without area fails
                // here as well.
                if (Vector3.Dot(face, n) <= 0) wrong.Add(t / 3);
            }
            Assert.True(wrong.Count == 0, $"{mesh.Name}: {wrong.Count} triangles face away from their normals, first {string.Join(", ", wrong.Take(5))}");
        }
    }

    /// <summary>
    /// Each row is a prop and the x and y at which to look at it. The point must lie over solid
    /// surface: pipes reach down from y = 0, hence their negative heights, while obstacles stand up
    /// from it.
    /// </summary>
    public static TheoryData<string, float, float> FrontRays => new()
    {
        { "Pipe 6", 0, -3 }, { "Pipe 6", 0.9f, -0.4f }, { "Rock", 0, 0.6f }, { "Crates", -0.7f, 0.35f }, { "Crates", 0, 0.95f },
        { "Log", 0, 0.6f }, { "Log", -1.8f, 0.9f }, { "Cloud 0", 0, 0.8f }, { "Hills 0", 0, 1 },
        { "Flappy ground", 0, -1.5f }, { "Dash ground", 3, -1.5f },
    };

    [Theory]
    [MemberData(nameof(FrontRays))]
    public void The_camera_sees_outsides_not_insides(string name, float x, float y)
    {
        // Looking down −z at the prop, the first surface met faces the camera: shells are not inside out.
        var hit = FirstHit(props[name].Build(), new Vector3(x, y, 50), -Vector3.UnitZ);
        Assert.True(hit.HasValue, $"nothing in front of ({x}, {y})");
        // The ray travels toward −z, so a surface turned to the camera has a normal with positive
        // Z; the inside of a shell would give a negative one.
        Assert.True(hit.Value.Normal.Z > 0.2f, $"the surface met at {hit.Value.Point} faces {hit.Value.Normal}");
    }

    [Theory]
    [InlineData("Flappy ground")]
    [InlineData("Dash ground")]
    public void Floor_tiles_are_flat_on_top_at_zero_from_end_to_end(string name)
    {
        var meshes = props[name].Build().ToList();
        // The outer samples sit 0.01 inside the tile's ends, at ±6.2425, so that the rays do not
        // graze the edge itself.
        foreach (float x in new[] { -TileLength / 2 + 0.01f, -3f, 0f, 4.2f, TileLength / 2 - 0.01f })
            foreach (float z in new[] { 0f, -20f })
            {
                var hit = FirstHit(meshes, new Vector3(x, 5, z), -Vector3.UnitY);
                Assert.True(hit.HasValue, $"no floor under ({x}, {z})");
                // This is the first surface met from above, so decoration rising over 0.01 at a
                // sampled point fails, although the box allows heights up to 0.3.
                Assert.InRange(hit.Value.Point.Y, -0.001f, 0.01f);
                Assert.True(hit.Value.Normal.Y > 0.99f);
            }
    }

    [Theory]
    [InlineData(0, 1.5f)]
    [InlineData(1, 3f)]
    [InlineData(2, 4.5f)]
    public void Dash_obstacle_looks_are_as_wide_as_their_colliders_and_stand_on_the_ground(int look, float width)
    {
        // Exact comparison works because 1.5, 3 and 4.5 have exact float values.
        Assert.Equal(width, MinigameProps.DashObstacleWidth(look));
        // Offsets are added here because the overall extent depends on where the parts are placed.
        var positions = MinigameProps.DashObstacleLookParts(look).SelectMany(p => p.Mesh.Positions.Select(q => q + p.Offset)).ToList();
        float left = positions.Min(p => p.X), right = positions.Max(p => p.X);
        Assert.InRange(right - left, width * 0.9f, width + 0.02f);
        // The sum of both ends is twice the centre, so the obstacle may sit at most 0.05 off x =
        // 0.
        Assert.InRange(left + right, -0.1f, 0.1f);
        Assert.InRange(positions.Min(p => p.Y), -0.05f, 0.02f);
        Assert.InRange(positions.Max(p => p.Y), 1.1f, 1.5f);
        // The look fills its collider's width: rays across it at hip height nearly all meet it.
        var meshes = MinigameProps.DashObstacleLookParts(look).Select(p => p.Mesh).ToList();
        // The 21 rays are evenly spaced and stay 0.15 inside either end. For width 1.5 they run
        // from −0.6 to 0.6 in steps of 0.06, and two may miss, for instance through gaps.
        int hits = Enumerable.Range(0, 21).Count(i => FirstHit(meshes, new Vector3(-width / 2 + 0.15f + (width - 0.3f) * i / 20, 0.5f, 50), -Vector3.UnitZ).HasValue);
        Assert.True(hits >= 19, $"{hits} of 21 rays meet the obstacle");
    }

    [Fact]
    public void Props_are_built_once_per_argument_and_arguments_out_of_range_are_handled()
    {
        // Same compares references, so building an equal copy on each call would fail.
        Assert.Same(MinigameProps.PipeParts(8), MinigameProps.PipeParts(8));
        Assert.NotSame(MinigameProps.PipeParts(8)[0].Mesh, MinigameProps.PipeParts(9)[0].Mesh);
        Assert.Same(MinigameProps.GroundStrip(TileLength), MinigameProps.GroundStrip(TileLength));
        Assert.Same(MinigameProps.DashObstacleLookParts(2), MinigameProps.DashObstacleLookParts(2));
        // Compares the positions themselves, so two clouds that are separate objects with equal
        // shapes would fail.
        Assert.NotEqual(MinigameProps.CloudParts(1)[0].Mesh.Positions, MinigameProps.CloudParts(2)[0].Mesh.Positions);
        Assert.All(MinigameProps.PipeParts(8), p => Assert.Equal(Color.White, p.Color));

        // Looks past either end are the nearest look; a pipe too short for its rim is the rim alone.
        Assert.Same(MinigameProps.DashObstacleLookParts(0), MinigameProps.DashObstacleLookParts(-3));
        Assert.Same(MinigameProps.DashObstacleLookParts(2), MinigameProps.DashObstacleLookParts(9));
        // At length 0 the lowest vertex must still lie at the rim's height below zero, or up to
        // 0.15 further down.
        Assert.InRange(MinigameProps.PipeParts(0)[0].Mesh.Positions.Min(p => p.Y), -MinigameProps.PipeRimHeight - 0.15f, -MinigameProps.PipeRimHeight);
        Assert.Throws<ArgumentOutOfRangeException>(() => MinigameProps.PipeParts(float.NaN));
        // A tile as long as allowed still fits a mesh; longer or empty tiles are refused plainly.
        Assert.True(MinigameProps.DashGroundTile(MinigameProps.MaxTileLength).VertexCount < ushort.MaxValue);
        Assert.True(MinigameProps.GroundStrip(MinigameProps.MaxTileLength).VertexCount < ushort.MaxValue);
        Assert.Throws<ArgumentOutOfRangeException>(() => MinigameProps.GroundStrip(MinigameProps.MaxTileLength + 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => MinigameProps.DashGroundTile(0));
        // NaN needs its own case: every ordered comparison with it is false, so a guard written
        // only as "too small or too large" would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => MinigameProps.GroundStrip(float.NaN));

        Assert.NotEqual(MinigameProps.SkyColours, MinigameProps.DashSkyColours);
    }

    /// <summary>
    /// Here t is the offset of the triangle's first index, so callers step by 3.
    /// </summary>
    private static (Vector3, Vector3, Vector3) Corners(Mesh mesh, int t) => MeshRays.Corners(mesh, t);

    /// <summary>
    /// Returns null when the ray meets nothing, so callers check HasValue before reading the point
    /// or normal.
    /// </summary>
    private static (Vector3 Point, Vector3 Normal)? FirstHit(IEnumerable<Mesh> meshes, Vector3 origin, Vector3 dir) =>
        MeshRays.FirstHit(meshes, origin, dir, 1e-12f);
}
