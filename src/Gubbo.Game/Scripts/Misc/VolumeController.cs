using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// One switch that silences every game sound at once (while a video ad or the loading screen plays). The first one
/// created survives scene loads; any later one removes itself.
/// </summary>
public sealed class VolumeController : Component
{
    public const string MasterVolume = "MASTERVOLUME";
    public static VolumeController? script => SingleInstance.Of<VolumeController>();

    public AudioMixer? mixer;

    protected override void Awake()
    {
        if (script != null && !script.IsDestroyed)
        {
            World.Destroy(SceneObject);
            return;
        }
        SingleInstance.Claim(this);
        mixer ??= World.Audio.Mixer;
        World.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    private bool muted;
    private float volumeBeforeMute;

    /// <summary>Whether <see cref="MuteAll"/> has silenced the game.</summary>
    public static bool IsMuted => script is { muted: true };

    /// <summary>
    /// Silences every game sound, or brings back the master volume it had before: muting twice keeps the first
    /// remembered volume, and unmuting when nothing was muted changes nothing.
    /// </summary>
    public static void MuteAll(bool mute)
    {
        if (script is not { mixer: { } m } c)
        {
            World.Current.Log.WarningOnce("no-volume-controller", "No volume controller; sound cannot be muted here");
            return;
        }
        if (mute == c.muted) return;
        if (mute)
        {
            c.volumeBeforeMute = m.GetFloat(MasterVolume, out var db) ? db : 0f;
            m.SetFloat(MasterVolume, -80f);
        }
        else m.SetFloat(MasterVolume, c.volumeBeforeMute);
        c.muted = mute;
    }
}
