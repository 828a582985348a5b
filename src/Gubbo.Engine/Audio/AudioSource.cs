namespace Gubbo.Engine;

/// <summary>
/// Plays clips into the world's mixer. One main voice (<see cref="Play"/>, follows the live pitch, may loop) and any
/// number of overlapping one-shots (<see cref="PlayOneShot"/>, each keeping the pitch the source had when it started).
/// Volume and mute apply to all of its voices. A source that is disabled, deactivated or destroyed stops them all.
/// <para>
/// <see cref="IsPlaying"/> and <see cref="Time"/> are kept on the main thread from the frame clock (real time, so
/// they keep running while the game's time scale is 0), not read back from the audio thread: game logic sees the
/// same answers with or without a sound card.
/// </para>
/// </summary>
public sealed class AudioSource : Component
{
    public const float MaxPitch = 3f;

    internal readonly SourceState State = new();
    private AudioClip? clip;
    private string mixerGroup = AudioMixer.SfxGroup;
    private bool mainPlaying;
    private double mainTime;
    private double oneShotRemaining; // real seconds until the last one-shot ends
    private bool paused;
    private bool autoPlayPending;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the main voice.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(value, clip)) return;
            if (mainPlaying) StopMainVoice();
            clip = value;
            mainTime = 0;
        }
    }

    /// <summary>0..1, applied to every voice of this source.</summary>
    public float Volume
    {
        get => State.Volume;
        set { if (!float.IsNaN(value)) State.Volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed: 1 is normal, 2 an octave up, 0.5 an octave down (0..3).</summary>
    public float Pitch
    {
        get => State.Pitch;
        set { if (!float.IsNaN(value)) State.Pitch = Math.Clamp(value, 0f, MaxPitch); }
    }

    /// <summary>Whether the main voice starts over at its end. Read live.</summary>
    public bool Loop { get => State.Loop; set => State.Loop = value; }

    /// <summary>Silences the source while its voices keep running.</summary>
    public bool Mute { get => State.Mute; set => State.Mute = value; }

    /// <summary>
    /// Plays <see cref="Clip"/> every time the source becomes active and enabled (on the next frame, so a scene can set
    /// the clip after adding the component). Off by default.
    /// </summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>"Master", "Music" or "Sfx" (default).</summary>
    public string MixerGroup
    {
        get => mixerGroup;
        set
        {
            int index = AudioMixer.GroupIndex(value);
            if (index < 0) throw new ArgumentException($"Unknown mixer group '{value}': use Master, Music or Sfx", nameof(value));
            mixerGroup = value;
            State.Group = index;
        }
    }

    /// <summary>True while the main voice or a one-shot is sounding and the source is not paused.</summary>
    public bool IsPlaying => !paused && (mainPlaying || oneShotRemaining > 0);

    /// <summary>Position of the main voice in seconds of the clip. Set while stopped, it is where the next Play starts.</summary>
    public float Time
    {
        get => (float)mainTime;
        set
        {
            if (clip == null || !float.IsFinite(value)) return;
            mainTime = Math.Clamp(value, 0, clip.Length);
            if (mainPlaying) World.Audio.Seek(State, mainTime);
        }
    }

    /// <summary>Starts the main voice: from the beginning if it was playing, else from <see cref="Time"/>.</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        autoPlayPending = false;
        if (clip == null) return;
        if (mainPlaying || mainTime >= clip.Length) mainTime = 0;
        mainPlaying = true;
        SetPaused(false);
        World.Audio.PlayMain(State, clip, mainTime);
    }

    /// <summary>Plays a clip once over whatever else this source plays, at the current pitch, volume × scale.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !CanPlay("PlayOneShot")) return;
        if (!float.IsFinite(volumeScale) || volumeScale <= 0f) return;
        float pitch = State.Pitch;
        if (pitch <= 0f) return; // a frozen one-shot would never end
        oneShotRemaining = Math.Max(oneShotRemaining, oneShot.Length / pitch);
        World.Audio.PlayOneShot(State, oneShot, pitch, volumeScale);
    }

    /// <summary>Stops the main voice and every one-shot (with a fade of about 1.5 ms, so without a click).</summary>
    public void Stop()
    {
        autoPlayPending = false;
        mainPlaying = false;
        mainTime = 0;
        oneShotRemaining = 0;
        SetPaused(false);
        // Always sent: the audio thread may still be finishing a voice the frame clock already counts as over.
        if (SceneObject != null) World.Audio.StopAll(State);
    }

    /// <summary>Holds every voice of this source where it is.</summary>
    public void Pause() => SetPaused(true);

    public void UnPause() => SetPaused(false);

    protected internal override void OnEnable() => autoPlayPending = true;

    protected internal override void OnDisable() => Stop();

    protected internal override void Update()
    {
        if (autoPlayPending)
        {
            autoPlayPending = false;
            if (PlayOnAwake && clip != null && !mainPlaying) Play();
        }
        if (paused) return;
        double dt = World.Time.UnscaledDeltaTime;
        if (oneShotRemaining > 0) oneShotRemaining = Math.Max(0, oneShotRemaining - dt);
        if (!mainPlaying || clip == null) return;
        mainTime += dt * State.Pitch;
        double length = clip.Length;
        if (mainTime >= length)
        {
            if (State.Loop && length > 0) mainTime %= length;
            else { mainPlaying = false; mainTime = 0; }
        }
    }

    private void SetPaused(bool value)
    {
        paused = value;
        State.Paused = value;
    }

    private bool CanPlay(string what)
    {
        if (SceneObject == null || IsDestroyed) return false;
        if (IsActiveAndEnabled) return true;
        World.Log.WarningOnce($"audio-inactive:{SceneObject.Path}", $"{what} on the inactive audio source '{SceneObject.Path}' is ignored");
        return false;
    }

    private void StopMainVoice()
    {
        // Only the main voice: one-shots of the old clip ring out.
        mainPlaying = false;
        if (SceneObject != null) World.Audio.StopMain(State);
    }
}
