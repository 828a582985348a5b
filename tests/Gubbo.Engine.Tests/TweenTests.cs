/*
 * Checks the easing curves and the tween manager by running a headless world frame by frame. Each
 * test starts tweens through the world's manager, moves time on with host.Step, then looks at the
 * animated values, the callback counters and the number of tweens left. One step is 1/60 s, so 15
 * steps make 0.25 s. xUnit builds a new instance for each test case, so each case gets its own
 * host and world.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Engine.Tests;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private World World => host.World;
    private TweenManager Tweens => World.Tweens;

    /// <summary>
    /// Read from the enum itself, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_starts_at_zero_and_ends_at_one(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Progress outside 0 to 1 must give the value of the nearer end, even for the curves that
        // overshoot in between.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 5);
    }

    [Fact]
    public void Back_easings_overshoot_and_the_others_stay_within_range()
    {
        var samples = Enumerable.Range(0, 101).Select(i => i / 100f).ToArray();
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutBack, t)) > 1.05f);
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InBack, t)) < -0.05f);
        foreach (var ease in new[] { Ease.Linear, Ease.InQuad, Ease.OutQuad, Ease.InCubic, Ease.OutCubic, Ease.InOutCubic })
            Assert.All(samples, t => Assert.InRange(Easing.Evaluate(ease, t), 0f, 1f));
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutCubic, 0.5f), 5);
    }

    [Fact]
    public void A_delayed_call_fires_once_after_its_delay()
    {
        int calls = 0;
        // 15 frames reach 0.25 s, just short of the delay; the 16th reaches about 0.267 s and
        // fires it.
        Tweens.DelayedCall(0.26f, () => calls++);
        host.Step(15); // 0.25 s
        Assert.Equal(0, calls);
        host.Step();
        Assert.Equal(1, calls);
        host.Step(60);
        Assert.Equal(1, calls);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void A_move_eases_to_its_target_and_completes_once()
    {
        var t = World.CreateObject("Mover").Transform;
        int completed = 0;
        Tweens.Move(t, new Vector3(10, 0, 0), 0.5f).OnComplete(() => completed++);
        host.Step(15);
        // At 0.25 s of 0.5 s the default ease is at its midpoint, so X is 10 × 0.5 = 5.
        Assert.Equal(5f, t.LocalPosition.X, 2);
        // 31 frames are about 0.517 s, past the end, yet the position must equal the target
        // exactly.
        host.Step(16);
        Assert.Equal(new Vector3(10, 0, 0), t.LocalPosition);
        host.Step(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Killing_a_target_stops_its_tweens_where_they_are_without_completing_them()
    {
        var t = World.CreateObject("Mover").Transform;
        var other = World.CreateObject("Other").Transform;
        int completed = 0;
        Tweens.Move(t, new Vector3(10, 0, 0), 1f).OnComplete(() => completed++);
        Tweens.Scale(t, new Vector3(2, 2, 2), 1f).OnComplete(() => completed++);
        // This adds 100 where the killed tweens would add 1, so a total of exactly 100 shows that
        // only this one completed.
        Tweens.Move(other, new Vector3(10, 0, 0), 0.5f).OnComplete(() => completed += 100);
        host.Step(15);

        Assert.Equal(2, Tweens.Kill(t));
        var frozen = t.LocalPosition;
        host.Step(60);

        Assert.Equal(frozen, t.LocalPosition);
        Assert.Equal(100, completed);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Unscaled_tweens_run_while_the_time_scale_is_zero()
    {
        float scaled = 0, unscaled = 0;
        bool delayedUnscaled = false;
        Tweens.Float(0, 1, 0.5f, v => scaled = v);
        Tweens.Float(0, 1, 0.5f, v => unscaled = v).SetUnscaled();
        Tweens.DelayedCall(0.2f, () => delayedUnscaled = true).SetUnscaled();
        World.Time.TimeScale = 0;
        // 40 frames are about 0.67 s of unscaled time, longer than both the 0.5 s tween and the
        // 0.2 s delay.
        host.Step(40);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.True(delayedUnscaled);
    }

    [Fact]
    public void A_failing_tween_is_logged_and_dropped_while_the_others_go_on()
    {
        host.ExpectErrors("setter broke");
        float value = 0;
        Tweens.Float(0, 1, 0.5f, _ => throw new InvalidOperationException("setter broke"));
        Tweens.Float(0, 1, 0.5f, v => value = v).SetEase(Ease.OutCubic);
        host.Step(40);
        Assert.Equal(1f, value);
        Assert.True(host.LogLines.Contains(LogLevel.Error, "setter broke"));
        // Zero covers both tweens: the throwing one was dropped and the other ran to its end.
        Assert.Equal(0, Tweens.Count);
    }
}
