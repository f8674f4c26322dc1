using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// The offscreen target of a picture, and the copy of an opaque one onto the window. A picture has colour
/// only (no depth buffer, which would cost memory and a clear), stored top row first as the window is, and,
/// where the GL library can be asked for it, in the window's own byte order: a software renderer then puts
/// an opaque picture on the window as a plain copy of memory instead of drawing it pixel by pixel.
/// </summary>
internal static unsafe partial class PictureTarget
{
    private const int GlTexture2D = 0x0DE1;
    private const int GlRgba = 0x1908;
    private const int GlBgra = 0x80E1;
    private const int GlUnsignedByte = 0x1401;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const uint GlFramebuffer = 0x8D40;
    private const int GlColorBufferBit = 0x4000;

    private static bool _windowOrderUnavailable = !OperatingSystem.IsLinux();

    /// <summary>A colour-only target of the given size, or null when the GL cannot make one.</summary>
    public static RenderTexture2D? Load(int width, int height)
    {
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0) return null;
        StoreInWindowOrder(texture, width, height);
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer != 0)
        {
            Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            if (Rlgl.FramebufferComplete(framebuffer))
            {
                return new RenderTexture2D
                {
                    Id = framebuffer,
                    Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
                };
            }
            Rlgl.UnloadFramebuffer(framebuffer);
        }
        Rlgl.UnloadTexture(texture);
        return null;
    }

    /// <summary>
    /// Copies the target's <paramref name="width"/> × <paramref name="height"/> pixels from (sourceX, sourceY)
    /// to the window at (x, y), replacing what is there. The batch must have been drawn first.
    /// </summary>
    public static void CopyToWindow(RenderTexture2D target, int sourceX, int sourceY, int x, int y, int width, int height, int windowHeight)
    {
        Rlgl.BindFramebuffer(GlReadFramebuffer, target.Id);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        // The target's first row is its top; the window's rows count from the bottom, so the copy turns it
        // over, which in memory, where both keep their top row first, is no turn at all.
        BlitFramebuffer(sourceX, sourceY, sourceX + width, sourceY + height, x, windowHeight - y, x + width, windowHeight - y - height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    // The window's pixels are blue, green, red, alpha in memory. A texture asked for without a size, given
    // pixels in that order, is stored so by Mesa; drivers that store it otherwise convert, as they may.
    private static void StoreInWindowOrder(uint texture, int width, int height)
    {
        if (_windowOrderUnavailable) return;
        try
        {
            glBindTexture(GlTexture2D, texture);
            glTexImage2D(GlTexture2D, 0, GlRgba, width, height, 0, GlBgra, GlUnsignedByte, null);
            glBindTexture(GlTexture2D, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _windowOrderUnavailable = true;
        }
    }

    // Raylib's own arguments are the two corners of each rectangle, as the GL's are.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static partial void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);
}
