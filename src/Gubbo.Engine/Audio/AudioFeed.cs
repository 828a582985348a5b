namespace Gubbo.Engine;

/// <summary>
/// Sound that arrives as a stream (a video's soundtrack) rather than as a clip. The audio thread pulls it once per
/// block; it is added after the master volume, so muting the game for an ad leaves the ad audible, while the
/// player's own sound switch (<see cref="AudioMixer.Mute"/>) silences it too.
/// </summary>
public interface IAudioFeed
{
    /// <summary>Writes up to <paramref name="interleavedStereo"/>.Length samples; returns how many (the rest is silence). Audio thread only.</summary>
    int Read(Span<float> interleavedStereo);
}

/// <summary>
/// A single-producer, single-consumer ring of stereo samples: a decoder thread writes, the audio thread reads.
/// Preallocated; neither side allocates or locks.
/// </summary>
public sealed class AudioRing : IAudioFeed
{
    private readonly float[] ring;
    private long written, read; // sample counts, only ever growing

    public AudioRing(int capacitySamples) => ring = new float[Math.Max(64, capacitySamples & ~1)];

    public int Capacity => ring.Length;
    public int Available => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));
    public int Free => ring.Length - Available;
    /// <summary>While false the reader hears silence and takes nothing (the video is not playing yet, or paused).</summary>
    public volatile bool Playing;

    /// <summary>Writes as many samples as fit; returns how many. Producer thread only.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        int n = Math.Min(samples.Length, Free) & ~1;
        long w = written;
        for (int i = 0; i < n; i++) ring[(w + i) % ring.Length] = samples[i];
        Volatile.Write(ref written, w + n);
        return n;
    }

    public int Read(Span<float> interleavedStereo)
    {
        if (!Playing) return 0;
        int n = Math.Min(interleavedStereo.Length, Available) & ~1;
        long r = read;
        for (int i = 0; i < n; i++) interleavedStereo[i] = ring[(r + i) % ring.Length];
        Volatile.Write(ref read, r + n);
        return n;
    }
}
