using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Tells the player what each piece on today's wheel gives and how likely it is: one row per piece with its icon
/// and a line such as "250 coins — 5%", the share being the piece's chance over the chances of the whole wheel.
/// </summary>
public sealed class RouletteLegend : Component
{
    public DailyRewardRoulette roulette = null!;
    public Image[] icons = Array.Empty<Image>();
    public Text[] labels = Array.Empty<Text>();

    protected override void Awake() => LocalizationSystem.LanguageChanged += OnLanguageChanged;
    protected override void OnDestroy() => LocalizationSystem.LanguageChanged -= OnLanguageChanged;

    protected override void OnEnable()
    {
        if (roulette != null) Refresh();
    }

    private void OnLanguageChanged()
    {
        if (roulette != null && IsActiveAndEnabled) Refresh();
    }

    public void Refresh()
    {
        var pieces = roulette.pickerWheel.Pieces;
        int count = Math.Min(pieces.Count, shares.Length);
        for (int i = 0; i < count; i++) weights[i] = Weight(pieces[i]);
        Percents(weights.AsSpan(0, count), shares.AsSpan(0, count));
        var culture = LocalizationSystem.GetCurrentLang() == Language.SPANISH ? CultureInfo.GetCultureInfo("es-ES") : CultureInfo.GetCultureInfo("en-US");
        string format = LocalizationSystem.GetLocalizedText("_wheel_chance");
        for (int i = 0; i < labels.Length; i++)
        {
            bool shown = i < pieces.Count;
            labels[i].SceneObject.SetActive(shown);
            if (i < icons.Length) icons[i].SceneObject.SetActive(shown);
            if (!shown) continue;
            var piece = pieces[i];
            if (i < icons.Length) icons[i].Sprite = piece.Icon;
            labels[i].Value = string.Format(culture, format, roulette.PieceLabel(piece), shares[i].ToString(culture));
        }
    }

    private readonly double[] weights = new double[DailyRewardRoulette.WheelSize];
    private readonly int[] shares = new int[DailyRewardRoulette.WheelSize];

    private static double Weight(PickerWheelPiece p) => p.Chance > 0 && float.IsFinite(p.Chance) ? p.Chance : 0;

    /// <summary>
    /// Whole percents of the weights that add up to exactly 100: each share is rounded down, a piece that can win
    /// gets at least 1, and the points left go to the largest remainders (the points over go from the largest
    /// shares). All zero when nothing can win.
    /// </summary>
    public static void Percents(ReadOnlySpan<double> weights, Span<int> into)
    {
        double total = 0;
        foreach (var w in weights) total += w > 0 && double.IsFinite(w) ? w : 0;
        into.Clear();
        if (total <= 0) return;
        int sum = 0;
        Span<double> rest = stackalloc double[weights.Length];
        for (int i = 0; i < weights.Length; i++)
        {
            double w = weights[i] > 0 && double.IsFinite(weights[i]) ? weights[i] : 0;
            double exact = w / total * 100;
            into[i] = (int)Math.Floor(exact);
            rest[i] = exact - into[i];
            if (w > 0 && into[i] == 0)
            {
                into[i] = 1;
                rest[i] = -1;  // already rounded up
            }
            sum += into[i];
        }
        while (sum < 100)
        {
            int best = -1;
            for (int i = 0; i < into.Length; i++)
                if (rest[i] >= 0 && (best < 0 || rest[i] > rest[best])) best = i;
            if (best < 0) break;
            into[best]++;
            rest[best] = -1;
            sum++;
        }
        while (sum > 100)
        {
            int best = 0;
            for (int i = 1; i < into.Length; i++)
                if (into[i] > into[best]) best = i;
            into[best]--;
            sum--;
        }
    }
}
