using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The panel that opens when a round ends. First a continue offer with a five-second countdown; then the results
/// view, which commits the round at once (happiness, high score and coins stored together and the store flushed)
/// and only then shows them: the score counting up, the high score (gold and confetti when new) and the coins,
/// with an offer to double them. The round-specific steps are overridden by each minigame's panel.
/// </summary>
public class GameOverPanel : Component
{
    public const float CountdownSeconds = 5;
    public static readonly Color HighscoreGold = new(0.9764706f, 0.8352942f, 0.2666667f, 1);
    public static GameOverPanel? instance => SingleInstance.Of<GameOverPanel>();

    public SceneObject moreTimePanel = null!;
    public SceneObject overPanel = null!;
    public SceneObject doubleMoneyButton = null!;
    public Text moreTimeTimer = null!;
    public Text scoreText = null!;
    public Text highscoreText = null!;
    public Text moneyText = null!;
    /// <summary>How much happier the creature is, shown with the coins; optional.</summary>
    public Text? happinessText;
    public AudioSource? scoreCounting;
    public AudioSource? moneyCounting;
    public AudioSource? confettiSound;
    public UiConfetti? confetti;
    public UiAnimationPlayer? anim;
    /// <summary>The "new high score" flourish shown over the results; optional.</summary>
    public SceneObject? newHighscoreBadge;
    /// <summary>Keyboard focus: Escape declines the continue, and the results view starts on its first button; optional.</summary>
    public FocusScope? focusScope;
    public Button? declineButton;
    public Button? resultsFirstSelected;
    public Random? random;
    private Random Rng => random ?? World.Random;
    /// <summary>When the results view's steps run after it opens: the score, the high score, the coins.</summary>
    public float scoreStepDelay = 0.35f, highscoreStepDelay = 0.85f, moneyStepDelay = 0.4f;

    private bool moneyShown;
    private RoutineHandle moneyCount;

    /// <summary>Coins this results view paid (before any doubling).</summary>
    public int Coins { get; protected set; }
    /// <summary>Whether this round set a new high score.</summary>
    public bool IsNewHighscore { get; protected set; }
    /// <summary>Happiness the round added (after the bar's limit).</summary>
    public float HappinessGained { get; protected set; }
    public bool ResultsShown { get; private set; }
    public bool Doubled { get; private set; }

    public static bool isGameOver => instance is { IsDestroyed: false } p && !p.SceneObject.IsDestroyed && p.SceneObject.ActiveSelf;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void OnEnable() => EnablingStep();

    /// <summary>The window closed while the continue was offered: the round is over, so its results are kept.</summary>
    protected override void OnApplicationQuit()
    {
        if (!SceneObject.ActiveSelf || ResultsShown) return;
        ResultsShown = true;
        CommitResults(CurrentScore());
    }

    // ---------------------------------------------------------------- round-specific steps

    /// <summary>The round's score as the round keeps it.</summary>
    protected virtual int CurrentScore() => 0;
    /// <summary>Happiness gained per point.</summary>
    protected virtual float HappinessPerPoint => 1f / 15f;
    protected virtual int CoinsFor(int score) => score;
    protected virtual void AddCoins(int coins) => EconomySystem.AddCurrency(coinType.Coin, coins);
    /// <summary>Starts the round again after a continue, score kept.</summary>
    protected virtual void ContinueRound() { }
    /// <summary>Round-specific work when the panel opens, before the music changes.</summary>
    protected virtual void OnRoundEnded() { }

    // ---------------------------------------------------------------- the seven steps

    protected virtual void EnablingStep()
    {
        anim = SceneObject.GetComponent<UiAnimationPlayer>() ?? anim;
        ResultsShown = false;
        moneyShown = false;
        moreTimePanel.SetActive(true);
        overPanel.SetActive(false);
        if (confetti != null) confetti.SceneObject.SetActive(false);
        newHighscoreBadge?.SetActive(false);
        if (focusScope != null) focusScope.CancelButton = declineButton;
        OnRoundEnded();
        MinigameSongs.instance?.MenuEffects(1);
        anim?.Play("5secondsTimerAnim");
        StartRoutine(MoreTimeWait());
    }

