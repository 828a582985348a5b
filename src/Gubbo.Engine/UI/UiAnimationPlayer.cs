/*
 * Animates an element's transform and graphic colour from named clips. A UiClip pairs channels
 * with Curves; Play selects a clip and applies its first pose, then AnimationUpdate advances the
 * time each call and Sample writes every track's value. The current field is the whole playing
 * state: null means idle, and a clip that does not loop clears it at its end.
 */
using System.Numerics;

namespace Gubbo.Engine;

/// <summary>A curve of (time, value) keys, linearly or smoothly interpolated.</summary>
public sealed class Curve
{
    /// <summary>
    /// Sorted by time and not empty; Evaluate relies on both.
    /// </summary>
    private readonly (float Time, float Value)[] keys;
    public bool Smooth { get; init; } = true;

    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs a key", nameof(keys));
        // The sort is stable, so keys with equal times keep their given order and form a jump.
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public float Length => keys[^1].Time;

    /// <summary>
    /// Holds the first value before the first key and the last value after the last one.
    /// </summary>
    public float Evaluate(float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 1; i < keys.Length; i++)
        {
            // Stops at the first key at or after t, so the segment runs from the key before it.
            if (t > keys[i].Time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            float k = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            // Eases in and out with zero slope at both keys: 0.25 becomes about 0.156, while 0.5
            // stays 0.5.
            if (Smooth) k = k * k * (3 - 2 * k);
            return v0 + (v1 - v0) * k;
        }
        return keys[^1].Value;
    }
}

public enum UiChannel { Scale, ScaleX, ScaleY, OffsetX, OffsetY, ColorR, ColorG, ColorB, Alpha }

/// <summary>A named clip for an interface element: curves on its transform and its graphic's colour.</summary>
public sealed class UiClip
{
    /// <summary>
    /// The length is independent of the curves: a shorter curve holds its last value, a longer one
    /// is cut off.
    /// </summary>
    public UiClip(string name, float length, params (UiChannel Channel, Curve Curve)[] tracks)
    {
        Name = name;
        Length = length;
        Tracks = tracks;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; init; }
    public IReadOnlyList<(UiChannel Channel, Curve Curve)> Tracks { get; }
}

/// <summary>Plays clips by name on its own scene object, one at a time, on real time (interface motion ignores pauses).</summary>
public sealed class UiAnimationPlayer : Component, IAnimationUpdate
{
    private readonly Dictionary<string, UiClip> clips = new();
    private UiClip? current;
    private float time;
    private Graphic? graphic;

    public void AddClip(UiClip clip) => clips[clip.Name] = clip;
    public bool HasClip(string name) => clips.ContainsKey(name);
    public bool IsPlaying => current != null;
    public string? CurrentClip => current?.Name;

    /// <summary>
    /// May be null, in which case Sample skips the colour tracks.
    /// </summary>
    protected internal override void Awake() => graphic = SceneObject.GetComponent<Graphic>();

    /// <summary>
    /// Restarts the clip even if it is already playing. An unknown name leaves the running clip
    /// untouched.
    /// </summary>
    public bool Play(string name)
    {
        if (!clips.TryGetValue(name, out var clip))
        {
            World.Log.WarningOnce("uiclip:" + name, $"Animation clip '{name}' not found on '{SceneObject.Path}'");
            return false;
        }
        current = clip;
        time = 0;
        // Applied at once, so the old pose does not linger until the next update.
        Sample(clip, 0);
        return true;
    }

    /// <summary>
    /// Leaves the element in the last sampled pose.
    /// </summary>
    public void Stop() => current = null;

    public void AnimationUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (current == null) return;
        time += unscaledDeltaTime;
        if (time >= current.Length)
        {
            // Keeps the overshoot so loops stay even: length 1 at time 1.05 continues at 0.05. The
            // minimum avoids a remainder by zero.
            if (current.Loop) time %= MathF.Max(0.0001f, current.Length);
            else { Sample(current, current.Length); current = null; return; }
        }
        Sample(current, time);
    }

    /// <summary>
    /// Values are absolute, not added to a rest pose. Tracks apply in order, so a ScaleX track must
    /// follow a Scale track to have an effect.
    /// </summary>
    private void Sample(UiClip clip, float t)
    {
        var tr = Transform;
        var tracks = clip.Tracks;
        // Indexed: a foreach over the read-only list would allocate its enumerator on every frame of the clip.
        for (int i = 0; i < tracks.Count; i++)
        {
            var (channel, curve) = tracks[i];
            float v = curve.Evaluate(t);
            switch (channel)
            {
                case UiChannel.Scale: tr.LocalScale = new Vector3(v, v, 1); break;
                case UiChannel.ScaleX: tr.LocalScale = tr.LocalScale with { X = v }; break;
                case UiChannel.ScaleY: tr.LocalScale = tr.LocalScale with { Y = v }; break;
                case UiChannel.OffsetX: tr.LocalPosition = tr.LocalPosition with { X = v }; break;
                case UiChannel.OffsetY: tr.LocalPosition = tr.LocalPosition with { Y = v }; break;
                case UiChannel.ColorR when graphic != null: graphic.Color = graphic.Color with { R = v }; break;
                case UiChannel.ColorG when graphic != null: graphic.Color = graphic.Color with { G = v }; break;
                case UiChannel.ColorB when graphic != null: graphic.Color = graphic.Color with { B = v }; break;
                case UiChannel.Alpha when graphic != null: graphic.Color = graphic.Color with { A = v }; break;
            }
        }
    }
}
