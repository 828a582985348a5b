using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>Soap bubbles that rise while the soap is rubbed on the creature.</summary>
public sealed class SoapBubbles : Component
{
    public ParticleSystem? particles;
    public float bubblesPerSecond = 9f;

    protected override void Awake()
    {
        particles ??= SceneObject.GetComponent<ParticleSystem>();
        SetBubbles(false);
    }

    public void SetBubbles(bool on)
    {
        if (particles != null) particles.Emission.RateOverTime = on ? bubblesPerSecond : 0f;
    }
}
