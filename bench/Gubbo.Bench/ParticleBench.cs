using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gubbo.Engine;

namespace Gubbo.Bench;

/// <summary>
/// One frame (1/60 s) of a 256-particle system with every module on: gravity, drag, size and colour over life,
/// spin, world space. "Steady" emits about as fast as particles die (some 240 alive); "Full" emits faster than
/// the pool holds, so all 256 are alive and the overflow is skipped.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private HeadlessHost host = null!;
    private ParticleSystem steady = null!;
    private ParticleSystem full = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        steady = Make("Steady", lifetime: 1f, rate: 250f);
        full = Make("Full", lifetime: 2f, rate: 400f);
        for (int i = 0; i < 120; i++) { steady.Simulate(1 / 60f); full.Simulate(1 / 60f); }
    }

    private ParticleSystem Make(string name, float lifetime, float rate)
    {
        var ps = host.World.CreateObject(name).AddComponent(new ParticleSystem
        {
            MaxParticles = 256, Seed = 1, Space = ParticleSpace.World, Lifetime = new FloatRange(lifetime * 0.9f, lifetime),
            StartSpeed = new FloatRange(1, 3), ConeAngle = 40, EmitRadius = 0.2f, Gravity = new Vector3(0, -9.8f, 0), Drag = 0.8f,
            StartSize = new FloatRange(0.1f, 0.3f), SizeOverLife = new Curve((0, 0.2f), (0.3f, 1f), (1, 1.4f)),
            ColorOverLife = Gradient.FadeInOut(Color.White), Spin = new FloatRange(-90, 90),
        });
        ps.Emission.RateOverTime = rate;
        return ps;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Steady()
    {
        steady.Simulate(1 / 60f);
        return steady.ParticleCount;
    }

    [Benchmark]
    public int Full()
    {
        full.Simulate(1 / 60f);
        return full.ParticleCount;
    }
}
