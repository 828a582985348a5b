using System.Numerics;
using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// The game's particle effects, ready to place: how each looks and moves. What switches them on and off is the
/// business of the scripts that use them. Sizes are world units; the creature stands about two units tall.
/// </summary>
public static class ParticleEffects
{
    private static ParticleSystem Add(SceneObject parent, string name, ParticleSystem system, Vector3? at = null)
    {
        var obj = parent.World.CreateObject(name, parent);
        if (at is { } p) obj.Transform.LocalPosition = p;
        return obj.AddComponent(system);
    }

    /// <summary>
    /// Sleep: pale Z's that drift up and to the side from above the head, growing, swaying a little and fading.
    /// Emits nothing until its rate is set (one a second while asleep reads well).
    /// </summary>
    public static ParticleSystem SleepZs(SceneObject parent, Vector3 localPosition)
    {
        var zs = Add(parent, "Zzz", new ParticleSystem
        {
            MaxParticles = 8,
            Space = ParticleSpace.World,
            Texture = ParticleArt.ZTexture,
            Lifetime = new FloatRange(2.8f, 3.1f),
            StartSpeed = new FloatRange(0.5f, 0.56f),
            Direction = new Vector3(0.75f, 1, 0.1f),
            ConeAngle = 8,
            Drag = 0.2f,
            StartSize = new FloatRange(0.24f, 0.3f),
            SizeOverLife = new Curve((0, 0.35f), (0.3f, 1f), (1, 1.3f)),
            ColorOverLife = Gradient.FadeInOut(Color.White, 0.12f, 0.7f),
            StartColor = Color.Hex("#FFFDF2"),
            StartRotation = new FloatRange(-18, 8),
            Spin = new FloatRange(-12, 12),
            Duration = 1,
        }, localPosition);
        zs.Emission.RateOverTime = 0;
        return zs;
    }

    /// <summary>
    /// Singing: music notes in cheerful colours that rise from beside the head, sway and fade. Emits nothing until
    /// its rate is set (a few a second while singing).
    /// </summary>
    public static ParticleSystem MusicNotes(SceneObject parent, Vector3 localPosition)
    {
        var notes = Add(parent, "MusicNotes", new ParticleSystem
        {
            MaxParticles = 12,
            Space = ParticleSpace.World,
            Texture = ParticleArt.NoteTexture,
            Lifetime = new FloatRange(1.8f, 2.2f),
            StartSpeed = new FloatRange(0.55f, 0.7f),
            Direction = new Vector3(0, 1, 0.1f),
            ConeAngle = 35,
            Drag = 0.25f,
            StartSize = new FloatRange(0.32f, 0.42f),
            SizeOverLife = new Curve((0, 0.4f), (0.25f, 1f), (1, 1.1f)),
            ColorOverLife = Gradient.FadeInOut(Color.White, 0.12f, 0.7f),
            StartColor = Color.Hex("#FFD6F0"),
            StartRotation = new FloatRange(-15, 15),
            Spin = new FloatRange(-20, 20),
            Duration = 1,
        }, localPosition);
        notes.Emission.RateOverTime = 0;
        return notes;
    }

    /// <summary>
    /// The shower's water: sheets of drops that fall from the head and spread (<paramref name="Sheets"/>: a few a
    /// second make a steady curtain) and loose droplets around them (<paramref name="Droplets"/>, many a second).
    /// Both stay where they fell, so the spray trails when the shower moves. Both start with a rate of 0.
    /// </summary>
    public static (ParticleSystem Sheets, ParticleSystem Droplets) ShowerSpray(World world)
    {
        var root = world.CreateObject("ShowerSpray");
        var sheets = root.AddComponent(new ParticleSystem
        {
            MaxParticles = 8,
            Space = ParticleSpace.World,
            Texture = ParticleArt.SprayTexture,
            Lifetime = new FloatRange(0.55f, 0.62f),
            StartSpeed = new FloatRange(1.4f, 1.6f),
            Direction = -Vector3.UnitY,
            ConeAngle = 4,
            Gravity = new Vector3(0, -3, 0),
            StartSize = new FloatRange(0.58f, 0.64f),
            StartRotation = new FloatRange(-6, 6),
            SizeOverLife = new Curve((0, 0.5f), (1, 1.35f)) { Smooth = false },
            ColorOverLife = Gradient.FadeInOut(Color.White, 0.08f, 0.75f),
            AlignToVelocity = true,
            SpeedStretch = 0.06f,
        });
        sheets.Emission.RateOverTime = 0;
        var droplets = Add(root, "Droplets", new ParticleSystem
        {
            MaxParticles = 96,
            Space = ParticleSpace.World,
            Texture = ParticleArt.DropTexture,
            Lifetime = new FloatRange(0.3f, 0.55f),
            StartSpeed = new FloatRange(1.2f, 2.4f),
            Direction = -Vector3.UnitY,
            ConeAngle = 20,
            EmitRadius = 0.1f,
            Gravity = new Vector3(0, -6, 0),
            StartSize = new FloatRange(0.06f, 0.1f),
            ColorOverLife = Gradient.FadeOut(Color.White, 0.7f),
            AlignToVelocity = true,
            SpeedStretch = 0.12f,
        });
        droplets.Emission.RateOverTime = 0;
        return (sheets, droplets);
    }

