using System.Numerics;

namespace Gubbo.Engine;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/>; a single number means both.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);
    public float Lerp(float t) => Min + (Max - Min) * t;
}

/// <summary>Colours along 0..1 (a particle's life), blended linearly between keys; alpha blends with them.</summary>
public sealed class Gradient
{
    private readonly (float Time, Color Color)[] keys;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs a key", nameof(keys));
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public Color Evaluate(float t)
    {
        var k = keys;
        if (t <= k[0].Time) return k[0].Color;
        for (int i = 1; i < k.Length; i++)
        {
            if (t > k[i].Time) continue;
            float span = k[i].Time - k[i - 1].Time;
            return Color.Lerp(k[i - 1].Color, k[i].Color, span > 0 ? (t - k[i - 1].Time) / span : 1f);
        }
        return k[^1].Color;
    }

    /// <summary>Full at the start, fading out over the last part of the life: the usual shape for soft particles.</summary>
    public static Gradient FadeOut(Color color, float fadeFrom = 0.6f) =>
        new((0, color), (fadeFrom, color), (1, color.WithAlpha(0)));

    /// <summary>Fades in over <paramref name="fadeIn"/>, holds, and fades out from <paramref name="fadeOutFrom"/>.</summary>
    public static Gradient FadeInOut(Color color, float fadeIn = 0.15f, float fadeOutFrom = 0.7f) =>
        new((0, color.WithAlpha(0)), (fadeIn, color), (fadeOutFrom, color), (1, color.WithAlpha(0)));
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>How a particle system emits: a steady rate, changeable at any time, and bursts at set moments.</summary>
public sealed class ParticleEmission
{
    private float rate;

    /// <summary>Particles per second while the system plays; 0 emits nothing (live particles finish their lives).</summary>
    public float RateOverTime
    {
        get => rate;
        set => rate = float.IsFinite(value) && value > 0 ? value : 0;
    }

    public List<ParticleBurst> Bursts { get; } = new();
}

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted; the emitter moves on without them.</summary>
    World,
}

public enum ParticleBlend { Alpha, Additive }

/// <summary>One live particle. Size, colour and rotation are this frame's values, ready to draw.</summary>
public struct Particle
{
    /// <summary>In world space or the emitter's local space, by <see cref="ParticleSystem.Space"/>.</summary>
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    /// <summary>Radians, counter-clockwise on screen.</summary>
    public float Rotation;
    /// <summary>Radians per second.</summary>
    public float Spin;
    public Color StartColor;
    public Color Color;
}

/// <summary>
/// Emits, moves and ages small camera-facing sprites. All particles live in one pool of <see cref="MaxParticles"/>
/// made when the system is created, so simulating never allocates; when the pool is full new particles are skipped.
/// The simulation runs in the animation phase of the frame (after LateUpdate, so the emitter's object has settled)
/// in game time: with the time scale at 0 the particles hold still. With <see cref="PlayOnEnable"/> the effect starts
/// from the beginning whenever its object is switched on.
/// </summary>
public sealed class ParticleSystem : Component, IAnimationUpdate
{
    private Particle[] pool = Array.Empty<Particle>();
    private int count;
    private bool playing;
    private float cycleTime;
    private double rateAccumulator;
    private uint rng;
    private bool seeded;
    private Vector3 lastEmitterPosition;
    private bool hasLastEmitterPosition;
    private Vector3 boundsMin, boundsMax;

    /// <summary>How many particles can live at once. Fixed when the system is created.</summary>
    public int MaxParticles { get; init; } = 64;
    /// <summary>A fixed seed gives the same particles every run (tests); otherwise each system is seeded at random.</summary>
    public int? Seed { get; init; }

    /// <summary>Length of one cycle in seconds: bursts repeat each cycle; a system that does not loop stops emitting after one.</summary>
    public float Duration = 5f;
    public bool Loop = true;
    public bool PlayOnEnable = true;
    public ParticleEmission Emission { get; } = new();

