/*
 * Drives channels on a scene object and its children from state machines, one per controller
 * layer. Build runs once, from Awake or a later call that needs it: it resolves clip curves to
 * shared Binding entries, captures rest values and enters the default states. AnimationUpdate then
 * resets the working values to rest and, layer by layer, advances the current state, fires events,
 * checks transitions and blends, before Write puts the results on their targets. Layer order
 * matters, because a later layer blends over what earlier ones left in the shared bindings. Play
 * and CrossFade switch states through the same Enter and Exit steps as transitions.
 */
using System.Numerics;

namespace Gubbo.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and the objects below it: each layer runs a state
/// machine, cross-fades between states, and blends over the layers beneath it by its weight. Channels are written
/// only while some active state animates them, so scripts may drive everything else (a channel that stops being
/// animated returns to its rest value once).
/// </summary>
public sealed class Animator : Component, IAnimationUpdate
{
    /// <summary>
    /// One target channel, shared by curves with the same key, so clips and layers that animate the
    /// same thing meet in one value. Value accumulates over the layers during an update, while
    /// Layer holds the result of the layer being blended. Target references stay null when nothing
    /// was found, and Write then skips the binding.
    /// </summary>
    private sealed class Binding
    {
        public required ClipCurve Template;
        public Transform? Transform;
        public SkinnedMeshRenderer? Skinned;
        public Material? Material;
        public float Rest;
        public float Value;
        public float Layer;
        public byte LayerFlags; // 1: previous state animates it, 2: current state does
        public bool AnimatedNow, AnimatedBefore;
    }

    /// <summary>
    /// Playback state of one layer for this animator. It is kept apart from AnimatorLayer because
    /// controllers are shared between animators. Time and PreviousTime are seconds of clip time
    /// that run on past the clip's length and are wrapped or clamped only when sampled.
    /// </summary>
    private sealed class LayerRun
    {
        public required AnimatorLayer Layer;
        public float Weight;
        public AnimatorState? Current;
        public float Time;
        public AnimatorState? Previous;
        public float PreviousTime;
        /// <summary>
        /// Fade goes linearly from 0 to 1 during a cross-fade and rests at 1, so a layer that has
        /// never faded does not count as in transition.
        /// </summary>
        public float Fade = 1, FadeDuration;
        /// <summary>
        /// Entry i is the binding of curve i in the state's clip, so this array has to change
        /// together with Current.
        /// </summary>
        public int[] CurrentBindings = Array.Empty<int>();
        public int[] PreviousBindings = Array.Empty<int>();
    }

    private struct ParamValue
    {
        public AnimatorParameterType Type;
        /// <summary>
        /// Holds floats and integers alike, so integers are exact only up to 16,777,216. Bools and
        /// triggers mirror their flag here as 1 or 0.
        /// </summary>
        public float Number;
        public bool Flag;
    }

    public AnimatorController? Controller;
    public float Speed = 1f;

    private readonly Dictionary<string, ParamValue> parameters = new();
    private readonly List<Binding> bindings = new();
    private readonly Dictionary<string, int> bindingIndex = new();
    private readonly Dictionary<AnimationClip, int[]> clipBindings = new();
    private readonly List<IAnimationEventReceiver> receivers = new();
    private LayerRun[] layers = Array.Empty<LayerRun>();
    private Vector3[] restRotationEuler = Array.Empty<Vector3>();
    /// <summary>
    /// Keyed by transform because separate X, Y and Z curves together make one rotation: their
    /// angles are gathered in Euler and composed once per Write.
    /// </summary>
    private readonly Dictionary<Transform, (Quaternion RestRotation, Vector3 Euler, bool Touched)> rotations = new();
    private bool built;

    public int LayerCount => layers.Length;

    protected internal override void Awake() => Build();

