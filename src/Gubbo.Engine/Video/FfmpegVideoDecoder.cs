/*
 * Decodes video by running ffprobe and ffmpeg as child processes and reading raw bytes from their
 * output pipes. The backend holds the tool paths, finds out in the background whether both run,
 * and creates decoders. On a decoder, Open comes first: it probes the file, fits the picture size
 * and starts the processes whose pipes ReadFrame and ReadAudio then consume. Dispose sets a flag
 * shared with the reads and kills the processes, so a blocked read ends and is taken as a normal
 * end, not an error.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Gubbo.Engine;

/// <summary>
/// Decoding through the ffmpeg command-line tools: ffprobe reads the stream sizes, one ffmpeg process pipes raw RGBA
/// frames and, when the file has sound, a second one pipes 32-bit float stereo at the mixer's rate.
/// </summary>
public sealed class FfmpegVideoBackend : IVideoBackend
{
    public static FfmpegVideoBackend Default { get; } = new("ffmpeg", "ffprobe");

    private int checkStarted;
    /// <summary>
    /// Volatile because a pool thread writes it while others read it through IsAvailable.
    /// </summary>
    private volatile int available = -1; // -1 unknown, 0 no, 1 yes

    public FfmpegVideoBackend(string ffmpegPath, string ffprobePath)
    {
        FfmpegPath = ffmpegPath;
        FfprobePath = ffprobePath;
    }

    public string FfmpegPath { get; }
    public string FfprobePath { get; }

    public IVideoDecoder CreateDecoder() => new FfmpegVideoDecoder(FfmpegPath, FfprobePath);

    public bool? IsAvailable => available switch { 1 => true, 0 => false, _ => null };

    public void CheckAvailability()
    {
        // Exchange returns the old value, so only the first caller sees 0 and goes on, even when
        // two threads call at once.
        if (Interlocked.Exchange(ref checkStarted, 1) == 1) return;
        _ = Task.Run(() => available = Runs(FfmpegPath) && Runs(FfprobePath) ? 1 : 0);
    }

    /// <summary>
    /// A missing tool surfaces as Win32Exception from Process.Start and counts as false, just like
    /// a non-zero exit code.
    /// </summary>
    private static bool Runs(string tool)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, "-hide_banner -version")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return false;
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { TryKill(p); return false; }
            return p.ExitCode == 0;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    /// <summary>
    /// The process may exit between the check and the kill, so those exceptions are swallowed and
    /// cleanup paths can call this without handling them.
    /// </summary>
    internal static void TryKill(Process p)
    {
        try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
    }
}

/// <summary>One file decoded by ffmpeg processes; see <see cref="FfmpegVideoBackend"/>.</summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    private readonly string ffmpeg, ffprobe;
    /// <summary>
    /// Orders process starts against closing: Start holds it while launching, Dispose while setting
    /// the flag.
    /// </summary>
    private readonly Lock gate = new();
    private Process? video, audio;
    private Stream? videoOut, audioOut;
    private string path = "";
    private volatile bool disposed;
    /// <summary>
    /// Grows to the largest read asked for and is then reused, so steady playback does not allocate
    /// here.
    /// </summary>
    private byte[] audioBytes = Array.Empty<byte>();
    /// <summary>
    /// Collects the error output of both ffmpeg processes. The limit is tested before each append,
    /// so the last line may pass 2000 characters.
    /// </summary>
    private readonly System.Text.StringBuilder errors = new();

    public FfmpegVideoDecoder(string ffmpegPath, string ffprobePath)
    {
        ffmpeg = ffmpegPath;
        ffprobe = ffprobePath;
    }

    /// <summary>
    /// Returns the fitted size, not the file's own; callers size their frame buffers from it as
    /// width × height × 4.
    /// </summary>
    public VideoInfo Open(string file, int maxWidth, int maxHeight)
    {
        path = file;
        if (!File.Exists(file)) throw new VideoDecodeException($"Video file not found: {Path.GetFileName(file)}");
        var info = Probe(file);
        var (w, h) = Fit(info.Width, info.Height, maxWidth, maxHeight);
        info = info with { Width = w, Height = h };

        // ReadFrame cuts the pipe into frames by length alone, so the size ffmpeg writes must
        // equal the size returned. The filter is left out when Fit changed nothing.
        string scale = w != probedWidth || h != probedHeight ? $"-vf scale={w}:{h} " : "";
        video = Start(ffmpeg, $"-hide_banner -loglevel error -nostdin -i \"{file}\" -an {scale}-f rawvideo -pix_fmt rgba pipe:1");
        videoOut = video.StandardOutput.BaseStream;
        if (info.HasAudio)
        {
            audio = Start(ffmpeg, $"-hide_banner -loglevel error -nostdin -i \"{file}\" -vn -f f32le -ac 2 -ar {AudioSystem.OutputSampleRate} pipe:1");
            audioOut = audio.StandardOutput.BaseStream;
        }
        return info;
    }

    /// <summary>
    /// The size before fitting, set by Probe, because Open overwrites the one in info before it
    /// decides on scaling.
    /// </summary>
    private int probedWidth, probedHeight;

    /// <summary>Keeps the aspect ratio and even sizes (what the scaler wants) within the limit.</summary>
    internal static (int W, int H) Fit(int w, int h, int maxW, int maxH)
    {
        // A size already within the limit is returned untouched, even an odd one.
        if (w <= maxW && h <= maxH) return (w, h);
        double s = Math.Min(maxW / (double)w, maxH / (double)h);
        // Clearing the lowest bit rounds down to even: 1920×1080 within 1080×1920 gives s =
        // 0.5625, then 1080×607, then 1080×606. The minimum of 2 keeps a very flat or narrow
        // picture from reaching 0.
        return (Math.Max(2, (int)(w * s) & ~1), Math.Max(2, (int)(h * s) & ~1));
    }

    private VideoInfo Probe(string file)
    {
        string text;
        try
        {
            using var p = Process.Start(new ProcessStartInfo(ffprobe,
                $"-v error -show_entries stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames:format=duration -of default=nw=1 \"{file}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            }) ?? throw new VideoDecodeException("ffprobe did not start");
            var err = new System.Text.StringBuilder();
            // Errors are read on the side while ReadToEnd drains the normal output; otherwise a
            // full error pipe could block ffprobe and this thread with it.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) if (err.Length < 2000) err.AppendLine(e.Data); };
            p.BeginErrorReadLine();
            text = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10000)) { FfmpegVideoBackend.TryKill(p); throw new VideoDecodeException("ffprobe did not answer"); }
            p.WaitForExit(); // the error lines are all read once this returns
            string why;
            lock (err) why = err.ToString();
            if (p.ExitCode != 0) throw new VideoDecodeException("Not a readable video: " + FirstLine(why));
        }
        catch (Win32Exception)
        {
            throw new VideoDecodeException("ffprobe is not installed; videos cannot play");
        }

        // The output is flat key=value lines, so kind remembers which stream the following lines
        // belong to. This relies on codec_type coming before the stream's other keys.
        int w = 0, h = 0; double fps = 0, duration = 0; long frames = 0; bool hasAudio = false; string kind = "";
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            string key = line[..eq], value = line[(eq + 1)..];
            switch (key)
            {
                case "codec_type": kind = value; if (value == "audio") hasAudio = true; break;
                // The zero guards here and below keep the first usable value; a failed parse
                // leaves 0, so a later line can still fill it.
                case "width" when kind == "video" && w == 0: int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out w); break;
                case "height" when kind == "video" && h == 0: int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out h); break;
                case "avg_frame_rate" or "r_frame_rate" when kind == "video" && fps <= 0: fps = Rate(value); break;
                case "nb_frames" when kind == "video" && frames == 0: long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames); break;
                case "duration": double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out duration); break;
            }
        }
        if (w <= 0 || h <= 0 || w > 8192 || h > 8192) throw new VideoDecodeException("The file has no video stream");
        // Written as a negation so that NaN also falls back to 30.
        if (!(fps > 0 && fps <= 240)) fps = 30;
        // Estimates a missing count from the duration: 12.5 s at 24 frames per second gives 300.
        // It stays 0 when the duration is unknown too.
        if (frames <= 0 && duration > 0) frames = (long)Math.Round(duration * fps);
        probedWidth = w;
        probedHeight = h;
        return new VideoInfo(w, h, fps, frames, hasAudio);
    }

    private static double Rate(string value)
    {
        // "30000/1001" gives about 29.97 and "25" gives 25. "0/0" fails both parses and gives 0,
        // which lets Probe try the next rate line.
        var parts = value.Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0)
            return n / d;
        return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    private Process Start(string tool, string args)
    {
        lock (gate)
        {
            // Checked under the lock, so a decoder closed while Open is still probing launches
            // nothing more.
            if (disposed) throw new VideoDecodeException("Closed");
            try
            {
                var p = new Process
                {
                    StartInfo = new ProcessStartInfo(tool, args)
                    {
                        RedirectStandardOutput = true,
                        RedirectStandardError = true,
                        UseShellExecute = false,
                    },
                };
                p.ErrorDataReceived += (_, e) =>
                {
                    if (e.Data == null) return;
                    lock (errors) if (errors.Length < 2000) errors.AppendLine(e.Data);
                };
                p.Start();
                // Keeps the error pipe drained, so ffmpeg cannot stall on it while frames are
                // being read.
                p.BeginErrorReadLine();
                return p;
            }
            catch (Win32Exception)
            {
                throw new VideoDecodeException("ffmpeg is not installed; videos cannot play");
            }
        }
    }

    public bool ReadFrame(Span<byte> rgba)
    {
        var s = videoOut;
        if (s == null || disposed) return false;
        try
        {
            int got = 0;
            // A pipe read may return only part of a frame, so it repeats until the span is full; 0
            // means the pipe has closed.
            while (got < rgba.Length)
            {
                int n = s.Read(rgba[got..]);
                if (n == 0) break;
                got += n;
            }
            if (got == rgba.Length) return true;
            // With no bytes read, only the exit code tells a normal end from a failure, hence the
            // short wait for it. A partial frame counts as a failure whatever the code.
            if (got > 0 || (video is { } p && p.WaitForExit(2000) && p.ExitCode != 0))
            {
                string why;
                lock (errors) why = FirstLine(errors.ToString());
                // Killing the process in Dispose can also cut a frame short, so a closed decoder
                // reports the end instead of throwing.
                if (!disposed && got > 0) throw new VideoDecodeException("Video ended in the middle of a frame: " + why);
                if (!disposed && why.Length > 0) throw new VideoDecodeException("Could not decode " + Path.GetFileName(path) + ": " + why);
            }
            return false;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            if (disposed) return false;
            throw new VideoDecodeException("Video decoding stopped: " + e.Message);
        }
    }

    /// <summary>
    /// Returns the number of floats, not of stereo pairs. Read failures also give 0, so lost sound
    /// ends quietly while the picture goes on.
    /// </summary>
    public int ReadAudio(Span<float> interleavedStereo)
    {
        var s = audioOut;
        if (s == null || disposed) return 0;
        int bytes = interleavedStereo.Length * 4;
        if (audioBytes.Length < bytes) audioBytes = new byte[bytes];
        try
        {
            int got = 0;
            // Whole samples only: keep reading until the count of bytes is a multiple of 8 (one stereo frame).
            while (got == 0 || (got & 7) != 0)
            {
                int n = s.Read(audioBytes, got, bytes - got);
                if (n == 0) break;
                got += n;
            }
            // Matters only when the pipe closes mid-sample: 20 bytes become 16, and 4 floats are
            // returned.
            got &= ~7;
            MemoryMarshal.Cast<byte, float>(audioBytes.AsSpan(0, got)).CopyTo(interleavedStereo);
            return got / 4;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            return 0;
        }
    }

    private static string FirstLine(string s)
    {
        s = s.Trim();
        int nl = s.IndexOf('\n');
        s = nl >= 0 ? s[..nl].Trim() : s;
        return s.Length > 200 ? s[..200] : s;
    }

    public void Dispose()
    {
        Process? v, a;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            v = video; a = audio;
        }
        foreach (var p in new[] { v, a })
        {
            if (p == null) continue;
            // Disposing a Process only frees the handle and leaves the program running, so the
            // kill comes first; it also closes the pipe's writing end, which wakes a blocked read.
            FfmpegVideoBackend.TryKill(p);
            try { p.Dispose(); } catch (InvalidOperationException) { }
        }
    }
}
