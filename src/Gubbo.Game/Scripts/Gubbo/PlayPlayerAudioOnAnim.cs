using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Plays a named sound from the scene's bank when the animator enters the state it is attached to.</summary>
public sealed class PlayPlayerAudioOnAnim : StateMachineBehaviour
{
    public string audioName = "";

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
    {
        if (PlayerSoundBank.instance is { IsDestroyed: false } bank) bank.PlaySound(audioName);
    }
}
