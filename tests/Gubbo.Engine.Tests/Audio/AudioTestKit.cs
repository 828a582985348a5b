/*
 * Builds the sounds and measurements that the audio tests share. A test makes a clip with `Sine`,
 * attaches it with `AddSource`, renders it with `Mix` or `MixStereo`, and passes a slice to a
 * helper that returns an amplitude or a frequency. The helpers keep no state, but mixing advances
 * the audio system it is given, so two calls in a row return consecutive stretches of sound.
 */
using Gubbo.Engine;

namespace Gubbo.Engine.Tests.Audio;

/// <summary>Clips, a source in a headless world, and measurements of mixed buffers.</summary>
internal static class AudioTestKit
{
    public const int Rate = AudioSystem.OutputSampleRate;

    public static AudioClip Sine(double hz, double seconds, float amplitude = 0.5f, string name = "sine")
    {
        // Rounded, since truncating a product just below a whole number would lose a frame.
        var s = new float[(int)Math.Round(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / Rate);
        return new AudioClip(name, s);
    }

    public static AudioSource AddSource(HeadlessHost host, string name = "source", AudioClip? clip = null)
    {
        var source = host.World.CreateObject(name).AddComponent<AudioSource>();
        // Null leaves the source without a main clip, which is enough for one-shots.
        source.Clip = clip;
        return source;
    }

    /// <summary>Mixes the given time in buffers of <paramref name="bufferFrames"/>; returns the interleaved result.</summary>
    public static float[] MixStereo(AudioSystem audio, double seconds, int bufferFrames = AudioSystem.PreferredBufferFrames)
    {
        int frames = (int)Math.Round(seconds * Rate);
        var output = new float[frames * 2];
        // The last buffer may be shorter: 4410 frames in buffers of 512 make eight full ones and
        // one of 314. `bufferFrames` is the loop's step, so it must be above zero.
        for (int done = 0; done < frames; done += bufferFrames)
        {
            int n = Math.Min(bufferFrames, frames - done);
            audio.Mix(output.AsSpan(done * 2, n * 2));
        }
        return output;
    }

    /// <summary>Mixes and returns the left channel.</summary>
    public static float[] Mix(AudioSystem audio, double seconds, int bufferFrames = AudioSystem.PreferredBufferFrames)
    {
        var stereo = MixStereo(audio, seconds, bufferFrames);
        return Channel(stereo, 0);
    }

    public static float[] Channel(float[] interleaved, int channel)
    {
        var mono = new float[interleaved.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = interleaved[2 * i + channel];
        return mono;
    }

    /// <summary>
    /// A view, not a copy; asking for more than the array holds throws.
    /// </summary>
    public static ReadOnlySpan<float> Tail(float[] samples, double seconds) =>
        samples.AsSpan(samples.Length - (int)Math.Round(seconds * Rate));

    /// <summary>Amplitude of a steady sine from its RMS.</summary>
    public static double SineAmplitude(ReadOnlySpan<float> samples) => Synth.Rms(samples) * Math.Sqrt(2);

    public static double Db(double ratio) => 20 * Math.Log10(ratio);

    /// <summary>Amplitude of one frequency in a segment (Hann-windowed Goertzel).</summary>
    public static double ToneAmplitude(ReadOnlySpan<float> samples, double hz, int rate = Rate)
    {
        int n = samples.Length;
        double coeff = 2 * Math.Cos(2 * Math.PI * hz / rate);
        double s1 = 0, s2 = 0, windowSum = 0;
        for (int i = 0; i < n; i++)
        {
            // Fades both ends to zero so that other tones leak little into the result. Needs two
            // samples or more, and tones about 2 / duration apart: 20 Hz for 0.1 s.
            double w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1));
            windowSum += w;
            double s0 = samples[i] * w + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        // A sine of amplitude A gives a magnitude near A * windowSum / 2, which the return line
        // undoes. Rounding can push a tiny power below zero, hence the clamp.
        double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        return 2 * Math.Sqrt(Math.Max(0, power)) / windowSum;
    }

    /// <summary>Frequency estimated from rising zero crossings.</summary>
    public static double ZeroCrossingHz(ReadOnlySpan<float> samples, int rate = Rate)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                if (first < 0) first = i; else { last = i; count++; }
            }
        }
        // Crossings at 100, 200 and 300 are two periods in 200 samples: 2 * 44100 / 200 = 441 Hz.
        // Fewer than two crossings give 0.
        return count == 0 ? 0 : count * (double)rate / (last - first);
    }
}
