using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The "while you were away" card: when the house opens after more than an hour closed, it tells the player how long
/// they were gone, how much each need fell in that time, and what the creature wants most, in its own words.
/// </summary>
public sealed class WelcomeBackCard : Component
{
    public const float MinimumAwaySeconds = 3600;
    /// <summary>Needs at or above this after the absence do not need a word from the creature.</summary>
    public const float FineLevel = 0.6f;

    /// <summary>What the creature says about each need when it is the one that matters most, in the bars' order.</summary>
    public static readonly string[] HintKeys = { "_away_tired", "_away_dirty", "_away_hungry", "_away_sick", "_away_sad" };
    public const string FineKey = "_away_fine";

    public SceneObject card = null!;
    public Transform? panel;
    public CanvasGroup? backdrop;
    public Text awayText = null!;
    /// <summary>One per need, in the bars' order: the fall in percentage points.</summary>
    public Text[] dropTexts = Array.Empty<Text>();
    /// <summary>One per need: the badge behind its icon, tinted with the bar colour it was left at.</summary>
    public Image[] badges = Array.Empty<Image>();
    public Text hintText = null!;
    /// <summary>The picture beside the creature's words: the icon of the need it speaks about, in the bars' order.</summary>
    public Image? hintIcon;
    public Sprite[] needIcons = Array.Empty<Sprite>();
    public Sprite? fineIcon;

    private bool decided;

    public bool IsOpen => card.ActiveSelf;
    /// <summary>The translation key of the line shown, once the card has been shown.</summary>
    public string? HintKey { get; private set; }

    protected override void Update()
    {
        if (decided) return;
        var needs = PlayerStatusBars.instance;
        if (needs == null || !needs.HasStarted) return;
        decided = true;
        // The very first run and an unreadable saved time both count from now, so they never reach the threshold.
        if (needs.LastCatchUpSeconds >= MinimumAwaySeconds)
            Show(needs.LastCatchUpSeconds, needs.LevelsBeforeCatchUp, needs.LevelsAfterCatchUp);
    }

    public void Show(float awaySeconds, NeedLevels before, NeedLevels after)
    {
        awayText.Value = string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_away_for"), FormatDuration(awaySeconds));
        string dropFormat = LocalizationSystem.GetLocalizedText("_away_drop");
        for (int i = 0; i < NeedLevels.Count && i < dropTexts.Length; i++)
        {
            int points = (int)MathF.Round(MathF.Max(0, before[i] - after[i]) * 100);
            dropTexts[i].Value = string.Format(CultureInfo.InvariantCulture, dropFormat, points);
            if (i < badges.Length) badges[i].Color = PlayerStatusBars.BarColor(after[i]);
        }
        HintKey = ChooseHint(before, after);
        hintText.Value = string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_away_says"),
            LocalizationSystem.GetLocalizedText(HintKey));
        if (hintIcon != null)
        {
            int need = Array.IndexOf(HintKeys, HintKey);
            hintIcon.Sprite = need >= 0 && need < needIcons.Length ? needIcons[need] : fineIcon;
        }

        PlayerSoundBank.Play("PopUpOpen");
        card.SetActive(true);
        World.Tweens.ScaleIn(panel);
        World.Tweens.FadeIn(backdrop);
    }

    public void Close() => card.SetActive(false);

    /// <summary>The lowest need speaks; between equally low ones, the one that fell most. All fine: it missed you.</summary>
    public static string ChooseHint(NeedLevels before, NeedLevels after)
    {
        int worst = -1;
        for (int i = 0; i < NeedLevels.Count; i++)
        {
            if (after[i] >= FineLevel) continue;
            if (worst < 0) { worst = i; continue; }
            float a = after[i], w = after[worst];
            if (a < w - 0.005f || (MathF.Abs(a - w) <= 0.005f && before[i] - a > before[worst] - w)) worst = i;
        }
        return worst < 0 ? FineKey : HintKeys[worst];
    }

    /// <summary>"3 h 20 min", or "2 d 5 h" beyond a day, from whole minutes.</summary>
    public static string FormatDuration(float seconds)
    {
        long minutes = (long)(Math.Max(0, seconds) / 60);
        long hours = minutes / 60;
        if (hours >= 24)
            return string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_duration_dh"), hours / 24, hours % 24);
        return string.Format(CultureInfo.InvariantCulture, LocalizationSystem.GetLocalizedText("_duration_hm"), hours, minutes % 60);
    }
}