    private void Build()
    {
        // Without a controller nothing is marked as built, so a controller assigned later is still
        // picked up by the next call.
        if (built || Controller == null) return;
        // Set before any state is entered, because a behaviour's OnStateEnter may call SetBool or
        // Play, which call Build again.
        built = true;
        foreach (var (name, type) in Controller.Parameters) parameters[name] = new ParamValue { Type = type };
        layers = new LayerRun[Controller.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var l = Controller.Layers[i];
            // The bottom layer starts at full weight whatever its DefaultWeight says.
            layers[i] = new LayerRun { Layer = l, Weight = i == 0 ? 1f : l.DefaultWeight };
        }
        // Clips are bound before any state is entered: Enter looks its clip up in clipBindings and
        // would throw on a missing one, and rest values must be read before animation changes the
        // objects.
        foreach (var layer in Controller.Layers)
            foreach (var state in layer.States)
                if (state.Clip != null && !clipBindings.ContainsKey(state.Clip)) clipBindings[state.Clip] = BindClip(state.Clip);
        receivers.Clear();
        // The receivers are collected once here, so a component added to the object afterwards
        // gets no events.
        foreach (var c in SceneObject.Components) if (c is IAnimationEventReceiver r) receivers.Add(r);
        for (int i = 0; i < layers.Length; i++)
        {
            // A layer with no default state, or with one that Find does not know, stays without a
            // current state and is skipped by updates until Play or CrossFade gives it one.
            var start = layers[i].Layer.DefaultState is { } d ? layers[i].Layer.Find(d) : null;
            if (start != null) Enter(i, start, 0);
        }
    }

    private int[] BindClip(AnimationClip clip)
    {
        var result = new int[clip.Curves.Count];
        for (int i = 0; i < clip.Curves.Count; i++)
        {
            var curve = clip.Curves[i];
            // A channel that an earlier clip already bound is reused with its first rest value. If
            // two clips both move PositionY of "Body", their arrays hold the same index, which is
            // what lets a cross-fade blend them.
            if (!bindingIndex.TryGetValue(curve.Key, out int index))
            {
                index = bindings.Count;
                bindings.Add(MakeBinding(curve));
                bindingIndex[curve.Key] = index;
            }
            result[i] = index;
        }
        return result;
    }

    private Binding MakeBinding(ClipCurve curve)
    {
        var target = FindPath(curve.Path);
        var b = new Binding { Template = curve };
        // A missing object still yields a binding, so the index array keeps one entry per curve;
        // without targets it is evaluated but never written.
        if (target == null)
        {
            World.Log.WarningOnce("anim-path:" + curve.Path, $"Animator on '{SceneObject.Path}': no object at '{curve.Path}'");
            return b;
        }
        var t = target.Transform;
        switch (curve.Channel)
        {
            case ClipChannel.PositionX: b.Transform = t; b.Rest = t.LocalPosition.X; break;
            case ClipChannel.PositionY: b.Transform = t; b.Rest = t.LocalPosition.Y; break;
            case ClipChannel.PositionZ: b.Transform = t; b.Rest = t.LocalPosition.Z; break;
            case ClipChannel.ScaleX: b.Transform = t; b.Rest = t.LocalScale.X; break;
            case ClipChannel.ScaleY: b.Transform = t; b.Rest = t.LocalScale.Y; break;
            case ClipChannel.ScaleZ: b.Transform = t; b.Rest = t.LocalScale.Z; break;
            case ClipChannel.RotationX or ClipChannel.RotationY or ClipChannel.RotationZ:
                b.Transform = t;
                // Rotation curves are offsets from the rest rotation, so their neutral value is 0
                // rather than the current angle.
                b.Rest = 0;
                if (!rotations.ContainsKey(t)) rotations[t] = (t.LocalRotation, Vector3.Zero, false);
                break;
            case ClipChannel.BlendShape:
                b.Skinned = target.GetComponent<SkinnedMeshRenderer>();
                b.Rest = b.Skinned?.GetBlendShapeWeight(curve.BlendShapeIndex) ?? 0;
                break;
            case ClipChannel.MaterialFloat:
                b.Material = target.GetComponent<MeshRenderer>()?.Material;
                b.Rest = b.Material != null && curve.Property != null ? b.Material.GetFloat(curve.Property) : 0;
                break;
        }
        return b;
    }

