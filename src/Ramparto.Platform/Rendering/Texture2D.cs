using System.Buffers.Binary;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// A picture as 8-bit RGBA pixels, row by row from the top-left corner. It is immutable and lives in
/// ordinary memory, so it works headless; a window backend uploads it to the GPU when it is first drawn.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Longest side a decoded picture may have.</summary>
    public const int MaxSide = 8192;

    /// <summary>Most pixels a decoded picture may have (64 MB of RGBA), so a small file cannot claim a huge picture.</summary>
    public const long MaxPixels = 16L * 1024 * 1024;

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly byte[] _pixels;

    /// <param name="rgba">Width × height × 4 bytes: red, green, blue, alpha of each pixel, rows from the top.</param>
    public Texture2D(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is 1 to {MaxSide} pixels on each side, not {width}x{height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A {width}x{height} texture needs {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba.ToArray();
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The RGBA bytes, row by row from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside the {Width}x{Height} texture.");
        var at = (y * Width + x) * 4;
        return new Color(_pixels[at], _pixels[at + 1], _pixels[at + 2], _pixels[at + 3]);
    }

    /// <summary>Whether both pictures have the same size and the same pixels, however they were encoded.</summary>
    public bool HasSamePixels(Texture2D other) =>
        Width == other.Width && Height == other.Height && _pixels.AsSpan().SequenceEqual(other._pixels);

    /// <summary>
    /// Decodes a PNG or JPEG file's bytes through <paramref name="decoder"/>; null when they are neither, are
    /// damaged, or describe a picture larger than <see cref="MaxSide"/> or <see cref="MaxPixels"/> (checked
    /// before anything is decoded).
    /// </summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded, IImageDecoder decoder)
    {
        var format = FormatOf(encoded, out var width, out var height);
        if (format is not { } known || !IsAcceptableSize(width, height)) return null;
        return decoder.Decode(encoded, known) is { } decoded && IsAcceptableSize(decoded.Width, decoded.Height) ? decoded : null;
    }

    public override string ToString() => $"Texture2D({Width}x{Height})";

    internal static bool IsAcceptableSize(int width, int height) =>
        width > 0 && height > 0 && width <= MaxSide && height <= MaxSide && (long)width * height <= MaxPixels;

    /// <summary>The kind of file and the size its header declares; null for anything but PNG and JPEG.</summary>
    private static ImageFormat? FormatOf(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            // Widths above 2^31 read as negative and are refused with the rest.
            width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
            return ImageFormat.Png;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
            return TryReadJpegSize(data, out width, out height) ? ImageFormat.Jpeg : null;
        return null;
    }

    /// <summary>Walks the JPEG segments up to the first start-of-frame, which holds the picture's size.</summary>
    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        var at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF) return false;
            var marker = data[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                at += 2; // markers without a length
                continue;
            }
            var length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2) return false;
            // Start-of-frame markers C0–CF, except C4 (Huffman tables), C8 (reserved) and CC (arithmetic coding).
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (at + 9 > data.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
                return true;
            }
            if (marker == 0xDA) return false; // scan data before any frame header
            at += 2 + length;
        }
        return false;
    }
}
