using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game;

/// <summary>
/// The music of a minigame scene: the next song of the list on each visit (one stored index for every minigame),
/// and two moods on the mixer's filters: muffled under the menu and the game-over panel, clear while playing.
/// Songs are synthesized off the main thread the first time, so the scene opens at once and the song starts when ready.
/// </summary>
public sealed class MinigameSongs : Component
{
    public const string LastLoadedSongKey = "LastLoadedSong";
    public const float MenuLowPass = 525, MenuHighPass = 430, MenuVolume = 0.9f;
    public const float GameLowPass = 22000, GameHighPass = 10, GameVolume = 0.65f;

    public static MinigameSongs? instance => SingleInstance.Of<MinigameSongs>();

    public AudioMixer? mixer;
    /// <summary>Names of the songs in the sound library, in a fixed order.</summary>
    public string[] songs = Array.Empty<string>();
    public AudioSource? source;
    /// <summary>Draws the first song ever played.</summary>
    public Random? random;
    private Random Rng => random ?? World.Random;

    private Task<AudioClip>? making;

    protected override void Start()
    {
        SingleInstance.Claim(this);
        mixer ??= World.Audio.Mixer;
        source = SceneObject.GetComponent<AudioSource>();
        if (songs.Length > 0)
        {
            SetLastLoadedSong(Add());
            string name = songs[GetLastLoadedSong()];
            making = Task.Run(() => SoundLibrary.Get(name));
        }
        MenuEffects(0);
    }

    protected override void Update()
    {
        if (making is not { IsCompleted: true } done) return;
        making = null;
        if (!done.TryTake(out var clip, out var error))
        {
            World.Log.Warning($"Minigame song could not be made: {error?.Message}");
            return;
        }
        if (source == null) return;
        source.Clip = clip;
        source.Play();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) World.Prefs.Save();
    }

    protected override void OnDestroy()
    {
        SingleInstance.Release(this);
        // The filters sit on the master bus: the next scene must not start muffled.
        mixer?.ClearFloat(AudioMixer.LowPassCutoff);
        mixer?.ClearFloat(AudioMixer.HighPassCutoff);
    }

    public void MenuEffects(float t)
    {
        StopAllRoutines();
        StartRoutine(ChangeMixerEffectsTo(MenuLowPass, MenuHighPass, MenuVolume, t));
    }

    public void GameEffects(float t)
    {
        StopAllRoutines();
        StartRoutine(ChangeMixerEffectsTo(GameLowPass, GameHighPass, GameVolume, t));
    }

    public IEnumerator<Wait> ChangeMixerEffectsTo(float lowPass, float highPass, float vol, float secs)
    {
        if (secs <= 0)
        {
            Apply(lowPass, highPass, vol);
            yield break;
        }
        float startVolume = source?.Volume ?? 0;
        float startLow = Read(AudioMixer.LowPassCutoff), startHigh = Read(AudioMixer.HighPassCutoff);
        float elapsed = 0;
        while (elapsed < secs)
        {
            elapsed += World.Time.DeltaTime;
            float f = Math.Clamp(elapsed / secs, 0, 1);
            Apply(startLow + (lowPass - startLow) * f, startHigh + (highPass - startHigh) * f, startVolume + (vol - startVolume) * f);
            yield return Wait.NextFrame;
        }
    }

    private void Apply(float lowPass, float highPass, float vol)
    {
        mixer?.SetFloat(AudioMixer.LowPassCutoff, lowPass);
        mixer?.SetFloat(AudioMixer.HighPassCutoff, highPass);
        if (source != null) source.Volume = vol;
    }

    private float Read(string parameter) => mixer != null && mixer.GetFloat(parameter, out float v) ? v : 0;

    /// <summary>The stored index of the song played last; an absent index, or one outside the list, draws a new one.</summary>
    public int GetLastLoadedSong()
    {
        if (World.Prefs.HasKey(LastLoadedSongKey))
        {
            int stored = World.Prefs.GetInt(LastLoadedSongKey);
            if (stored >= 0 && stored < songs.Length) return stored;
        }
        return CreatePref();
    }

    public int CreatePref()
    {
        int id = songs.Length > 0 ? Rng.Next(songs.Length) : 0;
        SetLastLoadedSong(id);
        return id;
    }

    public void SetLastLoadedSong(int id) => World.Prefs.SetInt(LastLoadedSongKey, id);

    /// <summary>The song after the last one played, wrapping to the first.</summary>
    public int Add()
    {
        int next = GetLastLoadedSong() + 1;
        return next < songs.Length ? next : 0;
    }
}
