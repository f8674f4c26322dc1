/*
 * Decodes PNG or JPEG bytes into a Texture2D through two native buffers, the image and its RGBA
 * colours, each released in its own finally block.
 */
using Ramparto.Platform.Rendering;
using RlImage = Raylib_cs.Image;
using static Raylib_cs.Raylib;

namespace Ramparto.Platform.Raylib;

/// <summary>Decodes pictures through Raylib, on the CPU (stb_image), so it needs no window.</summary>
public sealed class RaylibImageDecoder : IImageDecoder
{
    public unsafe Texture2D? Decode(ReadOnlySpan<byte> encoded, Rendering.ImageFormat format)
    {
        RaylibLog.EnsureInstalled();
        RlImage image;
        // Raylib picks the decoder from this C string, hence the written-out terminator; any
        // format but Png goes in as JPEG.
        var type = format == Rendering.ImageFormat.Png ? ".png\0"u8 : ".jpg\0"u8;
        fixed (byte* data = encoded)
        fixed (byte* typeName = type)
        {
            image = LoadImageFromMemory((sbyte*)typeName, data, encoded.Length);
        }
        try
        {
            if (!IsImageValid(image) || !Texture2D.IsAcceptableSize(image.Width, image.Height)) return null;
            var colors = LoadImageColors(image);
            try
            {
                // Four bytes a pixel: a 3x2 picture spans 24 bytes.
                return new Texture2D(image.Width, image.Height, new ReadOnlySpan<byte>(colors, image.Width * image.Height * 4));
            }
            finally
            {
                UnloadImageColors(colors);
            }
        }
        finally
        {
            // Also runs when the size is refused, where pixels were already loaded.
            if (image.Data != null) UnloadImage(image);
        }
    }
}
