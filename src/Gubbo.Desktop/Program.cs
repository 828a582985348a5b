using System.Globalization;
using Gubbo.Engine;
using Gubbo.Engine.Raylib;
using Gubbo.Game;

namespace Gubbo.Desktop;

/// <summary>Exit codes: 0 clean quit, 1 failure, 2 bad command line, 3 data folder in use by another copy.</summary>
public static class Program
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2, ExitDataFolderInUse = 3;

    public const string Usage = """
        Usage: gubbo [options]

          --data-dir DIR       folder for saved progress, log.txt and caches
                               (default: the per-user application-data folder, Gubbo/)
          --scene N            start in scene N (0 = the house; default 0)
          --lang es|en         play in Spanish or English (default: the system language)
          --frames N           quit cleanly after N frames
          --screenshot PATH    save the last frame as a PNG file before quitting
          --debug              verbose logging and the game's debug aids
          --server URL         use the data server at URL instead of the embedded one
          --server-data DIR    serve DIR with the embedded data server (default: the shipped data folder)
          --debug-console      let the data server switch the log console on
          --write-sounds DIR   write every sound and song of the game as WAV files into DIR, then exit
          --help               show this text
        """;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            Console.Out.WriteLine(Usage);
            return ExitOk;
        }
        if (parsed.Error != null)
        {
            Console.Error.WriteLine($"gubbo: {parsed.Error}");
            Console.Error.WriteLine(Usage);
            return ExitUsage;
        }
        if (parsed.WriteSounds != null) return WriteSounds(parsed.WriteSounds);
        return Run(parsed);
    }

    private static int WriteSounds(string dir)
    {
        try
        {
            var written = Gubbo.Game.Content.SoundLibrary.WriteAll(dir);
            Console.Out.WriteLine($"Wrote {written.Count} sounds to {Path.GetFullPath(dir)}");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gubbo: cannot write sounds to {dir}: {e.Message}");
            return ExitFailure;
        }
    }

    private static int Run(CommandLine cl)
    {
        var dataDir = Path.GetFullPath(cl.DataDir ?? DefaultDataDir());
        var log = new Log();
        log.AddSink(new ConsoleLogSink());
        // Lines logged before log.txt may be opened (the save file's recovery) are kept and copied into it.
        var early = new MemoryLogSink();
        log.AddSink(early);
        var clock = TimeProvider.System;

        Prefs prefs;
        try
        {
            Directory.CreateDirectory(dataDir);
            // The folder lock comes first: a second copy must leave every file alone, log.txt included.
            prefs = Prefs.Open(dataDir, log, clock);
        }
        catch (DataFolderInUseException)
        {
            Console.Error.WriteLine($"Gubbo is already running with the data folder {dataDir}.");
            Console.Error.WriteLine("Close the other window first, or start this one with --data-dir pointing at another folder.");
            return ExitDataFolderInUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Gubbo cannot use the data folder {dataDir}: {e.Message}");
            return ExitFailure;
        }

        FileLogSink? fileLog = null;
        try
        {
            try
            {
                fileLog = new FileLogSink(Path.Combine(dataDir, "log.txt"), clock);
                foreach (var (level, message) in early.Lines) fileLog.Write(level, message);
                log.AddSink(fileLog);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"Cannot write log.txt in {dataDir}: {e.Message}");
            }
            log.RemoveSink(early);
            return RunWindow(cl, dataDir, log, clock, prefs);
        }
        catch (WindowUnavailableException e)
        {
            log.Error(e.Message);
            return ExitFailure;
        }
        catch (Exception e)
        {
            log.Error($"Gubbo stopped because of an error: {e}");
            return ExitFailure;
        }
        finally
        {
            prefs.Dispose();
            if (fileLog != null)
            {
                log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    private static int RunWindow(CommandLine cl, string dataDir, Log log, TimeProvider clock, Prefs prefs)
    {
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Title = "Gubbo",
            Frames = cl.Frames,
            ScreenshotPath = cl.Screenshot,
            Debug = cl.Debug,
        }, log);
        using var renderer = new RaylibRenderer(log);
        using var world = new World(new WorldOptions { Clock = clock, Prefs = prefs, Log = log, Platform = host, Input = host });
        // The device pulls mixed samples from the game's software mixer on its own thread.
        var mixer = world.Audio;
        using var audio = new RaylibAudioOutput(log, (buffer, count) =>
        {
            mixer.Mix(buffer.AsSpan(0, count));
            return count;
        }, cl.Debug);
        audio.Start();

        var (server, online) = EmbeddedServer.Start(cl.Server, cl.ServerData, cl.DebugConsole, log);
        using var stopServer = new ActionOnDispose(() => EmbeddedServer.Stop(server));
        var options = new GameOptions
        {
            DataDir = dataDir, Scene = cl.Scene, Debug = cl.Debug, Lang = cl.Lang,
            Settings = new GameSettings { Online = online },
        };
        GubboGame.Install(world, options);
        if (!world.Scenes.HasScene(options.Scene))
        {
            Console.Error.WriteLine($"gubbo: there is no scene {options.Scene} (scenes 0 to {world.Scenes.SceneCount - 1})");
            return ExitUsage;
        }
        log.Info($"Gubbo started: data folder {dataDir}, scene {options.Scene}");
        world.Scenes.LoadSceneNow(options.Scene);
        int frames = host.Run(world, renderer);
        log.Info($"Gubbo quit after {frames} frames");
        return ExitOk;
    }

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "Gubbo");
}

/// <summary>The parsed command line; <see cref="Error"/> is set when it cannot be used.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public int Scene { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Lang { get; private set; }
    public bool Debug { get; private set; }
    public string? Server { get; private set; }
    public string? ServerData { get; private set; }
    public bool DebugConsole { get; private set; }
    public string? WriteSounds { get; private set; }
    public bool Help { get; private set; }
    public string? Error { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        for (int i = 0; i < args.Count && cl.Error == null; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                cl.Error = $"{arg} needs a value";
                return null;
            }
            int? Count(int min)
            {
                var v = Value();
                if (v == null) return null;
                if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
                cl.Error = $"{arg} needs a whole number of at least {min}, not '{v}'";
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h": cl.Help = true; break;
                case "--debug": cl.Debug = true; break;
                case "--debug-console": cl.DebugConsole = true; break;
                case "--server-data": cl.ServerData = Value(); break;
                case "--server":
                    cl.Server = Value();
                    if (cl.Server != null && !(Uri.TryCreate(cl.Server, UriKind.Absolute, out var u) && WebClient.IsAllowed(u)))
                        cl.Error = $"--server needs an https address, or http on this machine, not '{cl.Server}'";
                    break;
                case "--data-dir": cl.DataDir = Value(); break;
                case "--write-sounds": cl.WriteSounds = Value(); break;
                case "--scene": cl.Scene = Count(0) ?? 0; break;
                case "--frames": cl.Frames = Count(1); break;
                case "--screenshot":
                    cl.Screenshot = Value();
                    if (cl.Screenshot != null && !cl.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        cl.Error = "--screenshot needs a path ending in .png";
                    break;
                case "--lang":
                    cl.Lang = Value();
                    if (cl.Lang != null && cl.Lang is not ("es" or "en")) cl.Error = $"--lang takes es or en, not '{cl.Lang}'";
                    break;
                default: cl.Error = $"unknown option '{arg}'"; break;
            }
        }
        return cl;
    }
}

/// <summary>Runs an action when disposed: a clean-up that must happen however the window ends.</summary>
internal sealed class ActionOnDispose(Action action) : IDisposable
{
    public void Dispose() => action();
}
