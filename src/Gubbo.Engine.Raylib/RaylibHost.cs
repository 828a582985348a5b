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
    /// <summary>A window size asked for (both or neither); null lets the host choose (see <see cref="WindowPlacement"/>).</summary>
    public int? Width { get; init; }
    public int? Height { get; init; }
    /// <summary>Where the player left the window last time, if known.</summary>
    public WindowRect? Remembered { get; init; }
    /// <summary>Quit cleanly after this many frames (null: run until the window is closed).</summary>
    public int? Frames { get; init; }
    /// <summary>Save the last frame drawn as a PNG here before quitting.</summary>
    public string? ScreenshotPath { get; init; }
    public bool Debug { get; init; }
    /// <summary>The floating window's size at a 100 % desktop scale.</summary>
    public int FloatingWidth { get; init; } = 280;
    public int FloatingHeight { get; init; } = 340;
    /// <summary>
    /// Corner radius of the floating window's card at a 100 % desktop scale: where no compositor blends the window,
    /// an X11 window is cut to it so the corners show the desktop.
    /// </summary>
    public int FloatingCornerRadius { get; init; } = 22;
    /// <summary>
    /// Opens the window as the floating one from the start: at its size and remembered place before it is first
    /// shown, and with a framebuffer that keeps its alpha (which can only be asked for when the window is made), so
    /// a compositor can show the desktop through it.
    /// </summary>
    public bool StartFloating { get; init; }
    /// <summary>Whoever runs the host starts the game again when <see cref="RaylibHost.RestartFloatingRequested"/> is set after the run.</summary>
    public bool CanRestart { get; init; }
    /// <summary>Where the floating window was left on a screen of this size (the key names the size), if known.</summary>
    public Func<string, (int X, int Y)?>? ReadFloatingPlace { get; init; }
    /// <summary>Remembers where the floating window is, for a screen of the size the key names.</summary>
    public Action<string, int, int>? WriteFloatingPlace { get; init; }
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
    private readonly FramePacer pacer = new();
    // The rate the pacer keeps now: the game's target, or fewer frames while the window lacks the focus.
    private int pacedRate = 60;
    private volatile bool quitRequested;
    // Set by a termination signal: wakes the minimised loop at once instead of at its next look at the window.
    private readonly ManualResetEventSlim wake = new(false);
    private volatile int signalReceived;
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

        // Always-run: while minimised the window library would otherwise sit in its event wait inside EndDrawing, deaf
        // to termination signals and never reaching the loop's own minimised branch (which saves and idles cheaply).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        // The floating window opens hidden, is sized and placed, and only then shown: no full-size window flashes first.
        if (options.StartFloating)
            flags |= ConfigFlags.TransparentWindow | ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow | ConfigFlags.HiddenWindow;
        Rl.SetConfigFlags(flags);
        if (options.StartFloating) Rl.InitWindow(options.FloatingWidth, options.FloatingHeight, options.Title);
        else Rl.InitWindow(options.Width ?? WindowPlacement.FallbackWidth, options.Height ?? WindowPlacement.FallbackHeight, options.Title);
        if (!Rl.IsWindowReady())
            throw new WindowUnavailableException("The window could not be opened (no usable display or OpenGL 3.3).");
        windowOpen = true;
        transparentFramebuffer = options.StartFloating;
        // Escape belongs to the game (back button), closing is the window's close button only.
        Rl.SetExitKey(RlKey.Null);
        if (options.StartFloating)
        {
            SetFloatingWindow(true);
            // Nothing to give back: the house opens where the player left it, or as on a first start.
            normalPlacement = null;
            Rl.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        else PlaceWindow();
        if (!PointerTapHook.TryInstall()) log.Info("Quick clicks between two frames are not tracked on this system");
        ApplyFrameRate();
        RefreshScreenSize();

        // Ctrl+C in a terminal, a polite kill (logging out, shutting down) and closing the terminal the game was
        // started from all end the game like the close button: progress is saved and the exit is clean. The handler
        // runs on a runtime thread; the main loop notices within one frame, or at once while minimised.
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try
            {
                signals.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    signalReceived = (int)ctx.Signal;
                    quitRequested = true;
                    wake.Set();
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

    /// <summary>
    /// Frames per second the loop aims for while the window has the focus; 0 or less runs as fast as possible. Set
    /// it on the main thread.
    /// </summary>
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

    // ---------------------------------------------------------------- floating window

    private bool floating;
    private WindowRect? normalPlacement;
    // Whether the window was made with a framebuffer that keeps its alpha (only possible when it is made).
    private readonly bool transparentFramebuffer;
    // Whether the floating window's clear pixels show the desktop now (decided when it starts floating).
    private bool seeThrough;
    private X11Desktop? x11;
    private bool x11Tried;

    /// <summary>True while the window is the small floating one.</summary>
    public bool IsFloating => floating;

    public bool PointerInWindow => windowOpen && Rl.IsCursorOnScreen();

    /// <summary>
    /// True while floating in a window whose clear pixels show the desktop: it was made with an alpha framebuffer, its
    /// visual keeps the alpha and a compositor blends it (known on X11; elsewhere the card is drawn, as it is
    /// certain to look right).
    /// </summary>
    public bool WindowTransparent => floating && seeThrough;

    /// <summary>
    /// Makes the window small, undecorated and above other windows at its remembered place for this screen (kept
    /// fully on it), or gives back the normal window where it was. Whether the floating window is see-through is
    /// decided here (see <see cref="WindowTransparent"/>); where it is not, an X11 window gets round corners cut to
    /// its card's.
    /// </summary>
    public void SetFloatingWindow(bool on)
    {
        if (!windowOpen || on == floating) return;
        if (on)
        {
            normalPlacement = CurrentPlacement;
            floating = true;
            var dpi = Rl.GetWindowScaleDPI();
            int w = (int)MathF.Round(options.FloatingWidth * Math.Max(1f, dpi.X));
            int h = (int)MathF.Round(options.FloatingHeight * Math.Max(1f, dpi.Y));
            var monitor = CurrentMonitor();
            var remembered = options.ReadFloatingPlace?.Invoke(FloatingKey(monitor));
            // First time on this screen: the lower right corner, clear of a task bar.
            int x = remembered?.X ?? monitor.X + monitor.Width - w - 48;
            int y = remembered?.Y ?? monitor.Y + monitor.Height - h - 96;
            Rl.SetWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            Rl.SetWindowMinSize(w, h);
            Rl.SetWindowSize(w, h);
            var (cx, cy) = KeepOnScreen(monitor, x, y, w, h);
            Rl.SetWindowPosition(cx, cy);
            log.Info($"Floating window {w}x{h} at {cx},{cy}");
            DecideLook(w, h, (int)MathF.Round(options.FloatingCornerRadius * Math.Max(1f, dpi.Y)));
        }
        else
        {
            RememberFloatingPlace();
            floating = false;
            if (!seeThrough) x11?.ShapeRounded(0, 0, 0);
            seeThrough = false;
            Rl.ClearWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            var monitor = CurrentMonitor();
            var (minW, minH) = WindowPlacement.MinimumSize(monitor);
            Rl.SetWindowMinSize(minW, minH);
            if (normalPlacement is { } back)
            {
                Rl.SetWindowSize(back.Width, back.Height);
                Rl.SetWindowPosition(back.X, back.Y);
            }
            else PlaceWindow();
        }
        RefreshScreenSize();
    }

    private int lookWidth, lookHeight, lookRadius;
    private double nextLookCheck;
    private const double LookCheckSeconds = 2;

    /// <summary>
    /// See-through only with an alpha framebuffer, an alpha window (and frame) and a compositor; otherwise the card,
    /// its corners cut round where the window system can shape windows.
    /// </summary>
    private void DecideLook(int w, int h, int radius)
    {
        (lookWidth, lookHeight, lookRadius) = (w, h, radius);
        seeThrough = SeeThroughNow(out var why);
        ApplyLook(why);
        nextLookCheck = Rl.GetTime() + LookCheckSeconds;
    }

    /// <summary>
    /// Asked again every few seconds while floating: the window manager frames the window only once it is shown,
    /// and a compositor may start or stop while the game runs. Allocates nothing unless the answer changes.
    /// </summary>
    private void RefreshLook()
    {
        double now = Rl.GetTime();
        if (!floating || now < nextLookCheck) return;
        nextLookCheck = now + LookCheckSeconds;
        if (x11 == null) return;
        bool now_ = SeeThroughNow(out var why);
        if (now_ == seeThrough) return;
        seeThrough = now_;
        ApplyLook(why);
    }

    private bool SeeThroughNow(out string why)
    {
        var desktop = X11();
        if (!OperatingSystem.IsLinux() || desktop == null) { why = "no compositor can be asked about on this system"; return false; }
        if (!transparentFramebuffer) { why = "the window was opened without an alpha channel"; return false; }
        if (!desktop.HasWindow) { why = "the window was not found on the display"; return false; }
        if (!desktop.WindowHasAlpha()) { why = "the window or its frame has no alpha channel"; return false; }
        if (!desktop.CompositorRuns()) { why = "no compositor runs"; return false; }
        why = "a compositor blends it";
        return true;
    }

    private void ApplyLook(string why)
    {
        if (seeThrough)
        {
            x11?.ShapeRounded(0, 0, 0);
            log.Info($"Floating window: see-through ({why})");
            return;
        }
        bool shaped = x11 != null && x11.ShapeRounded(lookWidth, lookHeight, lookRadius);
        log.Info($"Floating window: drawn as a card ({why}){(shaped ? ", corners cut round" : "")}");
    }

    /// <summary>The X11 desktop of the window, looked up once (null where there is none).</summary>
    private X11Desktop? X11()
    {
        if (x11Tried) return x11;
        x11Tried = true;
        x11 = X11Desktop.Open(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        return x11;
    }

    /// <summary>
    /// The pointer on the desktop, read from the window system now (X11: the server's pointer; Windows: the
    /// cursor); null where it cannot be read, and the caller falls back to the pointer inside the window.
    /// </summary>
    public System.Numerics.Vector2? DesktopPointer
    {
        get
        {
            if (!windowOpen) return null;
            if (OperatingSystem.IsLinux()) return X11()?.Pointer();
            if (OperatingSystem.IsWindows()) return WindowsCursor.Position();
            return null;
        }
    }

    /// <summary>Puts the floating window's top left corner here, never past the edges of its screen.</summary>
    public void MoveWindowTo(System.Numerics.Vector2 topLeft)
    {
        if (!windowOpen || !floating) return;
        var (x, y) = KeepOnScreen(CurrentMonitor(), (int)MathF.Round(topLeft.X), (int)MathF.Round(topLeft.Y),
            Rl.GetScreenWidth(), Rl.GetScreenHeight());
        Rl.SetWindowPosition(x, y);
    }

    /// <summary>Moves the floating window by a pointer offset, never past the edges of its screen.</summary>
    public void MoveWindowBy(System.Numerics.Vector2 delta)
    {
        if (!windowOpen || !floating) return;
        var at = Rl.GetWindowPosition();
        var (x, y) = KeepOnScreen(CurrentMonitor(), (int)MathF.Round(at.X + delta.X), (int)MathF.Round(at.Y + delta.Y),
            Rl.GetScreenWidth(), Rl.GetScreenHeight());
        Rl.SetWindowPosition(x, y);
    }

    /// <summary>The top left corner that keeps a window of this size wholly on the screen, as close to (x, y) as can be.</summary>
    public static (int X, int Y) KeepOnScreen(MonitorArea m, int x, int y, int w, int h)
    {
        if (m.Width <= 0 || m.Height <= 0) return (x, y);
        return (Math.Clamp(x, m.X, Math.Max(m.X, m.X + m.Width - w)), Math.Clamp(y, m.Y, Math.Max(m.Y, m.Y + m.Height - h)));
    }

    /// <summary>The remembered place is per screen size: another monitor or resolution gets its own.</summary>
    public static string FloatingKey(MonitorArea m) => string.Create(CultureInfo.InvariantCulture, $"{m.Width}x{m.Height}");

    private void RememberFloatingPlace()
    {
        if (!floating || options.WriteFloatingPlace == null) return;
        var at = Rl.GetWindowPosition();
        options.WriteFloatingPlace(FloatingKey(CurrentMonitor()), (int)at.X, (int)at.Y);
    }

    private MonitorArea CurrentMonitor()
    {
        int count = Math.Max(0, Rl.GetMonitorCount());
        var dpi = Rl.GetWindowScaleDPI();
        if (count == 0) return new MonitorArea(0, 0, 0, 0, dpi.Y);
        int i = Math.Clamp(Rl.GetCurrentMonitor(), 0, count - 1);
        var at = Rl.GetMonitorPosition(i);
        return new MonitorArea((int)at.X, (int)at.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i), dpi.Y);
    }

    /// <summary>Asks the loop to end after the current frame.</summary>
    /// <summary>Set when the game asked to start again in a floating window; the run has quit for it.</summary>
    public bool RestartFloatingRequested { get; private set; }

    public bool RestartFloating()
    {
        // A window made see-through-capable floats in place; only a window without the alpha channel needs a new start.
        if (!options.CanRestart || transparentFramebuffer) return false;
        RestartFloatingRequested = true;
        Quit();
        return true;
    }

    public void Quit()
    {
        quitRequested = true;
        wake.Set();
    }

    // ---------------------------------------------------------------- IInputSource

    public void Poll(InputSnapshot into)
    {
        into.PointerPosition = Rl.GetMousePosition();
        // A press and release between two frames still counts as one frame held, so quick taps are never lost.
        into.PointerHeld = Rl.IsMouseButtonDown(MouseButton.Left) || Rl.IsMouseButtonPressed(MouseButton.Left);
        into.SecondaryHeld = Rl.IsMouseButtonDown(MouseButton.Right) || Rl.IsMouseButtonPressed(MouseButton.Right);
        // A press that was let go again before this poll leaves the button up: report it as a tap.
        into.PointerTapped = PointerTapHook.TakePresses(out into.PointerTapPosition) > 0 && !into.PointerHeld;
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
        renderer.BetweenFrames = PaceFrame;
        try
        {
            while (!quitRequested && !world.HasQuit)
            {
                if (Rl.WindowShouldClose()) break;
                if (Rl.IsWindowMinimized())
                {
                    if (!paused)
                    {
                        paused = true;
                        // Going to the background saves at once (the game's pause hooks): a minimised game may be
                        // killed without warning.
                        world.SetPaused(true);
                        pauseSave = world.Prefs.SavedGeneration;
                        log.Info("Minimised: the game is paused");
                    }
                    ReportPauseSave(world.Prefs);
                    // No frames: sleep until a signal or the next look at the window, ten times a second.
                    wake.Wait(100);
                    Rl.PollInputEvents();
                    continue;
                }
                if (paused)
                {
                    paused = false;
                    world.SetPaused(false);
                    log.Info("Restored: the game goes on");
                }
                bool nowFocused = Rl.IsWindowFocused() && !AssumeUnfocused;
                if (nowFocused != focused) { focused = nowFocused; world.SetFocus(focused); }
                ApplyFrameRate();
                RefreshLook();
                // A game with nothing lively to show (a floating pet nobody points at) takes the unfocused rate.
                pacedRate = FramePacer.RateFor(targetFrameRate, focused && !world.ReducedRate, world.KeepFullRateWithoutFocus && !world.ReducedRate);
                RefreshScreenSize();

                bool last = options.Frames is int limit && frames + 1 >= limit;
                if (last && options.ScreenshotPath != null)
                {
                    renderer.RequestScreenshot(options.ScreenshotPath);
                    screenshotTaken = true;
                }
                UpdateSaveNotice(world.Prefs, renderer);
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
            renderer.BetweenFrames = null;
            RememberFloatingPlace();
            if (signalReceived != 0) log.Info($"Ending on signal {SignalName(signalReceived)}: saving and quitting");
            world.Quit();
        }
        return frames;
    }

    /// <summary>The rate for this frame's wait is read when the wait starts, so a change applies at once.</summary>
    private void PaceFrame()
    {
        // A termination signal ends the wait's purpose: the loop should notice it without sleeping first.
        if (!quitRequested) pacer.Wait(pacedRate);
    }

    /// <summary>
    /// Runs as if another window had the focus (the game is told, and the frame rate drops as it would): lets the
    /// benchmarks measure that state on a display without a window manager.
    /// </summary>
    public bool AssumeUnfocused { get; set; }

    /// <summary>Frames per second the loop keeps at the moment (fewer than the target while the window lacks the focus).</summary>
    public int PacedFrameRate => pacedRate;

    // The save made on going to the background, until it is known to be on disk (or to have failed); -1 when none.
    private long pauseSave = -1;

    private void ReportPauseSave(Prefs prefs)
    {
        if (pauseSave < 0 || prefs.ProcessedGeneration < pauseSave) return;
        if (prefs.AcknowledgedGeneration >= pauseSave) log.Info("Minimised: progress saved");
        else log.Error($"Minimised: progress could not be saved: {prefs.SaveFailure}");
        pauseSave = -1;
    }

    private static string SignalName(int signal) => (PosixSignal)signal switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => signal.ToString(CultureInfo.InvariantCulture),
    };

    private const double NoticeSeconds = 10;
    private string? noticedFailure;
    private double noticeUntil;

    /// <summary>
    /// A failed save shows a notice over the game once, with the reason, for a few seconds; after a save that
    /// succeeds, the next failure shows it again. Reads one field per frame; text is made only when a failure starts.
    /// </summary>
    private void UpdateSaveNotice(Prefs prefs, RaylibRenderer renderer)
    {
        var failure = prefs.SaveFailure;
        double now = Rl.GetTime();
        if (failure is null)
        {
            noticedFailure = null;
            if (renderer.Notice != null) renderer.Notice = null;
            return;
        }
        if (noticedFailure is null)
        {
            noticedFailure = failure;
            noticeUntil = now + NoticeSeconds;
            renderer.Notice = $"Saving failed: {failure}\nYour progress is kept while the game runs; it tries again at the next save.";
            log.Warning("Shown to the player: saving failed");
        }
        else if (renderer.Notice != null && now > noticeUntil) renderer.Notice = null;
    }

    private void ApplyFrameRate()
    {
        // The loop paces itself (see FramePacer); the window library's own timing stays off.
        if (appliedFrameRate == 0) return;
        appliedFrameRate = 0;
        Rl.SetTargetFPS(0);
    }

    /// <summary>
    /// Sizes and places the window: the size asked for on the command line, else where the player left it (if it
    /// is still on a monitor), else the largest portrait window that fits the monitor comfortably.
    /// </summary>
    private void PlaceWindow()
    {
        int count = Math.Max(0, Rl.GetMonitorCount());
        var monitors = new List<MonitorArea>(count);
        var dpi = Rl.GetWindowScaleDPI();
        for (int i = 0; i < count; i++)
        {
            var at = Rl.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)at.X, (int)at.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i), dpi.Y));
        }
        int current = count > 0 ? Math.Clamp(Rl.GetCurrentMonitor(), 0, count - 1) : 0;
        var home = count > 0 ? monitors[current] : new MonitorArea(0, 0, 0, 0, dpi.Y);
        var (minW, minH) = WindowPlacement.MinimumSize(home);
        Rl.SetWindowMinSize(minW, minH);

        WindowRect place;
        if (options.Width is int w && options.Height is int h)
            place = count > 0 ? new WindowRect(home.X + Math.Max(0, (home.Width - w) / 2), home.Y + Math.Max(0, (home.Height - h) / 2), w, h)
                : new WindowRect(0, 0, w, h);
        else
            place = WindowPlacement.Choose(monitors, current, options.Remembered);
        Rl.SetWindowSize(place.Width, place.Height);
        if (count > 0) Rl.SetWindowPosition(place.X, place.Y);
        log.Info($"Window {place.Width}x{place.Height} at {place.X},{place.Y}");
    }

    /// <summary>The window's place and size now, to remember for the next start; null while maximised, minimised or full screen.</summary>
    public WindowRect? CurrentPlacement
    {
        get
        {
            if (!windowOpen || floating || Rl.IsWindowMaximized() || Rl.IsWindowMinimized() || Rl.IsWindowFullscreen()) return null;
            var at = Rl.GetWindowPosition();
            return new WindowRect((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        }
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
        x11?.Dispose();
        x11 = null;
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
