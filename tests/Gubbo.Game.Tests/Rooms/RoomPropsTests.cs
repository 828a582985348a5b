/*
 * Checks the geometry of the room meshes and of the rounded shapes from MeshBuilder, without
 * starting a house. Build turns a room name into its mesh, and the theories then test its width,
 * the creature's free space, the floor and the back wall. Free space is tested by clipping
 * triangles against a box, and floor and wall by casting rays through MeshRays. Rooms are modelled
 * around the origin, where the creature stands.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Rooms;

[Collection("Game")]
public class RoomPropsTests
{
    /// <summary>
    /// Each name needs an arm in Build, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> Rooms => new("Kitchen", "LivingRoom", "Bathroom", "Bedroom");

    private static Mesh Build(string room) => room switch
    {
        "Kitchen" => RoomProps.Kitchen(),
        "LivingRoom" => HouseProps.LivingRoom(),
        "Bathroom" => RoomProps.Bathroom(),
        "Bedroom" => RoomProps.Bedroom(),
        _ => throw new ArgumentOutOfRangeException(nameof(room)),
    };

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_room_is_one_coloured_mesh_that_fits_its_slot(string room)
    {
        // What every mesh needs (indices, normals, winding) is checked in MeshTests.
        var mesh = Build(room);

        // The lower bound matters: a mesh without vertices would pass the check on positions
        // below, as there would be nothing to look at.
        Assert.InRange(mesh.VertexCount, 1, 20_000);
        Assert.NotNull(mesh.Colors);
        // Rooms stand side by side: nothing may reach into the neighbour's slot.
        const float half = RoomProps.Spacing / 2 + 0.001f;
        Assert.All(mesh.Positions, p => Assert.InRange(p.X, -half, half));
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Nothing_stands_where_the_creature_does(string room)
    {
        // The creature stands at the origin; only the floor and a flat rug may lie under it.
        var min = new Vector3(-1.4f, 0.08f, -1f);
        // The box begins at y = 0.08, just above the 0.06 that the floor test allows as the
        // highest surface, so floor and rug pass below it.
        var max = new Vector3(1.4f, 3.5f, 1.5f);
        var mesh = Build(room);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = Corners(mesh, t);
            Assert.False(TouchesBox(a, b, c, min, max), $"triangle {t / 3} ({a}, {b}, {c}) is in the creature's space");
        }
    }

    [Theory]
    [MemberData(nameof(Rooms))]
    public void Every_room_has_a_floor_at_zero_and_a_back_wall(string room)
    {
        var mesh = Build(room);
        // The middle, two points far out at the front and one at the back; a hole elsewhere would
        // not be noticed.
        foreach (var (x, z) in new[] { (0f, 0f), (-4.5f, 3f), (4.5f, 3f), (0f, -2.5f) })
        {
            var hit = FirstHit(mesh, new Vector3(x, 0.3f, z), -Vector3.UnitY);
            Assert.True(hit.HasValue, $"no floor under ({x}, {z})");
            Assert.InRange(hit.Value.Point.Y, -0.01f, 0.06f);
            Assert.True(hit.Value.Normal.Y > 0.99f, $"the floor under ({x}, {z}) does not face up");
        }
        foreach (float x in new[] { -4.5f, 0f, 4.5f })
        {
            // Above every prop, a ray toward the back meets the wall's front face.
            var hit = FirstHit(mesh, new Vector3(x, 4.5f, 0), -Vector3.UnitZ);
            Assert.True(hit.HasValue, $"no back wall behind x = {x}");
            Assert.InRange(hit.Value.Point.Z, -3.92f, -3.88f);
            Assert.True(hit.Value.Normal.Z > 0.99f, $"the back wall at x = {x} does not face the room");
        }
    }

    [Fact]
    public void Rounded_shapes_keep_their_size_and_point_their_normals_outward()
    {
        var size = new Vector3(1.2f, 0.4f, 0.8f);
        var box = new MeshBuilder().RoundedBox(MeshBuilder.Place(Vector3.Zero), size, 0.15f, Color.White).Build("box");
        var lo = box.Positions.Aggregate(Vector3.Min);
        var hi = box.Positions.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(hi - lo, size) < 1e-4f, $"rounded box spans {hi - lo}, not {size}");
        // The box is centred on the origin, so each position also serves as its own outward
        // direction, and a positive dot product means the normal does not point inward.
        Assert.All(Enumerable.Range(0, box.VertexCount), i => Assert.True(Vector3.Dot(box.Normals[i], box.Positions[i]) > 0));

        var capsule = new MeshBuilder().Capsule(MeshBuilder.Place(Vector3.Zero), 0.2f, 1f, Color.White).Build("capsule");
        Assert.Equal(0f, capsule.Positions.Min(p => p.Y), 4);
        Assert.Equal(1f, capsule.Positions.Max(p => p.Y), 4);
        // The capsule stands on y = 0 and ends at 1, caps included, so outward is measured from
        // its middle at 0.5.
        Assert.All(Enumerable.Range(0, capsule.VertexCount), i =>
            Assert.True(Vector3.Dot(capsule.Normals[i], capsule.Positions[i] - new Vector3(0, 0.5f, 0)) > 0));

        var ring = new MeshBuilder().Torus(MeshBuilder.Place(Vector3.Zero), 1f, 0.25f, Color.White).Build("torus");
        Assert.All(Enumerable.Range(0, ring.VertexCount), i =>
        {
            var p = ring.Positions[i];
            // Flattening and normalising gives the nearest point on the circle inside the tube:
            // (1.25, 0, 0) gives (1, 0, 0), so outward is (0.25, 0, 0). This holds because the
            // ring's radius is 1; another radius would have to be multiplied in.
            var tubeCentre = Vector3.Normalize(p with { Y = 0 });
            Assert.True(Vector3.Dot(ring.Normals[i], p - tubeCentre) > 0);
        });
    }

    private static (Vector3, Vector3, Vector3) Corners(Mesh mesh, int t) => Content.MeshRays.Corners(mesh, t);

    /// <summary>Clips the triangle against the six sides of the box; anything left over lies inside it.</summary>
    private static bool TouchesBox(Vector3 a, Vector3 b, Vector3 c, Vector3 min, Vector3 max)
    {
        // Testing corners alone would miss a large triangle that crosses the box with all three
        // corners outside. Each pass cuts away what lies beyond one side, and the loop ends early
        // once nothing is left.
        var poly = new List<Vector3> { a, b, c };
        for (int axis = 0; axis < 3 && poly.Count > 0; axis++)
        {
            poly = Clip(poly, p => p[axis] - min[axis]);
            poly = Clip(poly, p => max[axis] - p[axis]);
        }
        return poly.Count > 0;
    }

    private static List<Vector3> Clip(List<Vector3> poly, Func<Vector3, float> inside)
    {
        var result = new List<Vector3>();
        for (int i = 0; i < poly.Count; i++)
        {
            Vector3 p = poly[i], q = poly[(i + 1) % poly.Count];
            float dp = inside(p), dq = inside(q);
            if (dp >= 0) result.Add(p);
            // An edge that crosses the plane adds its crossing point. The signs differ, so dp - dq
            // is not zero: dp = 1 and dq = -3 give 1 / 4 of the way from p to q. A point exactly
            // on the plane counts as inside.
            if (dp >= 0 != dq >= 0) result.Add(Vector3.Lerp(p, q, dp / (dp - dq)));
        }
        return result;
    }

    private static (Vector3 Point, Vector3 Normal)? FirstHit(Mesh mesh, Vector3 origin, Vector3 dir) =>
        Content.MeshRays.FirstHit([mesh], origin, dir, 1e-9f);
}
