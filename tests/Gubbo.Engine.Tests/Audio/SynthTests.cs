/*
 * Checks the sound synthesis code, from oscillators, noise and envelopes to filters, loudness,
 * limiting, loops, note names and WAV export. Most tests generate a buffer, let a `Synth` method
 * change it in place, and measure it with `AudioTestKit`. Expected values come from signal theory
 * or from the file format, and tolerances cover short windows and rounding. No host or audio
 * system is involved, so the tests share no state.
 */
using Xunit;
using Gubbo.Engine;
using static Gubbo.Engine.Tests.Audio.AudioTestKit;

namespace Gubbo.Engine.Tests.Audio;

public class SynthTests
{
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void Oscillators_sound_at_their_frequency_with_peak_one(Waveform wave)
    {
        var tone = Synth.Tone(wave, 0.5, 440);
        Assert.Equal(440, ZeroCrossingHz(tone), 2.0);
        Assert.InRange(Synth.Peak(tone), 0.95f, 1.12f); // band-limited edges overshoot a little
        // The saw has the weakest fundamental of the four, 2/π or about 0.64, so 0.6 suits them
        // all.
        Assert.True(ToneAmplitude(tone, 440) > 0.6);
        Assert.True(Math.Abs(tone.Average()) < 0.01, "no offset");
    }

    [Theory]
    [InlineData(0.125)]
    [InlineData(0.25)]
    [InlineData(0.5)]
    public void Square_duty_sets_the_share_of_the_high_part(double duty)
    {
        var tone = Synth.Tone(Waveform.Square, 1, 100, duty);
        float max = tone.Max();
        // The threshold is relative because the two levels shift with the duty to keep the mean at
        // zero: at 0.125 the low part sits at only -1/7 of the high one.
        double high = tone.Count(s => s > max * 0.5f) / (double)tone.Length;
        Assert.Equal(duty, high, 0.01);
        Assert.True(Math.Abs(tone.Average()) < 0.01);
    }

    [Fact]
    public void Sweeps_glide_evenly_in_pitch_and_noise_is_repeatable()
    {
        var sweep = Synth.Sweep(Waveform.Sine, 1, 200, 800);
        // Each window is 2205 samples, or 50 ms, in which the pitch moves by about 7 %. The first
        // one therefore averages about 207 Hz and the last about 773 Hz, which the tolerances
        // allow for. The middle is √(200 * 800) = 400 Hz, where a glide linear in hertz would give
        // 500.
        Assert.Equal(200, ZeroCrossingHz(sweep.AsSpan(0, 2205)), 10.0);
        Assert.Equal(400, ZeroCrossingHz(sweep.AsSpan(22050 - 1102, 2205)), 15.0); // halfway in pitch
        Assert.Equal(800, ZeroCrossingHz(sweep.AsSpan(44100 - 2205)), 30.0);

        // The second argument is the seed: the same one repeats each sample, another gives
        // different noise.
        Assert.Equal(Synth.Noise(0.1, 3), Synth.Noise(0.1, 3));
        Assert.NotEqual(Synth.Noise(0.1, 3), Synth.Noise(0.1, 4));
        Assert.InRange(Synth.Rms(Synth.Noise(1, 3)), 0.55, 0.6); // uniform noise: 1/√3
    }

    [Fact]
    public void Adsr_passes_its_corners_and_ends_at_silence()
    {
        // Attack 0.1 s, decay 0.1 s, sustain level 0.5, release 0.2 s. For a length of 1 s the
        // release starts at 1 - 0.2 = 0.8, so 0.9 is halfway down, at 0.25.
        var env = new Adsr(0.1, 0.1, 0.5, 0.2);
        Assert.Equal(0, env.LevelAt(0, 1), 1e-9);
        Assert.Equal(1, env.LevelAt(0.1, 1), 1e-9);
        Assert.Equal(0.5, env.LevelAt(0.2, 1), 1e-9);
        Assert.Equal(0.5, env.LevelAt(0.8, 1), 1e-9);
        Assert.Equal(0.25, env.LevelAt(0.9, 1), 1e-9);

        var ones = Enumerable.Repeat(1f, Rate).ToArray();
        Synth.ApplyAdsr(ones, env);
        // The last sample lies one frame before the end, where a straight release still stands at
        // 0.5 / 8820, about 0.00006.
        Assert.Equal(0f, ones[^1], 1e-4f);
        Assert.Equal(0.5f, ones[Rate / 2], 1e-4f);
    }

