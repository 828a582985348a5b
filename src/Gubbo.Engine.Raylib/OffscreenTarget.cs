using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Gubbo.Engine.Raylib;

/// <summary>
/// An off-screen colour texture (8 bits a channel) with a depth texture, both of the same formats wherever one is
/// made: copies between two of them are then plain copies, which a software renderer does with a memory copy.
/// </summary>
internal unsafe class OffscreenTarget
{
    public uint Framebuffer, ColorTexture, DepthTexture;
    public int Width, Height;

    public bool Exists => Framebuffer != 0;

    /// <summary>Makes the target at this size; false when this system cannot draw off-screen (released again then).</summary>
    public bool Create(int w, int h)
    {
        Width = w;
        Height = h;
        Framebuffer = Rlgl.LoadFramebuffer();
        if (Framebuffer != 0)
        {
            ColorTexture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            DepthTexture = Rlgl.LoadTextureDepth(w, h, false);
        }
        if (Framebuffer == 0 || ColorTexture == 0 || DepthTexture == 0)
        {
            Release();
            return false;
        }
        Rlgl.FramebufferAttach(Framebuffer, ColorTexture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(Framebuffer, DepthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(Framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete) Release();
        return complete;
    }

    public virtual void Release()
    {
        if (Framebuffer != 0) Rlgl.UnloadFramebuffer(Framebuffer);
        if (ColorTexture != 0) Rlgl.UnloadTexture(ColorTexture);
        if (DepthTexture != 0) Rlgl.UnloadTexture(DepthTexture);
        Framebuffer = ColorTexture = DepthTexture = 0;
        Width = Height = 0;
    }

    /// <summary>The target as the window library's render texture, to draw into with its texture mode.</summary>
    public RenderTexture2D AsRenderTexture() => new()
    {
        Id = Framebuffer,
        Texture = new Texture2D { Id = ColorTexture, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        Depth = new Texture2D { Id = DepthTexture, Width = Width, Height = Height, Mipmaps = 1 },
    };
}
