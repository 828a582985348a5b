namespace Gubbo.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0);

/// <summary>A move to another state, when its conditions hold (and, with an exit time, once the clip got that far).</summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination, float duration = 0.25f, float? exitTime = null, params AnimatorCondition[] conditions)
    {
        Destination = destination;
        Duration = duration;
        ExitTime = exitTime;
        ConditionArray = conditions;
    }

    public string Destination { get; }
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; }
    /// <summary>Normalised time (1 = one clip length) the state must reach first; null for none.</summary>
    public float? ExitTime { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => ConditionArray;
    internal AnimatorCondition[] ConditionArray { get; }
}

/// <summary>Code attached to a state: told when the state is entered, updated and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) { }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();
    public List<StateMachineBehaviour> Behaviours { get; } = new();

    public AnimatorState To(string destination, float duration = 0.25f, float? exitTime = null, params AnimatorCondition[] conditions)
    {
        Transitions.Add(new AnimatorTransition(destination, duration, exitTime, conditions));
        return this;
    }
}

public sealed class AnimatorLayer
{
    public AnimatorLayer(string name, float defaultWeight = 1f)
    {
        Name = name;
        DefaultWeight = defaultWeight;
    }

    public string Name { get; }
    public float DefaultWeight { get; }
    public List<AnimatorState> States { get; } = new();
    /// <summary>Transitions tried from whatever state the layer is in.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var s = new AnimatorState(name, clip, speed);
        States.Add(s);
        DefaultState ??= name;
        return s;
    }

    public AnimatorState? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>Parameters and layers of state machines, built in code and shared by animators.</summary>
public sealed class AnimatorController
{
    public Dictionary<string, AnimatorParameterType> Parameters { get; } = new();
    public List<AnimatorLayer> Layers { get; } = new();

    public AnimatorController Parameter(string name, AnimatorParameterType type)
    {
        Parameters[name] = type;
        return this;
    }

    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f)
    {
        var layer = new AnimatorLayer(name, defaultWeight);
        Layers.Add(layer);
        return layer;
    }
}

public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length)
{
    public bool IsName(string name) => Name == name;
}