    public FloatRange Lifetime = 1f;
    /// <summary>Units per second along a direction inside the cone.</summary>
    public FloatRange StartSpeed = 1f;
    /// <summary>The middle of the emission cone, in the emitter's local space.</summary>
    public Vector3 Direction = Vector3.UnitY;
    /// <summary>Half-angle of the emission cone in degrees (180 emits in every direction).</summary>
    public float ConeAngle = 25f;
    /// <summary>Particles start anywhere inside a sphere of this radius around the emitter.</summary>
    public float EmitRadius;
    /// <summary>Acceleration in world space, units per second squared.</summary>
    public Vector3 Gravity;
    /// <summary>Fraction of the velocity lost per second, as exponential damping (frame-rate independent).</summary>
    public float Drag;

    /// <summary>World units across.</summary>
    public FloatRange StartSize = 0.2f;
    /// <summary>Multiplies the start size over the life (0..1).</summary>
    public Curve? SizeOverLife;
    public Color StartColor = Color.White;
    /// <summary>When given, each particle's start colour is one of these, picked at random (and tinted by <see cref="StartColor"/>).</summary>
    public Color[]? StartColorChoices;
    /// <summary>Multiplies the start colour over the life (0..1).</summary>
    public Gradient? ColorOverLife;
    /// <summary>Degrees.</summary>
    public FloatRange StartRotation = 0f;
    /// <summary>Degrees per second.</summary>
    public FloatRange Spin = 0f;
    /// <summary>Turn each sprite so its up axis follows the particle's motion on screen (drops, sparks).</summary>
    public bool AlignToVelocity;
    /// <summary>With <see cref="AlignToVelocity"/>, sprites grow this much longer per unit of speed (streaks).</summary>
    public float SpeedStretch;

    /// <summary>Sprites flip over about their up axis this many times a second, like falling paper (0: flat).</summary>
    public float Flutter;

    public ParticleSpace Space = ParticleSpace.Local;
    /// <summary>The sprite; none draws plain squares.</summary>
    public Texture? Texture;
    public ParticleBlend Blend = ParticleBlend.Alpha;
    /// <summary>Run on real time, for effects that must move while the game is paused.</summary>
    public bool UnscaledTime;

    public bool IsPlaying => playing;
    /// <summary>Playing, or with particles still alive.</summary>
    public bool IsRunning => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>The live particles, oldest first (drawn in this order, so newer ones lie on top).</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;
    /// <summary>Particles that could not be emitted because the pool was full.</summary>
    public long Skipped { get; private set; }

    /// <summary>A world-space box around every live particle and its sprite; false when there are none.</summary>
    public bool TryGetBounds(out Vector3 min, out Vector3 max)
    {
        min = boundsMin;
        max = boundsMax;
        return count > 0;
    }

    protected internal override void Awake()
    {
        EnsurePool();
        World.Render.ParticleSystems.Add(this);
    }

    protected internal override void OnDestroy() => World.Render.ParticleSystems.Remove(this);

    protected internal override void OnEnable()
    {
        hasLastEmitterPosition = false;
        if (!PlayOnEnable) return;
        Clear();
        playing = false;
        Play();
    }

    void IAnimationUpdate.AnimationUpdate(float deltaTime, float unscaledDeltaTime) =>
        Simulate(UnscaledTime ? unscaledDeltaTime : deltaTime);

    /// <summary>Starts emitting from the beginning of a cycle. Playing already, it carries on.</summary>
    public void Play()
    {
        if (playing) return;
        playing = true;
        cycleTime = 0;
        rateAccumulator = 0;
    }

    /// <summary>Stops emitting; the particles already out live their lives.</summary>
    public void Stop() => playing = false;

