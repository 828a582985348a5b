using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The moment a round passes the stored best score, a golden "new high score" badge pops up over the score with a
/// fanfare and fades away. Once per round; not on a first game, which has no best to beat.
/// </summary>
public sealed class HighscoreFlourish : Component
{
    public SceneObject badge = null!;
    public CanvasGroup group = null!;
    public float showSeconds = 1.6f;
    /// <summary>The round's score; the Flappy and Dash controller's when not set.</summary>
    public Func<int>? currentScore;

    private int best;
    private bool shown;

    protected override void Awake() => badge.SetActive(false);

    protected override void OnEnable()
    {
        best = World.Prefs.GetInt(MinigameMenu.GetHighscorePref(), 0);
        shown = false;
    }

    protected override void Update()
    {
        if (shown || best <= 0) return;
        int score = currentScore?.Invoke() ?? FlappyGameController.instance?.currentScore ?? 0;
        if (score <= best) return;
        shown = true;
        PlayerSoundBank.Play("Confetti");
        badge.SetActive(true);
        group.Alpha = 1;
        badge.Transform.LocalScale = new Vector3(0.5f);
        World.Tweens.Scale(badge.Transform, Vector3.One, 0.4f).SetEase(Ease.OutBack);
        StartRoutine(FadeOut());
    }

    private IEnumerator<Wait> FadeOut()
    {
        yield return Wait.Seconds(showSeconds);
        World.Tweens.Fade(group, 0, 0.5f);
        yield return Wait.Seconds(0.5f);
        badge.SetActive(false);
    }
}
