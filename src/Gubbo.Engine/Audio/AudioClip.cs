namespace Gubbo.Engine;

/// <summary>
/// A sound in memory: mono or interleaved stereo samples at a fixed sample rate, made from floats in −1..1 and kept as
/// 16-bit PCM (the depth the sound is played at, at half the memory of floats: a song of a minute is 5 MB as floats).
/// Clips are immutable once made, so the audio thread can read them while the game runs.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    /// <summary>What one PCM step is worth as a float sample: full scale (32767) plays as 1.</summary>
    public const float SampleScale = 1f / 32767f;

    private readonly short[] data;

    /// <summary>
    /// Makes a clip of <paramref name="samples"/> (interleaved when stereo), rounded to 16 bits as
    /// <see cref="WavWriter.ToPcm16"/> does; the array is not kept. Values outside −1..1 are clamped and non-finite
    /// values become 0.
    /// </summary>
    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (samples.Length % channels != 0) throw new ArgumentException("Stereo samples come in pairs", nameof(samples));
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = WavWriter.ToPcm16(samples[i]);
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        data = pcm;
        Frames = samples.Length / channels;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Sample frames: one value per channel each.</summary>
    public int Frames { get; }
    /// <summary>Duration in seconds at normal pitch.</summary>
    public float Length => (float)((double)Frames / SampleRate);
    /// <summary>The samples as 16-bit PCM, interleaved when stereo.</summary>
    public ReadOnlySpan<short> Pcm => data;

    /// <summary>A new array of the samples as floats (−1..1): for tools and checks, not for frame code.</summary>
    public float[] DecodeSamples()
    {
        var samples = new float[data.Length];
        for (int i = 0; i < data.Length; i++) samples[i] = data[i] * SampleScale;
        return samples;
    }

    internal short[] Data => data;

    public override string ToString() => $"{Name} ({Length:0.###} s, {(Channels == 1 ? "mono" : "stereo")})";
}