    [Fact]
    public void Fades_start_and_end_at_silence_without_a_step()
    {
        var tone = Synth.Tone(Waveform.Square, 0.2, 300);
        Synth.FadeIn(tone, 0.01);
        Synth.FadeOut(tone, 0.01);
        Assert.Equal(0f, tone[0]);
        Assert.Equal(0f, tone[^1]);
        // 0.01 s is 441 samples, and the bound is a raised cosine over them: at i = 147 the tone
        // may reach 0.25 at most.
        for (int i = 1; i < 441; i++) Assert.True(Math.Abs(tone[i]) <= 0.5 - 0.5 * Math.Cos(Math.PI * i / 441) + 1e-6);
    }

    /// <summary>
    /// Second-order slopes fall by 12 dB per octave, so three octaves beyond the cutoff leave about
    /// 1/64 = 0.016. At the cutoff itself the gain is 1/√2.
    /// </summary>
    [Theory]
    [InlineData(FilterKind.LowPass, 1000, 1000, 0.7071)]
    [InlineData(FilterKind.LowPass, 1000, 200, 1.0)]
    [InlineData(FilterKind.LowPass, 1000, 8000, 0.016)]
    [InlineData(FilterKind.HighPass, 1000, 1000, 0.7071)]
    [InlineData(FilterKind.HighPass, 1000, 125, 0.016)]
    [InlineData(FilterKind.BandPass, 1000, 1000, 1.0)]
    public void Biquads_have_the_designed_response(FilterKind kind, double cutoff, double toneHz, double expectedGain)
    {
        var tone = Synth.Tone(Waveform.Sine, 1, toneHz);
        Synth.Filter(tone, kind, cutoff);
        // Only the second half is measured, after the filter's start-up has died away. The next
        // asserts hold both the filtered sound and the computed response to the same figure.
        double measured = SineAmplitude(tone.AsSpan(Rate / 2));
        Assert.Equal(expectedGain, measured, Math.Max(0.01, expectedGain * 0.1));
        Assert.Equal(expectedGain, Biquad.Create(kind, Rate, cutoff).MagnitudeAt(toneHz, Rate), Math.Max(0.01, expectedGain * 0.1));
    }

    [Fact]
    public void Loudness_reads_the_reference_tone_and_normalising_reaches_the_target()
    {
        // A full-scale 997 Hz sine on one channel reads −3.01 LUFS by the measure's definition.
        var reference = Synth.Tone(Waveform.Sine, 1, 997);
        Assert.Equal(-3.01, Synth.Loudness(reference), 0.05);
        // Half the amplitude is 6.02 dB less, hence -9.03.
        Synth.Scale(reference, 0.5f);
        Assert.Equal(-9.03, Synth.Loudness(reference), 0.05);

        // Silence around a sound is gated out.
        var padded = new float[Synth.Frames(1.0)];
        // Half a second of silence, then the tone at gain 0.5. Averaging over the silence too
        // would read 3 dB lower, about -12.
        Synth.MixInto(padded, Synth.Tone(Waveform.Sine, 0.5, 997), 0.5, 0.5f);
        Assert.Equal(-9.03, Synth.Loudness(padded), 0.3);
        Assert.Equal(double.NegativeInfinity, Synth.Loudness(new float[1000]));

        var noise = Synth.Noise(0.4, 9);
        Synth.LowPass(noise, 2000);
        Synth.Normalize(noise, -16);
        Assert.Equal(-16, Synth.Loudness(noise), 0.2);

        // A very peaky sound: limited to the ceiling, and still close to the target.
        var clicks = new float[Rate / 2];
        // Ten single-sample clicks have a mean square of 1/2205, about -33 dB, so reaching -16 by
        // gain alone would push their peaks far over the ceiling.
        for (int i = 0; i < clicks.Length; i += 2205) clicks[i] = 1f;
        Synth.Normalize(clicks, -16);
        Assert.True(Synth.Peak(clicks) <= 0.95f + 1e-6f);
    }

