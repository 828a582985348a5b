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

    public static void MuteAll(bool mute)
    {
        if (script?.mixer is not { } m)
        {
            World.Current.Log.WarningOnce("no-volume-controller", "No volume controller; sound cannot be muted here");
            return;
        }
        m.SetFloat(MasterVolume, mute ? -80f : 0f);
    }
}
