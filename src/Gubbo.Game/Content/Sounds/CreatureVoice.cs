using Gubbo.Engine;

namespace Gubbo.Game.Content;

/// <summary>
/// The creature's singing voice and its song. The voice is additive: the harmonics of a sung pitch (with a scoop
/// into each note and a vibrato that grows as the note is held) are weighted by the resonances of a small, bright
/// vocal tract, so "aa", "ee", "oo" and "ii" sound like vowels; consonants are short bursts of shaped noise, the
/// "b" a closed-lip thump and the "brrr" a lip trill. A quiet plucked backing (bass, chord bells, shaker) plays under it.
/// </summary>
internal static class CreatureVoice
{
    /// <summary>Vocal-tract resonances: centre (Hz), gain and bandwidth (Hz), three per vowel.</summary>
    private readonly record struct Vowel((double Hz, double Gain, double Width) F1, (double Hz, double Gain, double Width) F2,
        (double Hz, double Gain, double Width) F3);

    // A small creature: every resonance sits about a fifth above an adult's.
    private static readonly Vowel A = new((1000, 1.0, 180), (1650, 0.7, 200), (3300, 0.3, 300));
    private static readonly Vowel I = new((380, 1.0, 120), (3000, 0.55, 260), (3900, 0.35, 320));
    private static readonly Vowel O = new((600, 1.0, 140), (1000, 0.75, 160), (3100, 0.15, 300));
    private static readonly Vowel U = new((420, 1.0, 120), (850, 0.45, 150), (2900, 0.1, 300));
    private static readonly Vowel E = new((620, 1.0, 140), (2500, 0.55, 240), (3400, 0.3, 300));

    private static Vowel VowelOf(SungShape s) => s switch
    {
        SungShape.Daa => A,
        SungShape.Dop => O,
        SungShape.Bii or SungShape.Kii => I,
        SungShape.Esss => E,
        _ => U,
    };

    /// <summary>The whole song: the sung line over the backing, exactly <see cref="CreatureSong.Length"/> long.</summary>
    public static float[] Song()
    {
        var song = new float[Synth.Frames(CreatureSong.Length)];
        var voice = Line(CreatureSong.Score);
        Synth.MixInto(song, voice, 0, 1f);
        Synth.MixInto(song, Backing(), 0, 0.55f);
        Synth.HighPass(song, 60);
        Synth.FadeOut(song, 0.15);
        return song;
    }

    /// <summary>The sung line alone.</summary>
    public static float[] Line(IReadOnlyList<SungNote> score)
    {
        var line = new float[Synth.Frames(CreatureSong.Length)];
        double previousHz = 0;
        for (int i = 0; i < score.Count; i++)
        {
            var n = score[i];
            double hz = Synth.NoteHz(n.Pitch);
            bool legato = i > 0 && Math.Abs(score[i - 1].Beat + score[i - 1].Beats - n.Beat) < 1e-6;
            double seconds = CreatureSong.Seconds(n.Beats) * (legato && i + 1 < score.Count ? 1.0 : 0.9);
            var sung = Syllable(n.Shape, hz, legato ? previousHz : hz / Math.Pow(2, 1.5 / 12), seconds, seed: 900 + i);
            Synth.MixInto(line, sung, CreatureSong.Seconds(n.Beat), 1f);
            previousHz = hz;
        }
        return line;
    }

    /// <summary>One sung syllable: consonant, then the vowel on the note.</summary>
    public static float[] Syllable(SungShape shape, double hz, double fromHz, double seconds, int seed)
    {
        var vowel = VowelOf(shape);
        int frames = Synth.Frames(seconds);
        var output = new float[frames];
        double rate = Synth.SampleRate;
        // Harmonic weights follow the vowel; recomputed as the pitch moves.
        int maxHarmonics = 24;
        var weights = new double[maxHarmonics + 1];
        double weightsHz = -1;
        var phases = new double[maxHarmonics + 1];
        for (int i = 0; i < frames; i++)
        {
            double t = i / rate;
            double scoop = Math.Min(1, t / 0.06);
            double f = fromHz + (hz - fromHz) * (1 - (1 - scoop) * (1 - scoop));
            double vibratoDepth = Math.Clamp((t - 0.12) / 0.25, 0, 1) * 0.35;
            f *= Math.Pow(2, vibratoDepth * Math.Sin(2 * Math.PI * 5.8 * t) / 12);
            if (Math.Abs(f - weightsHz) > 2)
            {
                weightsHz = f;
                for (int k = 1; k <= maxHarmonics; k++)
                    weights[k] = k * f < 7000 ? Envelope(vowel, k * f) / Math.Pow(k, 0.6) : 0;
            }
            double value = 0;
            for (int k = 1; k <= maxHarmonics; k++)
            {
                if (weights[k] == 0) break;
                phases[k] += k * f / rate;
                value += weights[k] * Math.Sin(2 * Math.PI * phases[k]);
            }
            output[i] = (float)value;
        }

        // A little breath through the same resonances, so the tone sounds sung rather than played.
        var breath = Synth.Noise(seconds, seed + 5000);
        var low = (float[])breath.Clone();
        Synth.BandPass(low, vowel.F1.Hz, 3);
        Synth.BandPass(breath, vowel.F2.Hz, 3);
        Synth.MixInto(breath, low, 0, 1f);
        double voiced = Synth.Rms(output), noisy = Synth.Rms(breath);
        if (noisy > 0) Synth.MixInto(output, breath, 0, (float)(0.08 * voiced / noisy));

        Shape(output, shape, seconds);
        Synth.Normalize(output, -18);
        AddConsonant(output, shape, seed);
        return output;
    }

