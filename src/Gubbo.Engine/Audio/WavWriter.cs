/*
 * Builds the whole header in memory from the sample count, then streams the samples after it, so
 * the target never needs seeking. The path overload opens the file and delegates to the stream
 * overload, which leaves its stream open. ToPcm16 is a separate conversion that neither overload
 * calls.
 */
using System.Buffers.Binary;

namespace Gubbo.Engine;

/// <summary>Writes clips as 16-bit PCM WAV files (little-endian RIFF, 44-byte header).</summary>
public static class WavWriter
{
    public static void Write(string path, AudioClip clip)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        Write(stream, clip);
    }

    public static void Write(Stream stream, AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        var samples = clip.Pcm;
        // Throws OverflowException before any byte is written if the data size exceeds an int.
        int dataBytes = checked(samples.Length * 2);
        int channels = clip.Channels;
        var header = new byte[44];
        var h = header.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size omits its own first 8 bytes: 44 − 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], clip.SampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        stream.Write(header);

        // The length must stay even, or filled would never equal it exactly; 8192 bytes hold 4096
        // samples.
        var chunk = new byte[8192];
        int filled = 0;
        foreach (short s in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(chunk.AsSpan(filled), s);
            filled += 2;
            if (filled == chunk.Length) { stream.Write(chunk, 0, filled); filled = 0; }
        }
        stream.Write(chunk, 0, filled);
    }

    /// <summary>Rounds −1..1 to a signed 16-bit sample (+1 maps to 32767, −1 to −32767).</summary>
    public static short ToPcm16(float sample)
    {
        // Clamp would pass NaN through, and infinities would become full-scale clicks.
        if (!float.IsFinite(sample)) return 0;
        return (short)Math.Round(Math.Clamp(sample, -1f, 1f) * 32767f);
    }
}
