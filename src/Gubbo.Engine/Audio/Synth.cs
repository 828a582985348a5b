namespace Gubbo.Engine;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// An attack–decay–sustain–release envelope in seconds; <see cref="Sustain"/> is a level (0..1).
/// The release ends on the last sample of whatever it is applied to.
/// </summary>
public readonly record struct Adsr(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>Level at time t of a sound lasting <paramref name="duration"/> seconds.</summary>
    public double LevelAt(double t, double duration)
    {
        if (t < 0 || t >= duration) return 0;
        double level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        double releaseStart = duration - Release;
        if (Release > 0 && t > releaseStart) level *= Math.Max(0, (duration - t) / Release);
        return level;
    }
}

/// <summary>
/// Builds sounds from oscillators, noise, envelopes and filters, at <see cref="SampleRate"/> into mono float arrays.
/// Everything is deterministic: noise comes from a seeded generator, so a sound is the same every time it is made.
/// Meant for making content once at start-up, not per frame.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    public static int Frames(double seconds) => (int)Math.Round(Math.Max(0, seconds) * SampleRate);

    public static double Seconds(int frames) => (double)frames / SampleRate;

    public static float[] Silence(double seconds) => new float[Frames(seconds)];

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double NoteHz(double midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Frequency of a note name such as "C5", "F#3" or "Bb4".</summary>
    public static double NoteHz(string name) => NoteHz(Midi(name));

    public static int Midi(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException($"Not a note: {name}", nameof(name)),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new ArgumentException($"Not a note: {name}", nameof(name));
        return (octave + 1) * 12 + semitone;
    }

    // ---------------------------------------------------------------- frequency curves

    public static Func<double, double> Constant(double hz) => _ => hz;

    /// <summary>Exponential glide (even in pitch) from one frequency to another over the given time, then holding.</summary>
    public static Func<double, double> Glide(double fromHz, double toHz, double seconds) =>
        t => fromHz * Math.Pow(toHz / fromHz, Math.Clamp(t / seconds, 0, 1));

    /// <summary>Adds a sine vibrato of ± <paramref name="semitones"/> at <paramref name="rateHz"/> to a curve.</summary>
    public static Func<double, double> Vibrato(Func<double, double> hz, double rateHz, double semitones) =>
        t => hz(t) * Math.Pow(2, semitones * Math.Sin(2 * Math.PI * rateHz * t) / 12.0);

    // ---------------------------------------------------------------- oscillators

    public static float[] Tone(Waveform wave, double seconds, double hz, double duty = 0.5, int seed = 1) =>
        Oscillate(wave, seconds, Constant(hz), duty, seed);

    public static float[] Sweep(Waveform wave, double seconds, double fromHz, double toHz, double duty = 0.5, int seed = 1) =>
        Oscillate(wave, seconds, Glide(fromHz, toHz, seconds), duty, seed);

    /// <summary>
    /// An oscillator following a frequency curve (Hz at time t in seconds), peak amplitude 1, starting at phase 0.
    /// Square (with a duty cycle 0..1) and saw are band-limited with polyBLEP steps, so high notes do not alias badly.
    /// Noise with a frequency holds each random value for one period (the stepped "pitched" noise of old sound
    /// chips); with a frequency at or above the sample rate it is white.
    /// </summary>
    public static float[] Oscillate(Waveform wave, double seconds, Func<double, double> hzAt, double duty = 0.5, int seed = 1)
    {
        var output = new float[Frames(seconds)];
        var random = new Random(seed);
        duty = Math.Clamp(duty, 0.01, 0.99);
        double phase = 0;
        float held = (float)(random.NextDouble() * 2 - 1);
        for (int i = 0; i < output.Length; i++)
        {
            double hz = hzAt((double)i / SampleRate);
            double dt = Math.Clamp(hz / SampleRate, 0, 1);
            double value;
            switch (wave)
            {
                case Waveform.Sine:
                    value = Math.Sin(2 * Math.PI * phase);
                    break;
                case Waveform.Square:
                    value = (phase < duty ? 1 : -1) + PolyBlep(phase, dt) - PolyBlep(Wrap(phase - duty + 1), dt);
                    // Centre an uneven duty cycle so it carries no offset.
                    value -= 2 * duty - 1;
                    break;
                case Waveform.Triangle:
                    value = 4 * Math.Abs(Wrap(phase + 0.75) - 0.5) - 1;
                    break;
                case Waveform.Saw:
                    value = 2 * Wrap(phase + 0.5) - 1 - PolyBlep(Wrap(phase + 0.5), dt);
                    break;
                default:
                    value = held;
                    break;
            }
            output[i] = (float)value;
            phase += dt;
            if (phase >= 1)
            {
                phase -= Math.Floor(phase);
                if (wave == Waveform.Noise) held = (float)(random.NextDouble() * 2 - 1);
            }
            if (wave == Waveform.Noise && dt >= 1) held = (float)(random.NextDouble() * 2 - 1);
        }
        if (wave == Waveform.Square && duty != 0.5) Scale(output, 1f / (float)(2 - Math.Abs(2 * duty - 1)));
        return output;
    }

    /// <summary>White noise, uniform in −1..1.</summary>
    public static float[] Noise(double seconds, int seed = 1)
    {
        var output = new float[Frames(seconds)];
        var random = new Random(seed);
        for (int i = 0; i < output.Length; i++) output[i] = (float)(random.NextDouble() * 2 - 1);
        return output;
    }

    private static double Wrap(double x) => x - Math.Floor(x);

    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    // ---------------------------------------------------------------- envelopes

    public static void ApplyAdsr(Span<float> samples, Adsr envelope)
    {
        double duration = Seconds(samples.Length);
        for (int i = 0; i < samples.Length; i++) samples[i] *= (float)envelope.LevelAt(Seconds(i), duration);
    }

    /// <summary>A percussive envelope: a linear attack, then exponential decay with time constant <paramref name="decay"/>, then a short fade to 0.</summary>
    public static void ApplyPercussive(Span<float> samples, double attack, double decay)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            double t = Seconds(i);
            double level = t < attack ? t / attack : Math.Exp(-(t - attack) / decay);
            samples[i] *= (float)level;
        }
        FadeOut(samples, Math.Min(0.005, Seconds(samples.Length) / 4));
    }

    /// <summary>Multiplies by a gain curve of time.</summary>
    public static void ApplyEnvelope(Span<float> samples, Func<double, double> gainAt)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= (float)gainAt(Seconds(i));
    }

    /// <summary>Raised-cosine fade from silence over the first <paramref name="seconds"/>.</summary>
    public static void FadeIn(Span<float> samples, double seconds)
    {
        int n = Math.Min(samples.Length, Frames(seconds));
        for (int i = 0; i < n; i++) samples[i] *= (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / n));
    }

    /// <summary>Raised-cosine fade to silence over the last <paramref name="seconds"/>; the last sample becomes 0.</summary>
    public static void FadeOut(Span<float> samples, double seconds)
    {
        int n = Math.Min(samples.Length, Frames(seconds));
        int start = samples.Length - n;
        for (int i = 0; i < n; i++) samples[start + i] *= (float)(0.5 + 0.5 * Math.Cos(Math.PI * (i + 1) / n));
    }

    // ---------------------------------------------------------------- filters

    public static void Filter(Span<float> samples, FilterKind kind, double hz, double q = Biquad.Butterworth)
    {
        var f = Biquad.Create(kind, SampleRate, hz, q);
        f.Process(samples);
    }

    public static void LowPass(Span<float> samples, double hz, double q = Biquad.Butterworth) => Filter(samples, FilterKind.LowPass, hz, q);
    public static void HighPass(Span<float> samples, double hz, double q = Biquad.Butterworth) => Filter(samples, FilterKind.HighPass, hz, q);
    public static void BandPass(Span<float> samples, double hz, double q = 1.0) => Filter(samples, FilterKind.BandPass, hz, q);

    /// <summary>A filter whose cut-off follows a curve of time; coefficients are updated every 16 samples.</summary>
    public static void FilterSweep(Span<float> samples, FilterKind kind, Func<double, double> hzAt, double q = Biquad.Butterworth)
    {
        var f = new Biquad();
        for (int i = 0; i < samples.Length; i++)
        {
            if ((i & 15) == 0) f.Set(kind, SampleRate, hzAt(Seconds(i)), q);
            samples[i] = f.Process(samples[i]);
        }
    }

    /// <summary>
    /// Filters a loop as if it had been playing forever: one pass settles the filter's state, the second writes,
    /// so the end of the result joins its start without a step.
    /// </summary>
    public static void FilterLooped(Span<float> loop, FilterKind kind, double hz, double q = Biquad.Butterworth)
    {
        var f = Biquad.Create(kind, SampleRate, hz, q);
        for (int i = 0; i < loop.Length; i++) f.Process(loop[i]);
        f.Process(loop);
    }

    // ---------------------------------------------------------------- mixing

    /// <summary>Adds <paramref name="source"/> × gain into <paramref name="destination"/> starting at a frame; what does not fit is dropped.</summary>
    public static void MixInto(Span<float> destination, ReadOnlySpan<float> source, int atFrame, float gain = 1f)
    {
        if (atFrame < 0) { source = source[Math.Min(source.Length, -atFrame)..]; atFrame = 0; }
        int n = Math.Min(source.Length, destination.Length - atFrame);
        for (int i = 0; i < n; i++) destination[atFrame + i] += source[i] * gain;
    }

    public static void MixInto(Span<float> destination, ReadOnlySpan<float> source, double atSeconds, float gain = 1f) =>
        MixInto(destination, source, Frames(atSeconds), gain);

    /// <summary>Adds into a loop: what runs past the end continues from the start, so notes ring across the seam.</summary>
    public static void MixWrapped(Span<float> loop, ReadOnlySpan<float> source, long atFrame, float gain = 1f)
    {
        if (loop.Length == 0) return;
        long start = ((atFrame % loop.Length) + loop.Length) % loop.Length;
        int pos = (int)start;
        for (int i = 0; i < source.Length; i++)
        {
            loop[pos] += source[i] * gain;
            if (++pos == loop.Length) pos = 0;
        }
    }

    public static void Scale(Span<float> samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    // ---------------------------------------------------------------- levels

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0;
        foreach (float s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        return peak;
    }

    public static double Rms(ReadOnlySpan<float> samples)
    {
        if (samples.Length == 0) return 0;
        double sum = 0;
        foreach (float s in samples) sum += (double)s * s;
        return Math.Sqrt(sum / samples.Length);
    }

    /// <summary>The block length of <see cref="Loudness"/>.</summary>
    public const double LoudnessBlockSeconds = 0.05;

    /// <summary>
    /// Approximate integrated loudness in LUFS of a mono signal, as heard on one channel.
    /// <para>
    /// It follows the usual broadcast measure — the signal is K-weighted (a +4 dB high shelf above about 1.7 kHz and
    /// a 38 Hz high-pass), loudness is −0.691 + 10·log10(mean square), and quiet blocks are gated out (absolute gate
    /// −70 LUFS, relative gate 10 LU under the ungated level) — with one change: blocks are 50 ms long, overlapping by
    /// half, instead of 400 ms. Our effects are often shorter than a single 400 ms block, and the short blocks measure
    /// the sound while it sounds rather than averaging it with silence. For steady sounds longer than 400 ms the
    /// two agree within a fraction of a dB; for short bursts this reads a little louder than the standard would.
    /// </para>
    /// </summary>
    public static double Loudness(ReadOnlySpan<float> samples, int sampleRate = SampleRate)
    {
        if (samples.Length == 0) return double.NegativeInfinity;
        var weighted = new double[samples.Length];
        var shelf = KWeightingShelf(sampleRate);
        var highPass = KWeightingHighPass(sampleRate);
        for (int i = 0; i < samples.Length; i++)
        {
            double y = highPass.Process(shelf.Process(samples[i]));
            weighted[i] = y * y;
        }

        int block = Math.Max(1, (int)(LoudnessBlockSeconds * sampleRate));
        if (block > samples.Length) block = samples.Length;
        int hop = Math.Max(1, block / 2);
        var energies = new List<double>();
        for (int start = 0; start + block <= samples.Length; start += hop)
        {
            double sum = 0;
            for (int i = start; i < start + block; i++) sum += weighted[i];
            energies.Add(sum / block);
        }

        const double absoluteGate = -70;
        double Lufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare);
        double GatedMean(double threshold)
        {
            double sum = 0;
            int count = 0;
            foreach (double e in energies)
                if (e > 0 && Lufs(e) > threshold) { sum += e; count++; }
            return count == 0 ? 0 : sum / count;
        }

        double ungated = GatedMean(absoluteGate);
        if (ungated <= 0) return double.NegativeInfinity;
        double gated = GatedMean(Math.Max(absoluteGate, Lufs(ungated) - 10));
        return gated <= 0 ? double.NegativeInfinity : Lufs(gated);
    }

    // K-weighting at any sample rate: the two-stage design of the broadcast loudness measure, re-derived from its
    // analogue prototype so it is not tied to 48 kHz.
    private static Biquad KWeightingShelf(int sampleRate)
    {
        const double f0 = 1681.974450955533, gainDb = 3.999843853973347, q = 0.7071752369554196;
        double k = Math.Tan(Math.PI * f0 / sampleRate);
        double vh = Math.Pow(10, gainDb / 20);
        double vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var f = new Biquad();
        f.SetCoefficients((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return f;
    }

    private static Biquad KWeightingHighPass(int sampleRate)
    {
        const double f0 = 38.13547087602444, q = 0.5003270373238773;
        double k = Math.Tan(Math.PI * f0 / sampleRate);
        double a0 = 1 + k / q + k * k;
        var f = new Biquad();
        f.SetCoefficients(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        return f;
    }

    /// <summary>
    /// A look-ahead peak limiter for finished sounds: the gain dips smoothly (over about <paramref name="lookAheadSeconds"/>
    /// either side of a peak) just enough that no sample exceeds <paramref name="ceiling"/>; elsewhere the gain is 1.
    /// </summary>
    public static void Limit(Span<float> samples, float ceiling = 0.95f, double lookAheadSeconds = 0.002)
    {
        int n = samples.Length;
        if (n == 0 || Peak(samples) <= ceiling) return;
        int w = Math.Max(1, Frames(lookAheadSeconds));
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float a = MathF.Abs(samples[i]);
            need[i] = a > ceiling ? ceiling / a : 1f;
        }
        // Minimum over [i − w, i + w] with a monotonic queue, then a moving average over the same half-width:
        // every sample's average only includes minima of windows that contain it, so it never exceeds its need.
        var min = new float[n];
        var queue = new int[n];
        int head = 0, tail = 0, next = 0;
        for (int i = 0; i < n; i++)
        {
            int hi = Math.Min(n - 1, i + w);
            while (next <= hi)
            {
                while (tail > head && need[queue[tail - 1]] >= need[next]) tail--;
                queue[tail++] = next++;
            }
            while (queue[head] < i - w) head++;
            min[i] = need[queue[head]];
        }
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++) prefix[i + 1] = prefix[i] + min[i];
        for (int i = 0; i < n; i++)
        {
            int lo = Math.Max(0, i - w), hi = Math.Min(n - 1, i + w);
            float gain = (float)((prefix[hi + 1] - prefix[lo]) / (hi - lo + 1));
            samples[i] *= MathF.Min(gain, need[i]);
        }
    }

    /// <summary>
    /// Scales a sound to a loudness (see <see cref="Loudness"/>), limiting peaks to <paramref name="ceiling"/>;
    /// a few rounds of scale-and-limit bring a peaky sound close to the target.
    /// </summary>
    public static void Normalize(Span<float> samples, double targetLufs = -16, float ceiling = 0.95f)
    {
        for (int round = 0; round < 4; round++)
        {
            double loudness = Loudness(samples);
            if (double.IsNegativeInfinity(loudness)) return;
            double errorDb = targetLufs - loudness;
            if (round > 0 && Math.Abs(errorDb) < 0.1) break;
            Scale(samples, (float)Math.Pow(10, errorDb / 20));
            Limit(samples, ceiling);
        }
    }

    /// <summary>Makes a mono clip of a finished sound.</summary>
    public static AudioClip ToClip(string name, float[] samples) => new(name, samples, 1, SampleRate);
}

