using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// Plays mixed sound: opens the audio device and streams 44.1 kHz stereo float samples that a pull method supplies.
/// Without a usable device it logs one warning and every call is a safe no-op, so the game goes on silent.
/// </summary>
/// <remarks>
/// The pull method runs on the audio thread: <c>fill(buffer, count)</c> writes up to <c>count</c> interleaved
/// stereo samples (left, right, left, …) into <c>buffer</c> and returns how many it wrote; the rest is silence.
/// It must not block; it may be called with counts up to a few thousand samples.
/// </remarks>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    public const int SampleRate = 44100;
    public const int Channels = 2;
    /// <summary>Frames per device buffer; about 93 ms at 44.1 kHz.</summary>
    public const int BufferFrames = 4096;

    // The window library calls back through a plain function pointer, so the live output is found through a static.
    private static RaylibAudioOutput? active;

    private readonly Log log;
    private readonly Func<float[], int, int> fill;
    private AudioStream stream;
    private float[] scratch = new float[BufferFrames * Channels * 2];
    private bool deviceOpen;
    private bool playing;
    private int failed;

    /// <param name="verbose">Keep the sound system's own diagnostics on the console.</param>
    public RaylibAudioOutput(Log log, Func<float[], int, int> fill, bool verbose = false)
    {
        this.log = log;
        this.fill = fill;
        if (active != null)
        {
            log.Warning("An audio output is already open; this one stays silent");
            return;
        }
        if (!verbose) AlsaQuiet.Install();
        Rl.InitAudioDevice();
        if (!Rl.IsAudioDeviceReady())
        {
            log.Warning("No audio device could be opened: the game runs without sound");
            return;
        }
        deviceOpen = true;
        Rl.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Rl.LoadAudioStream(SampleRate, 32, Channels);
        if (!Rl.IsAudioStreamValid(stream))
        {
            log.Warning("The audio device refused a 44.1 kHz stereo stream: the game runs without sound");
            Rl.CloseAudioDevice();
            deviceOpen = false;
            return;
        }
        active = this;
        Rl.SetAudioStreamCallback(stream, &OnAudio);
        IsAvailable = true;
        log.Info($"Audio output open: {SampleRate} Hz stereo");
    }

    /// <summary>False when there is no device: then nothing is ever played and every call does nothing.</summary>
    public bool IsAvailable { get; private set; }
    public bool IsPlaying => playing;

    public void Start()
    {
        if (!IsAvailable || playing) return;
        Rl.PlayAudioStream(stream);
        playing = true;
    }

    public void Stop()
    {
        if (!IsAvailable || !playing) return;
        Rl.StopAudioStream(stream);
        playing = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAudio(void* buffer, uint frames)
    {
        var output = (float*)buffer;
        int samples = (int)frames * Channels;
        var self = active;
        int written = 0;
        if (self != null && Volatile.Read(ref self.failed) == 0)
        {
            try
            {
                var buf = self.scratch;
                if (buf.Length < samples) self.scratch = buf = new float[samples];
                written = Math.Clamp(self.fill(buf, samples), 0, samples);
                buf.AsSpan(0, written).CopyTo(new Span<float>(output, samples));
            }
            catch (Exception e)
            {
                written = 0;
                // Exceptions must not reach native code; report the first, then stay silent.
                if (Interlocked.Exchange(ref self.failed, 1) == 0)
                {
                    try { self.log.Error($"The sound mixer failed: {e}"); } catch { }
                }
            }
        }
        if (written < samples) new Span<float>(output + written, samples - written).Clear();
    }

    public void Dispose()
    {
        if (IsAvailable)
        {
            IsAvailable = false;
            playing = false;
            Rl.StopAudioStream(stream);
            // Unloading takes the device's lock, so the callback has finished with this stream afterwards.
            Rl.UnloadAudioStream(stream);
            active = null;
        }
        if (deviceOpen)
        {
            deviceOpen = false;
            Rl.CloseAudioDevice();
        }
    }
}

/// <summary>
/// On Linux the sound library prints a page of errors to the console when there is no sound card; the game
/// reports that itself in one line, so those messages are dropped.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool installed;

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&Ignore);
    }

    // The real handler is variadic; extra arguments are the caller's to clean up, so ignoring them is safe.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }
}
