using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>
/// Blinks every 3–6 seconds: the lids close for a moment on top of whatever the face is doing. Runs after the
/// mood blend each frame, so the mood never cancels a blink.
/// </summary>
public sealed class CreatureBlink : Component
{
    public int eyesClosedIndex = 5;
    public float minInterval = 3f, maxInterval = 6f;
    public const float CloseSeconds = 0.07f, OpenSeconds = 0.11f;

    private float nextBlink = 2f;
    private float blinkTime = -1;

    protected override void LateUpdate()
    {
        var writer = BlendshapeModifiers.instance;
        if (writer == null) return;
        float dt = World.Time.DeltaTime;
        if (blinkTime < 0)
        {
            nextBlink -= dt;
            if (nextBlink > 0) return;
            blinkTime = 0;
        }
        blinkTime += dt;
        float amount = blinkTime < CloseSeconds ? blinkTime / CloseSeconds : 1 - (blinkTime - CloseSeconds) / OpenSeconds;
        if (blinkTime >= CloseSeconds + OpenSeconds)
        {
            blinkTime = -1;
            nextBlink = minInterval + (maxInterval - minInterval) * World.Random.NextSingle();
            return;
        }
        float current = writer.GetBlendShapeWeight(eyesClosedIndex);
        writer.UpdateBlendShapeWeight(MathF.Max(current, 100f * Math.Clamp(amount, 0, 1)), eyesClosedIndex);
    }
}
