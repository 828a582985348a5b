using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The creature's five needs, shown as five bars. They run down with real time while the house is open and, at a
/// quarter of the speed, for the time the game was closed. Values and the moment of the last decay step are kept in
/// the preference store.
/// </summary>
public sealed class PlayerStatusBars : Component
{
    public const string EnergyKey = "Energy", CleanKey = "Clean", HungerKey = "Hunger", HealthKey = "Health", HappinessKey = "Happiness";
    public const string LastSavedTimeKey = "LastSavedTime";

    public static PlayerStatusBars? instance => SingleInstance.Of<PlayerStatusBars>();

    public BarWidget energyBar = null!;
    public BarWidget cleanBar = null!;
    public BarWidget hungerBar = null!;
    public BarWidget healthBar = null!;
    public BarWidget happinessBar = null!;
    public float energyDecreaseSpeed = 0.1f;
    public float cleanDecreaseSpeed = 0.05f;
    public float hungerDecreaseSpeed = 0.02f;
    public float healthDecreaseSpeed = 0.08f;
    public float happinessDecreaseSpeed = 0.03f;
    /// <summary>Moment (local wall clock) up to which decay has been applied.</summary>
    public DateTime lastSavedTime;
    /// <summary>Scale of the catch-up for the time the game was closed.</summary>
    public float closedGameScale = 0.25f;

    private static readonly Color red = new(1, 0, 0, 1);
    private static readonly Color yellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color green = new(0, 1, 0, 1);

    // During play, elapsed time comes from the monotonic clock so a wall-clock change neither fills nor drains the bars.
    // After a start or a return from the background the next step measures on the wall clock from the stored moment.
    private double lastRealtime;
    private bool measureFromWallClock = true;

    /// <summary>The wall-clock interval (seconds) charged by the most recent catch-up step, for the welcome-back card.</summary>
    public float LastCatchUpSeconds { get; private set; }

    /// <summary>The needs as stored at start, and as left by the catch-up for the time the game was closed.</summary>
    public NeedLevels LevelsBeforeCatchUp { get; private set; }
    public NeedLevels LevelsAfterCatchUp { get; private set; }
    public NeedLevels Levels => new(Energy, Clean, Hunger, Health, Happiness);

    public float Energy => energyBar.fillAmount;
    public float Clean => cleanBar.fillAmount;
    public float Hunger => hungerBar.fillAmount;
    public float Health => healthBar.fillAmount;
    public float Happiness => happinessBar.fillAmount;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void Start()
    {
        LoadStatusBars();
        LevelsBeforeCatchUp = Levels;
        LoadLastSavedTime();
        UpdateStatusBars(closedGameScale);
        LevelsAfterCatchUp = Levels;
    }

    protected override void Update() => UpdateStatusBars(1f);

