using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>A clip the scene's sound bank can play, with its volume.</summary>
public sealed record SoundInfo(float volume, AudioClip clip);

/// <summary>One clip of the bank on its own audio source. Its name is the clip's name.</summary>
public sealed class SoundPlace
{
    public SoundPlace(AudioSource source, AudioClip clip)
    {
        this.source = source;
        this.clip = clip;
    }

    public readonly AudioSource source;
    public readonly AudioClip clip;
    public string Name => clip.Name;

    /// <summary>A one-shot of the clip at a slightly random pitch; plays overlap.</summary>
    public void Play()
    {
        Extensions.PlayRandomPitch(source, clip);
    }
}

/// <summary>Plays the scene's short effects by name. One per scene.</summary>
public sealed class PlayerSoundBank : Component
{
    public static PlayerSoundBank? instance => SingleInstance.Of<PlayerSoundBank>();

    public SoundInfo[] sounds = Array.Empty<SoundInfo>();
    public SoundPlace[] soundPlaces = Array.Empty<SoundPlace>();

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        soundPlaces = new SoundPlace[sounds.Length];
        for (int i = 0; i < sounds.Length; i++)
        {
            var info = sounds[i];
            var child = World.CreateObject("SoundPlace_" + info.clip.Name, SceneObject);
            var source = child.AddComponent<AudioSource>();
            source.Volume = info.volume;
            soundPlaces[i] = new SoundPlace(source, info.clip);
        }
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void PlaySound(string name)
    {
        foreach (var place in soundPlaces)
        {
            if (place.Name != name) continue;
            place.Play();
            return;
        }
    }

    /// <summary>Plays through the scene's bank; a scene without one logs a single warning instead of failing.</summary>
    public static void Play(string name)
    {
        if (instance is { IsDestroyed: false } bank) bank.PlaySound(name);
        else World.Current.Log.WarningOnce("no-sound-bank", $"No sound bank in this scene; '{name}' is not played");
    }
}
