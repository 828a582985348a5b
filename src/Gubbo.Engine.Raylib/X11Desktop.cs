using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// What an X11 desktop does for the floating window: whether a compositor blends windows (it owns the screen's
/// <c>_NET_WM_CM_S</c> selection), whether the game's window has a visual with an alpha channel (depth 32), and
/// rounding the window's corners with the Shape extension where nothing blends. The window library keeps its display
/// connection to itself, so this opens its own to the same display (<c>DISPLAY</c>) and finds the game's window by
/// its process id. Everything answers a safe "no" where libX11 or the display cannot be had (Windows, macOS, a
/// Wayland session without X), and an X error (a window gone meanwhile) is noted instead of ending the process.
/// </summary>
internal sealed unsafe class X11Desktop : IDisposable
{
    private const int ShapeBounding = 0, ShapeSet = 0, Unsorted = 0;
    private const nuint AnyPropertyType = 0, None = 0;

    private static readonly Api? api = Api.Load();
    private static int errors;

    private nint display;
    private readonly nuint window;
    // The screen's compositing-manager selection, looked up once.
    private readonly nuint compositorSelection;

    private X11Desktop(nint display, nuint window, nuint compositorSelection)
    {
        this.display = display;
        this.window = window;
        this.compositorSelection = compositorSelection;
    }

    /// <summary>Whether the game's window was found (the other answers are about it).</summary>
    public bool HasWindow => window != None;