    /// <summary>The continue button: a rewarded video, and the round goes on when it is over.</summary>
    public virtual void Revive()
    {
        if (ResultsShown) return;
        if (!RewardedVideoAvailable()) return;
        AdsManagement.ShowRewardedAd(null, ContinueStep);
    }

    /// <summary>The end of the continue video: the round resumes with its score.</summary>
    public void ContinueStep()
    {
        if (ResultsShown || !SceneObject.ActiveSelf) return;
        ContinueRound();
        CameraShaker.instance?.ExplosionShake();
        PlayerSoundBank.Play("Revived");
        StopAllRoutines();
        SceneObject.SetActive(false);
        MinigameSongs.instance?.GameEffects(1);
    }

    /// <summary>Decline, or the countdown ran out: the results view. The round's results are stored at once.</summary>
    public virtual void SkipTimer()
    {
        if (ResultsShown) return;
        ResultsShown = true;
        StopAllRoutines();
        CommitResults(CurrentScore());
        bool keyboard = World.Ui.Focus.Current != null;
        moreTimePanel.SetActive(false);
        overPanel.SetActive(true);
        if (focusScope != null) focusScope.CancelButton = null;
        if (keyboard && resultsFirstSelected != null) World.Ui.Focus.Focus(resultsFirstSelected);
        anim?.Play("GameOverMenuAnim");
        StartRoutine(ResultsSequence());
    }

    public virtual void CountThisGameScore() => CountScore(scoreText, scoreCounting, CurrentScore(), 0.73333335f, "");

    /// <summary>Shows the stored high score; gold with confetti one frame later when this round set it.</summary>
    public virtual void CheckHighscore()
    {
        var colour = Color.White;
        if (IsNewHighscore)
        {
            colour = HighscoreGold;
            if (confettiSound != null) confettiSound.Pitch = 0.98f + 0.07f * Rng.NextSingle();
            World.Tweens.DelayedCall(World.Time.DeltaTime, Celebrate);
        }
        highscoreText.Color = colour;
        highscoreText.Value = StoredHighscore().ToString(CultureInfo.InvariantCulture);
    }

