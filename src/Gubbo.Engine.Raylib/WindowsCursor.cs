using System.Runtime.InteropServices;

namespace Gubbo.Engine.Raylib;

/// <summary>The cursor's place on the Windows desktop, read from the system at the moment of asking.</summary>
internal static partial class WindowsCursor
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public int X, Y;
    }

    [LibraryImport("user32.dll", EntryPoint = "GetCursorPos")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool GetCursorPos(out Point point);

    public static System.Numerics.Vector2? Position()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try { return GetCursorPos(out var p) ? new System.Numerics.Vector2(p.X, p.Y) : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }
}
