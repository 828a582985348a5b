using System.Runtime.InteropServices;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// The few OpenGL 1.1 entry points the window library does not wrap, taken from the system's OpenGL library (every
/// desktop one exports them and they act on the current context). Used to make depth textures in the window's own
/// depth-stencil format, which a framebuffer blit needs. <see cref="Available"/> is false where the library or an
/// entry point is missing; callers then keep to what the window library offers.
/// </summary>
internal static unsafe class GlDirect
{
    private const int Texture2D = 0x0DE1;
    private const int Depth24Stencil8 = 0x88F0, DepthStencil = 0x84F9, UnsignedInt248 = 0x84FA;
    private const int MagFilter = 0x2800, MinFilter = 0x2801, WrapS = 0x2802, WrapT = 0x2803;
    private const int Nearest = 0x2600, ClampToEdge = 0x812F;

    private static readonly delegate* unmanaged<int, uint*, void> genTextures;
    private static readonly delegate* unmanaged<int, uint, void> bindTexture;
    private static readonly delegate* unmanaged<int, int, int, void> texParameteri;
    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage2D;
    private static readonly delegate* unmanaged<int> getError;

    static GlDirect()
    {
        if (!TryLoad(out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "glGenTextures", out var gen)
            || !NativeLibrary.TryGetExport(lib, "glBindTexture", out var bind)
            || !NativeLibrary.TryGetExport(lib, "glTexParameteri", out var param)
            || !NativeLibrary.TryGetExport(lib, "glTexImage2D", out var image)
            || !NativeLibrary.TryGetExport(lib, "glGetError", out var error))
            return;
        genTextures = (delegate* unmanaged<int, uint*, void>)gen;
        bindTexture = (delegate* unmanaged<int, uint, void>)bind;
        texParameteri = (delegate* unmanaged<int, int, int, void>)param;
        texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)image;
        getError = (delegate* unmanaged<int>)error;
        Available = true;
    }

    public static bool Available { get; }

    private static bool TryLoad(out IntPtr lib)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out lib)) return true;
        lib = IntPtr.Zero;
        return false;
    }

    /// <summary>Clears and returns the context's pending error flags; 0 when there were none.</summary>
    public static int TakeError()
    {
        if (!Available) return 0;
        int first = getError();
        // Several flags can be pending; read them all so the next check starts clean.
        for (int i = 0; i < 8 && getError() != 0; i++) { }
        return first;
    }

    /// <summary>A 24-bit depth, 8-bit stencil texture (nearest, clamped), or 0 when it cannot be made here.</summary>
    public static uint LoadDepthStencilTexture(int width, int height)
    {
        if (!Available) return 0;
        TakeError();
        uint id;
        Raylib_cs.Rlgl.ActiveTextureSlot(0);
        genTextures(1, &id);
        if (id == 0) return 0;
        bindTexture(Texture2D, id);
        texImage2D(Texture2D, 0, Depth24Stencil8, width, height, 0, DepthStencil, UnsignedInt248, null);
        texParameteri(Texture2D, MinFilter, Nearest);
        texParameteri(Texture2D, MagFilter, Nearest);
        texParameteri(Texture2D, WrapS, ClampToEdge);
        texParameteri(Texture2D, WrapT, ClampToEdge);
        bindTexture(Texture2D, 0);
        if (TakeError() == 0) return id;
        Raylib_cs.Rlgl.UnloadTexture(id);
        return 0;
    }
}
