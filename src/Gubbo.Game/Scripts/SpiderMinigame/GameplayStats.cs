using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The Spider catch round's clock and score: 90 seconds (a continue gives 30 more), a warning tick on each of the
/// last ten seconds, a point for every opponent caught to death and a level-up every 10 points. Time up stops the
/// spawner and opens the game-over panel.
/// </summary>
public sealed class GameplayStats : Component
{
    public const float RoundSeconds = 90, ContinueSeconds = 30;
    public static GameplayStats? instance => SingleInstance.Of<GameplayStats>();

    public SceneObject gameOverPanel = null!;
    public SceneObject? goAnim;
    public SceneObject? joystick;
    public Text timerText = null!;
    public Text scoreText = null!;
    public UiAnimationPlayer? scoreAnim;
    public UiAnimationPlayer? timerAnim;
    public float secs;
    public int score;

    // The clock's texts, made once: the frame code only picks one.
    private static readonly string[] clockTexts = BuildClockTexts(600);
    private readonly string[] scoreTexts = new string[200];

    /// <summary>True from the round's start until time is up.</summary>
    public bool IsRunning { get; private set; }

    protected override void OnEnable()
    {
        SingleInstance.Claim(this);
        goAnim?.SetActive(true);
        joystick?.SetActive(true);
        score = 0;
        Enabling(RoundSeconds, 0);
    }

    protected override void OnDestroy() => SingleInstance.Release(this);

    public void Enabling(float time, int sc)
    {
        secs = time;
        score = sc;
        UpdateScore();
        StopAllRoutines();
        IsRunning = true;
        StartRoutine(Timer());
    }

    public void ContinueExtra() => Enabling(ContinueSeconds, score);

    /// <summary>
    /// The clock: the start value shows for two seconds, then one second off per second; 00:00 ends the round. Each
    /// tick is due at a whole second from the start, so frame-long overshoots never add up over the round.
    /// </summary>
    public IEnumerator<Wait> Timer()
    {
        float next = World.Time.Time + 1;
        UpdateTimer();
        yield return Wait.Seconds(next - World.Time.Time);
        while (true)
        {
            float s = secs;
            UpdateTimer();
            if (s <= 0)
            {
                TimesUp();
                yield break;
            }
            next += 1;
            yield return Wait.Seconds(next - World.Time.Time);
            secs -= 1;
        }
    }

    public void TimesUp()
    {
        IsRunning = false;
        SpiderNPCSpawner.instance?.StopSpawning();
        gameOverPanel.SetActive(true);
    }

    public void AddScore(int sc)
    {
        score += sc;
        UpdateScore();
        scoreAnim?.Play("EarnAnim");
        PlayerSoundBank.Play("point");
        if (score > 0 && score % 10 == 0) SpiderPlayerMovement.instance?.LevelUp();
    }

    public void UpdateScore()
    {
        if ((uint)score < scoreTexts.Length)
            scoreText.Value = scoreTexts[score] ??= score.ToString(CultureInfo.InvariantCulture);
        else
            scoreText.Value = score.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateTimer()
    {
        if (secs <= 10)
        {
            timerAnim?.Play("LoseMoneyAnim");
            PlayerSoundBank.Play("Click");
        }
        timerText.Value = ClockText(secs);
    }

    public int GetScore() => score;

    /// <summary>"mm:ss" of a number of seconds, from a table for the usual values.</summary>
    public static string ClockText(float seconds)
    {
        int whole = (int)MathF.Floor(MathF.Max(0, seconds));
        if (whole < clockTexts.Length) return clockTexts[whole];
        return Format(whole);
    }

    private static string Format(int whole) =>
        (whole / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);

    private static string[] BuildClockTexts(int n)
    {
        var texts = new string[n];
        for (int i = 0; i < n; i++) texts[i] = Format(i);
        return texts;
    }
}

/// <summary>
/// The game-over panel of the Spider catch round: a coin and a fifteenth of happiness per point; a continue gives 30
/// more seconds with the score kept and brings the spawner and joystick back.
/// </summary>
public sealed class SpiderGameOverPanel : GameOverPanel
{
    protected override int CurrentScore() => GameplayStats.instance?.GetScore() ?? 0;
    protected override float HappinessPerPoint => 1f / 15f;
    protected override int CoinsFor(int score) => score;
    protected override void AddCoins(int coins) => EconomySystem.AddCurrency(coinType.Coin, coins);

    protected override void OnRoundEnded()
    {
        CameraShaker.instance?.ExplosionShake();
        GameplayStats.instance?.joystick?.SetActive(false);
    }

    protected override void ContinueRound()
    {
        GameplayStats.instance?.Enabling(GameplayStats.ContinueSeconds, GameplayStats.instance.score);
        SpiderNPCSpawner.instance?.StartSpawning();
        GameplayStats.instance?.joystick?.SetActive(true);
    }

    public override void SkipTimer()
    {
        bool wasShown = ResultsShown;
        base.SkipTimer();
        if (!wasShown) GameplayStats.instance?.SceneObject.SetActive(false);
    }
}
