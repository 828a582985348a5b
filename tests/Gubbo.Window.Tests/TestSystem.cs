using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Gubbo.Window.Tests;

/// <summary>
/// A virtual display of its own with a window manager on it, so a test can minimise the game's window the way a
/// player does without disturbing the windows of other tests. Needs Xvfb, twm and xdotool, and xcompmgr for a
/// display whose windows are composited.
/// </summary>
public sealed class ManagedDisplay : IDisposable
{
    private readonly Process server;
    private readonly Process? manager;
    private readonly Process? compositor;
    private readonly string config;

    private ManagedDisplay(Process server, Process? manager, Process? compositor, string config, string name)
    {
        this.server = server;
        this.manager = manager;
        this.compositor = compositor;
        this.config = config;
        Name = name;
    }

    /// <summary>The DISPLAY value, such as ":3".</summary>
    public string Name { get; }

    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Name };

    /// <summary>The programs this needs that are not installed (empty when all are).</summary>
    public static string[] MissingPrograms(bool composited = false) =>
        new[] { "Xvfb", "twm", "xdotool" }.Concat(composited ? ["xcompmgr", "ffmpeg"] : []).Where(p => !OnPath(p)).ToArray();

    /// <param name="composited">
    /// Run a compositing manager, which blends windows with an alpha channel over the desktop, instead of the window
    /// manager (which would put every window in an opaque frame).
    /// </param>
    public static async Task<ManagedDisplay> StartAsync(bool composited = false)
    {
        // -displayfd: the server picks a free display number and prints it once it accepts clients.
        var server = Start("Xvfb", "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp");
        string? number;
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            number = await server.StandardOutput.ReadLineAsync(cts.Token);
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report its display");
        var name = ":" + number.Trim();
        // The server's own fonts only; new windows are placed at once instead of waiting for a click.
        var config = Path.Combine(Path.GetTempPath(), $"gubbo-twmrc-{Guid.NewGuid():N}");
        File.WriteAllText(config, "RandomPlacement\nUsePPosition \"on\"\nTitleFont \"fixed\"\nResizeFont \"fixed\"\n"
            + "MenuFont \"fixed\"\nIconFont \"fixed\"\nIconManagerFont \"fixed\"\n");
        Process? manager = null, compositor = null;
        if (!composited) manager = Start("twm", ["-display", name, "-f", config]);
        else
        {
            compositor = Start("xcompmgr", ["-d", name]);
            // The compositor announces itself by owning the screen's selection; give it a moment to take it.
            await Task.Delay(1000);
        }
        return new ManagedDisplay(server, manager, compositor, config, name);
    }

    /// <summary>What the display shows now (after compositing), saved as a PNG file at <paramref name="path"/>.</summary>
    public void Grab(string path) =>
        Tool("ffmpeg", "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", "1280x1024", "-i", Name, "-frames:v", "1", path);

    /// <summary>The game's visible top-level window, once it has one.</summary>
    public async Task<string> WindowOfAsync(GameProcess game)
    {
        string id = "";
        await game.WaitUntilAsync(() =>
        {
            id = Tool("xdotool", "search", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            return id.Length > 0;
        }, "the game's window is visible");
        return id;
    }

    public void Minimise(string window) => Tool("xdotool", "windowminimize", window);

    /// <summary>Puts the pointer at a point of the window (window pixels from its top left corner).</summary>
    public void PointAt(string window, int x, int y) =>
        Tool("xdotool", "mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Presses the left button where the pointer is, moves it by (dx, dy) in small steps, and lets go.</summary>
    public async Task DragAsync(int dx, int dy, int steps = 10)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        Tool("xdotool", "mousedown", "1");
        await Task.Delay(200);
        for (int i = 0; i < steps; i++)
        {
            Tool("xdotool", "mousemove_relative", "--", (dx / steps).ToString(inv), (dy / steps).ToString(inv));
            await Task.Delay(50);
        }
        await Task.Delay(300);
        Tool("xdotool", "mouseup", "1");
        await Task.Delay(300);
    }

    /// <summary>Clicks the left button where the pointer is, <paramref name="times"/> times in quick succession.</summary>
    public void Click(int times = 1) => Tool("xdotool", "click", "--repeat", times.ToString(System.Globalization.CultureInfo.InvariantCulture), "--delay", "120", "1");

    /// <summary>Brings a minimised window back, as a click on its icon does.</summary>
    public void Restore(string window) => Tool("xdotool", "windowmap", window);

    private string Tool(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Name;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    private static Process Start(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // twm complains about missing fonts at length; nobody reads it, but the pipe must not fill up.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return p;
    }

    private static bool OnPath(string program) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, program)));

    public void Dispose()
    {
        foreach (var p in new[] { compositor, manager, server }.OfType<Process>())
        {
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        try { File.Delete(config); } catch (IOException) { }
    }
}

/// <summary>
/// A small file system of its own (a tmpfs), so a test can fill a disk without filling the machine's.
/// Mounting needs root; <see cref="TryMount"/> says why it could not, so the case is skipped with that reason.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? TryMount(int megabytes, out string why, bool readOnly = false)
    {
        why = "";
        if (!OperatingSystem.IsLinux() || geteuid() != 0)
        {
            why = "mounting a small tmpfs needs root on Linux; this case is skipped";
            return null;
        }
        var dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "gubbo-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var options = $"size={megabytes}m,mode=0777" + (readOnly ? ",ro" : "");
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", dir);
        if (code != 0)
        {
            Directory.Delete(dir);
            why = $"cannot mount a tmpfs here ({output.Trim()}); this case is skipped";
            return null;
        }
        return new SmallDisk(dir);
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Writes a filler file until the disk is full (or only <paramref name="leaveBytes"/> are left).</summary>
    public void Fill(long leaveBytes = 0)
    {
        var free = new DriveInfo(Path).AvailableFreeSpace - leaveBytes;
        using var filler = new FileStream(File($"filler-{Guid.NewGuid():N}"), FileMode.CreateNew, FileAccess.Write);
        var block = new byte[64 * 1024];
        try
        {
            while (free > 0)
            {
                int n = (int)Math.Min(block.Length, free);
                filler.Write(block, 0, n);
                free -= n;
            }
            filler.Flush();
        }
        catch (IOException) { /* full */ }
    }

    public long FreeBytes => new DriveInfo(Path).AvailableFreeSpace;

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}
