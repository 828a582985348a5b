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

    /// <summary>
    /// The pointer in desktop coordinates, read from the window system at the moment of asking (not from the last
    /// pointer event, which is relative to wherever the window was then); null where it cannot be read.
    /// </summary>
    System.Numerics.Vector2? DesktopPointer => null;

    /// <summary>Puts the floating window's top left corner at this desktop point (kept on its screen).</summary>
    void MoveWindowTo(System.Numerics.Vector2 topLeft) { }

    /// <summary>
    /// True while the floating window's see-through pixels show the desktop behind it: its framebuffer keeps an
    /// alpha channel and a compositor blends it. False everywhere else; the game then draws an opaque card.
    /// </summary>
    bool WindowTransparent => false;

    /// <summary>
    /// Ends this run to start the game again in a floating window made for it (with the alpha channel a see-through
    /// window needs, which a window only gets when it is made). The run quits as on closing the window, saving
    /// first. False where the host cannot start the game again, or need not; the caller then changes in place.
    /// </summary>
    bool RestartFloating() => false;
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
    /// <summary>What <see cref="WindowTransparent"/> reports while floating.</summary>
    public bool CompositedDesktop { get; set; }
    public bool WindowTransparent => Floating && CompositedDesktop;
    public void SetFloatingWindow(bool floating) => Floating = floating;
    public void MoveWindowBy(System.Numerics.Vector2 delta) => MovedBy += delta;
    /// <summary>What <see cref="DesktopPointer"/> reports (null: not known, as on a system that cannot tell).</summary>
    public System.Numerics.Vector2? DesktopPointer { get; set; }
    /// <summary>Where the window was last put with <see cref="MoveWindowTo"/>.</summary>
    public System.Numerics.Vector2? MovedTo { get; private set; }
    public void MoveWindowTo(System.Numerics.Vector2 topLeft) => MovedTo = topLeft;
    /// <summary>Whether <see cref="RestartFloating"/> is honoured (it then quits, as the real host does).</summary>
    public bool CanRestart { get; set; }
    public bool RestartRequested { get; private set; }
    public bool RestartFloating()
    {
        if (!CanRestart) return false;
        RestartRequested = true;
        Quit();
        return true;
    }
}
