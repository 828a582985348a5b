using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// A need bar: a filled image whose fill fraction is the need's value (clamped to [0, 1] on every write),
/// and a small percentage label for players who do not read colour.
/// </summary>
public sealed class BarWidget : Component
{
    private static readonly string[] percentTexts = Enumerable.Range(0, 101).Select(i => i + "%").ToArray();

    public Image fill = null!;
    public Text? percentText;
    /// <summary>The round badge behind the need's icon, tinted with the bar's colour so the state reads at a glance.</summary>
    public Image? badge;
    private int shownPercent = -1;

    public float fillAmount
    {
        get => fill.FillAmount;
        set
        {
            fill.FillAmount = value;
            RefreshPercent();
        }
    }

    public Color color
    {
        get => fill.Color;
        set
        {
            fill.Color = value;
            if (badge != null) badge.Color = value;
        }
    }

    private void RefreshPercent()
    {
        if (percentText == null) return;
        int p = (int)MathF.Round(fill.FillAmount * 100f);
        if (p == shownPercent) return;
        shownPercent = p;
        percentText.Value = percentTexts[p];
    }
}