    public virtual void CountMoney()
    {
        moneyShown = true;
        // Doubled before the coins were shown: the count goes straight to the doubled amount.
        moneyCount = CountScore(moneyText, moneyCounting, Doubled ? 2 * Coins : Coins, 0.8f, "+");
        if (happinessText != null)
            happinessText.Value = "+" + MathF.Round(HappinessGained * 100).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>The double-coins button: a rewarded video pays the same coins once more.</summary>
    public virtual void DuplicateMoney()
    {
        if (Doubled || !RewardedVideoAvailable()) return;
        AdsManagement.ShowRewardedAd(GrantDouble, null);
    }

    // ---------------------------------------------------------------- shared machinery

    /// <summary>
    /// Stores everything the round earned in one go and flushes the store, so a restart, exit or closed window during
    /// the count-up loses nothing; the results view only shows it.
    /// </summary>
    public void CommitResults(int score)
    {
        float before = PlayerStatusBars.StaticGetHappiness();
        IncreaseHappiness(score * HappinessPerPoint);
        HappinessGained = PlayerStatusBars.StaticGetHappiness() - before;
        IsNewHighscore = CheckIfHighscore(score);
        Coins = CoinsFor(score);
        AddCoins(Coins);
        SaveNow();
    }

    /// <summary>Queues the store's snapshot and waits for it to reach the disk: a results screen can afford the moment.</summary>
    private void SaveNow()
    {
        World.Prefs.Save();
        if (!World.Prefs.Flush()) World.Log.Warning("The round's results could not be written to disk yet; they stay in memory and are saved again on exit");
    }

    /// <summary>Stores the score as the high score when it beats the stored one; true when it did.</summary>
    public bool CheckIfHighscore(int currentScore)
    {
        if (StoredHighscore() >= currentScore) return false;
        World.Prefs.SetInt(MinigameMenu.GetHighscorePref(), currentScore);
        return true;
    }

    public int StoredHighscore() => World.Prefs.GetInt(MinigameMenu.GetHighscorePref(), 0);

    public void IncreaseHappiness(float amount) =>
        PlayerStatusBars.StaticSetHappiness(Math.Clamp(PlayerStatusBars.StaticGetHappiness() + amount, 0, 1));

    public void OnRestartButtonClicked() => MinigameMenu.ResetMinigame();

    /// <summary>Counts a number up on a text with its sound; 0 is written at once. Returns the counting routine, if any.</summary>
    public RoutineHandle CountScore(Text text, AudioSource? audioSource, int score, float secs, string format)
    {
        if (score > 0)
        {
            if (audioSource != null) World.Tweens.DelayedCall(World.Time.DeltaTime, audioSource.Play);
            return StartRoutine(CountingScore(text, score, secs, format, audioSource));
        }
        text.Value = format + score.ToString(CultureInfo.InvariantCulture);
        return default;
    }

    public IEnumerator<Wait> CountingScore(Text text, int score, float secs, string format, AudioSource? sound = null)
    {
        int current = 0;
        int step = (int)Math.Clamp(Math.Ceiling(score / 60.0 - secs), 1, 1000);
        while (current < score)
        {
            current = Math.Clamp(current + step, 0, score);
            text.Value = format + current.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Seconds(secs / score);
        }
        sound?.Stop();
    }

    public IEnumerator<Wait> MoreTimeWait()
    {
        float s = CountdownSeconds;
        moreTimeTimer.Value = s.ToString(CultureInfo.InvariantCulture);
        while (true)
        {
            yield return Wait.Seconds(1);
            s -= 1;
            if (s <= 0) break;
            moreTimeTimer.Value = s.ToString(CultureInfo.InvariantCulture);
        }
        SkipTimer();
    }

    private IEnumerator<Wait> ResultsSequence()
    {
        scoreText.Value = "0";
        moneyText.Value = "+0";
        if (happinessText != null) happinessText.Value = "+0%";
        highscoreText.Value = "";
        yield return Wait.Seconds(scoreStepDelay);
        CountThisGameScore();
        yield return Wait.Seconds(highscoreStepDelay);
        CheckHighscore();
        yield return Wait.Seconds(moneyStepDelay);
        CountMoney();
    }

    private void Celebrate()
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        confettiSound?.Play();
        if (confetti != null)
        {
            confetti.SceneObject.SetActive(true);
            confetti.Burst(120);
        }
        if (newHighscoreBadge != null)
        {
            newHighscoreBadge.SetActive(true);
            newHighscoreBadge.Transform.LocalScale = new System.Numerics.Vector3(0.6f);
            World.Tweens.Scale(newHighscoreBadge.Transform, System.Numerics.Vector3.One, 0.45f).SetEase(Ease.OutBack);
        }
    }

    private void GrantDouble()
    {
        if (Doubled) return;
        Doubled = true;
        AddCoins(Coins);
        SaveNow();
        doubleMoneyButton.SetActive(false);
        if (!moneyShown) return; // the results view's coin step shows the doubled amount
        StopRoutine(moneyCount);
        moneyCount = CountScore(moneyText, moneyCounting, 2 * Coins, 0.8f, "+");
    }

    /// <summary>
    /// Whether a rewarded video can be asked for. Without an ad service the player is told so plainly instead of the
    /// button doing nothing.
    /// </summary>
    protected bool RewardedVideoAvailable()
    {
        if (AdsManagement.instance is { IsDestroyed: false }) return true;
        PlayerSoundBank.Play("error");
        if (WarningMessageDisplay.instance is { IsDestroyed: false } w) w.ShowWarnings("_novideo");
        else World.Log.Warning("No rewarded video available and no warning strip to say so");
        return false;
    }
}

/// <summary>The game-over panel of the Flappy and Dash rounds: a coin for every five points, happiness by the point.</summary>
public sealed class FlappyGameOverPanel : GameOverPanel
{
    protected override int CurrentScore() => FlappyGameController.instance?.GetScore() ?? 0;
    protected override float HappinessPerPoint => EconomyTuning.FlappyHappinessPerPoint;
    protected override int CoinsFor(int score) => score / EconomyTuning.FlappyPointsPerCoin;
    protected override void AddCoins(int coins) => EconomySystem.AddMoney(coins);

    protected override void ContinueRound()
    {
        FlappyGameController.instance?.StartSpawning(false);
        FlappyPlayerController.instance?.StartGame();
        FlappyPlayerController.instance?.ExplosionFX();
    }
}