    /// <summary>
    /// Walks down one name at a time: "Body/Arm" finds the child "Body" and then its child "Arm".
    /// Names must match exactly, the first of several equally named children wins, and any missing
    /// step gives null.
    /// </summary>
    private SceneObject? FindPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return SceneObject;
        var o = SceneObject;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var child in o.Children) if (child.Name == part) { next = child; break; }
            if (next == null) return null;
            o = next;
        }
        return o;
    }

    // ---------------------------------------------------------------- parameters

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1 : 0, value);
    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value, false);
    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value, false);
    /// <summary>
    /// The trigger stays set until a transition that names it is taken or ResetTrigger clears it.
    /// </summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1, true);
    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0, false);

    public bool GetBool(string name) => parameters.TryGetValue(name, out var p) && p.Flag;
    public float GetFloat(string name) => parameters.TryGetValue(name, out var p) ? p.Number : 0;
    /// <summary>
    /// The getters do not check the parameter's type: a float of 2.7 reads as 2 here, and an
    /// unknown name reads as 0.
    /// </summary>
    public int GetInteger(string name) => parameters.TryGetValue(name, out var p) ? (int)p.Number : 0;

    /// <summary>
    /// Parameters come only from the controller, so an unknown name or a wrong type changes nothing
    /// and logs a warning.
    /// </summary>
    private void Set(string name, AnimatorParameterType type, float number, bool flag)
    {
        Build();
        if (!parameters.TryGetValue(name, out var p) || p.Type != type)
        {
            World.Log.WarningOnce("anim-param:" + name, $"Animator on '{SceneObject.Path}' has no {type} parameter '{name}'");
            return;
        }
        p.Number = number;
        p.Flag = flag;
        // ParamValue is a struct and TryGetValue gave a copy, so the change is lost unless it is
        // stored back.
        parameters[name] = p;
    }

    // ---------------------------------------------------------------- layers and states

    public int GetLayerIndex(string name)
    {
        Build();
        for (int i = 0; i < layers.Length; i++) if (layers[i].Layer.Name == name) return i;
        return -1;
    }

    /// <summary>
    /// The unsigned comparison rejects negative indices as well, so the -1 that GetLayerIndex
    /// returns for an unknown name reads as weight 0.
    /// </summary>
    public float GetLayerWeight(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)layers.Length) layers[layer].Weight = Math.Clamp(weight, 0, 1);
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        if ((uint)layer >= (uint)layers.Length || layers[layer].Current is not { } s) return default;
        float length = s.Clip?.Length ?? 1;
        // The normalised time is not wrapped: 5 s into a 2 s clip gives 2.5, that is, two full
        // loops and a half. A state without a clip counts as 1 s long, so its normalised time is
        // simply its seconds.
        return new AnimatorStateInfo(s.Name, layers[layer].Time / length, length);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)layers.Length && layers[layer].Fade < 1;

    /// <summary>Jumps to a state at once.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0)
    {
        Build();
        if ((uint)layer >= (uint)layers.Length) return;
        var s = layers[layer].Layer.Find(state);
        if (s == null)
        {
            World.Log.WarningOnce("anim-state:" + state, $"Animator on '{SceneObject.Path}' has no state '{state}'");
            return;
        }
        // Exit must come first, while Current is still the state being left. Clearing Previous and
        // setting Fade to 1 also ends a cross-fade that was under way.
        Exit(layer);
        layers[layer].Previous = null;
        layers[layer].Fade = 1;
        Enter(layer, s, normalizedTime * (s.Clip?.Length ?? 1));
    }

    /// <summary>
    /// Starts the target from its beginning, without looking at conditions or consuming triggers. A
    /// name the layer does not know is ignored.
    /// </summary>
    public void CrossFade(string state, float duration, int layer = 0)
    {
        Build();
        if ((uint)layer >= (uint)layers.Length) return;
        var s = layers[layer].Layer.Find(state);
        if (s != null) StartTransition(layer, s, duration);
    }

    private void Enter(int layer, AnimatorState state, float time)
    {
        var run = layers[layer];
        run.Current = state;
        run.Time = time;
        run.CurrentBindings = state.Clip != null ? clipBindings[state.Clip] : Array.Empty<int>();
        // Taken after the run is updated, so behaviours see the new state and its start time.
        var info = GetCurrentAnimatorStateInfo(layer);
        foreach (var b in state.Behaviours) b.OnStateEnter(this, info, layer);
    }

    private void Exit(int layer)
    {
        var run = layers[layer];
        if (run.Current == null) return;
        var info = GetCurrentAnimatorStateInfo(layer);
        foreach (var b in run.Current.Behaviours) b.OnStateExit(this, info, layer);
    }

    /// <summary>
    /// The order matters: the old state is told it is leaving while still current, then its time
    /// and bindings are saved before Enter overwrites them. A layer holds only one outgoing state,
    /// so a transition begun during a fade replaces the earlier outgoing one.
    /// </summary>
    private void StartTransition(int layer, AnimatorState to, float duration)
    {
        var run = layers[layer];
        Exit(layer);
        run.Previous = run.Current;
        run.PreviousTime = run.Time;
        run.PreviousBindings = run.CurrentBindings;
        run.FadeDuration = duration;
        // A zero or negative duration counts as finished at once, so the new state applies in full
        // with no blend.
        run.Fade = duration <= 0 ? 1 : 0;
        Enter(layer, to, 0);
    }

    /// <summary>
    /// All conditions must hold, so an empty list passes and a parameter that does not exist fails.
    /// </summary>
    private bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.ConditionArray;
        for (int i = 0; i < conditions.Length; i++)
        {
            var c = conditions[i];
            if (!parameters.TryGetValue(c.Parameter, out var p)) return false;
            bool ok = c.Mode switch
            {
                ConditionMode.If => p.Flag,
                ConditionMode.IfNot => !p.Flag,
                ConditionMode.Greater => p.Number > c.Threshold,
                ConditionMode.Less => p.Number < c.Threshold,
                ConditionMode.Equals => p.Number == c.Threshold,
                ConditionMode.NotEqual => p.Number != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.ConditionArray)
            if (parameters.TryGetValue(c.Parameter, out var p) && p.Type == AnimatorParameterType.Trigger)
            {
                p.Flag = false;
                p.Number = 0;
                parameters[c.Parameter] = p;
            }
    }

    private void CheckTransitions(int layer)
    {
        // Current is read afresh here, because an event receiver or behaviour called by
        // AdvanceState may have switched the state.
        var run = layers[layer];
        if (run.Current == null) return;
        foreach (var t in run.Layer.AnyStateTransitions)
        {
            // Skipping the state the layer is already in keeps a condition that stays true from
            // restarting that state on each update.
            if (t.Destination == run.Current.Name || !ConditionsHold(t)) continue;
            Take(layer, t);
            return;
        }
        float length = run.Current.Clip?.Length ?? 1;
        float normalized = run.Time / length;
        foreach (var t in run.Current.Transitions)
        {
            // Time is unwrapped, so on a looping clip an exit time of 0.9 holds from 90% of the
            // first pass onwards, not only near the end of each loop.
            if (t.ExitTime is float exit && normalized < exit) continue;
            if (!ConditionsHold(t)) continue;
            Take(layer, t);
            return;
        }
    }

    private void Take(int layer, AnimatorTransition t)
    {
        var dest = layers[layer].Layer.Find(t.Destination);
        if (dest == null) return;
        // Triggers are spent only once the destination is known to exist, and before the new state
        // is entered, so one set again in OnStateEnter survives.
        ConsumeTriggers(t);
        StartTransition(layer, dest, t.Duration);
    }

    // ---------------------------------------------------------------- evaluation

    public void AnimationUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (!built) Build();
        if (layers.Length == 0) return;
        float dt = deltaTime * Speed;
        // Starting from rest makes each update independent of the last one, and gives partial
        // weights a base when no layer below animates the channel.
        foreach (var b in bindings) { b.Value = b.Rest; b.AnimatedNow = false; }

        for (int li = 0; li < layers.Length; li++)
        {
            var run = layers[li];
            if (run.Current == null) continue;
            AdvanceState(li, dt);
            CheckTransitions(li);
            if (run.Fade < 1)
            {
                // A transition taken just above moves on in the same update: with a duration of
                // 0.25 and a dt of 0.05, the first blend already uses a fade of 0.2.
                run.Fade = run.FadeDuration <= 0 ? 1 : MathF.Min(1, run.Fade + dt / run.FadeDuration);
                if (run.Previous != null) run.PreviousTime += dt * run.Previous.Speed;
            }
            if (run.Fade >= 1) run.Previous = null;
            BlendLayer(run);
        }
        Write();
    }

    /// <summary>
    /// Only the current state comes through here, so a state that is fading out fires no events and
    /// gets no OnStateUpdate. Events fire on forward playback only, and whatever the layer's
    /// weight.
    /// </summary>
    private void AdvanceState(int layer, float dt)
    {
        var run = layers[layer];
        var state = run.Current!;
        float before = run.Time;
        run.Time += dt * state.Speed;
        var clip = state.Clip;
        if (clip != null && clip.Events.Count > 0 && run.Time > before) FireEvents(clip, before, run.Time);
        if (state.Behaviours.Count > 0)
        {
            var info = GetCurrentAnimatorStateInfo(layer);
            foreach (var b in state.Behaviours) b.OnStateUpdate(this, info, layer);
        }
    }

    private void FireEvents(AnimationClip clip, float from, float to)
    {
        // Events fire once each time playback passes them, also across loop wraps.
        float len = clip.Length;
        foreach (var e in clip.Events)
        {
            if (clip.Loop)
            {
                // Starts at the event's moment in the loop that contains from, then steps by whole
                // loops. With a 2 s clip, an event at 0.5 and playback from 1.9 to 2.6, it tries
                // 0.5, which is already past, and fires at 2.5. Excluding from and including to
                // keeps adjoining updates from firing an event twice.
                float first = MathF.Floor(from / len) * len + e.Time;
                for (float t = first; t <= to; t += len)
                    if (t > from) Dispatch(e);
            }
            else if (e.Time > from && e.Time <= to) Dispatch(e);
        }
    }

    private void Dispatch(AnimationEvent e)
    {
        foreach (var r in receivers)
        {
            // Caught per receiver, so one that fails stops neither the others nor the rest of the
            // update.
            try { r.OnAnimationEvent(e); }
            catch (Exception ex) { World.Log.Error($"Animation event '{e.FunctionName}' failed: {ex}"); }
        }
    }

    /// <summary>
    /// The second remainder handles negative times, since % keeps the sign: -0.5 in a 2 s clip
    /// becomes 1.5. Clips that do not loop hold their first or last value.
    /// </summary>
    private static float ClipTime(AnimationClip clip, float time) =>
        clip.Loop ? ((time % clip.Length) + clip.Length) % clip.Length : Math.Clamp(time, 0, clip.Length);

    private void BlendLayer(LayerRun run)
    {
        float w = run.Weight;
        // A silent layer only skips blending; its state, events and transitions have already run.
        if (w <= 0) return;
        var cur = run.Current!.Clip;
        var prev = run.Previous?.Clip;
        float fade = prev != null ? Easing.Evaluate(Ease.InOutCubic, run.Fade) : 1;
        // Cross-fade inside the layer: a channel both states animate blends between them; a channel only one of
        // them animates blends with what the layers below left there.
        if (prev != null)
        {
            float pt = ClipTime(prev, run.PreviousTime);
            for (int i = 0; i < run.PreviousBindings.Length; i++)
            {
                var b = bindings[run.PreviousBindings[i]];
                b.Layer = prev.Curves[i].Curve.Evaluate(pt);
                b.LayerFlags = 1;
            }
        }
        if (cur != null)
        {
            float ct = ClipTime(cur, run.Time);
            for (int i = 0; i < run.CurrentBindings.Length; i++)
            {
                var b = bindings[run.CurrentBindings[i]];
                float v = cur.Curves[i].Curve.Evaluate(ct);
                // Relies on the previous state's loop having run first. With the eased fade at 0.5
                // and a new value of 20, a channel the old state has at 10 gives 15, while one it
                // does not animate, with 4 left below, gives 12.
                b.Layer = b.LayerFlags == 1 ? b.Layer + (v - b.Layer) * fade : b.Value + (v - b.Value) * fade;
                b.LayerFlags = 2;
            }
        }
        // Over the layers below, by the layer's weight.
        if (prev != null) Apply(run.PreviousBindings, w, fade);
        if (cur != null) Apply(run.CurrentBindings, w, fade);
    }

    private void Apply(int[] indices, float weight, float fade)
    {
        foreach (int index in indices)
        {
            var b = bindings[index];
            if (b.LayerFlags == 0) continue;
            // A flag of 1 means only the outgoing state has the channel, so it fades towards the
            // value from below.
            float layerValue = b.LayerFlags == 1 ? b.Layer + (b.Value - b.Layer) * fade : b.Layer;
            // With 4 from below, a layer value of 12 and a weight of 0.25, the result is 6.
            b.Value += (layerValue - b.Value) * weight;
            // Clearing the flag keeps a channel found in both index arrays from being weighted in
            // twice, and leaves it ready for the next layer.
            b.LayerFlags = 0;
            b.AnimatedNow = true;
        }
    }

    private void Write()
    {
        foreach (var b in bindings)
        {
            // A channel that has just stopped being animated passes once more to be put back to
            // rest; after that it is left alone.
            if (!b.AnimatedNow && !b.AnimatedBefore) continue;
            float v = b.AnimatedNow ? b.Value : b.Rest;
            b.AnimatedBefore = b.AnimatedNow;
            var c = b.Template;
            switch (c.Channel)
            {
                case ClipChannel.PositionX when b.Transform != null: b.Transform.LocalPosition = b.Transform.LocalPosition with { X = v }; break;
                case ClipChannel.PositionY when b.Transform != null: b.Transform.LocalPosition = b.Transform.LocalPosition with { Y = v }; break;
                case ClipChannel.PositionZ when b.Transform != null: b.Transform.LocalPosition = b.Transform.LocalPosition with { Z = v }; break;
                case ClipChannel.ScaleX when b.Transform != null: b.Transform.LocalScale = b.Transform.LocalScale with { X = v }; break;
                case ClipChannel.ScaleY when b.Transform != null: b.Transform.LocalScale = b.Transform.LocalScale with { Y = v }; break;
                case ClipChannel.ScaleZ when b.Transform != null: b.Transform.LocalScale = b.Transform.LocalScale with { Z = v }; break;
                case ClipChannel.RotationX or ClipChannel.RotationY or ClipChannel.RotationZ when b.Transform != null:
                    var r = rotations[b.Transform];
                    var e = r.Euler;
                    if (c.Channel == ClipChannel.RotationX) e.X = v; else if (c.Channel == ClipChannel.RotationY) e.Y = v; else e.Z = v;
                    // Only this axis is stored; the rotation itself is composed below, once all
                    // axes are in.
                    rotations[b.Transform] = (r.RestRotation, e, true);
                    break;
                case ClipChannel.BlendShape: b.Skinned?.SetBlendShapeWeight(c.BlendShapeIndex, v); break;
                case ClipChannel.MaterialFloat when b.Material != null && c.Property != null: b.Material.SetFloat(c.Property, v); break;
            }
        }
        foreach (var (t, r) in rotations)
        {
            // A rotation that is bound but has not been animated yet is left as it is.
            if (!r.Touched) continue;
            const float d = MathF.PI / 180f;
            // The animated turn is the right-hand factor, so it applies within the rest
            // orientation. Y is the yaw, X the pitch and Z the roll.
            t.LocalRotation = r.RestRotation * Quaternion.CreateFromYawPitchRoll(r.Euler.Y * d, r.Euler.X * d, r.Euler.Z * d);
        }
    }
}