    protected override void OnApplicationPause(bool paused)
    {
        if (!HasStarted) return;
        if (paused)
        {
            // A game killed while minimised must come back with consistent needs: save everything, not just the time.
            FullSave();
        }
        else
        {
            LoadLastSavedTime();
        }
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) FullSave();
    }

    protected override void OnDisable() => FullSave();
    protected override void OnDestroy()
    {
        FullSave();
        SingleInstance.Release(this);
    }

    protected override void OnApplicationQuit() => FullSave();

    private void FullSave()
    {
        // Never write scene defaults over stored values that were not loaded yet.
        if (!HasStarted) return;
        SaveLastSavedTime();
        SaveStatusBars();
        World.Prefs.Save();
    }

    public void UpdateStatusBars(float scale)
    {
        float elapsed = ElapsedSeconds() * scale;
        if (measureFromWallClock) LastCatchUpSeconds = elapsed / MathF.Max(scale, 1e-6f);
        measureFromWallClock = false;
        DecreaseStatus(energyBar, energyDecreaseSpeed * elapsed);
        DecreaseStatus(cleanBar, cleanDecreaseSpeed * elapsed);
        DecreaseStatus(hungerBar, hungerDecreaseSpeed * elapsed);
        DecreaseStatus(healthBar, healthDecreaseSpeed * elapsed);
        DecreaseStatus(happinessBar, happinessDecreaseSpeed * elapsed);

        if (PlayerHappiness.instance is { } mood)
        {
            mood.happinessLevel = happinessBar.fillAmount;
            mood.angerLevel = 1f - hungerBar.fillAmount;
        }
        if (PlayerCleaning.instance is { } cleaning) cleaning.dirtyLevel = 1f - cleanBar.fillAmount;

        lastSavedTime = World.Time.Now;
        lastRealtime = World.Time.RealtimeSinceStartup;
    }

    private float ElapsedSeconds()
    {
        double seconds = measureFromWallClock
            ? (World.Time.Now - lastSavedTime).TotalSeconds
            : World.Time.RealtimeSinceStartup - lastRealtime;
        // A clock set back must not raise the needs.
        return seconds > 0 ? (float)seconds : 0f;
    }

    public void DecreaseStatus(BarWidget statusBar, float decreaseAmount)
    {
        statusBar.fillAmount -= decreaseAmount;
        statusBar.color = BarColor(statusBar.fillAmount);
    }

    /// <summary>Red when empty, yellow at half, green when full.</summary>
    public static Color BarColor(float f)
    {
        if (f <= 0.5f) return Color.Lerp(red, yellow, Math.Clamp(2 * f, 0, 1));
        return Color.Lerp(yellow, green, Math.Clamp(2 * (f - 0.5f), 0, 1));
    }

    public void IncreaseEnergy(float amount) => energyBar.fillAmount = Clamp01(energyBar.fillAmount + amount);
    public void IncreaseClean(float amount) => cleanBar.fillAmount = Clamp01(cleanBar.fillAmount + amount);
    public void IncreaseHunger(float amount) => hungerBar.fillAmount = Clamp01(hungerBar.fillAmount + amount);
    public void IncreaseHealth(float amount) => healthBar.fillAmount = Clamp01(healthBar.fillAmount + amount);
    public void IncreaseHappiness(float amount) => happinessBar.fillAmount = Clamp01(happinessBar.fillAmount + amount);

    public void LoadStatusBars()
    {
        var p = World.Prefs;
        energyBar.fillAmount = p.GetFloat(EnergyKey, 0.75f);
        cleanBar.fillAmount = p.GetFloat(CleanKey, 0f);
        hungerBar.fillAmount = p.GetFloat(HungerKey, 0.9f);
        healthBar.fillAmount = p.GetFloat(HealthKey, 1f);
        happinessBar.fillAmount = p.GetFloat(HappinessKey, 0.9f);
        foreach (var bar in new[] { energyBar, cleanBar, hungerBar, healthBar, happinessBar }) bar.color = BarColor(bar.fillAmount);
    }

    public void SaveStatusBars()
    {
        var p = World.Prefs;
        p.SetFloat(EnergyKey, energyBar.fillAmount);
        p.SetFloat(CleanKey, cleanBar.fillAmount);
        p.SetFloat(HungerKey, hungerBar.fillAmount);
        p.SetFloat(HealthKey, healthBar.fillAmount);
        p.SetFloat(HappinessKey, happinessBar.fillAmount);
    }

    public void LoadLastSavedTime()
    {
        measureFromWallClock = true;
        string stored = World.Prefs.GetString(LastSavedTimeKey, "");
        if (string.IsNullOrEmpty(stored))
        {
            lastSavedTime = World.Time.Now;
            SaveLastSavedTime();
            return;
        }
        if (TryParseSavedTime(stored, out var parsed))
        {
            lastSavedTime = parsed;
            return;
        }
        World.Log.Warning($"Stored {LastSavedTimeKey} '{stored}' is not a date; counting from now");
        lastSavedTime = World.Time.Now;
        SaveLastSavedTime();
    }

    public void SaveLastSavedTime() =>
        World.Prefs.SetString(LastSavedTimeKey, FormatSavedTime(World.Time.Now));

    /// <summary>Invariant general date-time pattern without fractions: "03/07/2025 18:05:09".</summary>
    public static string FormatSavedTime(DateTime t) => t.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    public static bool TryParseSavedTime(string text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out value);

    /// <summary>The stored happiness, for scenes without the needs bars.</summary>
    public static float StaticGetHappiness() => World.Current.Prefs.GetFloat(HappinessKey, 0.9f);

    public static void StaticSetHappiness(float amount) => World.Current.Prefs.SetFloat(HappinessKey, Clamp01(amount));

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>The five needs at one moment, in the order the bars show them.</summary>
public readonly record struct NeedLevels(float Energy, float Clean, float Hunger, float Health, float Happiness)
{
    public const int Count = 5;

    public float this[int i] => i switch
    {
        0 => Energy,
        1 => Clean,
        2 => Hunger,
        3 => Health,
        4 => Happiness,
        _ => throw new ArgumentOutOfRangeException(nameof(i)),
    };
}
