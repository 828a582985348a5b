namespace Gubbo.Engine;

/// <summary>What a decoder found in a video file, at the size its frames come out in.</summary>
public readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount, bool HasAudio);

/// <summary>A decoder refused a file or could not run; the message says why in plain words.</summary>
public sealed class VideoDecodeException(string message) : Exception(message);

/// <summary>
/// Decodes one video file. <see cref="Open"/>, <see cref="ReadFrame"/> and <see cref="ReadAudio"/> are called on
/// background threads only (video and audio on two different ones); <see cref="Dispose"/> may come from any thread
/// at any time and makes blocked reads return.
/// </summary>
public interface IVideoDecoder : IDisposable
{
    /// <summary>Opens the file; frames come out no larger than the given size. Throws <see cref="VideoDecodeException"/>.</summary>
    VideoInfo Open(string path, int maxWidth, int maxHeight);

    /// <summary>Fills <paramref name="rgba"/> (width × height × 4 bytes, top row first) with the next frame; false at the end.</summary>
    bool ReadFrame(Span<byte> rgba);

    /// <summary>Reads interleaved stereo samples at the mixer's rate; 0 at the end of the sound.</summary>
    int ReadAudio(Span<float> interleavedStereo);
}

/// <summary>Where video players get their decoders, and whether decoding works on this machine at all.</summary>
public interface IVideoBackend
{
    IVideoDecoder CreateDecoder();

    /// <summary>True or false once known, null while it has not been checked yet.</summary>
    bool? IsAvailable { get; }

    /// <summary>Starts a check in the background (once); never blocks.</summary>
    void CheckAvailability();
}

/// <summary>The backend every new video player uses; ffmpeg unless a host or a test sets another.</summary>
public static class VideoBackends
{
    public static IVideoBackend Current { get; set; } = FfmpegVideoBackend.Default;

    static VideoBackends() => StaticState.Register(() => Current = FfmpegVideoBackend.Default);
}
