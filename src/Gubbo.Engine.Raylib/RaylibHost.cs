using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlKey = Raylib_cs.KeyboardKey;

namespace Gubbo.Engine.Raylib;

/// <summary>The window cannot be opened here: no display, or no OpenGL 3.3.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Gubbo";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>Quit cleanly after this many frames (null: run until the window is closed).</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame drawn as a PNG here before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    public bool Debug { get; init; }
}

/// <summary>
/// The desktop window: opens it, reports its size, language and region to the game, turns mouse, keyboard and touch
/// into the engine's input, and runs the frame loop (pause while minimised, focus changes, clean quit on close or a
/// termination signal).
/// </summary>
public sealed class RaylibHost : IPlatform, IInputSource, IDisposable
{
    private static readonly (RlKey From, Key To)[] KeyMap = BuildKeyMap();

    private readonly RaylibHostOptions options;
    private readonly Log log;
    private readonly List<PosixSignalRegistration> signals = new();
    private readonly Touch[] previousTouches = new Touch[8];
    private int previousTouchCount;
    private int targetFrameRate = 60;
    private int appliedFrameRate = -1;
    private volatile bool quitRequested;
    private bool windowOpen;
    private int screenWidth, screenHeight;

    public RaylibHost(RaylibHostOptions options, Log log)
    {
        this.options = options;
        this.log = log;
        RaylibLog.Install(log, options.Debug);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("No display to open the window on (DISPLAY is not set). Run under a desktop session or xvfb-run.");

        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
            throw new WindowUnavailableException("The window could not be opened (no usable display or OpenGL 3.3).");
        windowOpen = true;
        // Escape belongs to the game (back button), closing is the window's close button only.
        Rl.SetExitKey(RlKey.Null);
        Rl.SetWindowMinSize(240, 320);
        ApplyFrameRate();
        RefreshScreenSize();

        // Ctrl+C in a terminal and a polite kill end the game like the close button: progress is saved.
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    quitRequested = true;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    // ---------------------------------------------------------------- IPlatform

    public CultureInfo SystemCulture => CultureInfo.CurrentUICulture;

    public string LocaleRegion
    {
        get
        {
            try
            {
                var code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
                // The invariant culture reports "IV"; treat an unset locale like the headless default.
                return code.Length == 2 && code != "IV" && char.IsAsciiLetterUpper(code[0]) && char.IsAsciiLetterUpper(code[1]) ? code : "US";
            }
            catch (ArgumentException) { return "US"; }
        }
    }

    public int ScreenWidth => screenWidth;
    public int ScreenHeight => screenHeight;
    public bool IsDebug => options.Debug;
    public bool QuitRequested => quitRequested;

    /// <summary>Frames per second the loop aims for; 0 or less runs as fast as possible. Set it on the main thread.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            if (windowOpen) ApplyFrameRate();
        }
    }

    /// <summary>Opens an http(s) or mailto address in the user's browser or mail program. Other schemes are refused.</summary>
    public void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeMailto))
        {
            log.Warning($"Refused to open '{url}': only http, https and mailto addresses are opened");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
                psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                // The address is one argument of the opener, never part of a shell command line.
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
                psi.RedirectStandardOutput = psi.RedirectStandardError = false;
            }
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
        }
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    public void Quit() => quitRequested = true;

    // ---------------------------------------------------------------- IInputSource

    public void Poll(InputSnapshot into)
    {
        into.PointerPosition = Rl.GetMousePosition();
        // A press and release between two frames still counts as one frame held, so quick taps are never lost.
        into.PointerHeld = Rl.IsMouseButtonDown(MouseButton.Left) || Rl.IsMouseButtonPressed(MouseButton.Left);
        into.Scroll = Rl.GetMouseWheelMove();
        Array.Clear(into.KeysHeld);
        foreach (var (from, to) in KeyMap)
            if (Rl.IsKeyDown(from) || Rl.IsKeyPressed(from)) into.KeysHeld[(int)to] = true;
        // A key pressed and let go between two frames shows in neither test above, only in the queue of presses.
        for (var pressed = Rl.GetKeyPressed(); pressed != 0; pressed = Rl.GetKeyPressed())
            foreach (var (from, to) in KeyMap)
                if ((int)from == pressed) into.KeysHeld[(int)to] = true;
        PollTouches(into.ExtraTouches);
    }

    /// <summary>Touch points beyond the first (which the mouse already reports as the pointer) become extra touches.</summary>
    private void PollTouches(List<Touch> into)
    {
        into.Clear();
        int count = Math.Min(Rl.GetTouchPointCount(), previousTouches.Length + 1);
        Span<Touch> now = stackalloc Touch[previousTouches.Length];
        int n = 0;
        for (int i = 1; i < count; i++)
        {
            int id = Math.Max(1, Rl.GetTouchPointId(i));
            var pos = Rl.GetTouchPosition(i);
            var phase = TouchPhase.Began;
            for (int j = 0; j < previousTouchCount; j++)
            {
                if (previousTouches[j].FingerId != id) continue;
                phase = previousTouches[j].Position == pos ? TouchPhase.Stationary : TouchPhase.Moved;
                break;
            }
            now[n++] = new Touch(id, pos, phase);
        }
        for (int j = 0; j < previousTouchCount; j++)
        {
            var old = previousTouches[j];
            if (old.Phase == TouchPhase.Ended) continue;
            bool still = false;
            for (int i = 0; i < n; i++) if (now[i].FingerId == old.FingerId) { still = true; break; }
            if (!still) into.Add(old with { Phase = TouchPhase.Ended });
        }
        for (int i = 0; i < n; i++) into.Add(now[i]);
        previousTouchCount = n;
        for (int i = 0; i < n; i++) previousTouches[i] = now[i];
    }

    // ---------------------------------------------------------------- loop

    /// <summary>Called after every frame has been drawn and presented (the frame-time benchmark listens here).</summary>
    public Action? FrameCompleted { get; set; }

    /// <summary>
    /// Runs frames until the window is closed, the game quits, a termination signal arrives or the frame limit is
    /// reached; then takes the requested screenshot, runs the world's quit (quit hooks, saves flushed) and closes
    /// the window. Returns the number of frames run.
    /// </summary>
    public int Run(World world, RaylibRenderer renderer)
    {
        int frames = 0;
        bool paused = false;
        bool focused = true;
        bool screenshotTaken = false;
        try
        {
            while (!quitRequested && !world.HasQuit)
            {
                if (Rl.WindowShouldClose()) break;
                if (Rl.IsWindowMinimized())
                {
                    if (!paused) { paused = true; world.SetPaused(true); }
                    // Minimised: no frames, only wake up now and then to see whether the window came back.
                    Thread.Sleep(75);
                    Rl.PollInputEvents();
                    continue;
                }
                if (paused) { paused = false; world.SetPaused(false); }
                bool nowFocused = Rl.IsWindowFocused();
                if (nowFocused != focused) { focused = nowFocused; world.SetFocus(focused); }
                ApplyFrameRate();
                RefreshScreenSize();

                bool last = options.Frames is int limit && frames + 1 >= limit;
                if (last && options.ScreenshotPath != null)
                {
                    renderer.RequestScreenshot(options.ScreenshotPath);
                    screenshotTaken = true;
                }
                world.Frame(renderer);
                frames++;
                FrameCompleted?.Invoke();
                if (last) break;
            }
            if (options.ScreenshotPath != null && !screenshotTaken)
                renderer.RenderScreenshot(world, options.ScreenshotPath);
        }
        finally
        {
            world.Quit();
        }
        return frames;
    }

    private void ApplyFrameRate()
    {
        int fps = Math.Max(0, targetFrameRate);
        if (fps == appliedFrameRate) return;
        appliedFrameRate = fps;
        Rl.SetTargetFPS(fps);
    }

    private void RefreshScreenSize()
    {
        screenWidth = Math.Max(1, Rl.GetRenderWidth());
        screenHeight = Math.Max(1, Rl.GetRenderHeight());
    }

    public void Dispose()
    {
        foreach (var s in signals) s.Dispose();
        signals.Clear();
        if (windowOpen)
        {
            windowOpen = false;
            Rl.CloseWindow();
        }
    }

    private static (RlKey, Key)[] BuildKeyMap()
    {
        var map = new List<(RlKey, Key)>
        {
            (RlKey.Left, Key.Left), (RlKey.Right, Key.Right), (RlKey.Up, Key.Up), (RlKey.Down, Key.Down),
            (RlKey.Enter, Key.Enter), (RlKey.KpEnter, Key.Enter), (RlKey.Space, Key.Space), (RlKey.Escape, Key.Escape),
            (RlKey.Tab, Key.Tab), (RlKey.Backspace, Key.Backspace), (RlKey.LeftShift, Key.LeftShift), (RlKey.RightShift, Key.RightShift),
        };
        for (int i = 0; i < 12; i++) map.Add((RlKey.F1 + i, Key.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((RlKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) map.Add((RlKey.Zero + i, Key.Digit0 + i));
        return map.ToArray();
    }
}
