namespace Gubbo.Engine;

/// <summary>
/// Game code keeps single instances and callback slots in statics. Each registers a reset here,
/// and every new <see cref="World"/> runs them all, so one test never sees another's state.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> resets = new();

    public static void Register(Action reset)
    {
        lock (resets) resets.Add(reset);
    }

    public static void Reset()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
