using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Scripted mouth shapes for lip-sync. While the mood face is switched off the face eases toward the chosen shape;
/// while it is on, choosing a shape only changes the target. The song's animation events call these operations,
/// each with its own approach rate as the event's parameter.
/// </summary>
public sealed class PlayerMouthExpressions : Component, IAnimationEventReceiver
{
    public float[] mouthClosed = Array.Empty<float>();
    public float[] mouthClosedHappy = Array.Empty<float>();
    public float[] brrr = Array.Empty<float>();
    public float[] esss = Array.Empty<float>();
    public float[] kii = Array.Empty<float>();
    public float[] bii = Array.Empty<float>();
    public float[] daa = Array.Empty<float>();
    public float[] dop = Array.Empty<float>();
    public PlayerHappiness? playerHappiness;
    public float[] desiredBlendShapeWeights = Array.Empty<float>();
    /// <summary>Approach rate, per second.</summary>
    public float velocity;

    protected override void OnEnable() => SetMouthClosedHappy(20);

    public void SetMouthClosed(float velocity) => Target(mouthClosed, velocity);
    public void SetMouthClosedHappy(float velocity) => Target(mouthClosedHappy, velocity);
    public void SetBrrr(float velocity) => Target(brrr, velocity);
    public void SetEsss(float velocity) => Target(esss, velocity);
    public void SetKii(float velocity) => Target(kii, velocity);
    public void SetBii(float velocity) => Target(bii, velocity);
    public void SetDaa(float velocity) => Target(daa, velocity);
    public void SetDop(float velocity) => Target(dop, velocity);

    private void Target(float[] shape, float rate)
    {
        desiredBlendShapeWeights = shape;
        velocity = rate;
    }

    /// <summary>Switches the mood face off, so this component drives the face.</summary>
    public void TurnOffEmotions()
    {
        if (Mood() is { } mood) mood.Enabled = false;
    }

    /// <summary>Gives the face back to the mood blend.</summary>
    public void TurnOnEmotions()
    {
        if (Mood() is { } mood) mood.Enabled = true;
    }

    private PlayerHappiness? Mood()
    {
        // Found on the model or its parents at first use, inactive or not.
        if (playerHappiness is { IsDestroyed: false }) return playerHappiness;
        return playerHappiness = SceneObject.GetComponentInParent<PlayerHappiness>();
    }

    protected override void Update()
    {
        var mood = Mood();
        if (mood == null || mood.Enabled) return;
        var writer = BlendshapeModifiers.instance;
        if (writer == null) return;
        float k = Math.Clamp(World.Time.DeltaTime * velocity, 0f, 1f);
        var target = desiredBlendShapeWeights;
        for (int i = 0; i < target.Length; i++)
        {
            float c = writer.GetBlendShapeWeight(i), d = target[i];
            if (c != d) writer.UpdateBlendShapeWeight(c + (d - c) * k, i);
        }
    }

    /// <summary>Animation events: the function is the operation's name, the parameter its rate.</summary>
    public void OnAnimationEvent(AnimationEvent e)
    {
        float rate = float.TryParse(e.StringParameter, System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 20f;
        switch (e.FunctionName)
        {
            case nameof(SetMouthClosed): SetMouthClosed(rate); break;
            case nameof(SetMouthClosedHappy): SetMouthClosedHappy(rate); break;
            case nameof(SetBrrr): SetBrrr(rate); break;
            case nameof(SetEsss): SetEsss(rate); break;
            case nameof(SetKii): SetKii(rate); break;
            case nameof(SetBii): SetBii(rate); break;
            case nameof(SetDaa): SetDaa(rate); break;
            case nameof(SetDop): SetDop(rate); break;
            case nameof(TurnOffEmotions): TurnOffEmotions(); break;
            case nameof(TurnOnEmotions): TurnOnEmotions(); break;
        }
    }
}
