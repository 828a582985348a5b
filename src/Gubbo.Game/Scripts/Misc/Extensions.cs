using System.Globalization;
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Small helpers shared across the game: deferred actions, culture-independent numbers, dates.</summary>
public static class Extensions
{
    public static void ExecuteInNextFrame(this Component host, Action? action)
    {
        host.StartRoutine(NextFrame(action));
    }

    public static void ExecuteInEndOfFrame(this Component host, Action? action)
    {
        host.StartRoutine(EndOfFrame(action));
    }

    /// <summary>Runs the action after a delay of game time, only if the host's own object is active.</summary>
    public static void DelayedAction(this Component host, float delay, Action? action)
    {
        if (!host.SceneObject.ActiveSelf) return;
        host.StartRoutine(Delayed(delay, action));
    }

    private static IEnumerator<Wait> NextFrame(Action? action)
    {
        yield return Wait.NextFrame;
        action?.Invoke();
    }

    private static IEnumerator<Wait> EndOfFrame(Action? action)
    {
        yield return Wait.EndOfFrame;
        action?.Invoke();
    }

    private static IEnumerator<Wait> Delayed(float delay, Action? action)
    {
        yield return Wait.Seconds(delay);
        action?.Invoke();
    }

    /// <summary>
    /// Plays a clip once at a slightly random pitch (1 ± <paramref name="spread"/>); a missing or destroyed source does
    /// nothing.
    /// </summary>
    public static void PlayRandomPitch(AudioSource? source, AudioClip clip, float spread = 0.1f)
    {
        if (!Component.IsAlive(source)) return;
        JitterPitch(source!, spread);
        source!.PlayOneShot(clip);
    }

    /// <summary>Sets the source to a slightly random pitch, 1 ± <paramref name="spread"/>, drawn from its world's random source.</summary>
    public static void JitterPitch(AudioSource source, float spread = 0.1f) =>
        source.Pitch = 1f + spread * (2f * source.World.Random.NextSingle() - 1f);

    /// <summary>Invariant-culture parse; malformed text raises <see cref="FormatException"/>.</summary>
    public static float ParseFloat(string text) => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static string ParseToString(float value) => value.ToString("G", CultureInfo.InvariantCulture).Replace(",", ".");

    /// <summary>Current-culture integer parse; malformed or out-of-range text raises.</summary>
    public static int ToInt(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.CurrentCulture);

    public static string Truncate(string text, int maxLength) =>
        string.IsNullOrEmpty(text) ? text : text.Substring(0, Math.Min(text.Length, maxLength));

    public static DateTime Yesterday(this DateTime d) => d.AddDays(-1);
    public static DateTime Tomorrow(this DateTime d) => d.AddDays(1);

    public static Vector3 PuntoMedio(Vector3 a, Vector3 b) => (a + b) * 0.5f;
}
