using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// Looping hums of the 3D minigames, synthesized once: the catch field's electric crackle and the lasers' buzz. Each
/// loop starts and ends at silence-free points of a steady tone, so it repeats without a click.
/// </summary>
public static class ArcadeLoops
{
    private static readonly Lazy<AudioClip> crackle = new(() => new AudioClip("Crackle", Crackle()));
    private static readonly Lazy<AudioClip> laser = new(() => new AudioClip("LaserHum", LaserHum()));

    public static AudioClip CrackleClip => crackle.Value;
    public static AudioClip LaserClip => laser.Value;

    /// <summary>One second of fizzing: band-passed noise with short random snaps over a low 100 Hz buzz.</summary>
    private static float[] Crackle()
    {
        var output = Synth.Tone(Waveform.Saw, 1.0, 100);
        Synth.LowPass(output, 900);
        for (int i = 0; i < output.Length; i++) output[i] *= 0.25f;
        var hiss = Synth.Noise(1.0, seed: 7);
        Synth.BandPass(hiss, 4200, q: 0.8);
        var random = new Random(11);
        for (int k = 0; k < 14; k++)
        {
            int at = random.Next(hiss.Length - 2000);
            for (int i = 0; i < 1500; i++) hiss[at + i] *= 3.5f * (1 - i / 1500f);
        }
        Synth.MixInto(output, hiss, 0, 0.35f);
        Synth.Normalize(output, SoundLibrary.EffectLoudness - 6);
        return output;
    }

    /// <summary>One second of a bright two-oscillator buzz with a slow wobble.</summary>
    private static float[] LaserHum()
    {
        var a = Synth.Tone(Waveform.Square, 1.0, 220, duty: 0.3);
        var b = Synth.Tone(Waveform.Saw, 1.0, 331);
        Synth.MixInto(a, b, 0, 0.6f);
        Synth.LowPass(a, 2400);
        for (int i = 0; i < a.Length; i++) a[i] *= 0.8f + 0.2f * MathF.Sin(i * MathF.Tau * 6f / a.Length);
        Synth.Normalize(a, SoundLibrary.EffectLoudness - 7);
        return a;
    }
}