/// <summary>
/// Builds a music loop of a whole number of bars: notes are placed by beat and wrap around the end, so tails that
/// ring past the last bar sound at the start, and the loop plays on forever without a seam.
/// </summary>
public sealed class LoopBuilder
{
    public LoopBuilder(double bpm, int bars, int beatsPerBar = 4)
    {
        if (bpm <= 0 || bars <= 0 || beatsPerBar <= 0) throw new ArgumentOutOfRangeException(nameof(bpm));
        Bpm = bpm;
        Bars = bars;
        BeatsPerBar = beatsPerBar;
        Buffer = new float[(int)Math.Round(TotalBeats * FramesPerBeat)];
    }

    public double Bpm { get; }
    public int Bars { get; }
    public int BeatsPerBar { get; }
    public int TotalBeats => Bars * BeatsPerBar;
    public double SecondsPerBeat => 60.0 / Bpm;
    public double FramesPerBeat => SecondsPerBeat * Synth.SampleRate;
    public float[] Buffer { get; }

    public long FrameAt(double beat) => (long)Math.Round(beat * FramesPerBeat);

    /// <summary>Adds a sound starting at a beat (0-based, may be fractional).</summary>
    public void Add(ReadOnlySpan<float> sound, double beat, float gain = 1f) => Synth.MixWrapped(Buffer, sound, FrameAt(beat), gain);
}
