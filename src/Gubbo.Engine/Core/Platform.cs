using System.Globalization;

namespace Gubbo.Engine;

/// <summary>Services of the machine the game runs on, supplied by the host.</summary>
public interface IPlatform
{
    CultureInfo SystemCulture { get; }
    /// <summary>The region of the locale settings, for example "ES" or "US".</summary>
    string LocaleRegion { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    int TargetFrameRate { get; set; }
    bool IsDebug { get; }
    void OpenUrl(string url);
    void Quit();

    /// <summary>
    /// Turns the window into a small floating one (undecorated, above other windows, at its remembered place for
    /// this screen) or back into the normal window. Hosts without a window ignore it.
    /// </summary>
    void SetFloatingWindow(bool floating) { }

    /// <summary>Moves the window by this many window pixels (dragging a floating window by its content).</summary>
    void MoveWindowBy(System.Numerics.Vector2 delta) { }

    /// <summary>Whether the pointer is over the window now.</summary>
    bool PointerInWindow => true;
}

/// <summary>A platform without a window: fixed screen, quit only raises a flag.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public CultureInfo SystemCulture { get; set; } = CultureInfo.GetCultureInfo("en-US");
    public string LocaleRegion { get; set; } = "US";
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    public int TargetFrameRate { get; set; } = 60;
    public bool IsDebug { get; set; }
    public bool QuitRequested { get; private set; }
    public List<string> OpenedUrls { get; } = new();
    public void OpenUrl(string url) => OpenedUrls.Add(url);
    public void Quit() => QuitRequested = true;
    public bool Floating { get; private set; }
    public System.Numerics.Vector2 MovedBy { get; private set; }
    public bool PointerInWindow { get; set; } = true;
    public void SetFloatingWindow(bool floating) => Floating = floating;
    public void MoveWindowBy(System.Numerics.Vector2 delta) => MovedBy += delta;
}