    /// <summary>The tract's gain at a frequency: three resonance peaks over a gentle slope.</summary>
    private static double Envelope(Vowel v, double hz)
    {
        static double Peak((double Hz, double Gain, double Width) f, double x)
        {
            double d = (x - f.Hz) / (f.Width * 0.5);
            return f.Gain / (1 + d * d);
        }
        return Peak(v.F1, hz) + Peak(v.F2, hz) + Peak(v.F3, hz) + 0.02;
    }

    /// <summary>The loudness of the vowel over the syllable: each consonant's own onset, a held middle, a soft end.</summary>
    private static void Shape(float[] s, SungShape shape, double seconds)
    {
        double rate = Synth.SampleRate;
        double attack = shape switch { SungShape.Bii or SungShape.Brrr => 0.035, SungShape.Kii => 0.03, _ => 0.02 };
        double release = Math.Min(0.09, seconds * 0.3);
        for (int i = 0; i < s.Length; i++)
        {
            double t = i / rate;
            double g = Math.Min(1, t / attack) * Math.Min(1, (seconds - t) / release);
            g *= 0.85 + 0.15 * Math.Exp(-t / 0.15); // a brighter start, settling into the note
            if (shape == SungShape.Brrr && t < seconds * 0.55) g *= 0.55 + 0.45 * Math.Sin(2 * Math.PI * 27 * t);
            if (shape == SungShape.Esss && t > seconds * 0.55) g *= Math.Max(0, 1 - (t - seconds * 0.55) / (seconds * 0.2));
            s[i] *= (float)Math.Max(0, g);
        }
    }

    /// <summary>Noise shaped as the syllable's consonant: "d" tap, "k" click, "s" hiss, "b" thump.</summary>
    private static void AddConsonant(float[] s, SungShape shape, int seed)
    {
        switch (shape)
        {
            case SungShape.Daa or SungShape.Dop:
            {
                var tap = Synth.Noise(0.014, seed);
                Synth.BandPass(tap, 3800, 1.2);
                Synth.ApplyPercussive(tap, 0.001, 0.004);
                Synth.MixInto(s, tap, 0, 0.25f);
                break;
            }
            case SungShape.Kii:
            {
                var click = Synth.Noise(0.03, seed);
                Synth.BandPass(click, 2600, 1.5);
                Synth.ApplyPercussive(click, 0.002, 0.01);
                Synth.MixInto(s, click, 0, 0.35f);
                break;
            }
            case SungShape.Esss:
            {
                double seconds = Synth.Seconds(s.Length);
                var hiss = Synth.Noise(seconds * 0.45, seed);
                Synth.HighPass(hiss, 5200);
                Synth.LowPass(hiss, 10000);
                Synth.ApplyAdsr(hiss, new Adsr(0.05, 0.05, 0.8, 0.08));
                Synth.MixInto(s, hiss, seconds * 0.5, 0.35f);
                break;
            }
            default:
            {
                var thump = Synth.Oscillate(Waveform.Sine, 0.03, Synth.Glide(180, 90, 0.03));
                Synth.ApplyPercussive(thump, 0.002, 0.01);
                Synth.MixInto(s, thump, 0, 0.2f);
                break;
            }
        }
    }

    /// <summary>A soft plucked bass on the beat, bell chords on the off-beats and a shaker, all quiet.</summary>
    private static float[] Backing()
    {
        double beat = CreatureSong.SecondsPerBeat;
        var backing = new float[Synth.Frames(CreatureSong.Length)];
        int beats = CreatureSong.Bars * 4;
        for (int b = 0; b < beats; b++)
        {
            var chord = ChordAt(b);
            double at = b * beat;
            double root = Synth.NoteHz(chord[0] + "2");
            if (b % 2 == 0 || b >= beats - 2)
            {
                var bass = Synth.Tone(Waveform.Triangle, beat * (b >= beats - 2 ? 2 : 0.9), root);
                Synth.ApplyAdsr(bass, new Adsr(0.005, 0.15, 0.6, 0.08));
                Synth.MixInto(backing, bass, at, 0.5f);
                if (b >= beats - 2) break;
            }
            for (int k = 0; k < 3; k++)
            {
                var bell = Synth.Tone(Waveform.Sine, beat * 0.9, Synth.NoteHz(chord[k] + "4"));
                var shimmer = Synth.Tone(Waveform.Sine, beat * 0.9, Synth.NoteHz(chord[k] + "5"));
                Synth.MixInto(bell, shimmer, 0, 0.25f);
                Synth.ApplyPercussive(bell, 0.004, beat * 0.3);
                Synth.MixInto(backing, bell, at + beat * 0.5, 0.12f);
            }
            var shaker = Synth.Noise(0.06, seed: 700 + b);
            Synth.HighPass(shaker, 6000);
            Synth.ApplyPercussive(shaker, 0.01, 0.02);
            Synth.MixInto(backing, shaker, at + beat * 0.5, 0.08f);
        }
        // The last chord rings under the final note.
        foreach (var tone in CreatureSong.Chords[^1])
        {
            var ring = Synth.Tone(Waveform.Sine, beat * 2, Synth.NoteHz(tone + "4"));
            Synth.ApplyPercussive(ring, 0.006, beat * 0.9);
            Synth.MixInto(backing, ring, (beats - 2) * beat, 0.14f);
        }
        return backing;
    }

    private static string[] ChordAt(int beat)
    {
        int bar = beat / 4;
        if (bar == CreatureSong.Bars - 1 && beat % 4 >= 2) return CreatureSong.Chords[^1];
        return CreatureSong.Chords[Math.Min(bar, CreatureSong.Chords.Length - 1)];
    }
}
