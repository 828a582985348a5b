using System.Runtime.InteropServices;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// glFlush, which the window library does not wrap, from the system's OpenGL library (every desktop one exports
/// it). Does nothing where it cannot be found.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush;

    static GlFlush()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var f)) flush = (delegate* unmanaged<void>)f;
            return;
        }
    }

    /// <summary>Hands what has been drawn so far to the renderer, without waiting for it.</summary>
    public static void Now()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        if (flush != null) flush();
    }
}
