using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// After play the creature hovers with a hint until the first flap, which starts the round: the player flies, the
/// obstacles start coming and the floor starts moving. So the click on the play button never costs a life.
/// </summary>
public sealed class FlappyGetReady : Component
{
    public SceneObject hint = null!;
    /// <summary>What starts the round, in order, on the first flap.</summary>
    public readonly List<Action> onFirstFlap = new();

    public bool IsWaiting { get; private set; }

    protected override void Awake() => hint.SetActive(false);

    public void Begin()
    {
        IsWaiting = true;
        hint.SetActive(true);
    }

    protected override void Update()
    {
        if (!IsWaiting || MinigamePause.isPaused) return;
        // The click or key that pressed play is not yet a flap.
        if (MinigameInput.FlapPressed(World)) Go();
    }

    /// <summary>The first flap.</summary>
    public void Go()
    {
        if (!IsWaiting) return;
        IsWaiting = false;
        hint.SetActive(false);
        foreach (var action in onFirstFlap) action();
        FlappyPlayerController.instance?.Jump();
    }
}
