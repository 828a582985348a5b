/*
 * Measures how smoothly a video plays in the real window and how much the main thread allocates
 * meanwhile. Run picks the given file or has MakeClip generate one, and Measure builds a small
 * scene around a video player and runs the window for a fixed number of frames. A callback after
 * each frame collects times and counters on the main thread, while a background thread pulls mixed
 * audio at real speed. The figures are worked out and printed once the window loop has ended.
 */
using System.Diagnostics;
using System.Globalization;
using Gubbo.Engine;
using Gubbo.Engine.Raylib;

namespace Gubbo.Bench;

/// <summary>
/// `video [FILE] [SECONDS]`: plays a video full-screen in the real window at the 60 fps cap, with its sound mixed at
/// real rate, and reports the frame times, the video frames shown against those due, and the managed bytes the main
/// thread allocates per frame once playback runs. Without FILE a 540×960, 30 fps clip with a tone is made with ffmpeg.
/// </summary>
public static class VideoMode
{
    public static int Run(string[] args)
    {
        // Lengths of 2 seconds or less, and unreadable ones, fall back to 12.
        double seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 2 ? s : 12;
        string? made = null;
        // The generated clip runs two seconds longer than the measurement, leaving room for the
        // one-second warm-up. Only a generated clip is remembered in made, so a file named by the
        // caller is not deleted.
        string file = args.Length > 0 ? Path.GetFullPath(args[0]) : (made = MakeClip(seconds + 2));
        try
        {
            return Measure(file, seconds);
        }
        finally
        {
            if (made != null) File.Delete(made);
        }
    }

    private static string MakeClip(double seconds)
    {
        // The process id keeps runs at the same time from writing to one another's clip.
        string path = Path.Combine(Path.GetTempPath(), "gubbo-video-bench-" + Environment.ProcessId + ".mp4");
        var p = Process.Start(new ProcessStartInfo("ffmpeg",
            $"-hide_banner -loglevel error -y -f lavfi -i testsrc2=size=540x960:rate=30 -f lavfi -i sine=frequency=440:sample_rate=44100 " +
            $"-t {seconds.ToString(CultureInfo.InvariantCulture)} -c:v libx264 -pix_fmt yuv420p -c:a aac \"{path}\"") { UseShellExecute = false })!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the test clip");
        return path;
    }

    private static int Measure(string file, double seconds)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        const int warmup = 60;
        // GUBBO_BENCH_BASELINE=1: the same window and loop without the video, for comparison.
        bool baseline = Environment.GetEnvironmentVariable("GUBBO_BENCH_BASELINE") == "1";
        // For 12 seconds this is 60 + 720 = 780 frames.
        int frames = warmup + (int)(seconds * 60);
        using var host = new RaylibHost(new RaylibHostOptions { Frames = frames }, log);
        using var renderer = new RaylibRenderer(log);
        using var world = new World(new WorldOptions { Prefs = Prefs.InMemory(), Log = log, Platform = host, Input = host });
        // Set when the scene is built, so the scene has to be loaded before the frame callback
        // reads it.
        VideoPlayer? player = null;
        world.Scenes.Register(0, w =>
        {
            var canvas = w.CreateObject("Canvas");
            var c = canvas.AddComponent<Canvas>();
            c.ReferenceResolution = new System.Numerics.Vector2(1080, 1920);
            var obj = w.CreateObject("Video", canvas);
            obj.AddComponent<RectTransform>().Stretch(0, 0, 0, 0);
            var image = obj.AddComponent<RawImage>();
            player = obj.AddComponent<VideoPlayer>();
            player.url = file;
            // The texture is handed to the image when the player reports that it is prepared.
            player.Prepared += p => image.Texture = p.texture;
            if (!baseline) player.Play();
        });
        world.Scenes.LoadSceneNow(0);