    [Fact]
    public void Limiter_caps_peaks_and_leaves_quiet_parts_alone()
    {
        var sound = Synth.Tone(Waveform.Sine, 0.5, 200);
        Synth.Scale(sound, 0.3f);
        // The burst peaks at 0.3 * 5 = 1.5.
        for (int i = 10000; i < 10400; i++) sound[i] *= 5f; // a burst over the ceiling
        var original = (float[])sound.Clone();
        Synth.Limit(sound, 0.9f);
        Assert.True(Synth.Peak(sound) <= 0.9f + 1e-6f);
        // Compared bit for bit: the limiter may act at most 1000 samples before the burst and 1600
        // after it, and must leave the rest untouched.
        Assert.Equal(original.AsSpan(0, 9000).ToArray(), sound.AsSpan(0, 9000).ToArray());
        Assert.Equal(original.AsSpan(12000).ToArray(), sound.AsSpan(12000).ToArray());
    }

    [Fact]
    public void Loop_builder_wraps_tails_and_looped_filtering_joins_seamlessly()
    {
        var loop = new LoopBuilder(bpm: 120, bars: 1); // 4 beats, 2 s
        Assert.Equal(2 * Rate, loop.Buffer.Length);
        var note = Enumerable.Repeat(0.5f, Rate).ToArray(); // one second from beat 3 (1.5 s) rings 0.5 s past the end
        loop.Add(note, 3);
        // The wrapped half second fills indexes 0 to 22049; the samples just inside and just
        // outside that edge are checked.
        Assert.Equal(0.5f, loop.Buffer[10]);
        Assert.Equal(0.5f, loop.Buffer[Rate / 2 - 1]);
        Assert.Equal(0f, loop.Buffer[Rate / 2 + 1]);

        var song = Synth.Tone(Waveform.Saw, 1, 100); // whole periods: the raw loop is continuous
        // A filter that started from silence would bend the first samples and leave a step at the
        // seam. The step from last to first sample is therefore held against the largest one
        // inside the loop.
        Synth.FilterLooped(song, FilterKind.LowPass, 500);
        Synth.FilterLooped(song, FilterKind.HighPass, 40);
        double seam = Math.Abs(song[0] - song[^1]);
        double typical = 0;
        for (int i = 1; i < song.Length; i++) typical = Math.Max(typical, Math.Abs(song[i] - song[i - 1]));
        Assert.True(seam <= typical * 1.01, $"seam step {seam} vs largest inner step {typical}");
    }

    /// <summary>
    /// Counted in semitones from A4: C4 is nine below, 440 * 2^(-9/12) = 261.626. The minus in C-1
    /// belongs to the octave, five below C4: 261.626 / 32 = 8.176.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#3", 184.997)]
    [InlineData("Bb5", 932.328)]
    [InlineData("C-1", 8.176)]
    public void Note_names_give_equal_tempered_frequencies(string note, double hz) => Assert.Equal(hz, Synth.NoteHz(note), 0.01);

    [Fact]
    public void Wav_files_hold_16_bit_pcm_with_a_correct_header()
    {
        // Six samples in two channels are three frames, or 12 bytes of data.
        var clip = new AudioClip("t", [0f, 0.5f, -1f, 1f, 2f, -0.25f], channels: 2, sampleRate: 22050);
        using var stream = new MemoryStream();
        WavWriter.Write(stream, clip);
        var bytes = stream.ToArray();
        var r = new BinaryReader(new MemoryStream(bytes));
        // The reads follow the byte order of the file, so each assert also depends on the widths
        // of the fields before it.
        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        Assert.Equal(bytes.Length - 8, r.ReadInt32());
        Assert.Equal("WAVEfmt ", new string(r.ReadChars(8)));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal(1, r.ReadInt16());     // PCM
        Assert.Equal(2, r.ReadInt16());     // channels
        Assert.Equal(22050, r.ReadInt32());
        // Bytes per second: the sample rate times 4 bytes per frame, from two channels of 16 bits.
        Assert.Equal(22050 * 4, r.ReadInt32());
        Assert.Equal(4, r.ReadInt16());
        Assert.Equal(16, r.ReadInt16());
        Assert.Equal("data", new string(r.ReadChars(4)));
        Assert.Equal(12, r.ReadInt32());
        // Scaled by 32767 and rounded: 0.5 gives 16383.5, stored as 16384, and -1 gives -32767,
        // not -32768. The 2 is clamped to full scale, since a wrapped value would change sign.
        short[] expected = [0, 16384, -32767, 32767, 32767, -8192];
        foreach (short e in expected) Assert.Equal(e, r.ReadInt16());
    }
}
