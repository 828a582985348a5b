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
          --scene N            start in scene N (0 = the house, 1 Flappy Gubbo, 2 Spider Catch, 3 Titan Sniper, 4 Gubbo Dash, 5 the companion window; default 0)
          --companion          open the creature alone in a small window that stays on top (remembered;
                               a double click on it or its house button goes back to the full house)
          --lang es|en         play in Spanish or English (default: the system language)
          --frames N           quit cleanly after N frames
          --screenshot PATH    save the last frame as a PNG file before quitting
          --window WxH         open the window at this size, in pixels (default: where you left it, or
                               the largest portrait window that fits the screen)
          --debug              verbose logging and the game's debug aids
          --server URL         use the data server at URL instead of the embedded one
          --server-data DIR    serve DIR with the embedded data server (default: the shipped data folder)
          --debug-console      let the data server switch the log console on
          --show-ad network|house  ask for a rewarded video as soon as one can be served
                               (a network ad, or a cached house ad), to look at the ad screens
          --write-sounds DIR   write every sound and song of the game as WAV files into DIR, then exit
          --help               show this text
        """;

    public static int Main(string[] args)
    {
        var parsed = CommandLine.Parse(args);
        if (parsed.Help)
        {
            TellOut(Usage);
            return ExitOk;
        }
        if (parsed.Error != null)
        {
            Tell($"gubbo: {parsed.Error}");
            Tell(Usage);
            return ExitUsage;
        }
        // Every choice is checked before a window opens or a file is touched.
        var scenes = KnownScenes();
        if (!scenes.Contains(parsed.Scene))
        {
            Tell($"gubbo: there is no scene {parsed.Scene} (scenes: {string.Join(", ", scenes)})");
            return ExitUsage;
        }
        if (parsed.WriteSounds != null) return WriteSounds(parsed.WriteSounds);
        int code = Run(parsed);
        // Everything is saved and the data folder let go by now, so the new run finds it free.
        if (code == ExitOk && restartFloating) return StartAgainFloating(args);
        return code;
    }

    // Set when the run ended to start again in the companion window (the settings panel's button).
    private static bool restartFloating;

    /// <summary>Starts the game again with the same options and --companion; this process then ends.</summary>
    private static int StartAgainFloating(string[] args)
    {
        try
        {
            var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the program's own path is not known");
            var start = new System.Diagnostics.ProcessStartInfo(exe) { UseShellExecute = false };
            // Run through the dotnet host: it needs the program's assembly first.
            if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
                start.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in args) start.ArgumentList.Add(a);
            if (!args.Contains("--companion")) start.ArgumentList.Add("--companion");
            using var child = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException("no process was started");
            TellOut($"Gubbo goes on in the companion window (process {child.Id})");
            return ExitOk;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Tell($"gubbo: the companion window could not be opened: {e.Message}");
            Tell("Companion mode stays chosen: start Gubbo again to open it.");
            return ExitFailure;
        }
    }

    /// <summary>
    /// The scene numbers the game has, read from its scene builders (each declares its <c>Index</c>) so a bad
    /// <c>--scene</c> is refused before anything starts. A test checks this list against the scenes the game registers.
    /// </summary>
    public static IReadOnlyList<int> KnownScenes() =>
        typeof(GubboGame).Assembly.GetTypes()
            .Where(t => t.Namespace == typeof(Gubbo.Game.Scenes.HouseScene).Namespace && t.IsAbstract && t.IsSealed)
            .Select(t => t.GetField("Index", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
            .Where(f => f is { IsLiteral: true } && f.FieldType == typeof(int))
            .Select(f => (int)f!.GetRawConstantValue()!)
            .Distinct().Order().ToArray();

    /// <summary>Writes each sound beside its final name and renames it into place: a failure (a full disk) leaves no partial file.</summary>
    private static int WriteSounds(string dir)
    {
        string? partial = null;
        try
        {
            Directory.CreateDirectory(dir);
            int count = 0;
            foreach (var name in Gubbo.Game.Content.SoundLibrary.Names)
            {
                var path = Path.Combine(dir, Gubbo.Game.Content.SoundLibrary.FileNameFor(name));
                partial = path + ".part";
                WavWriter.Write(partial, Gubbo.Game.Content.SoundLibrary.Get(name));
                File.Move(partial, path, overwrite: true);
                partial = null;
                count++;
            }
            TellOut($"Wrote {count} sounds to {Path.GetFullPath(dir)}");
            return ExitOk;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (partial != null) TryDelete(partial);
            Tell($"gubbo: cannot write sounds to {dir}: {e.Message}");
            return ExitFailure;
        }
    }

    // The terminal may be gone (closed with the game still running, a closed pipe): a message that cannot be shown
    // must not turn a clean end into a crash. The exit code still tells.
    private static void Tell(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (IOException) { }
    }

    private static void TellOut(string line)
    {
        try { Console.Out.WriteLine(line); }
        catch (IOException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
    }

    private static int Run(CommandLine cl)
    {
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(cl.DataDir ?? DefaultDataDir());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            Tell($"Gubbo cannot find a folder for its data: {e.Message}");
            Tell("Start it with --data-dir pointing at a folder you can write to.");
            return ExitFailure;
        }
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
            Tell($"Gubbo is already running with the data folder {dataDir}.");
            Tell("Close the other window first, or start this one with --data-dir pointing at another folder.");
            return ExitDataFolderInUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Tell($"Gubbo cannot use the data folder {dataDir}: {e.Message}");
            Tell("Start it with --data-dir pointing at a folder you can write to.");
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
            var code = RunWindow(cl, dataDir, log, clock, prefs);
            // The world's quit has flushed the last save: say so plainly when it did not reach the disk.
            if (prefs.SaveFailure is { } why)
            {
                var since = prefs.LastSavedAt.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
                log.Error($"Quit without saving: the last save failed ({why})");
                Tell($"gubbo: your progress since {since} could not be saved: {why}");
                return ExitFailure;
            }
            return code;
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
                fileLog.Dispose(); // never throws, not even on a full disk
            }
        }
    }

    private static int RunWindow(CommandLine cl, string dataDir, Log log, TimeProvider clock, Prefs prefs)
    {
        // The data server starts beside the window and the game, off the main thread; it is needed only once the
        // game is installed. Stopping it waits for its start, whatever happens in between.
        var serverStart = Task.Run(() => EmbeddedServer.Start(cl.Server, cl.ServerData, cl.DebugConsole, log));
        using var stopServer = new ActionOnDispose(() => EmbeddedServer.Stop(serverStart.GetAwaiter().GetResult().Server));
        // --companion opens the small window and is remembered; a later start without options opens the way the
        // player left it, and --scene always opens that scene.
        if (cl.Companion) prefs.SetInt(CompanionPet.ModeKey, 1);
        int scene = cl.Companion || (!cl.SceneGiven && prefs.GetInt(CompanionPet.ModeKey, 0) == 1)
            ? Gubbo.Game.Scenes.CompanionScene.Index : cl.Scene;
        bool companion = scene == Gubbo.Game.Scenes.CompanionScene.Index;
        using var host = new RaylibHost(new RaylibHostOptions
        {
            Title = "Gubbo",
            Width = cl.WindowWidth,
            Height = cl.WindowHeight,
            Remembered = WindowMemory.Read(prefs),
            Frames = cl.Frames,
            ScreenshotPath = cl.Screenshot,
            Debug = cl.Debug,
            ReadFloatingPlace = screen => WindowMemory.ReadFloating(prefs, screen),
            WriteFloatingPlace = (screen, x, y) => WindowMemory.WriteFloating(prefs, screen, x, y),
            FloatingWidth = Gubbo.Game.Scenes.CompanionScene.WindowWidth,
            FloatingHeight = Gubbo.Game.Scenes.CompanionScene.WindowHeight,
            FloatingCornerRadius = Gubbo.Game.Scenes.CompanionScene.CornerRadius,
            // The companion window opens small and in place, with the alpha channel a see-through window needs.
            StartFloating = companion,
            CanRestart = true,
        }, log);
        using var renderer = new RaylibRenderer(log);
        // The window shows the house's colours at once, never an empty black frame, while the house is built; a
        // see-through companion window stays clear.
        if (host.WindowTransparent) renderer.DrawLoadingView(default, default);
        else renderer.DrawLoadingView(Gubbo.Game.Scenes.HouseScene.BackgroundTop, Gubbo.Game.Scenes.HouseScene.BackgroundBottom);
        log.Info($"Loading view shown {SinceStart():F0} ms after start");
        using var world = new World(new WorldOptions { Clock = clock, Prefs = prefs, Log = log, Platform = host, Input = host });
        // The device pulls mixed samples from the game's software mixer on its own thread.
        var mixer = world.Audio;
        using var audio = new RaylibAudioOutput(log, (buffer, count) =>
        {
            mixer.Mix(buffer.AsSpan(0, count));
            return count;
        }, cl.Debug);
        audio.Start();

        var online = serverStart.GetAwaiter().GetResult().Online;
        var options = new GameOptions
        {
            DataDir = dataDir, Scene = scene, Debug = cl.Debug, Lang = cl.Lang,
            // Scripted runs (a frame count: screenshots, window tests) skip the start-up loading screen.
            Settings = new GameSettings { Online = online, Ads = new AdSettings { StartupLoadingScreen = cl.Frames == null, ShowAdAtStart = cl.ShowAd } },
        };
        GubboGame.Install(world, options);
        if (!world.Scenes.HasScene(options.Scene))
        {
            Tell($"gubbo: there is no scene {options.Scene} (scenes 0 to {world.Scenes.SceneCount - 1})");
            return ExitUsage;
        }
        log.Info($"Gubbo started: data folder {dataDir}, scene {options.Scene}");
        world.Scenes.LoadSceneNow(options.Scene);
        host.FrameCompleted = () =>
        {
            host.FrameCompleted = null;
            log.Info($"First frame shown {SinceStart():F0} ms after start");
        };
        int frames = host.Run(world, renderer);
        restartFloating = host.RestartFloatingRequested;
        // A size given on the command line is for this run only; the player's own size and place are kept.
        if (cl.WindowWidth == null && host.CurrentPlacement is { } placement) WindowMemory.Write(prefs, placement);
        log.Info($"Gubbo quit after {frames} frames");
        if (cl.Screenshot != null && !renderer.LastScreenshotSaved)
        {
            Tell($"gubbo: the screenshot could not be written to {cl.Screenshot}: {WhyNotWritable(cl.Screenshot)}");
            return ExitFailure;
        }
        return ExitOk;
    }

    /// <summary>Milliseconds since the process started, as the system counts it (launch included).</summary>
    private static double SinceStart()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
        {
            return double.NaN;
        }
    }

    /// <summary>The system's reason a file cannot be created at a path, found by trying.</summary>
    private static string WhyNotWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return "it is a folder";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool existed = File.Exists(full);
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write)) { }
            if (!existed) TryDelete(full); // no empty file that could pass for a picture
            return "the picture could not be encoded or written";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Gubbo/ under the per-user application-data folder. Throws with a plain reason when there is none (no HOME);
    /// whether it can be used (XDG_CONFIG_HOME pointing at a file, a folder that cannot be written) shows when the
    /// store opens it.
    /// </summary>
    public static string DefaultDataDir()
    {
        if (!OperatingSystem.IsWindows())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(xdg) && string.IsNullOrEmpty(home))
                throw new IOException("HOME is not set, so there is no per-user folder to keep progress in");
        }
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(appData) || !Path.IsPathRooted(appData))
            throw new IOException("the system reports no per-user application-data folder");
        return Path.Combine(appData, "Gubbo");
    }
}

/// <summary>The parsed command line; <see cref="Error"/> is set when it cannot be used.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public int Scene { get; private set; }
    /// <summary>True when --scene was given (a remembered companion window then stays closed for this run).</summary>
    public bool SceneGiven { get; private set; }
    public bool Companion { get; private set; }
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Lang { get; private set; }
    public int? WindowWidth { get; private set; }
    public int? WindowHeight { get; private set; }
    public bool Debug { get; private set; }
    public string? Server { get; private set; }
    public string? ServerData { get; private set; }
    public bool DebugConsole { get; private set; }
    public string? WriteSounds { get; private set; }
    public string? ShowAd { get; private set; }
    public bool Help { get; private set; }
    public string? Error { get; private set; }

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count && cl.Error == null; i++)
        {
            string arg = args[i];
            // "-h" and "--help" are one option.
            if (!seen.Add(arg == "-h" ? "--help" : arg))
            {
                cl.Error = $"{arg} is given more than once";
                break;
            }
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    var v = args[++i];
                    if (!string.IsNullOrWhiteSpace(v)) return v;
                    cl.Error = $"{arg} needs a value, not an empty one";
                    return null;
                }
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
                case "--show-ad":
                    cl.ShowAd = Value();
                    if (cl.ShowAd != null && cl.ShowAd is not ("network" or "house")) cl.Error = $"--show-ad takes network or house, not '{cl.ShowAd}'";
                    break;
                case "--scene": cl.Scene = Count(0) ?? 0; cl.SceneGiven = true; break;
                case "--companion": cl.Companion = true; break;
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
                case "--window":
                    var size = Value();
                    if (size == null) break;
                    var parts = size.Split('x', 'X');
                    if (parts.Length == 2
                        && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w is >= 120 and <= 16384
                        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h is >= 120 and <= 16384)
                        (cl.WindowWidth, cl.WindowHeight) = (w, h);
                    else cl.Error = $"--window takes a size such as 540x960, not '{size}'";
                    break;
                default: cl.Error = $"unknown option '{arg}'"; break;
            }
        }
        if (cl.Error == null && cl.Companion && cl.SceneGiven) cl.Error = "--companion and --scene cannot be used together";
        return cl;
    }
}

/// <summary>The window's place and size between runs, in the saved progress.</summary>
public static class WindowMemory
{
    public const string XKey = "WindowX", YKey = "WindowY", WidthKey = "WindowWidth", HeightKey = "WindowHeight";

    public static WindowRect? Read(Prefs prefs)
    {
        if (!prefs.HasKey(WidthKey) || !prefs.HasKey(HeightKey)) return null;
        int w = prefs.GetInt(WidthKey, 0), h = prefs.GetInt(HeightKey, 0);
        if (w <= 0 || h <= 0) return null;
        return new WindowRect(prefs.GetInt(XKey, 0), prefs.GetInt(YKey, 0), w, h);
    }

    /// <summary>The small window's corner on a screen of the size <paramref name="screen"/> names ("1920x1080"), if stored.</summary>
    public static (int X, int Y)? ReadFloating(Prefs prefs, string screen)
    {
        var text = prefs.GetString(FloatingKeyPrefix + screen, "");
        var parts = text.Split(',');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
            && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y))
            return (x, y);
        return null;
    }

    public static void WriteFloating(Prefs prefs, string screen, int x, int y) =>
        prefs.SetString(FloatingKeyPrefix + screen, string.Create(CultureInfo.InvariantCulture, $"{x},{y}"));

    public const string FloatingKeyPrefix = "CompanionPlace";

    public static void Write(Prefs prefs, WindowRect r)
    {
        prefs.SetInt(XKey, r.X);
        prefs.SetInt(YKey, r.Y);
        prefs.SetInt(WidthKey, r.Width);
        prefs.SetInt(HeightKey, r.Height);
        prefs.Save();
    }
}

/// <summary>Runs an action when disposed: a clean-up that must happen however the window ends.</summary>
internal sealed class ActionOnDispose(Action action) : IDisposable
{
    public void Dispose() => action();
}
