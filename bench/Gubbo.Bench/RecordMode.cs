/*
 * Turns a run of the game into a short video and an icon by saving frames as numbered PNG files
 * and handing them to ffmpeg. Run parses the arguments and makes a temporary folder, Capture plays
 * the scene and fills that folder, and Encode reads it to write both outputs. The game clock moves
 * only by a fixed step per completed frame, so slow drawing or saving does not change the motion
 * in the video. The folder is deleted at the end, whether or not the earlier steps succeeded.
 */
using System.Diagnostics;
using System.Globalization;
using Gubbo.Engine;
using Gubbo.Engine.Raylib;
using Gubbo.Game;

namespace Gubbo.Bench;

/// <summary>
/// Records a house-ad video of our own game: `record OUT.mp4 [SECONDS] [es|en] [SCENE]` plays the scene in the real
/// window on a fixed 60 Hz clock, keeps every fourth frame (15 frames per second) and encodes them with ffmpeg into
/// an H.264 mp4; it also writes OUT.png, a 256-pixel square icon cut from the middle of the first frame.
/// </summary>
public static class RecordMode
{
    /// <summary>
    /// Both values must agree with the 60 Hz clock: keeping one frame in 4 gives 15 per second,
    /// which plays back at normal speed.
    /// </summary>
    public const int Step = 4, Fps = 60 / Step;

    public static int Run(string[] args)
    {
        if (args.Length < 1 || !args[0].EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine("usage: record OUT.mp4 [SECONDS] [es|en] [SCENE]");
            return 2;
        }
        string output = Path.GetFullPath(args[0]);
        double seconds = args.Length > 1 && double.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 6;
        string lang = args.Length > 2 ? args[2] : "en";
        int scene = args.Length > 3 && int.TryParse(args[3], out var sc) ? sc : 0;
        // The default 6 seconds keeps 90 frames; a tiny length such as 0.01 rounds to 0, and
        // Capture then fails with nothing saved.
        int kept = (int)Math.Round(seconds * Fps);
        string frames = Directory.CreateTempSubdirectory("gubbo-record-").FullName;
        try
        {
            if (!Capture(frames, kept, lang, scene)) return 1;
            return Encode(frames, output) ? 0 : 1;
        }
        finally
        {
            Directory.Delete(frames, recursive: true);
        }
    }

    private static bool Capture(string dir, int kept, string lang, int scene)
    {
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        var clock = new ManualClock();
        // The first second settles the scene (art, first layout) before recording starts.
        int warmup = 60, total = warmup + kept * Step;
        using var host = new RaylibHost(new RaylibHostOptions { Frames = total, Width = 540, Height = 960 }, log);
        using var renderer = new RaylibRenderer(log);
        using var world = new World(new WorldOptions { Clock = clock, Prefs = Prefs.InMemory(), Log = log, Platform = host, Input = host });
        GubboGame.Install(world, new GameOptions { Lang = lang });
        if (!world.Scenes.HasScene(scene))
        {
            Console.Error.WriteLine($"there is no scene {scene}");
            return false;
        }
        world.Scenes.LoadSceneNow(scene);
        int frame = 0, index = 0;
        host.FrameCompleted = () =>
        {
            clock.Advance(1 / 60.0);
            // Requests are made one frame ahead: the first comes after frame 59 and the next after
            // 63. With 90 kept frames the last comes after 415, inside the 420 drawn. The index
            // starts at 0 and has no gaps, as ffmpeg's numbered pattern expects.
            frame++;
            // Ask for the next frame to be saved as it is drawn.
            if (frame >= warmup - 1 && (frame - (warmup - 1)) % Step == 0 && index < kept)
                renderer.RequestScreenshot(Path.Combine(dir, $"frame{index++:0000}.png"));
        };
        host.Run(world, renderer);
        // Counts the files on disk rather than the requests, because a request alone does not
        // prove that a picture was written.
        int saved = Directory.GetFiles(dir, "frame*.png").Length;
        if (saved == 0) Console.Error.WriteLine("no frame was saved");
        return saved > 0;
    }

    private static bool Encode(string dir, string output)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        string pattern = Path.Combine(dir, "frame%04d.png");
        bool video = Ffmpeg("-y", "-framerate", Fps.ToString(CultureInfo.InvariantCulture), "-i", pattern,
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "slow", "-crf", "30", "-movflags", "+faststart", output);
        // On a 540x960 frame this cuts a 432-pixel square starting at (54, 288) and scales it to
        // 256. It runs even when the video failed, and both must succeed for the exit code to be
        // 0.
        bool icon = Ffmpeg("-y", "-i", Path.Combine(dir, "frame0000.png"), "-vf", "crop=in_w*0.8:in_w*0.8:in_w*0.1:in_h*0.3,scale=256:256",
            "-frames:v", "1", Path.ChangeExtension(output, ".png"));
        if (video) Console.WriteLine($"Wrote {output} ({new FileInfo(output).Length / 1024} KiB)");
        return video && icon;
    }

    private static bool Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("-hide_banner");
        info.ArgumentList.Add("-loglevel");
        info.ArgumentList.Add("error");
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            // Error output is read to its end before waiting; the other way round, ffmpeg could
            // block on a full pipe and never exit.
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) Console.Error.WriteLine($"ffmpeg failed: {err}");
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("ffmpeg is not installed");
            return false;
        }
    }
}
