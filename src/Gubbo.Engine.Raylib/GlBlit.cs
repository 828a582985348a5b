using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;

namespace Gubbo.Engine.Raylib;

/// <summary>Framebuffer-to-framebuffer copies: same size, no filtering, far cheaper than a textured quad on a software renderer.</summary>
internal static class GlBlit
{
    public const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    public const int GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100;

    /// <summary>
    /// The window library's blit, declared here with its real parameters (source and destination corners, buffer
    /// mask; nearest filtering): the binding in the C# package declares it without any.
    /// </summary>
    [DllImport(Rl.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    public static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}

/// <summary>A rectangle of framebuffer pixels, y up, exclusive right and top.</summary>
internal struct PixelRect
{
    public int X0, Y0, X1, Y1;
    public readonly bool IsEmpty => X1 <= X0 || Y1 <= Y0;
    public static PixelRect Empty => new() { X0 = int.MaxValue, Y0 = int.MaxValue, X1 = int.MinValue, Y1 = int.MinValue };
}
