using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>The player's display and sound choices, kept in the preference store.</summary>
public static class GameSettingsStore
{
    public const string FrameRateKey = "FrameRate";
    public const string SoundOnKey = "SoundOn";
    public const string ReduceMotionKey = "ReduceMotion";

    /// <summary>
    /// The player's "reduce motion" choice: no camera shakes, panels and prizes appear without bouncing, counters do
    /// not jump, a prize throws a few pieces of confetti instead of a shower.
    /// </summary>
    public static bool ReduceMotion
    {
        get => World.Current.Prefs.GetInt(ReduceMotionKey, 0) != 0;
        set => World.Current.Prefs.SetInt(ReduceMotionKey, value ? 1 : 0);
    }

    public static bool SoundOn
    {
        get => World.Current.Prefs.GetInt(SoundOnKey, 1) != 0;
        set
        {
            World.Current.Prefs.SetInt(SoundOnKey, value ? 1 : 0);
            ApplySound();
        }
    }

    public static int FrameRate
    {
        get => World.Current.Prefs.GetInt(FrameRateKey, 60) == 30 ? 30 : 60;
        set
        {
            int fps = value == 30 ? 30 : 60;
            World.Current.Prefs.SetInt(FrameRateKey, fps);
            World.Current.Platform.TargetFrameRate = fps;
        }
    }

    /// <summary>The player's mute is separate from the temporary mute of ads, so an ad ending never unmutes the game.</summary>
    public static void ApplySound() => World.Current.Audio.Mixer.Mute = !SoundOn;
}
