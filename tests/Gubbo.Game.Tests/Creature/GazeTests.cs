/*
 * Checks how the creature's heads turn toward a held pointer, using a headless house and the
 * LookToTouch component of the current model. Most tests record the heads' rotations, hold the
 * pointer somewhere, let time pass and compare angles in degrees. The helpers turn rotations and
 * directions into yaw, pitch and the angle between two poses. Heads must aim at the finger within
 * the limits of a neck, and must stay put for the interface, a song or stopped time.
 */
using System.Numerics;
using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game.Tests.Creature;

[Collection("Game")]
public sealed class GazeTests
{
    /// <summary>Right of the creature, level with its face, over no interface element (540×960 headless window).</summary>
    private static readonly Vector2 Beside = new(420, 470);

    /// <summary>
    /// Preferences are filled in before the host is made, since the room and the model are chosen
    /// from them; model 1 is the body with five heads. Need speeds of 0 keep hunger and the other
    /// needs from changing during a test.
    /// </summary>
    private static HeadlessHost House(bool fiveHeads = false, int room = 1)
    {
        var prefs = Prefs.InMemory();
        prefs.SetInt(RoomChanging.RoomIndexKey, room);
        if (fiveHeads) prefs.SetInt(PlayerAppereance.ModelKey, 1);
        var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Step(3);
        return host;
    }

    /// <summary>
    /// Looked up on every use, because each host has a model of its own and a kept reference would
    /// outlive it.
    /// </summary>
    private static LookToTouch Gaze => PlayerAppereance.instance!.CurrentModel!.GetComponent<LookToTouch>()!;
    /// <summary>
    /// A head looks along its own +Z, so turning that axis by the head's rotation gives the way it
    /// faces.
    /// </summary>
    private static Vector3 FaceDirection(Transform head) => Vector3.Transform(Vector3.UnitZ, head.Rotation);
    /// <summary>
    /// Degrees to the side, with 0 along +Z and positive toward +X: (1, 0, 1) gives 45.
    /// </summary>
    private static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;
    /// <summary>
    /// Degrees above the horizon. The vector is normalised first because targets are passed in at
    /// any length, and the clamp keeps a rounding error just past 1 from making Asin return NaN.
    /// </summary>
    private static float Pitch(Vector3 v) => MathF.Asin(Math.Clamp(Vector3.Normalize(v).Y, -1f, 1f)) * 180f / MathF.PI;
    /// <summary>
    /// Smallest angle between two rotations. q and -q are the same rotation, hence the absolute
    /// value of the dot product. Poses 90° apart have a dot of 0.707, whose arc cosine is 45°, and
    /// doubling gives 90.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    /// <summary>
    /// The point the heads should face: x and y from the pointer projected at
    /// LookToTouch.PointerDepth, z from the camera, so the target lies in the camera's own plane.
    /// </summary>
    private static Vector3 PointerTarget(HeadlessHost host, Vector2 screen)
    {
        var cam = Camera.Main!;
        var p = cam.ScreenToWorldPoint(new Vector3(screen, LookToTouch.PointerDepth));
        return new Vector3(p.X, p.Y, cam.Transform.Position.Z);
    }

