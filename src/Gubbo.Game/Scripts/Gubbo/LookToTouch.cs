using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The heads follow the held pointer or finger: each turns until its face points at the finger, keeping the nod and
/// roll of its animated pose on top, and eases back to that pose when the finger lifts. Not over the interface, not
/// while the creature sings, and frozen while game time is stopped. Runs after animation, so it sees the pose the
/// animator left and has the last word on the head's rotation.
/// </summary>
public sealed class LookToTouch : Component, IPreRender
{
    /// <summary>Distance in front of the camera of the point under the finger.</summary>
    public const float PointerDepth = 8f;
    /// <summary>Share of the remaining turn made per second of real time (the smoothing rate).</summary>
    public const float Smoothing = 10f;

    public Transform[] heads = Array.Empty<Transform>();
    public Camera? mainCamera;
    /// <summary>Each head's smoothed world rotation, starting from the head's own rotation.</summary>
    public Quaternion[] rots = Array.Empty<Quaternion>();
    /// <summary>How far a head may turn sideways and up or down from the body's facing, in degrees.</summary>
    public float maxYawDegrees = 30f;
    public float maxPitchDegrees = 18f;

    // The animated pose of each head (local rotation) and what this component last wrote there. The animator does
    // not write a head it is not animating, so a rotation that still equals what was written is the old pose.
    private Quaternion[] pose = Array.Empty<Quaternion>();
    private Quaternion[] written = Array.Empty<Quaternion>();
    private bool[] hasWritten = Array.Empty<bool>();

    protected override void Awake()
    {
        mainCamera ??= Camera.Main;
        rots = new Quaternion[heads.Length];
        pose = new Quaternion[heads.Length];
        written = new Quaternion[heads.Length];
        hasWritten = new bool[heads.Length];
        for (int i = 0; i < heads.Length; i++)
        {
            rots[i] = heads[i].Rotation;
            pose[i] = heads[i].LocalRotation;
        }
    }

    /// <summary>Whether the heads follow the pointer this frame.</summary>
    public bool Active
    {
        get
        {
            var input = World.Input;
            bool held = input.PointerHeld || input.TouchCount > 0;
            return held && !PlayerSinging.isSinging && !IsTouchingCanvas.touching && !World.Ui.IsPointerOverUI;
        }
    }

    public void PreRender()
    {
        if (heads.Length != rots.Length) return;
        if (World.Time.TimeScale == 0)
        {
            // Time stopped: hold every head where it is, whatever the animator wrote.
            for (int i = 0; i < heads.Length; i++) Hold(i);
            return;
        }
        for (int i = 0; i < heads.Length; i++) TakePose(i);
        mainCamera ??= Camera.Main;
        if (Active && mainCamera != null)
        {
            var input = World.Input;
            var screen = input.TouchCount > 0 ? input.Touches[0].Position : input.PointerPosition;
            var p = mainCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, PointerDepth));
            var target = new Vector3(p.X, p.Y, mainCamera.Transform.Position.Z);
            for (int i = 0; i < heads.Length; i++) MoveHead(i, target);
        }
        else
        {
            for (int i = 0; i < heads.Length; i++) MoveHead(i);
        }
    }

    /// <summary>Turns head <paramref name="index"/> a step toward facing <paramref name="target"/>.</summary>
    public void MoveHead(int index, Vector3 target)
    {
        if (World.Time.TimeScale == 0) return;
        var head = heads[index];
        Blend(index, Facing(head, PoseRotation(index), target));
    }

    /// <summary>Eases head <paramref name="index"/> a step back toward its animated pose.</summary>
    public void MoveHead(int index)
    {
        if (World.Time.TimeScale == 0) return;
        Blend(index, PoseRotation(index));
    }

    /// <summary>
    /// The world rotation that faces the target: the turn from the body's facing to the target's direction (kept
    /// upright, and limited to a natural range) applied on top of the animated pose, so a nod or a tilt of the song
    /// or the idle stays visible while the face points at the finger.
    /// </summary>
    public Quaternion Facing(Transform head, Quaternion animated, Vector3 target)
    {
        var dir = target - head.Position;
        if (dir.LengthSquared() < 1e-8f) return animated;
        var parent = head.Parent?.Rotation ?? Quaternion.Identity;
        var bodyForward = Vector3.Transform(Vector3.UnitZ, parent);
        var (bodyYaw, bodyPitch) = Angles(bodyForward);
        var (yaw, pitch) = Angles(dir);
        float maxYaw = maxYawDegrees * MathF.PI / 180f, maxPitch = maxPitchDegrees * MathF.PI / 180f;
        yaw = bodyYaw + Math.Clamp(WrapAngle(yaw - bodyYaw), -maxYaw, maxYaw);
        pitch = bodyPitch + Math.Clamp(pitch - bodyPitch, -maxPitch, maxPitch);
        var turn = Look(yaw, pitch) * Quaternion.Inverse(Look(bodyYaw, bodyPitch));
        return Quaternion.Normalize(turn * animated);
    }

    /// <summary>Yaw about world up and pitch above the horizon of a direction (radians).</summary>
    private static (float Yaw, float Pitch) Angles(Vector3 v)
    {
        v = Vector3.Normalize(v);
        return (MathF.Atan2(v.X, v.Z), MathF.Asin(Math.Clamp(v.Y, -1f, 1f)));
    }

    /// <summary>The upright rotation whose +Z (the face's direction) has this yaw and pitch.</summary>
    private static Quaternion Look(float yaw, float pitch) => Quaternion.CreateFromYawPitchRoll(yaw, -pitch, 0);

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a;
    }

    private void TakePose(int index)
    {
        var local = heads[index].LocalRotation;
        if (!hasWritten[index] || local != written[index]) pose[index] = local;
    }

    private Quaternion PoseRotation(int index)
    {
        var parent = heads[index].Parent?.Rotation ?? Quaternion.Identity;
        return Quaternion.Normalize(parent * pose[index]);
    }

    private void Blend(int index, Quaternion goal)
    {
        float t = Math.Clamp(World.Time.UnscaledDeltaTime * Smoothing, 0f, 1f);
        var from = rots[index];
        if (Quaternion.Dot(from, goal) < 0) goal = -goal;
        var blended = Quaternion.Lerp(from, goal, t);
        rots[index] = blended.LengthSquared() > 1e-12f ? Quaternion.Normalize(blended) : goal;
        Write(index);
    }

    private void Hold(int index)
    {
        if (!hasWritten[index]) return;
        Write(index);
    }

    private void Write(int index)
    {
        var head = heads[index];
        head.Rotation = rots[index];
        written[index] = head.LocalRotation;
        hasWritten[index] = true;
    }
}
