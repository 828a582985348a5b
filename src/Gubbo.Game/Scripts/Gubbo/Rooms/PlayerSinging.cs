using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game;

/// <summary>
/// The creature's song: starts the song animation and the sung sound on the model and keeps <see cref="isSinging"/>
/// true for the song's length. Lives on a scene object of its own, so it outlasts body swaps and hidden panels.
/// </summary>
public sealed class PlayerSinging : Component
{
    /// <summary>True from the start of a song until its length has passed.</summary>
    public static bool isSinging;
    public static PlayerSinging? instance => SingleInstance.Of<PlayerSinging>();

    /// <summary>The song animation; its length is the song's length.</summary>
    public AnimationClip? songAnimation;
    /// <summary>The song's sound, taken at each song from the model's animator object.</summary>
    public AudioSource? audioSource;
    /// <summary>The sung song, put on the model's audio source when it has none yet.</summary>
    public string songSound = SoundLibrary.CreatureSong;
    /// <summary>The background music, paused while the creature sings (optional).</summary>
    public AudioSource? music;

    private Tween? stopping;
    private RoutineHandle showing;
    private RoutineHandle voicing;
    private Task<AudioClip>? making;
    private bool pausedMusic;

    static PlayerSinging() => StaticState.Register(() => isSinging = false);

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        isSinging = false;
    }

    // The song takes a moment to synthesize: it is made off the main thread as the scene opens.
    protected override void Start() => making = SoundLibrary.GetAsync(songSound);

    protected override void OnDestroy()
    {
        stopping?.Kill();
        if (instance != this) return;
        SingleInstance.Release(this);
        isSinging = false;
    }

    public float SongLength => songAnimation?.Length ?? 0f;

    /// <summary>Starts the song and returns its length in seconds of game time.</summary>
    public float Sing()
    {
        isSinging = true;
        var anim = PlayerAnimator.anim;
        audioSource = anim?.SceneObject.GetComponent<AudioSource>();
        anim?.SetTrigger("Song");
        if (audioSource != null)
        {
            audioSource.Stop();
            StopRoutine(voicing);
            voicing = StartRoutine(Voice(audioSource));
        }
        if (music is { IsPlaying: true })
        {
            music.Pause();
            pausedMusic = true;
        }
        float length = SongLength;
        stopping?.Kill();
        stopping = World.Tweens.DelayedCall(length, StopSinging);
        return length;
    }

    public void StopSinging()
    {
        isSinging = false;
        if (pausedMusic && music is { IsDestroyed: false }) music.UnPause();
        pausedMusic = false;
    }

    /// <summary>
    /// Sings on the voice. When the song is still being made the animation goes on without it and the voice joins,
    /// in step, on the first frame the song is ready; the frame never waits for it.
    /// </summary>
    private IEnumerator<Wait> Voice(AudioSource voice)
    {
        float started = World.Time.Time;
        if (voice.Clip == null)
        {
            making ??= SoundLibrary.GetAsync(songSound);
            var song = making;
            while (!song.IsCompleted) yield return Wait.NextFrame;
            if (!song.TryTake(out var clip, out var error))
            {
                World.Log.Warning($"Song '{songSound}' could not be made: {error?.Message}");
                yield break;
            }
            if (!isSinging || voice.IsDestroyed) yield break;
            voice.Clip = clip;
        }
        voice.Time = World.Time.Time - started;
        voice.Play();
    }

    /// <summary>
    /// Brings the interface back after a delay of game time. Runs here rather than on the button that asked for it:
    /// the button may be hidden or its room left before the song ends, and the interface must come back regardless.
    /// </summary>
    public void ShowInterfaceAfter(float seconds)
    {
        StopRoutine(showing);
        showing = StartRoutine(ShowAfter(seconds));
    }

    private static IEnumerator<Wait> ShowAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        UIHider.instance?.Show();
    }
}

/// <summary>On the song's animator state: fades the base layer out while the song plays and back in after it.</summary>
public sealed class SingingAnim : StateMachineBehaviour
{
    /// <summary>Music notes a second that rise from the creature while it sings.</summary>
    public const float NotesPerSecond = 3f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (BaseLayerModifier.instance is { IsDestroyed: false } modifier) modifier.desiredBaseLayerWeight = 0;
        SetNotes(animator, NotesPerSecond);
    }

    private static void SetNotes(Animator animator, float rate)
    {
        if (animator.SceneObject.Find("MusicNotes")?.GetComponent<ParticleSystem>() is { } notes) notes.Emission.RateOverTime = rate;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (BaseLayerModifier.instance is { IsDestroyed: false } modifier) modifier.desiredBaseLayerWeight = 1;
        SetNotes(animator, 0);
        // The lip-sync hands the face back at its end; if the song is cut short that event never comes.
        animator.SceneObject.GetComponent<PlayerMouthExpressions>()?.TurnOnEmotions();
    }
}

/// <summary>The sing button: a happy creature sings with the interface hidden; an unhappy one refuses with a warning.</summary>
public sealed class PlayerSingOption : Component
{
    public const float MinimumHappiness = 0.5f;

    public void TrySing()
    {
        // A second press while a song plays does nothing (the interface is hidden then, but keys and scripts remain).
        if (PlayerSinging.isSinging) return;
        var singing = PlayerSinging.instance;
        if (singing == null || singing.IsDestroyed) return;
        float happiness = PlayerStatusBars.instance?.Happiness ?? 0f;
        if (happiness < MinimumHappiness)
        {
            WarningMessageDisplay.instance?.ShowWarnings("_nothappywarning");
            return;
        }
        UIHider.instance?.Hide();
        float length = singing.Sing();
        singing.ShowInterfaceAfter(length);
    }
}
