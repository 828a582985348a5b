using System.Numerics;

namespace Gubbo.Engine;

/// <summary>
/// A shake: smooth noise on position (world units) and rotation (degrees), with fade-in and fade-out.
/// A duration of 0 makes it continuous: it runs until stopped.
/// </summary>
public sealed record ShakePreset(
    float PositionAmplitude,
    float RotationAmplitude,
    float Frequency,
    float Duration,
    float FadeIn = 0.05f,
    float FadeOut = 0.3f)
{
    public bool Continuous => Duration <= 0;
}

/// <summary>Handle of one running shake; <see cref="Stop"/> fades it out.</summary>
public sealed class ShakeInstance
{
    internal ShakeInstance(ShakePreset preset, float seed)
    {
        Preset = preset;
        Seed = seed;
    }

    public ShakePreset Preset { get; }
    internal float Seed;
    internal float Time;
    internal float StopAt = -1;
    internal float StopFade;
    public bool IsFinished { get; internal set; }

    public void Stop(float fadeOutSeconds)
    {
        if (IsFinished || StopAt >= 0) return;
        StopAt = Time;
        StopFade = MathF.Max(0.0001f, fadeOutSeconds);
    }

    internal float Strength()
    {
        var p = Preset;
        float s = p.FadeIn > 0 ? MathF.Min(1, Time / p.FadeIn) : 1;
        if (!p.Continuous && p.FadeOut > 0) s *= Math.Clamp((p.Duration - Time) / p.FadeOut, 0, 1);
        if (!p.Continuous && Time >= p.Duration) IsFinished = true;
        if (StopAt >= 0)
        {
            float k = 1 - (Time - StopAt) / StopFade;
            if (k <= 0) IsFinished = true;
            s *= Math.Clamp(k, 0, 1);
        }
        return s;
    }
}

/// <summary>
/// Shakes its own object (a camera) by adding an offset after every other movement of the frame, and removing it
/// again before the next frame, so follow scripts never see the shake.
/// </summary>
public sealed class Shaker : Component, IAnimationUpdate
{
    private readonly List<ShakeInstance> shakes = new();
    private Vector3 appliedPosition;
    private Quaternion appliedRotation = Quaternion.Identity;
    private float seedCounter;
    /// <summary>Turns every shake off (the player's reduce-motion choice).</summary>
    public bool Suppressed;

    public int RunningCount => shakes.Count;

    public ShakeInstance Shake(ShakePreset preset)
    {
        var s = new ShakeInstance(preset, seedCounter += 17.31f);
        shakes.Add(s);
        return s;
    }

    protected internal override void Update() => RemoveOffset();
    protected internal override void OnDisable() => RemoveOffset();

    public void AnimationUpdate(float deltaTime, float unscaledDeltaTime)
    {
        RemoveOffset();
        if (shakes.Count == 0) return;
        Vector3 pos = Vector3.Zero;
        Vector3 rot = Vector3.Zero;
        for (int i = shakes.Count - 1; i >= 0; i--)
        {
            var s = shakes[i];
            s.Time += unscaledDeltaTime;
            float k = s.Strength();
            if (s.IsFinished) { shakes.RemoveAt(i); continue; }
            if (Suppressed) continue;
            float t = s.Time * s.Preset.Frequency;
            var n = new Vector3(Noise(t, s.Seed), Noise(t, s.Seed + 5.2f), Noise(t, s.Seed + 9.7f));
            pos += n * (s.Preset.PositionAmplitude * k);
            rot += new Vector3(Noise(t, s.Seed + 3.3f), Noise(t, s.Seed + 7.1f), Noise(t, s.Seed + 1.9f)) * (s.Preset.RotationAmplitude * k);
        }
        appliedPosition = pos;
        appliedRotation = Quaternion.CreateFromYawPitchRoll(rot.Y * MathF.PI / 180, rot.X * MathF.PI / 180, rot.Z * MathF.PI / 180);
        Transform.LocalPosition += appliedPosition;
        Transform.LocalRotation = Transform.LocalRotation * appliedRotation;
    }

    private void RemoveOffset()
    {
        if (appliedPosition == Vector3.Zero && appliedRotation == Quaternion.Identity) return;
        Transform.LocalPosition -= appliedPosition;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.Inverse(appliedRotation);
        appliedPosition = Vector3.Zero;
        appliedRotation = Quaternion.Identity;
    }

    /// <summary>Smooth value noise in −1..1.</summary>
    private static float Noise(float t, float seed)
    {
        float i = MathF.Floor(t), f = t - i;
        float a = Hash(i + seed * 13.1f), b = Hash(i + 1 + seed * 13.1f);
        float u = f * f * (3 - 2 * f);
        return a + (b - a) * u;
    }

    private static float Hash(float x)
    {
        float s = MathF.Sin(x * 127.1f) * 43758.5453f;
        return (s - MathF.Floor(s)) * 2 - 1;
    }
}