    /// <summary>
    /// Connects to the display and finds this process's top-level window of the given size. Null where there is no
    /// X display to talk to.
    /// </summary>
    public static X11Desktop? Open(int width, int height)
    {
        if (api is not { } x || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        nint d = x.OpenDisplay(null);
        if (d == 0) return null;
        var found = Guarded(d, () => FindWindow(x, d, Environment.ProcessId, width, height));
        var selection = Guarded(d, () => Atom(x, d, $"_NET_WM_CM_S{x.DefaultScreen(d)}"));
        return new X11Desktop(d, found, selection);
    }

    /// <summary>True while a compositing manager owns the selection of the window's screen (one round trip).</summary>
    public bool CompositorRuns()
    {
        if (api is not { } x || display == 0 || compositorSelection == None) return false;
        return x.GetSelectionOwner(display, compositorSelection) != None;
    }

    /// <summary>
    /// True when the window and every window the window manager put it in have a visual with an alpha channel
    /// (depth 32): the compositor blends only top-level windows, so an alpha window inside an opaque frame shows
    /// black where it is clear. Allocates nothing, so it can be asked again while the game runs.
    /// </summary>
    public bool WindowHasAlpha()
    {
        if (api is not { } x || display == 0 || window == None) return false;
        var previous = x.SetErrorHandler(&OnError);
        int before = errors;
        bool alpha = true;
        try
        {
            var root = x.RootWindow(display, x.DefaultScreen(display));
            var w = window;
            for (int level = 0; level < 8 && w != None && w != root; level++)
            {
                if (Depth(x, display, w) != 32) { alpha = false; break; }
                w = ParentOf(x, display, w);
            }
            x.Sync(display, 0);
        }
        finally { x.SetErrorHandler(previous); }
        return alpha && errors == before;
    }

    private static nuint ParentOf(Api x, nint d, nuint w)
    {
        nuint root, parent;
        nuint* children;
        uint count;
        if (x.QueryTree(d, w, &root, &parent, &children, &count) == 0) return None;
        if (children != null) x.Free(children);
        return parent;
    }

    /// <summary>
    /// Where the pointer is on the screen now, as the server knows it (one round trip, no allocation). The root
    /// window always exists, so this request cannot fail on a live connection.
    /// </summary>
    public System.Numerics.Vector2? Pointer()
    {
        if (api is not { } x || display == 0) return null;
        nuint root = x.RootWindow(display, x.DefaultScreen(display)), rootOut, child;
        int rx, ry, wx, wy;
        uint mask;
        return x.QueryPointer(display, root, &rootOut, &child, &rx, &ry, &wx, &wy, &mask) != 0 ? new System.Numerics.Vector2(rx, ry) : null;
    }

    /// <summary>
    /// Cuts the window to a rectangle of this size with round corners of <paramref name="radius"/> pixels (hard
    /// edged: without a compositor a pixel is either the window's or the desktop's). A radius of 0 gives back the
    /// plain rectangle. False where the Shape extension is missing.
    /// </summary>
    public bool ShapeRounded(int width, int height, int radius)
    {
        if (api is not { } x || display == 0 || window == None || x.ShapeCombineRectangles == null) return false;
        return Guarded(display, () =>
        {
            if (radius <= 0 || width <= 0 || height <= 0)
            {
                x.ShapeCombineMask(display, window, ShapeBounding, 0, 0, None, ShapeSet);
                return true;
            }
            var rects = RoundedRows(width, height, radius);
            fixed (XRectangle* r = rects) x.ShapeCombineRectangles(display, window, ShapeBounding, 0, 0, r, rects.Length, ShapeSet, Unsorted);
            return true;
        });
    }

    /// <summary>
    /// The rounded rectangle as rows: one rectangle per pixel row in the top and bottom <paramref name="radius"/>
    /// rows, each as wide as the arc allows, and one for the straight middle.
    /// </summary>
    internal static XRectangle[] RoundedRows(int width, int height, int radius)
    {
        radius = Math.Min(radius, Math.Min(width, height) / 2);
        var rects = new XRectangle[radius * 2 + 1];
        for (int i = 0; i < radius; i++)
        {
            // The row's centre, measured from the arc's centre; what lies inside the circle is kept.
            float dy = radius - (i + 0.5f);
            int inset = (int)MathF.Round(radius - MathF.Sqrt(MathF.Max(0, radius * radius - dy * dy)));
            var width_ = (ushort)Math.Max(0, width - 2 * inset);
            rects[i] = new XRectangle((short)inset, (short)i, width_, 1);
            rects[radius * 2 - i] = new XRectangle((short)inset, (short)(height - 1 - i), width_, 1);
        }
        rects[radius] = new XRectangle(0, (short)radius, (ushort)width, (ushort)Math.Max(0, height - 2 * radius));
        return rects;
    }

    [StructLayout(LayoutKind.Sequential)]
    internal readonly record struct XRectangle(short X, short Y, ushort Width, ushort Height);

    private static nuint FindWindow(Api x, nint d, int pid, int width, int height)
    {
        var root = x.RootWindow(d, x.DefaultScreen(d));
        var pidAtom = Atom(x, d, "_NET_WM_PID");
        if (pidAtom == None) return None;
        // The window manager may put the window inside a frame or two: three levels below the root are looked at.
        return Search(x, d, root, pidAtom, pid, width, height, 3);
    }

    private static nuint Search(Api x, nint d, nuint parent, nuint pidAtom, int pid, int width, int height, int depth)
    {
        nuint rootOut, parentOut;
        nuint* children;
        uint count;
        if (x.QueryTree(d, parent, &rootOut, &parentOut, &children, &count) == 0 || children == null) return None;
        try
        {
            for (uint i = 0; i < count; i++)
                if (PidOf(x, d, children[i], pidAtom) == pid && SizeMatches(x, d, children[i], width, height)) return children[i];
            if (depth > 1)
                for (uint i = 0; i < count; i++)
                    if (Search(x, d, children[i], pidAtom, pid, width, height, depth - 1) is var w and not None) return w;
            return None;
        }
        finally { x.Free(children); }
    }

    private static long PidOf(Api x, nint d, nuint w, nuint pidAtom)
    {
        nuint type, items, after;
        int format;
        byte* data = null;
        if (x.GetWindowProperty(d, w, pidAtom, 0, 1, 0, AnyPropertyType, &type, &format, &items, &after, &data) != 0 || data == null) return -1;
        try { return format == 32 && items >= 1 ? *(long*)data : -1; }
        finally { x.Free(data); }
    }

    private static bool SizeMatches(Api x, nint d, nuint w, int width, int height)
    {
        byte* attrs = stackalloc byte[256];
        if (x.GetWindowAttributes(d, w, attrs) == 0) return false;
        // The window may already be at its final size or still at the one it was created with: a loose match
        // tells the game's window from the library's hidden helper window (1 × 1).
        int ww = *(int*)(attrs + 8), wh = *(int*)(attrs + 12);
        return ww > 1 && wh > 1 && (width <= 0 || (Math.Abs(ww - width) <= width && Math.Abs(wh - height) <= height));
    }

    private static int Depth(Api x, nint d, nuint w)
    {
        byte* attrs = stackalloc byte[256];
        return x.GetWindowAttributes(d, w, attrs) == 0 ? 0 : *(int*)(attrs + 20);
    }

    private static nuint Atom(Api x, nint d, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = bytes) return x.InternAtom(d, n, 0);
    }