    /// <summary>Removes every live particle at once; emission goes on if playing.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now, playing or not.</summary>
    public void Emit(int n)
    {
        EnsurePool();
        var frame = FrameOf();
        var position = EmitterPosition(frame);
        for (int i = 0; i < n; i++) Spawn(frame, position, position, 0, 0);
        UpdateBounds(frame);
    }

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds: ages and moves particles, then emits.</summary>
    public void Simulate(float deltaTime)
    {
        EnsurePool();
        var frame = FrameOf();
        var here = EmitterPosition(frame);
        var from = hasLastEmitterPosition ? lastEmitterPosition : here;
        lastEmitterPosition = here;
        hasLastEmitterPosition = true;
        float dt = float.IsFinite(deltaTime) && deltaTime > 0 ? deltaTime : 0;
        if (dt > 0)
        {
            Integrate(frame, dt);
            if (playing) EmitOver(frame, from, here, dt);
        }
        UpdateBounds(frame);
    }

    // ---------------------------------------------------------------- simulation

    /// <summary>The emitter's placement this frame, and gravity expressed in the space particles live in.</summary>
    private readonly struct EmitterFrame(Matrix4x4 world, Quaternion rotation, Vector3 gravity)
    {
        public readonly Matrix4x4 World = world;
        public readonly Quaternion Rotation = rotation;
        public readonly Vector3 Gravity = gravity;
    }

    private EmitterFrame FrameOf()
    {
        var rotation = Transform.Rotation;
        var gravity = Space == ParticleSpace.World ? Gravity : Vector3.Transform(Gravity, Quaternion.Inverse(rotation));
        return new EmitterFrame(Transform.WorldMatrix, rotation, gravity);
    }

    private Vector3 EmitterPosition(in EmitterFrame f) => Space == ParticleSpace.World ? f.World.Translation : Vector3.Zero;

