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

    protected override void OnEnable()
    {
        if (roulette != null) Refresh();
    }

    public void Refresh()
    {
        var pieces = roulette.pickerWheel.Pieces;
        double total = 0;
        foreach (var p in pieces) total += Weight(p);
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
            labels[i].Value = string.Format(culture, format, roulette.PieceLabel(piece), Percent(Weight(piece), total, culture));
        }
    }

    private static double Weight(PickerWheelPiece p) => p.Chance > 0 && float.IsFinite(p.Chance) ? p.Chance : 0;

    /// <summary>Whole percents; one decimal below 1 %, so a piece that can win never reads "0".</summary>
    public static string Percent(double weight, double total, IFormatProvider culture)
    {
        if (total <= 0 || weight <= 0) return 0.ToString(culture);
        double p = weight / total * 100;
        if (p < 0.95) return Math.Max(0.1, Math.Round(p, 1)).ToString("0.#", culture);
        return Math.Round(p).ToString("0", culture);
    }
}