    /// <summary>
    /// Runs requests with X errors noted rather than fatal (the library's default ends the process), waits for the
    /// server's answers so any error belongs to these requests, and puts the previous handler back.
    /// </summary>
    private static T Guarded<T>(nint d, Func<T> requests)
    {
        var x = api!;
        var previous = x.SetErrorHandler(&OnError);
        int before = errors;
        T result;
        try
        {
            result = requests();
            x.Sync(d, 0);
        }
        finally { x.SetErrorHandler(previous); }
        return errors == before ? result : default!;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, nint error)
    {
        errors++;
        return 0;
    }

    public void Dispose()
    {
        if (display != 0 && api is { } x) x.CloseDisplay(display);
        display = 0;
    }

    /// <summary>The few libX11 (and libXext, for the shape) functions used, looked up once.</summary>
    private sealed class Api
    {
        public delegate* unmanaged<byte*, nint> OpenDisplay;
        public delegate* unmanaged<nint, int> CloseDisplay;
        public delegate* unmanaged<nint, int> DefaultScreen;
        public delegate* unmanaged<nint, int, nuint> RootWindow;
        public delegate* unmanaged<nint, byte*, int, nuint> InternAtom;
        public delegate* unmanaged<nint, nuint, nuint> GetSelectionOwner;
        public delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int> QueryTree;
        public delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int> GetWindowProperty;
        public delegate* unmanaged<nint, nuint, byte*, int> GetWindowAttributes;
        public delegate* unmanaged<void*, int> Free;
        public delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int> QueryPointer;
        public delegate* unmanaged<nint, int, int> Sync;
        public delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>> SetErrorHandler;
        public delegate* unmanaged<nint, nuint, int, int, int, XRectangle*, int, int, int, void> ShapeCombineRectangles;
        public delegate* unmanaged<nint, nuint, int, int, int, nuint, int, void> ShapeCombineMask;

        public static Api? Load()
        {
            if (!OperatingSystem.IsLinux()) return null;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib)) return null;
            var a = new Api();
            bool ok = true;
            nint F(string name)
            {
                if (NativeLibrary.TryGetExport(lib, name, out var f)) return f;
                ok = false;
                return 0;
            }
            a.OpenDisplay = (delegate* unmanaged<byte*, nint>)F("XOpenDisplay");
            a.CloseDisplay = (delegate* unmanaged<nint, int>)F("XCloseDisplay");
            a.DefaultScreen = (delegate* unmanaged<nint, int>)F("XDefaultScreen");
            a.RootWindow = (delegate* unmanaged<nint, int, nuint>)F("XRootWindow");
            a.InternAtom = (delegate* unmanaged<nint, byte*, int, nuint>)F("XInternAtom");
            a.GetSelectionOwner = (delegate* unmanaged<nint, nuint, nuint>)F("XGetSelectionOwner");
            a.QueryTree = (delegate* unmanaged<nint, nuint, nuint*, nuint*, nuint**, uint*, int>)F("XQueryTree");
            a.GetWindowProperty = (delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)F("XGetWindowProperty");
            a.GetWindowAttributes = (delegate* unmanaged<nint, nuint, byte*, int>)F("XGetWindowAttributes");
            a.Free = (delegate* unmanaged<void*, int>)F("XFree");
            a.QueryPointer = (delegate* unmanaged<nint, nuint, nuint*, nuint*, int*, int*, int*, int*, uint*, int>)F("XQueryPointer");
            a.Sync = (delegate* unmanaged<nint, int, int>)F("XSync");
            a.SetErrorHandler = (delegate* unmanaged<delegate* unmanaged[Cdecl]<nint, nint, int>, delegate* unmanaged[Cdecl]<nint, nint, int>>)F("XSetErrorHandler");
            if (!ok) return null;
            // The shape is a nicety: without libXext the corners stay square and the card shows its frame colour there.
            if (NativeLibrary.TryLoad("libXext.so.6", out var ext) || NativeLibrary.TryLoad("libXext.so", out ext))
            {
                if (NativeLibrary.TryGetExport(ext, "XShapeCombineRectangles", out var rects)
                    && NativeLibrary.TryGetExport(ext, "XShapeCombineMask", out var mask))
                {
                    a.ShapeCombineRectangles = (delegate* unmanaged<nint, nuint, int, int, int, XRectangle*, int, int, int, void>)rects;
                    a.ShapeCombineMask = (delegate* unmanaged<nint, nuint, int, int, int, nuint, int, void>)mask;
                }
            }
            return a;
        }
    }
}