    /// <summary>
    /// Soap bubbles that rise off the creature while it is soaped, wobble up, swell and pop (a quick grow and fade
    /// at the end). Emits nothing until its rate is set.
    /// </summary>
    public static ParticleSystem SoapBubbles(World world)
    {
        var bubbles = world.CreateObject("SoapBubbles").AddComponent(new ParticleSystem
        {
            MaxParticles = 32,
            Space = ParticleSpace.World,
            Texture = ParticleArt.BubbleTexture,
            Lifetime = new FloatRange(1.1f, 1.9f),
            StartSpeed = new FloatRange(0.35f, 0.8f),
            Direction = Vector3.UnitY,
            ConeAngle = 55,
            EmitRadius = 0.3f,
            Gravity = new Vector3(0, 0.35f, 0),
            Drag = 0.9f,
            StartSize = new FloatRange(0.1f, 0.24f),
            SizeOverLife = new Curve((0, 0.3f), (0.15f, 1f), (0.88f, 1.05f), (1, 1.6f)),
            ColorOverLife = new Gradient((0, Color.White.WithAlpha(0)), (0.1f, Color.White), (0.88f, Color.White), (1, Color.White.WithAlpha(0))),
            StartRotation = new FloatRange(0, 360),
        });
        bubbles.Emission.RateOverTime = 0;
        return bubbles;
    }

    /// <summary>
    /// An explosion: a bright flash, sparks flung out and falling, and puffs of smoke that billow up and thin
    /// away. Switching the returned object on plays it from the start, every time. It is made switched off, or on
    /// with <paramref name="switchedOn"/>, for a parent that is off and is switched on for each bang.
    /// </summary>
    public static SceneObject Explosion(SceneObject parent, Color? smokeTint = null, bool switchedOn = false)
    {
        var root = parent.World.CreateObject("Explosion", parent);
        var smokeColor = smokeTint ?? Color.Hex("#B3A8C9");

        var flash = Add(root, "Flash", new ParticleSystem
        {
            MaxParticles = 2, Duration = 1, Loop = false,
            Texture = ParticleArt.SoftDotTexture, Blend = ParticleBlend.Additive,
            Lifetime = 0.28f, StartSpeed = 0, StartSize = 1.9f,
            SizeOverLife = new Curve((0, 0.45f), (0.4f, 1f), (1, 1.1f)),
            ColorOverLife = new Gradient((0, Color.White.WithAlpha(0.85f)), (0.25f, Color.Hex("#FFE08A").WithAlpha(0.7f)), (1, Color.Hex("#FF8A3D").WithAlpha(0))),
        });
        flash.Emission.Bursts.Add(new ParticleBurst(0, 1));

        var sparks = Add(root, "Sparks", new ParticleSystem
        {
            MaxParticles = 48, Duration = 1, Loop = false, Space = ParticleSpace.World,
            Texture = ParticleArt.SparkTexture,
            Lifetime = new FloatRange(0.45f, 0.9f),
            StartSpeed = new FloatRange(4f, 8.5f),
            Direction = Vector3.UnitY, ConeAngle = 110,
            EmitRadius = 0.15f,
            Gravity = new Vector3(0, -7, 0), Drag = 1.6f,
            StartSize = new FloatRange(0.14f, 0.22f),
            AlignToVelocity = true, SpeedStretch = 0.2f,
            ColorOverLife = new Gradient((0, Color.Hex("#FFE45C")), (0.45f, Color.Hex("#FF9A2E")), (1, Color.Hex("#FF5E3A").WithAlpha(0))),
        });
        sparks.Emission.Bursts.Add(new ParticleBurst(0, 36));

        var smoke = Add(root, "Smoke", new ParticleSystem
        {
            MaxParticles = 24, Duration = 1, Loop = false, Space = ParticleSpace.World,
            Texture = ParticleArt.PuffTexture,
            Lifetime = new FloatRange(1.0f, 1.7f),
            StartSpeed = new FloatRange(1.2f, 3.2f),
            Direction = Vector3.UnitY, ConeAngle = 100,
            EmitRadius = 0.25f,
            Gravity = new Vector3(0, 0.9f, 0), Drag = 2.6f,
            StartSize = new FloatRange(0.55f, 0.95f),
            SizeOverLife = new Curve((0, 0.4f), (0.3f, 1f), (1, 1.45f)),
            StartRotation = new FloatRange(0, 360), Spin = new FloatRange(-40, 40),
            ColorOverLife = new Gradient((0, Color.Hex("#FFF4D6")), (0.18f, Color.Lerp(Color.Hex("#FFF4D6"), smokeColor, 0.6f)),
                (0.6f, smokeColor.WithAlpha(0.85f)), (1, smokeColor.WithAlpha(0))),
        });
        smoke.Emission.Bursts.Add(new ParticleBurst(0, 14));
        smoke.Emission.Bursts.Add(new ParticleBurst(0.08f, 6));

        root.SetActive(switchedOn);
        return root;
    }
}
