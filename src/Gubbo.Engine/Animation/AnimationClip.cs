namespace Gubbo.Engine;

/// <summary>What a clip curve drives on the object found at its path below the animator.</summary>
public enum ClipChannel
{
    PositionX, PositionY, PositionZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>Euler degrees added on top of the object's rest rotation.</summary>
    RotationX, RotationY, RotationZ,
    /// <summary>Weight 0–100 of blend shape <see cref="ClipCurve.BlendShapeIndex"/> on the path's skinned mesh.</summary>
    BlendShape,
    /// <summary>A float parameter <see cref="ClipCurve.Property"/> of the path's material.</summary>
    MaterialFloat,
}

/// <summary>One animated channel. <see cref="Path"/> is "/"-separated object names below the animator ("" = itself).</summary>
public sealed record ClipCurve(string Path, ClipChannel Channel, Curve Curve, int BlendShapeIndex = -1, string? Property = null)
{
    internal string Key => $"{Path}|{Channel}|{BlendShapeIndex}|{Property}";
}

/// <summary>A named call made when a clip's playback passes a moment, to receivers on the animator's object.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string? StringParameter = null);

/// <summary>Components beside an animator that receive its clips' events.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent e);
}

/// <summary>Curves over time, built in code.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop, params ClipCurve[] curves)
    {
        Name = name;
        Length = MathF.Max(0.0001f, length);
        Loop = loop;
        Curves = curves;
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<ClipCurve> Curves { get; }
    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip WithEvent(float time, string function, string? parameter = null)
    {
        Events.Add(new AnimationEvent(time, function, parameter));
        return this;
    }
}
