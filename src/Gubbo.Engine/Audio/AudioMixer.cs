namespace Gubbo.Engine;

/// <summary>
/// The world's mixer settings: exposed parameters by name, read by the audio thread on every block.
/// Sources are routed into one of three groups: "Music" and "Sfx" each have a volume, "Master" goes straight to the
/// master bus. The master bus runs a low-pass, then a high-pass filter, then the master volume and a limiter.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterVolume = "MASTERVOLUME";
    public const string LowPassCutoff = "lowPassCutoff";
    public const string HighPassCutoff = "highPassCutoff";
    public const string MusicVolume = "MusicVolume";
    public const string SfxVolume = "SfxVolume";

    public const string MasterGroup = "Master";
    public const string MusicGroup = "Music";
    public const string SfxGroup = "Sfx";

    /// <summary>Volumes at or below this are silent.</summary>
    public const float SilentDb = -80f;
    public const float MaxDb = 20f;
    /// <summary>The low-pass is open (no audible effect) at this cut-off.</summary>
    public const float LowPassOpenHz = 22000f;
    /// <summary>The high-pass is open (no audible effect) at this cut-off.</summary>
    public const float HighPassOpenHz = 10f;

    internal const int MasterIndex = 0, MusicIndex = 1, SfxIndex = 2;

    private static readonly string[] names = [MasterVolume, LowPassCutoff, HighPassCutoff, MusicVolume, SfxVolume];
    private static readonly float[] defaults = [0f, LowPassOpenHz, HighPassOpenHz, 0f, 0f];

    // Written by the main thread, read by the audio thread: single floats, so each read sees a whole value.
    private volatile float masterDb, lowPassHz = LowPassOpenHz, highPassHz = HighPassOpenHz, musicDb, sfxDb;
    private volatile bool mute;

    /// <summary>The exposed parameter names.</summary>
    public static IReadOnlyList<string> ParameterNames => names;

    /// <summary>Silences everything while true, independent of the master volume.</summary>
    public bool Mute { get => mute; set => mute = value; }

    /// <summary>
    /// Sets an exposed parameter. Volumes are in dB (0 = unity, −80 = silent; kept within −80..20), cut-offs in Hz
    /// (kept within 10..22000). Returns false for an unknown name or a non-finite value, which change nothing.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) return false;
        switch (name)
        {
            case MasterVolume: masterDb = ClampDb(value); return true;
            case LowPassCutoff: lowPassHz = ClampHz(value); return true;
            case HighPassCutoff: highPassHz = ClampHz(value); return true;
            case MusicVolume: musicDb = ClampDb(value); return true;
            case SfxVolume: sfxDb = ClampDb(value); return true;
            default: return false;
        }
    }

    /// <summary>Reads an exposed parameter; an unknown name gives false and 0.</summary>
    public bool GetFloat(string name, out float value)
    {
        switch (name)
        {
            case MasterVolume: value = masterDb; return true;
            case LowPassCutoff: value = lowPassHz; return true;
            case HighPassCutoff: value = highPassHz; return true;
            case MusicVolume: value = musicDb; return true;
            case SfxVolume: value = sfxDb; return true;
            default: value = 0; return false;
        }
    }

    /// <summary>Puts a parameter back to its default (0 dB, or an open filter).</summary>
    public bool ClearFloat(string name)
    {
        int i = Array.IndexOf(names, name);
        return i >= 0 && SetFloat(name, defaults[i]);
    }

    /// <summary>10^(dB/20), and exactly 0 at or below −80 dB.</summary>
    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>20·log10(gain), with −80 dB for silence.</summary>
    public static float GainToDb(float gain) => gain <= 1e-4f ? SilentDb : 20f * MathF.Log10(gain);

    /// <summary>The group index of a group name, or −1.</summary>
    public static int GroupIndex(string group) => group switch
    {
        MasterGroup => MasterIndex,
        MusicGroup => MusicIndex,
        SfxGroup => SfxIndex,
        _ => -1,
    };

    internal float MasterGainTarget => mute ? 0f : DbToGain(masterDb);
    internal float MusicGainTarget => DbToGain(musicDb);
    internal float SfxGainTarget => DbToGain(sfxDb);
    internal float LowPassHz => lowPassHz;
    internal float HighPassHz => highPassHz;

    private static float ClampDb(float db) => Math.Clamp(db, SilentDb, MaxDb);
    private static float ClampHz(float hz) => Math.Clamp(hz, HighPassOpenHz, LowPassOpenHz);
}
