/*
 * Checks transforms in a parent and child hierarchy, and the camera's conversions between world,
 * screen and viewport. The tests build objects in the world of a HeadlessHost, set local values
 * and compare the world values that result, often reaching the same answer by two routes, such as
 * a direction property and the world matrix. World matrices are cached, so several tests read a
 * value, change a parent and read again. The camera tests count on the host's default screen of
 * 540 by 960.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class TransformCameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private World World => host.World;

    /// <summary>
    /// Compares by distance, because rotations and matrix products rarely give exact floats. The
    /// default tolerance is a thousandth of a unit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Takes degrees around x, y and z. The library call wants yaw, pitch, roll, so y is passed
    /// first; 90 degrees becomes pi / 2.
    /// </summary>
    private static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180, x * MathF.PI / 180, z * MathF.PI / 180);

    [Theory]
    [InlineData(0, 90, 0, 30, 0, 0)]
    [InlineData(30, 0, 0, 0, 90, 0)]
    [InlineData(10, 20, 30, -40, 50, 60)]
    public void A_child_world_rotation_and_axes_agree_with_its_world_matrix(float px, float py, float pz, float cx, float cy, float cz)
    {
        var parent = World.CreateObject("Parent");
        parent.Transform.LocalRotation = Euler(px, py, pz);
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        var child = World.CreateObject("Child", parent);
        child.Transform.LocalRotation = Euler(cx, cy, cz);
        child.Transform.LocalPosition = new Vector3(0, 0, -2);

        var m = child.Transform.WorldMatrix;
        // Forward is the negative Z axis. TransformNormal leaves out the translation, so only the
        // direction is compared.
        AssertNear(Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, m)), child.Transform.Forward);
        AssertNear(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m)), child.Transform.Up);
        AssertNear(Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, m)), child.Transform.Right);
        // The child sits at -2 on its local Z axis, which is two units along the parent's forward
        // axis as the parent has no scale.
        AssertNear(parent.Transform.Position + 2 * parent.Transform.Forward, child.Transform.Position);

        // Setting the world rotation gives back the same world rotation.
        var wanted = Euler(5, -70, 15);
        // The parent is rotated, so the setter has to work out a local rotation relative to it.
        // The result is read through both Forward and the matrix, so a stale cached matrix would
        // show.
        child.Transform.Rotation = wanted;
        AssertNear(Vector3.Transform(-Vector3.UnitZ, wanted), child.Transform.Forward);
        AssertNear(Vector3.Transform(-Vector3.UnitZ, wanted), Vector3.Normalize(Vector3.TransformNormal(-Vector3.UnitZ, child.Transform.WorldMatrix)));
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_keep_world_position_keeps_them_in_place()
    {
        var parent = World.CreateObject("Parent");
        var child = World.CreateObject("Child", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Without this read there would be no cached matrix, and a parent move that failed to
        // refresh the child would go unnoticed.
        _ = child.Transform.Position; // cache the world matrix
        parent.Transform.LocalPosition = new Vector3(0, 5, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        // The parent's scale applies before its position: (1, 0, 0) * 2 + (0, 5, 0) = (2, 5, 0).
        AssertNear(new Vector3(2, 5, 0), child.Transform.Position);

        var other = World.CreateObject("Other");
        other.Transform.LocalPosition = new Vector3(-3, 0, 0);
        child.SetParent(other, keepWorldPosition: true);
        AssertNear(new Vector3(2, 5, 0), child.Transform.Position);
        // To stay at (2, 5, 0) under a parent at (-3, 0, 0) with no scale, the local X must become
        // 2 + 3 = 5.
        AssertNear(new Vector3(5, 5, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void LookAt_turns_the_forward_axis_towards_the_target()
    {
        var rig = World.CreateObject("Rig");
        // With the rig turned, LookAt must convert its world direction into the rig's space;
        // writing it straight to the local rotation would miss the target.
        rig.Transform.LocalRotation = Euler(0, 90, 0);
        var cam = World.CreateObject("Cam", rig);
        cam.Transform.LocalPosition = new Vector3(0, 2, 0);
        cam.Transform.LookAt(new Vector3(0, 0, -5));
        AssertNear(Vector3.Normalize(new Vector3(0, 0, -5) - cam.Transform.Position), cam.Transform.Forward);
    }

    /// <summary>
    /// Points for each projection that lie in front of the camera placed below, both at the origin
    /// and off centre, so that they land inside the screen.
    /// </summary>
    public static TheoryData<bool, Vector3> CameraCases => new()
    {
        { false, new Vector3(0, 0, 0) },
        { false, new Vector3(0.5f, -0.5f, -2) },
        { true, new Vector3(0, 0, 0) },
        { true, new Vector3(1, 1, -3) },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void A_world_point_taken_to_the_screen_and_back_lands_where_it_was(bool orthographic, Vector3 point)
    {
        var rig = World.CreateObject("Rig");
        rig.Transform.LocalRotation = Euler(0, 20, 0);
        var camObj = World.CreateObject("Camera", rig);
        camObj.Transform.LocalPosition = new Vector3(0, 3, 8);
        camObj.Transform.LocalRotation = Euler(-15, 0, 0);
        var camera = camObj.AddComponent<Camera>();
        camera.Orthographic = orthographic;

        var screen = camera.WorldToScreenPoint(point);
        Assert.InRange(screen.X, 0, 540);
        Assert.InRange(screen.Y, 0, 960);
        // The screen point carries its depth in Z. X and Y alone would only fix a ray, so the way
        // back needs all three.
        AssertNear(point, camera.ScreenToWorldPoint(screen));

        var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Measured from the ray's own origin and not from the camera, because under an
        // orthographic projection each screen point has its own origin.
        var toPoint = point - ray.Origin;
        AssertNear(Vector3.Normalize(toPoint), ray.Direction);
        var viewport = camera.WorldToViewportPoint(point);
        Assert.Equal(screen.X / 540, viewport.X, 4);
    }

    [Fact]
    public void The_centre_of_the_screen_looks_down_the_camera_axis()
    {
        var camObj = World.CreateObject("Camera");
        camObj.Transform.LocalPosition = new Vector3(0, 0, 10);
        var camera = camObj.AddComponent<Camera>();
        var screen = camera.WorldToScreenPoint(Vector3.Zero);
        // A point on the axis lands at half of 540 and half of 960, and Z is its distance of 10
        // from the camera.
        AssertNear(new Vector3(270, 480, 10), screen);
        var above = camera.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.True(above.Y < 480); // y grows downwards on screen
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 960)]
    [InlineData(270, 960)]
    public void A_window_narrower_than_the_minimum_aspect_keeps_the_sides_of_the_view(int width, int height)
    {
        var camObj = World.CreateObject("Camera");
        camObj.Transform.LocalPosition = new Vector3(0, 0, 10);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 42;
        camera.MinAspect = 9f / 16f;
        // A point on the right edge of the 9:16 view.
        float halfWidth = MathF.Tan(21 * MathF.PI / 180) * 10 * 9f / 16f;
        // The window changes after the camera has been set up, so the conversion below must use
        // the new size.
        host.Platform.ScreenWidth = width;
        host.Platform.ScreenHeight = height;
        var edge = camera.WorldToViewportPoint(new Vector3(halfWidth, 0, 0));
        // Half the view's height at distance 10 is tan(21°) * 10, about 3.84, and 9/16 of that is
        // about 2.16. That X must stay on the right edge, at viewport 1, however narrow the window
        // gets.
        Assert.Equal(1f, edge.X, 3);
        // The field of view is compared only at the minimum aspect itself: for 540 by 960 both
        // products are 8640, so it must still be 42. For 360, 5760 is less than 8640 and the first
        // half already holds.
        Assert.True(width * 16 < height * 9 || Math.Abs(camera.EffectiveFieldOfView - 42) < 1e-3f);
    }

    [Fact]
    public void Moving_a_parent_whose_children_are_read_every_frame_allocates_nothing()
    {
        var parent = host.World.CreateObject("Parent");
        var child = host.World.CreateObject("Child", parent);
        // A third level makes each move pass through the child to reach the object that is read.
        host.World.CreateObject("Grandchild", child);
        void Move(int i)
        {
            parent.Transform.LocalPosition = new Vector3(i, 0, 0);
            _ = child.Children[0].Transform.WorldMatrix; // read back, as drawing does, so the next move marks it again
        }
        // Warms up with other positions than the measured loop uses, so the measured moves are
        // real changes.
        for (int i = 0; i < 50; i++) Move(-i); // warm
        Assert.Equal(0, Allocations.Least(() => { for (int i = 1; i <= 100; i++) Move(i); }));
        // The last move puts the parent at 100, and neither descendant has an offset, so the
        // grandchild must be there too. This shows that the matrices were really updated and not
        // just left alone.
        Assert.Equal(100f, child.Children[0].Transform.Position.X);
    }
}
