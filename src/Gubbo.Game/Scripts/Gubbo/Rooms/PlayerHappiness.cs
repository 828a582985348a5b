using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// The creature's face from its needs: sad to happy by happiness, angry when hungry, and the eating face by how
/// far the mouth is open. Writes the blended weights every frame while enabled.
/// </summary>
public sealed class PlayerHappiness : Component
{
    public static PlayerHappiness? instance => SingleInstance.Of<PlayerHappiness>();

    public float[] happyBlendShapeWeights = Array.Empty<float>();
    public float[] sadBlendShapeWeights = Array.Empty<float>();
    public float[] angryBlendShapeWeights = Array.Empty<float>();
    public float[] eatingBlendShapeWeights = Array.Empty<float>();
    public float happinessLevel;
    public float angerLevel;
    public float eatingLevel;

    private RoutineHandle ramp;

    protected override void Awake() => SingleInstance.Claim(this);

    protected override void OnDestroy() => SingleInstance.Release(this);

    protected override void Update()
    {
        float h = Math.Clamp(happinessLevel / 0.7f, 0, 1);
        float a = Math.Clamp(angerLevel * 2.8f - 1.2f, 0, 1);
        float e = Math.Clamp(eatingLevel, 0, 1);
        if (PlayerAnimator.anim is { } anim)
        {
            int eatingLayer = anim.GetLayerIndex("EatingPos");
            if (eatingLayer >= 0) anim.SetLayerWeight(eatingLayer, eatingLevel * 0.8f);
        }
        var writer = BlendshapeModifiers.instance;
        if (writer == null) return;
        for (int i = 0; i < happyBlendShapeWeights.Length; i++)
            writer.UpdateBlendShapeWeight(MoodWeight(i, h, a, e), i);
    }

    /// <summary>The face's weight for blend shape i at the given happy, angry and eating factors.</summary>
    public float MoodWeight(int i, float h, float a, float e)
    {
        float w = Lerp(At(sadBlendShapeWeights, i), At(happyBlendShapeWeights, i), h);
        w = Lerp(w, At(angryBlendShapeWeights, i), a);
        return Lerp(w, At(eatingBlendShapeWeights, i), e);
    }

    private static float At(float[] a, int i) => i < a.Length ? a[i] : 0f;
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Ramps the mouth to a level over a time; a new ramp replaces the one in progress and starts from where it is.</summary>
    public void SetEatingLevel(float level, float timeToEat)
    {
        StopRoutine(ramp);
        if (!IsActiveAndEnabled)
        {
            eatingLevel = level;
            return;
        }
        ramp = StartRoutine(Ramp(level, timeToEat));
    }

    private IEnumerator<Wait> Ramp(float level, float timeToEat)
    {
        float timer = 0, start = eatingLevel;
        while (timer <= timeToEat)
        {
            timer += World.Time.DeltaTime;
            eatingLevel = start + (level - start) * (timeToEat <= 0 ? 1 : Math.Clamp(timer / timeToEat, 0, 1));
            yield return Wait.NextFrame;
        }
        eatingLevel = level;
    }
}
