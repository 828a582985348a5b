/*
 * Shows one translated message at a time and fades it with a routine. ShowWarnings sets the text,
 * makes the panel opaque and starts HideGradually, which lowers the alpha frame by frame. The last
 * key is remembered so that a language change can redo the text.
 */
using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>A one-line translated warning that fades out by itself over 2.5 s of game time.</summary>
public sealed class WarningMessageDisplay : Component
{
    public static WarningMessageDisplay? instance => SingleInstance.Of<WarningMessageDisplay>();

    public CanvasGroup warningPanel = null!;
    public Text warningText = null!;
    private string shownKey = "";

    protected override void Awake()
    {
        SingleInstance.Claim(this);
        warningPanel.Alpha = 0;
        LocalizationSystem.LanguageChanged += Retranslate;
    }

    protected override void OnDestroy() => LocalizationSystem.LanguageChanged -= Retranslate;

    private void Retranslate()
    {
        if (shownKey.Length > 0) warningText.Value = LocalizationSystem.GetLocalizedText(shownKey);
    }

    public void ShowWarnings(string warningKey)
    {
        shownKey = warningKey;
        warningText.Value = LocalizationSystem.GetLocalizedText(warningKey);
        warningPanel.Alpha = 1;
        // Stops an earlier fade first; two running together would both set the alpha, and the
        // older one would hide the new message early.
        StopAllRoutines();
        StartRoutine(HideGradually(2.5f));
    }

    public IEnumerator<Wait> HideGradually(float secsToHide)
    {
        float elapsed = 0;
        while (elapsed <= secsToHide)
        {
            elapsed += World.Time.DeltaTime;
            // Falls evenly from 1 to 0: after 1 s of 2.5 the alpha is 0.6. The clamp keeps a long
            // last frame from taking it below 0.
            warningPanel.Alpha = 1 - Math.Clamp(elapsed / secsToHide, 0, 1);
            yield return Wait.NextFrame;
        }
        warningPanel.Alpha = 0;
    }
}
