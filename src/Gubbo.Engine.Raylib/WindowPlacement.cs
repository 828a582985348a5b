namespace Gubbo.Engine.Raylib;

/// <summary>A window's place and size on the desktop, in screen coordinates.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}

/// <summary>One monitor: its area on the desktop and its density (1 = 96 dpi).</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height, float Scale = 1f)
{
    public WindowRect Rect => new(X, Y, Width, Height);
}

/// <summary>
/// Where the window opens. A first start opens the largest 9:16 portrait window that fits in about 85 % of the
/// monitor's height (the rest is left to title bar and task bars), centred on it; a later start opens where the
/// player left it, as long as that place is still reachable on one of today's monitors.
/// </summary>
public static class WindowPlacement
{
    /// <summary>The layout's aspect: 9 wide for 16 tall.</summary>
    public const int AspectWidth = 9, AspectHeight = 16;
    /// <summary>Share of the monitor's height the first window takes.</summary>
    public const float HeightShare = 0.85f;
    /// <summary>The size used when nothing is known of the monitor, before density scaling.</summary>
    public const int FallbackWidth = 540, FallbackHeight = 960;
    /// <summary>The smallest window, before density scaling.</summary>
    public const int MinWidth = 240, MinHeight = 320;
    /// <summary>How much of the window's top strip (its title bar) must lie on a monitor to count as reachable.</summary>
    private const int GripWidth = 80, GripHeight = 32;

    /// <summary>The largest 9:16 size that fits in 85 % of the monitor's height and in its width.</summary>
    public static (int Width, int Height) PortraitSize(MonitorArea monitor)
    {
        if (monitor.Width <= 0 || monitor.Height <= 0)
        {
            float s = DensityOf(monitor);
            return ((int)MathF.Round(FallbackWidth * s), (int)MathF.Round(FallbackHeight * s));
        }
        int height = (int)(monitor.Height * HeightShare);
        int width = height * AspectWidth / AspectHeight;
        if (width > monitor.Width)
        {
            width = monitor.Width;
            height = width * AspectHeight / AspectWidth;
        }
        var (minW, minH) = MinimumSize(monitor);
        return (Math.Max(width, Math.Min(minW, monitor.Width)), Math.Max(height, Math.Min(minH, monitor.Height)));
    }

    /// <summary>The smallest window the player may shrink it to, scaled for the monitor's density.</summary>
    public static (int Width, int Height) MinimumSize(MonitorArea monitor)
    {
        float s = DensityOf(monitor);
        return ((int)MathF.Round(MinWidth * s), (int)MathF.Round(MinHeight * s));
    }

    /// <summary>The first window on <paramref name="monitor"/>: the portrait size, centred.</summary>
    public static WindowRect FirstStart(MonitorArea monitor)
    {
        var (w, h) = PortraitSize(monitor);
        return Centred(monitor, w, h);
    }

    /// <summary>
    /// The window for this start: the remembered one when it is still reachable (its size capped to the monitor it
    /// is on), otherwise the remembered size (capped) centred on <paramref name="current"/>, or a first start when
    /// nothing is remembered.
    /// </summary>
    public static WindowRect Choose(IReadOnlyList<MonitorArea> monitors, int current, WindowRect? remembered)
    {
        if (monitors.Count == 0)
        {
            var (w, h) = PortraitSize(default);
            return remembered is { Width: > 0, Height: > 0 } r ? r : new WindowRect(0, 0, w, h);
        }
        var home = monitors[Math.Clamp(current, 0, monitors.Count - 1)];
        if (remembered is not { Width: > 0, Height: > 0 } saved) return FirstStart(home);
        var (leastW, leastH) = MinimumSize(home);
        saved = saved with { Width = Math.Max(saved.Width, leastW), Height = Math.Max(saved.Height, leastH) };

        foreach (var m in monitors)
        {
            if (!Reachable(saved, m)) continue;
            var (minW, minH) = MinimumSize(m);
            int width = Math.Clamp(saved.Width, Math.Min(minW, m.Width), m.Width);
            int height = Math.Clamp(saved.Height, Math.Min(minH, m.Height), m.Height);
            // Pulled back inside the monitor where it hangs over an edge.
            int x = Math.Clamp(saved.X, m.X, m.X + m.Width - width);
            int y = Math.Clamp(saved.Y, m.Y, m.Y + m.Height - height);
            return new WindowRect(x, y, width, height);
        }
        var (hw, hh) = MinimumSize(home);
        return Centred(home, Math.Clamp(saved.Width, Math.Min(hw, home.Width), home.Width),
            Math.Clamp(saved.Height, Math.Min(hh, home.Height), home.Height));
    }

    /// <summary>True when enough of the window's title strip lies on the monitor for the player to grab it.</summary>
    private static bool Reachable(WindowRect w, MonitorArea m)
    {
        int left = Math.Max(w.X, m.X), right = Math.Min(w.Right, m.X + m.Width);
        int top = Math.Max(w.Y, m.Y), bottom = Math.Min(w.Y + GripHeight, m.Y + m.Height);
        return right - left >= GripWidth && bottom - top >= GripHeight / 2;
    }

    private static WindowRect Centred(MonitorArea m, int width, int height) =>
        new(m.X + Math.Max(0, (m.Width - width) / 2), m.Y + Math.Max(0, (m.Height - height) / 2), width, height);

    private static float DensityOf(MonitorArea m) => m.Scale > 0 && float.IsFinite(m.Scale) ? Math.Clamp(m.Scale, 1f, 4f) : 1f;
}