    /// <summary>
    /// ToArray takes the rotations now. A lazy query would read them later, after the heads have
    /// turned, and find no difference.
    /// </summary>
    private static Quaternion[] Rotations() => Gaze.heads.Select(h => h.Rotation).ToArray();

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 5)]
    public void Held_beside_the_creature_every_head_faces_the_finger_and_not_past_it(bool fiveHeads, int headCount)
    {
        using var host = House(fiveHeads);
        var gaze = Gaze;
        Assert.Equal(headCount, gaze.heads.Length);
        var rest = Rotations();

        host.Input.PointerPosition = Beside;
        host.Input.PointerHeld = true;
        host.Step();
        // Guards the test's own set-up: over an interface element the heads would not turn at all.
        Assert.False(host.World.Ui.IsPointerOverUI);
        host.Advance(1);

        var target = PointerTarget(host, Beside);
        for (int i = 0; i < headCount; i++)
        {
            var head = gaze.heads[i];
            // Measured from each head's own position, so five heads need five slightly different
            // turns for one finger.
            var toTarget = target - head.Position;
            var face = FaceDirection(head);
            Assert.True(Yaw(face) > 3, $"head {i} turned toward the finger (yaw {Yaw(face)})");
            // Faces the finger: the turn is the finger's direction, not twice it.
            Assert.Equal(Yaw(toTarget), Yaw(face), 1.5f);
            Assert.Equal(Pitch(toTarget), Pitch(face), 1.5f);
            Assert.True(Degrees(rest[i], head.Rotation) < 30, "a natural turn");
        }
    }

    [Fact]
    public void Held_on_a_button_the_heads_stay_and_released_they_ease_back_within_a_fraction_of_a_second()
    {
        using var host = House();
        var rest = Rotations();
        var button = host.World.FindObject("SettingsButton")!.GetComponent<RectTransform>()!.ScreenRect;
        host.Input.PointerPosition = new Vector2(button.CenterX, button.CenterY);
        host.Input.PointerHeld = true;
        host.Advance(0.5);
        Assert.True(IsTouchingCanvas.touching);
        Assert.True(Degrees(rest[0], Gaze.heads[0].Rotation) < 0.01f, "a press on the interface does not turn the head");

        // Still held, the finger slides off the button onto the room.
        host.Input.PointerPosition = Beside;
        host.Advance(1);
        Assert.True(Degrees(rest[0], Gaze.heads[0].Rotation) > 5);
        host.Input.PointerHeld = false;
        host.Advance(0.4);
        Assert.True(Degrees(rest[0], Gaze.heads[0].Rotation) < 1.5f, $"relaxed to {Degrees(rest[0], Gaze.heads[0].Rotation)}°");
    }

    [Fact]
    public void During_a_song_the_heads_ignore_the_finger()
    {
        // Singing moves the heads by itself, so a rest pose is no use for comparison. Two fresh
        // houses sing for the same two seconds, one with the finger held, and must end in the same
        // pose.
        Quaternion[] Sing(bool holdBeside)
        {
            using var host = House(room: 3);
            HouseClicks.Click(host, "SingButton");
            Assert.True(PlayerSinging.isSinging);
            if (holdBeside)
            {
                host.Input.PointerPosition = Beside;
                host.Input.PointerHeld = true;
            }
            host.Advance(2);
            return Rotations();
        }

        var still = Sing(holdBeside: false);
        var held = Sing(holdBeside: true);
        Assert.True(Degrees(still[0], held[0]) < 0.01f, $"the held finger turned the singing head by {Degrees(still[0], held[0])}°");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_without_elapsed_time_leave_every_head_a_valid_rotation(bool fiveHeads)
    {
        var prefs = Prefs.InMemory();
        if (fiveHeads) prefs.SetInt(PlayerAppereance.ModelKey, 1);
        using var host = HouseFixture.NewHost(prefs);
        HouseFixture.StartHouse(host, new NeedSpeeds(0, 0, 0, 0, 0));
        host.Input.PointerPosition = Beside;
        host.Input.PointerHeld = true;
        // The clock does not move: the heads' very first frames have no elapsed time, and so do later ones.
        for (int i = 0; i < 3; i++) host.World.Frame();
        AssertValid();
        host.Step(5);
        host.World.Frame();
        AssertValid();

        static void AssertValid()
        {
            foreach (var head in Gaze.heads)
            {
                var q = head.Rotation;
                Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), $"{head.SceneObject.Name}: {q}");
                // Being finite is not enough: a quaternion of all zeros is finite too, but is no
                // rotation.
                Assert.Equal(1f, q.Length(), 1e-3f);
            }
        }
    }

    [Fact]
    public void With_game_time_stopped_the_heads_hold_still()
    {
        using var host = House();
        host.Input.PointerPosition = Beside;
        host.Input.PointerHeld = true;
        host.Advance(0.1);
        // Taken after only 0.1 s, while the heads are still turning, so that a head which kept
        // moving would show.
        var before = Rotations();
        host.World.Time.TimeScale = 0;
        host.Advance(0.5);
        Assert.True(Degrees(before[0], Gaze.heads[0].Rotation) < 0.01f);
        host.World.Time.TimeScale = 1;
        host.Advance(0.3);
        Assert.True(Degrees(before[0], Gaze.heads[0].Rotation) > 1, "and follow again once it runs");
    }

    [Theory]
    [InlineData(false, 60f, 0f)]
    [InlineData(false, -60f, 0f)]
    [InlineData(false, 0f, 40f)]
    [InlineData(true, 60f, -40f)]
    public void A_finger_far_off_turns_a_head_only_as_far_as_a_neck_can(bool fiveHeads, float x, float y)
    {
        using var host = House(fiveHeads);
        var gaze = Gaze;
        foreach (var head in gaze.heads)
        {
            var animated = head.Rotation;
            // Facing is asked directly, without waiting for the head to ease there. The target is
            // 5 ahead, so 60 to the side is about 85° of yaw and 40 up about 83° of pitch.
            var goal = gaze.Facing(head, animated, head.Position + new Vector3(x, y, 5));
            var face = Vector3.Transform(Vector3.UnitZ, goal);
            Assert.InRange(MathF.Abs(Yaw(face)), 0, gaze.maxYawDegrees + 0.5f);
            Assert.InRange(MathF.Abs(Pitch(face)), 0, gaze.maxPitchDegrees + 0.5f);
            // A target far to the side must reach the yaw limit, not merely stay under it; one
            // straight above has no yaw to test.
            if (x != 0) Assert.Equal(gaze.maxYawDegrees, MathF.Abs(Yaw(face)), 0.5f);
        }
    }
}
