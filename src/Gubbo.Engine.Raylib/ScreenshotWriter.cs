using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Gubbo.Engine.Raylib;

/// <summary>Saves a drawn frame as a PNG when one was asked for: read back from the window before it is shown.</summary>
internal sealed class ScreenshotWriter
{
    private readonly Log log;
    private string? path;

    public ScreenshotWriter(Log log) => this.log = log;

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool LastSaved { get; private set; }

    public void Request(string path) => this.path = path;

    public void SaveIfRequested()
    {
        if (path == null) return;
        var requested = path;
        path = null;
        LastSaved = false;
        try
        {
            var full = Path.GetFullPath(requested);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Read the back buffer before it is swapped away.
            Rlgl.DrawRenderBatchActive();
            var image = Rl.LoadImageFromScreen();
            LastSaved = Rl.ExportImage(image, full);
            Rl.UnloadImage(image);
            if (LastSaved) log.Info($"Screenshot saved to {full}");
            else log.Error($"Could not write the screenshot to {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Could not write the screenshot to {requested}: {e.Message}");
        }
    }
}
