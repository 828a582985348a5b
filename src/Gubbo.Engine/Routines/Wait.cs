namespace Gubbo.Engine;

public enum WaitKind : byte { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, Routine }

/// <summary>What a routine waits for before it resumes. A plain struct: yielding one allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Func<bool>? Condition;
    public readonly RoutineHandle Other;

    private Wait(WaitKind kind, float duration = 0, Func<bool>? condition = null, RoutineHandle other = default)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Other = other;
    }

    public static Wait NextFrame => new(WaitKind.NextFrame);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame);
    /// <summary>Seconds of game time: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
    /// <summary>Seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
    /// <summary>Tested once per frame until it holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, condition: condition);
    public static Wait For(RoutineHandle routine) => new(WaitKind.Routine, other: routine);
}

/// <summary>Refers to one run of a routine. Generation-checked: a handle to a finished run stops nothing.</summary>
public readonly record struct RoutineHandle(int Slot, int Generation)
{
    public bool IsValid => Generation != 0;
}
