using System.Globalization;
using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// A coin counter. Shows the balance, and when the ledger reports a change rolls the number to the new value and
/// plays its "gain" or "lose" clip. Ticket and skipper counters override which balance and which listeners they use.
/// </summary>
public class EconomyDisplay : Component
{
    private const float RollSeconds = 0.4f;

    public Text pointsText = null!;
    public UiAnimationPlayer? textAnimation;
    public UiClip? lose;
    public UiClip? gain;
    /// <summary>Played on every animated change; optional.</summary>
    public AudioSource? economySound;

    private Action? listener;
    private RoutineHandle subscribeRoutine;
    private int targetValue;
    private bool hasTarget;
    private float rollFrom, rollTime = -1;

    /// <summary>The listener this counter put on its currency, so it removes only its own.</summary>
    protected Action Listener => listener ??= () => UpdatePointsText(true);

    public virtual void SubscribeToEvent() => EconomySystem.OnMoneyChanged.Add(Listener);
    public virtual int GetCurrentCurrency() => EconomySystem.GetCurrentMoney();
    public virtual void UnsubscribeFromEvent() => EconomySystem.OnMoneyChanged.Remove(Listener);

    protected override void OnEnable()
    {
        if (economySound == null) economySound = SceneObject.GetComponent<AudioSource>();
        UpdatePointsText(false);
        subscribeRoutine = StartRoutine(SubscribeNextFrame());
    }

    protected override void OnDisable()
    {
        StopRoutine(subscribeRoutine);
        UnsubscribeFromEvent();
        FinishRoll();
    }

    protected override void OnDestroy() => UnsubscribeFromEvent();

    private IEnumerator<Wait> SubscribeNextFrame()
    {
        yield return Wait.NextFrame;
        SubscribeToEvent();
    }

    public void UpdatePointsText(bool animation)
    {
        int v = GetCurrentCurrency();
        bool grew = ShownValue() is not int shown || shown < v;
        int previous = ShownValue() ?? v;
        targetValue = v;
        hasTarget = true;
        if (!animation)
        {
            FinishRoll();
            return;
        }
        // Roll the digits from the old value to the new one over a short moment.
        rollFrom = previous;
        rollTime = 0;
        if (textAnimation != null && !GameSettingsStore.ReduceMotion)
        {
            textAnimation.Stop();
            var clip = grew ? gain : lose;
            if (clip != null) textAnimation.Play(clip.Name);
        }
        if (Component.IsAlive(economySound))
        {
            economySound!.Play();
            Extensions.JitterPitch(economySound);
        }
    }

    protected override void Update()
    {
        if (rollTime < 0) return;
        rollTime += World.Time.UnscaledDeltaTime;
        if (rollTime >= RollSeconds) { FinishRoll(); return; }
        float k = Easing.Evaluate(Ease.OutCubic, rollTime / RollSeconds);
        int shown = (int)MathF.Round(rollFrom + (targetValue - rollFrom) * k);
        pointsText.Value = shown.ToString(CultureInfo.InvariantCulture);
    }

    private void FinishRoll()
    {
        rollTime = -1;
        if (hasTarget) pointsText.Value = targetValue.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The value the counter stands for: the roll's target while rolling, else the parsed text.</summary>
    private int? ShownValue()
    {
        if (rollTime >= 0 && hasTarget) return targetValue;
        return int.TryParse(pointsText.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}
