using Gubbo.Engine;

namespace Gubbo.Game;

/// <summary>The shower's spray: on while the shower is held, off when it is let go.</summary>
public sealed class ShowerParticles : Component
{
    public ParticleSystem? particles;
    public ParticleEmission? emission;
    /// <summary>Loose drops around the spray (optional), this many for each particle of the spray.</summary>
    public ParticleSystem? droplets;
    public float dropletsPerParticle = 16f;

    protected override void Awake()
    {
        particles ??= SceneObject.GetComponent<ParticleSystem>();
        emission = particles?.Emission;
        SetEmmision(false);
    }

    /// <summary>Four particles a second when on, none when off.</summary>
    public void SetEmmision(bool on)
    {
        float rate = on ? 4f : 0f;
        if (emission != null) emission.RateOverTime = rate;
        if (droplets != null) droplets.Emission.RateOverTime = rate * dropletsPerParticle;
    }
}
