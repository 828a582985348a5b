namespace Gubbo.Engine;

/// <summary>
/// A sound in memory: mono or interleaved stereo float samples in −1..1 at a fixed sample rate.
/// Clips are immutable once made, so the audio thread can read them while the game runs.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    private readonly float[] data;

    /// <summary>
    /// Makes a clip that keeps <paramref name="samples"/> (interleaved when stereo); the array must not be changed afterwards.
    /// Values outside −1..1 are clamped and non-finite values become 0.
    /// </summary>
    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("Stereo samples come in pairs", nameof(samples));
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) samples[i] = 0;
            else if (s > 1f) samples[i] = 1f;
            else if (s < -1f) samples[i] = -1f;
        }
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        data = samples;
        Frames = samples.Length / channels;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames: one value per channel each.</summary>
    public int Frames { get; }
    /// <summary>Duration in seconds at normal pitch.</summary>
    public float Length => (float)((double)Frames / SampleRate);
    public ReadOnlySpan<float> Samples => data;

    internal float[] Data => data;

    public override string ToString() => $"{Name} ({Length:0.###} s, {(Channels == 1 ? "mono" : "stereo")})";
}
