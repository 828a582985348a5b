/*
 * Animates values over time: TweenManager holds the running tweens, and its Tick passes each one's
 * progress through an easing curve into a setter. The factory methods read the starting value,
 * capture it in a closure and add the tween, and the caller chains SetEase, SetDelay and the like
 * on the returned object. Killing a tween just clears a flag; Tick skips the dead ones and drops
 * them from the list once its pass is over.
 */
using System.Numerics;

namespace Gubbo.Engine;

public enum Ease { Linear, InQuad, OutQuad, InCubic, OutCubic, InOutCubic, InBack, OutBack, InOutBack }

public static class Easing
{
    private const float C1 = 1.70158f;
    private const float C2 = C1 * 1.525f;
    /// <summary>
    /// One more than C1 so the back curves meet their ends: InBack at 1 gives C3 - C1 = 1, and
    /// OutBack at 0 gives 1 - C3 + C1 = 0.
    /// </summary>
    private const float C3 = C1 + 1f;

    public static float Evaluate(Ease ease, float t)
    {
        // Limits the input, not the result: InBack at 0.5 gives about -0.088, so setters must
        // accept values outside 0..1.
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            Ease.InBack => C3 * t * t * t - C1 * t * t,
            Ease.OutBack => 1 + C3 * MathF.Pow(t - 1, 3) + C1 * MathF.Pow(t - 1, 2),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2 * t, 2) * ((C2 + 1) * 2 * t - C2) / 2
                : (MathF.Pow(2 * t - 2, 2) * ((C2 + 1) * (t * 2 - 2) + C2) + 2) / 2,
            _ => t,
        };
    }
}

/// <summary>One running tween: a delay, a duration, an easing, and a setter fed 0..1.</summary>
public sealed class Tween
{
    internal Action<float>? Apply;
    internal Action? Completed;
    /// <summary>
    /// Tick counts Delay down in place; Elapsed starts to grow once it is used up.
    /// </summary>
    internal float Delay, Duration, Elapsed;
    internal Ease EaseKind = Ease.Linear;
    internal bool Unscaled;
    internal bool Alive = true;

    public object? Target { get; internal set; }
    public bool IsActive => Alive;

    public Tween SetEase(Ease ease) { EaseKind = ease; return this; }
    public Tween SetDelay(float delay) { Delay = delay; return this; }
    /// <summary>Runs on real time, unaffected by the time scale (for interface motion while the game is paused).</summary>
    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }
    public void Kill() => Alive = false;
}

/// <summary>Delayed calls and property tweens, advanced once per frame after the routines.</summary>
public sealed class TweenManager
{
    private readonly World world;
    private readonly List<Tween> running = new();

    internal TweenManager(World world) => this.world = world;

    /// <summary>
    /// Includes tweens killed since the last Tick, as they stay listed until its end.
    /// </summary>
    public int Count => running.Count;

    /// <summary>
    /// With a duration of 0, progress is 1 on the first step past the delay, so the action runs in
    /// that same Tick.
    /// </summary>
    public Tween DelayedCall(float delay, Action action) =>
        Add(new Tween { Delay = delay, Duration = 0, Completed = action });

    /// <summary>Feeds <paramref name="setter"/> values from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, object? target = null) =>
        Add(new Tween { Duration = duration, Target = target, Apply = t => setter(from + (to - from) * t) });

    public Tween Move(Transform t, Vector3 to, float duration)
    {
        // Read now, not when a delay ends: a later change to the position does not move the
        // starting point.
        var from = t.LocalPosition;
        return Add(new Tween { Duration = duration, Target = t, Apply = k => t.LocalPosition = Vector3.Lerp(from, to, k) });
    }

    public Tween Scale(Transform t, Vector3 to, float duration)
    {
        var from = t.LocalScale;
        return Add(new Tween { Duration = duration, Target = t, Apply = k => t.LocalScale = Vector3.Lerp(from, to, k) });
    }

    public Tween Color(Graphic g, Color to, float duration)
    {
        var from = g.Color;
        return Add(new Tween { Duration = duration, Target = g, Apply = k => g.Color = LerpUnclamped(from, to, k) });
    }

    public Tween Fade(CanvasGroup group, float to, float duration)
    {
        var from = group.Alpha;
        return Add(new Tween { Duration = duration, Target = group, Apply = k => group.Alpha = from + (to - from) * k });
    }

    /// <summary>Stops every tween on this target without completing it.</summary>
    public int Kill(object target)
    {
        int n = 0;
        // Flags tweens without removing them, so a tween's own callback can call this while Tick
        // is walking the list.
        foreach (var tw in running)
            if (tw.Alive && ReferenceEquals(tw.Target, target)) { tw.Alive = false; n++; }
        return n;
    }

    public void KillAll()
    {
        foreach (var tw in running) tw.Alive = false;
    }

    private Tween Add(Tween tween)
    {
        running.Add(tween);
        return tween;
    }

    internal void Tick(float dt, float unscaledDt)
    {
        // Callbacks may append tweens during the pass. Indexing up to the old count tolerates
        // that, and new tweens first advance in the next Tick.
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var tw = running[i];
            if (!tw.Alive) continue;
            float step = tw.Unscaled ? unscaledDt : dt;
            if (tw.Delay > 0)
            {
                tw.Delay -= step;
                if (tw.Delay > 0) continue;
                // Carries the overshoot into the animation: with 0.03 of delay left and a step of
                // 0.05, Delay becomes -0.02 and the tween advances by 0.02.
                step = -tw.Delay;
                tw.Delay = 0;
            }
            tw.Elapsed += step;
            float k = tw.Duration <= 0 ? 1f : Math.Clamp(tw.Elapsed / tw.Duration, 0f, 1f);
            try
            {
                tw.Apply?.Invoke(Easing.Evaluate(tw.EaseKind, k));
                // Tests raw progress, not the eased value, which OutBack takes past 1 before the
                // end.
                if (k >= 1f)
                {
                    // Cleared before the callback, so IsActive is already false when Completed
                    // runs.
                    tw.Alive = false;
                    tw.Completed?.Invoke();
                }
            }
            catch (Exception e)
            {
                // A throwing setter or callback ends its own tween, and the loop goes on to the
                // others.
                tw.Alive = false;
                world.Log.Error($"Tween failed: {e}");
            }
        }
        running.RemoveAll(static t => !t.Alive);
    }

    private static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}
