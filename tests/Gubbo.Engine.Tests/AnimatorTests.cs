/*
 * Checks the animator on a small creature by stepping a headless world and reading the resulting
 * transforms, blend-shape weights and logs. Rig builds a fresh host, controller and body for each
 * test: a looping Idle, a Sleep state switched by a bool, and a Wave started by a trigger from any
 * state. The tests set parameters, advance the clock by amounts chosen around the clip and fade
 * lengths, and then compare poses. The caller owns the host that Rig returns and has to dispose
 * it.
 */
using System.Numerics;

namespace Gubbo.Engine.Tests;

public sealed class AnimatorTests
{
    private sealed class EventLog : Component, IAnimationEventReceiver
    {
        public readonly List<string> Seen = new();
        public void OnAnimationEvent(AnimationEvent e) => Seen.Add(e.FunctionName);
    }

    /// <summary>
    /// Rig attaches this to Sleep alone, so entering or leaving Idle and Wave leaves no entry.
    /// </summary>
    private sealed class StateLog : StateMachineBehaviour
    {
        public readonly List<string> Seen = new();
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int layer) => Seen.Add("enter " + s.Name);
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int layer) => Seen.Add("exit " + s.Name);
    }

    /// <summary>
    /// One triangle whose shape moves only the third vertex, by 1 in Y from its rest at 1: weight
    /// 60 puts it at 1.6 and weight 100 at 2.
    /// </summary>
    private static Mesh OneShapeMesh()
    {
        var mesh = new Mesh("m", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ },
            new Vector2[3], new ushort[] { 0, 1, 2 });
        mesh.BlendShapes.Add(new BlendShape("Open", new[] { Vector3.Zero, Vector3.Zero, new Vector3(0, 1, 0) }));
        return mesh;
    }

    /// <summary>Idle bobs the body up and down; "Sleeping" cross-fades to a sleep pose that closes the mouth shape.</summary>
    private static (HeadlessHost Host, Animator Anim, SceneObject Body, SkinnedMeshRenderer Face, StateLog States, EventLog Events) Rig()
    {
        var host = new HeadlessHost();
        // With smoothing off the height is a straight ramp, 0 to 1 over the first half second and
        // back to 0 over the second.
        var idle = new AnimationClip("Idle", 1f, loop: true,
            new ClipCurve("Body", ClipChannel.PositionY, new Curve((0, 0f), (0.5f, 1f), (1, 0f)) { Smooth = false }))
            .WithEvent(0.25f, "Step");
        // A curve with one key holds its value, so this pose is constant: height -1 and shape
        // weight 100.
        var sleep = new AnimationClip("Sleep", 1f, loop: true,
            new ClipCurve("Body", ClipChannel.PositionY, new Curve((0, -1f))),
            new ClipCurve("Body", ClipChannel.BlendShape, new Curve((0, 100f)), BlendShapeIndex: 0));
        var wave = new AnimationClip("Wave", 0.5f, loop: false, new ClipCurve("Body", ClipChannel.ScaleX, new Curve((0, 2f))));
        var controller = new AnimatorController()
            .Parameter("Sleeping", AnimatorParameterType.Bool)
            .Parameter("Song", AnimatorParameterType.Trigger);
        var states = new StateLog();
        var layer = controller.AddLayer("Base Layer");
        // Falling asleep fades over 0.5 s, while waking below has length 0 and switches at once.
        // The null means that no exit time has to be reached first.
        layer.AddState("Idle", idle).To("Sleep", 0.5f, null, new AnimatorCondition("Sleeping", ConditionMode.If));
        layer.AddState("Sleep", sleep).To("Idle", 0f, null, new AnimatorCondition("Sleeping", ConditionMode.IfNot));
        // An exit time of 1 is the end of the clip and not one second, so Wave returns to Idle
        // after its own 0.5 s.
        layer.AddState("Wave", wave).To("Idle", 0f, exitTime: 1f);
        layer.AnyStateTransitions.Add(new AnimatorTransition("Wave", 0f, null, new AnimatorCondition("Song", ConditionMode.If)));
        layer.Find("Sleep")!.Behaviours.Add(states);

        SceneObject root = null!, body = null!;
        Animator anim = null!;
        SkinnedMeshRenderer face = null!;
        EventLog events = null!;
        host.World.Build(() =>
        {
            root = host.World.CreateObject("Creature");
            body = host.World.CreateObject("Body", root);
            face = body.AddComponent(new SkinnedMeshRenderer { Mesh = OneShapeMesh() });
            events = root.AddComponent<EventLog>();
            // The animator goes on the root because the curves name "Body" as its child; the event
            // log sits beside it to receive the clip's events.
            anim = root.AddComponent(new Animator { Controller = controller });
        });
        return (host, anim, body, face, states, events);
    }

    [Fact]
    public void States_play_their_clips_and_a_bool_cross_fades_to_another_state()
    {
        var (host, anim, body, face, states, _) = Rig();
        using var _h = host;
        host.Advance(0.5);
        Assert.InRange(body.Transform.LocalPosition.Y, 0.9f, 1.0f);

        anim.SetBool("Sleeping", true);
        // 0.2 s is inside the 0.5 s fade, and the 0.5 s that follow bring the total to 0.7 s, past
        // its end.
        host.Advance(0.2);
        Assert.True(anim.IsInTransition(0));
        host.Advance(0.5);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal(-1f, body.Transform.LocalPosition.Y, 3);
        Assert.Equal(100f, face.GetBlendShapeWeight(0), 2);
        Assert.Equal(new[] { "enter Sleep" }, states.Seen);

        anim.SetBool("Sleeping", false);
        host.Step();
        Assert.Equal(new[] { "enter Sleep", "exit Sleep" }, states.Seen);
        Assert.Equal(0f, face.GetBlendShapeWeight(0), 2); // no longer animated: back to its rest weight
        host.Step();
        Assert.Equal(1f, face.Mesh!.Positions[2].Y, 3);
    }

    [Fact]
    public void A_trigger_is_used_once_and_an_exit_time_returns_to_idle()
    {
        var (host, anim, body, _, _, _) = Rig();
        using var _h = host;
        anim.SetTrigger("Song");
        host.Step();
        Assert.Equal("Wave", anim.GetCurrentAnimatorStateInfo(0).Name);
        // Taking the transition resets the trigger; if it stayed set, the any-state transition
        // could start Wave again.
        Assert.False(anim.GetBool("Song"));
        Assert.Equal(2f, body.Transform.LocalScale.X, 3);
        host.Advance(0.6);
        Assert.Equal("Idle", anim.GetCurrentAnimatorStateInfo(0).Name);
        // Idle has no scale curve, so the scale must fall back to its rest value of 1 and not keep
        // Wave's 2.
        Assert.Equal(1f, body.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Layer_weight_blends_over_the_layers_below()
    {
        var (host, anim, body, _, _, _) = Rig();
        using var _h = host;
        // The bool has to be set before Play, because Sleep returns to Idle without a fade as soon
        // as it finds "Sleeping" false.
        anim.SetBool("Sleeping", true);
        anim.Play("Sleep");
        anim.SetLayerWeight(0, 0.25f);
        host.Step();
        Assert.Equal(-0.25f, body.Transform.LocalPosition.Y, 3); // a quarter of the way from rest (0) to −1
        Assert.Equal(0, anim.GetLayerIndex("Base Layer"));
        Assert.Equal(-1, anim.GetLayerIndex("Nope"));
    }

    [Fact]
    public void Events_fire_once_per_pass_also_across_loops()
    {
        var (host, _, _, _, _, events) = Rig();
        using var _h = host;
        // The event lies at 0.25 s of a 1 s loop, so 2.1 s covers 0.25 and 1.25 but stops short of
        // 2.25.
        host.Advance(2.1);
        Assert.Equal(2, events.Seen.Count);
    }

    [Fact]
    public void Unknown_parameters_and_states_warn_without_failing()
    {
        var (host, anim, _, _, _, _) = Rig();
        using var _h = host;
        anim.SetBool("Nope", true);
        anim.Play("Nowhere");
        host.Step();
        // One warning for the unknown parameter and one for the unknown state; the step in between
        // adds none.
        Assert.Equal(2, host.LogLines.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void Blend_shapes_are_applied_once_per_frame_and_only_when_a_weight_changed()
    {
        var (host, _, _, face, _, _) = Rig();
        using var _h = host;
        host.Step();
        // Taken after a first step, so that any initial application of the shapes is not counted.
        int version = face.Mesh!.Version;
        host.Step();
        Assert.Equal(version, face.Mesh.Version);
        face.SetBlendShapeWeight(0, 50);
        face.SetBlendShapeWeight(0, 60);
        host.Step();
        // Two weight changes within one frame cost a single mesh update, and the last weight, 60,
        // is the one applied.
        Assert.Equal(version + 1, face.Mesh.Version);
        Assert.Equal(0.6f, face.Mesh.Positions[2].Y - 1f, 3);
    }
}
