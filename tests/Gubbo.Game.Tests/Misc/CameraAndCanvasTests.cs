/*
 * Checks camera, canvas and screen-layout components by running them in a headless world and
 * comparing the resulting positions and anchors with numbers worked out by hand. Apart from the
 * scale theory, which calls a static function directly, a test creates a host, adds components to
 * fresh objects, advances frames with Step or Advance, and then asserts. No fields are shared, and
 * the host is disposed when its test ends.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Tests.Misc;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests cannot overlap with the
/// other "Game" tests, which read and replace static game state.
/// </summary>
[Collection("Game")]
public sealed class CameraAndCanvasTests
{
    /// <summary>
    /// The aspect ratio decides: 1080/2400 = 0.45 is below 1080/1920 = 0.5625 and gives 0, while
    /// 1440/1080 = 1.33 gives 1. The last row repeats the tall screen with invert set, which turns
    /// its 0 into 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, false, 0f)]   // taller than the layout: the width decides
    [InlineData(1080, 1920, false, 1f)]   // exactly the layout: either gives the same scale
    [InlineData(1920, 1080, false, 1f)]
    [InlineData(1440, 1080, false, 1f)]   // a 4:3 window: the height decides, or the bottom would be cut off
    [InlineData(900, 700, false, 1f)]
    [InlineData(1080, 2400, true, 1f)]
    public void Scale_adjuster_matches_width_on_tall_screens(float w, float h, bool invert, float match) =>
        Assert.Equal(match, CanvasScaleAdjuster.MatchFor(w, h, invert));

    [Fact]
    public void Safe_area_panel_refits_on_its_first_frame_and_when_the_window_turns()
    {
        using var host = HouseFixture.NewHost();
        var canvas = host.World.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = host.World.CreateObject("Safe", canvas);
        var rt = panel.AddComponent<RectTransform>();
        // A non-zero anchor is set first, so that the zero asserted below can only come from the
        // helper. No frame is stepped in between: adding the component already refits the panel.
        rt.AnchorMin = new(0.2f, 0.2f);
        var helper = panel.AddComponent<CanvasHelper>();
        Assert.Equal(Vector2.Zero, rt.AnchorMin);
        Assert.Equal(Vector2.One, rt.AnchorMax);

        // 960 × 540 is wider than tall, so the next frame must notice the new size and record
        // Landscape.
        host.Platform.ScreenWidth = 960;
        host.Platform.ScreenHeight = 540;
        host.Step();
        Assert.Equal(ScreenOrientation.Landscape, helper.LastOrientation);
        Assert.Equal((960, 540), helper.LastScreenSize);
    }

    [Fact]
    public void A_panel_without_a_rect_is_removed_with_an_error()
    {
        using var host = HouseFixture.NewHost();
        var obj = host.World.CreateObject("Loose");
        host.ExpectErrors("Cannot apply safe area");
        obj.AddComponent<CanvasHelper>();
        host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.True(host.LogLines.Contains(LogLevel.Error, "Cannot apply safe area - no RectTransform found on Loose"));
    }

    [Fact]
    public void Canvas_positions_round_trip_through_the_viewport()
    {
        using var host = HouseFixture.NewHost();
        var obj = host.World.CreateObject("Canvas");
        var canvas = obj.AddComponent<Canvas>();
        host.Step();
        // The point (270, 480) is the middle of the host's default 540 × 960 screen. Canvas
        // coordinates have their origin at the centre, so viewport (0.5, 0.5) maps to zero.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), canvas.ScreenToViewportPosition(new Vector3(270, 480, 0)));
        Assert.Equal(Vector3.Zero, canvas.ViewportToCanvasPosition(new Vector3(0.5f, 0.5f, 0)));
        var p = new Vector3(0.2f, 0.9f, 0);
        var back = canvas.CanvasToViewportPosition(canvas.ViewportToCanvasPosition(p));
        Assert.Equal(p.X, back.X, 4);
        Assert.Equal(p.Y, back.Y, 4);
    }

    [Fact]
    public void Camera_follow_sits_behind_the_target_and_the_x_follow_keeps_its_height()
    {
        using var host = HouseFixture.NewHost();
        var target = host.World.CreateObject("Target");
        var cam = host.World.CreateObject("Cam");
        cam.AddComponent(new BasicCameraFollow { distance = 5, lookAt = target.Transform });
        var follower = host.World.CreateObject("Follower");
        follower.AddComponent(new BasicFollow { target = target.Transform, offset = new Vector3(1, 2, 0) });
        // The target is 10 units up during the first frame. The follower must end at y = 2, its
        // offset alone, and not at 10 + 2 = 12.
        target.Transform.Position = new Vector3(0, 10, 0);
        host.Step();

        Assert.Equal(new Vector3(1, 2, 0), follower.Transform.Position);
        // With the target back at the origin, a distance of 5 puts the camera at z = -5, looking
        // along +Z to within about 2.6 degrees (the arc cosine of 0.999).
        target.Transform.Position = Vector3.Zero;
        host.Step();
        var p = cam.Transform.Position;
        Assert.Equal(-5f, p.Z, 4);
        Assert.True(Vector3.Dot(cam.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Shakes_run_and_stop_without_leaving_the_camera_moved()
    {
        using var host = HouseFixture.NewHost();
        var cam = host.World.CreateObject("Cam");
        // The resting position is not the origin, so a shake that ended by zeroing the transform,
        // not restoring it, would fail the last asserts.
        cam.Transform.Position = new Vector3(0, 1, 5);
        var shaker = cam.AddComponent(new CameraShaker { heavyShake = new ShakePreset(0.3f, 2, 12, 0) });
        shaker.DisableHeavyShake(); // nothing to stop yet
        shaker.HeavyShake();
        shaker.ExplosionShake();
        host.Step(10);
        Assert.NotEqual(new Vector3(0, 1, 5), cam.Transform.Position);

        shaker.DisableHeavyShake();
        // One second of game time has to be enough for both shakes to be over, so that the running
        // count reaches 0 and no offset remains.
        host.Advance(1.0);
        Assert.Equal(0, shaker.shaker.RunningCount);
        var p = cam.Transform.Position;
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.Equal(5f, p.Z, 4);
    }

    /// <summary>
    /// A point counts as visible between 0.1 and 0.9 of the width. The second row uses 0.1001
    /// because a point exactly on the edge could fall either way through rounding.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.1001f, true)]
    [InlineData(0.5f, true)]
    [InlineData(0.95f, false)]
    public void In_view_test_keeps_a_ten_percent_margin(float viewportX, bool visible)
    {
        using var host = HouseFixture.NewHost();
        var camObj = host.World.CreateObject("Cam");
        camObj.Tag = "MainCamera";
        var cam = camObj.AddComponent(new Camera { Orthographic = true, OrthographicSize = 5 });
        camObj.Transform.Position = new Vector3(0, 0, 10);
        camObj.AddComponent<CameraViewCheck>();
        float halfWidth = 5 * cam.Aspect;
        // Turns a viewport fraction into a world x: 0.5 gives 0, and 0.95 gives 0.9 half-widths to
        // the right. y stays at the camera's height, so only x decides the result.
        var point = new Vector3((viewportX - 0.5f) * 2 * halfWidth, 0, 0);
        Assert.Equal(visible, CameraViewCheck.IsVisibleInCamera(point));
    }
}
