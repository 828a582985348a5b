using Gubbo.Engine;
using Gubbo.Game.Content;

namespace Gubbo.Game;

/// <summary>
/// Starts a looping song on the audio source beside it. The song is synthesized off the main thread the first
/// time, so the scene opens at once and the music fades in when ready.
/// </summary>
public sealed class BackgroundMusic : Component
{
    public string songName = "HouseSong";
    private AudioSource? source;
    private Task<AudioClip>? making;

    protected override void Start()
    {
        source = SceneObject.GetComponent<AudioSource>();
        making = Task.Run(() => SoundLibrary.Get(songName));
    }

    protected override void Update()
    {
        if (making is not { IsCompleted: true } done || source == null) return;
        // A song made while the creature sings waits for the end of it, as paused music does.
        if (PlayerSinging.isSinging) return;
        making = null;
        if (done.IsFaulted)
        {
            World.Log.Warning($"Song '{songName}' could not be made: {done.Exception?.GetBaseException().Message}");
            return;
        }
        source.Clip = done.Result;
        source.Loop = true;
        source.Play();
    }
}