    private void Integrate(in EmitterFrame f, float dt)
    {
        float keep = Drag > 0 ? MathF.Exp(-Drag * dt) : 1f;
        var g = f.Gravity * dt;
        // The survivors close up in order, so particles stay oldest first and overlapping sprites never swap
        // places (and flicker) when one of them dies.
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = p.Velocity * keep + g;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            Evaluate(ref p);
            if (kept != i) pool[kept] = p;
            kept++;
        }
        count = kept;
    }

    private void EmitOver(in EmitterFrame f, Vector3 from, Vector3 to, float dt)
    {
        float t0 = cycleTime, t1 = t0 + dt;
        float duration = Duration > 0 ? Duration : 0.0001f;
        var bursts = Emission.Bursts;

        // Rate: the fraction carries over between frames, so 4 per second is 4 per second at any frame rate. The
        // particles of one frame are spread over it, and over the path the emitter took, so a moving emitter trails.
        rateAccumulator += Emission.RateOverTime * (double)dt;
        int n = (int)(rateAccumulator + 1e-6);
        rateAccumulator = Math.Max(0, rateAccumulator - n);
        for (int k = 0; k < n; k++)
        {
            float along = (k + 0.5f) / n;
            Spawn(f, from, to, along, dt * (1 - along));
        }

        if (bursts.Count > 0) FireBursts(f, to, t0, MathF.Min(t1, duration), t1);
        if (t1 >= duration)
        {
            if (Loop)
            {
                t1 %= duration;
                if (bursts.Count > 0) FireBursts(f, to, 0, t1, t1);
            }
            else
            {
                playing = false;
                t1 = duration;
            }
        }
        cycleTime = t1;
    }

    /// <summary>Bursts timed in [from, to) of the cycle; <paramref name="now"/> gives each its age at the end of the frame.</summary>
    private void FireBursts(in EmitterFrame f, Vector3 at, float from, float to, float now)
    {
        var bursts = Emission.Bursts;
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (burst.Time < from || burst.Time >= to) continue;
            float age = MathF.Max(0, now - burst.Time);
            for (int k = 0; k < burst.Count; k++) Spawn(f, at, at, 1, age);
        }
    }

    private void Spawn(in EmitterFrame f, Vector3 from, Vector3 to, float along, float age)
    {
        if (count == pool.Length)
        {
            Skipped++;
            return;
        }
        ref var p = ref pool[count];
        var dir = ConeDirection();
        var offset = EmitRadius > 0 ? InsideSphere() * EmitRadius : Vector3.Zero;
        if (Space == ParticleSpace.World)
        {
            dir = Vector3.Transform(dir, f.Rotation);
            offset = Vector3.Transform(offset, f.Rotation);
        }
        p.Lifetime = MathF.Max(1e-3f, Lifetime.Lerp(Next()));
        float speed = StartSpeed.Lerp(Next());
        p.Velocity = dir * speed;
        p.Position = Vector3.Lerp(from, to, along) + offset;
        p.StartSize = StartSize.Lerp(Next());
        p.Rotation = StartRotation.Lerp(Next()) * (MathF.PI / 180f);
        p.Spin = Spin.Lerp(Next()) * (MathF.PI / 180f);
        var choices = StartColorChoices;
        p.StartColor = choices is { Length: > 0 } ? StartColor * choices[(int)(Next() * choices.Length) % choices.Length] : StartColor;
        p.Age = 0;
        if (age >= p.Lifetime) return; // born and gone within the frame
        count++;
        if (age > 0)
        {
            // Caught up to the end of the frame: as far as it would have moved since it was born.
            p.Age = age;
            p.Position += p.Velocity * age + f.Gravity * (0.5f * age * age);
            p.Velocity += f.Gravity * age;
            p.Rotation += p.Spin * age;
        }
        Evaluate(ref p);
    }

    private void Evaluate(ref Particle p)
    {
        float t = p.Age / p.Lifetime;
        p.Size = SizeOverLife is { } size ? p.StartSize * size.Evaluate(t) : p.StartSize;
        p.Color = ColorOverLife is { } color ? p.StartColor * color.Evaluate(t) : p.StartColor;
    }

    private void UpdateBounds(in EmitterFrame f)
    {
        if (count == 0) return;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float reach = 0;
        bool local = Space == ParticleSpace.Local;
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref pool[i];
            var pos = local ? Vector3.Transform(p.Position, f.World) : p.Position;
            min = Vector3.Min(min, pos);
            max = Vector3.Max(max, pos);
            float r = p.Size * 0.5f * (AlignToVelocity ? 1 + SpeedStretch * p.Velocity.Length() : 1f);
            if (r > reach) reach = r;
        }
        // Half the diagonal covers a square sprite at any rotation.
        reach *= 1.4143f;
        boundsMin = min - new Vector3(reach);
        boundsMax = max + new Vector3(reach);
    }

    // ---------------------------------------------------------------- random

    private void EnsurePool()
    {
        if (pool.Length == 0 && MaxParticles > 0) pool = new Particle[MaxParticles];
        if (seeded) return;
        seeded = true;
        int seed = Seed ?? World.Random.Next();
        rng = (uint)seed * 2654435761u ^ 0x9E3779B9u;
        if (rng == 0) rng = 0x6D2B79F5u;
    }

    /// <summary>Uniform in [0, 1): xorshift32, small and allocation-free.</summary>
    private float Next()
    {
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    /// <summary>A unit vector inside the cone around <see cref="Direction"/>, spread evenly over its solid angle.</summary>
    private Vector3 ConeDirection()
    {
        var axis = Direction.LengthSquared() > 1e-12f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * (MathF.PI / 180f));
        float cos = 1 - Next() * (1 - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = Next() * MathF.Tau;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }

    private Vector3 InsideSphere()
    {
        float cos = Next() * 2 - 1, sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos)), phi = Next() * MathF.Tau;
        float r = MathF.Cbrt(Next());
        return new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi)) * r;
    }
}