        // The sound card's place: a thread that pulls mixed samples at real rate.
        using var stop = new CancellationTokenSource();
        var mixer = new Thread(() =>
        {
            var buffer = new float[1024 * 2];
            var clock = Stopwatch.StartNew();
            long mixed = 0;
            while (!stop.IsCancellationRequested)
            {
                // Sleeps while the audio mixed so far is ahead of the stopwatch. At 48,000 samples
                // per second, for example, each block of 1024 stereo samples covers about 21.3 ms.
                if (mixed * 1000.0 / AudioSystem.OutputSampleRate > clock.Elapsed.TotalMilliseconds) { Thread.Sleep(2); continue; }
                world.Audio.Mix(buffer);
                mixed += 1024;
            }
        }) { IsBackground = true };
        mixer.Start();

        // Capacity for all frames is reserved now, so that growing the list does not add to the
        // allocation being measured.
        var times = new List<double>(frames);
        long last = Stopwatch.GetTimestamp();
        long allocatedAtStart = 0, allocatedAtEnd = 0, startFrame = -1;
        int measured = 0;
        double playedAtStart = 0, playedAtEnd = 0, fps = 0;
        long frameAtEnd = 0;
        int width = 0, height = 0;
        host.FrameCompleted = () =>
        {
            long now = Stopwatch.GetTimestamp();
            // Measuring needs 60 warm-up entries and, outside the baseline, a playing video.
            // Frames after the warm-up without playback are left out.
            if ((baseline || player is { isPlaying: true }) && times.Count >= warmup)
            {
                // The first measured frame only records starting values. Its interval began before
                // measuring did, so N measured frames give N - 1 times.
                if (measured == 0)
                {
                    allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                    startFrame = player!.frameNumber;
                    playedAtStart = player.time;
                }
                else times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                measured++;
                // Counts this thread's allocations alone, which leaves the mixer thread out. The
                // end values are refreshed on each measured frame, so they stay valid if playback
                // stops early.
                allocatedAtEnd = GC.GetAllocatedBytesForCurrentThread();
                playedAtEnd = player!.time;
                frameAtEnd = player.frameNumber;
                fps = player.frameRate;
                if (player.texture != null) (width, height) = (player.texture.Width, player.texture.Height);
            }
            else if (times.Count < warmup) times.Add(double.NaN);
            last = now;
        };
        host.Run(world, renderer);
        host.FrameCompleted = null;
        stop.Cancel();

        // Sorting lets the median and percentile be read by index: with 719 times, the median is
        // entry 359 and the 99th percentile entry 711.
        var steady = times.Where(t => !double.IsNaN(t)).OrderBy(t => t).ToArray();
        if (steady.Length < 10 || player == null)
        {
            Console.Error.WriteLine("the video did not play: " + player?.lastError);
            return 1;
        }
        double played = playedAtEnd - playedAtStart;
        long shown = frameAtEnd - startFrame;
        // Frames due follow from the player's own time: 12 seconds at 30 fps makes 360.
        long due = (long)(played * fps);
        Console.WriteLine($"video: {width}x{height} at {fps:0.##} fps, {Path.GetFileName(file)}");
        Console.WriteLine($"frames measured: {steady.Length} ({played:0.0} s of playback)");
        Console.WriteLine($"median frame: {steady[steady.Length / 2]:F2} ms, 99th percentile: {steady[(int)(steady.Length * 0.99)]:F2} ms, slowest: {steady[^1]:F2} ms");
        Console.WriteLine($"frames over 16.7 ms + 1 ms slack: {steady.Count(t => t > 17.7)}");
        Console.WriteLine($"video frames shown: {shown} of {due} due");
        Console.WriteLine($"main-thread allocation: {(allocatedAtEnd - allocatedAtStart) / (double)Math.Max(1, measured - 1):F1} bytes per frame ({allocatedAtEnd - allocatedAtStart} bytes over {measured - 1} frames)");
        return 0;
    }
}
