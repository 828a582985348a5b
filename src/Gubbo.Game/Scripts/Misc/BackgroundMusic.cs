using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game;

/// <summary>
/// Starts a looping song on the audio source beside it. A song already made starts with the scene; otherwise it is
/// synthesized off the main thread, the scene opens at once and the music starts on the first frame it is ready.
/// </summary>
public sealed class BackgroundMusic : Component
{
    public string songName = "HouseSong";
    private AudioSource? source;
    private Task<AudioClip>? making;

    protected override void Start()
    {
        source = SceneObject.GetComponent<AudioSource>();
        making = SoundLibrary.GetAsync(songName);
        TryStartMusic();
    }

    protected override void Update() => TryStartMusic();

    private void TryStartMusic()
    {
        if (making is not { IsCompleted: true } done || source == null) return;
        // A song made while the creature sings waits for the end of it, as paused music does.
        if (PlayerSinging.isSinging) return;
        making = null;
        if (!done.TryTake(out var clip, out var error))
        {
            World.Log.Warning($"Song '{songName}' could not be made: {error?.Message}");
            return;
        }
        source.Clip = clip;
        source.Loop = true;
        source.Play();
    }
}
