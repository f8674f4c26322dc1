/*
 * Produces PNG bytes in memory, so that decoder tests know each pixel beforehand. Encode writes
 * the rows uncompressed, packs them with zlib and wraps header, data and end mark through Chunk,
 * which adds the length and the checksum from Crc32. Solid is the same path with a constant pixel,
 * in RGBA.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ramparto.Tests.Support;

/// <summary>
/// Writes small PNG files by hand, independently of the engine's decoder: 8-bit RGBA, RGB or grey,
/// every row unfiltered.
/// </summary>
public static class TestPng
{
    /// <summary>
    /// The values are the colour type codes of the PNG header and are cast straight into it, so
    /// they cannot be renumbered.
    /// </summary>
    public enum Kind : byte
    {
        Grey = 0,
        Rgb = 2,
        Rgba = 6,
    }

    /// <summary>A picture whose pixel (x, y) is <paramref name="pixel"/>(x, y) as RGBA.</summary>
    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel, Kind kind = Kind.Rgba)
    {
        var channels = kind switch
        {
            Kind.Grey => 1,
            Kind.Rgb => 3,
            _ => 4,
        };
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                // Grey takes the red channel alone; green, blue and alpha are dropped.
                if (kind == Kind.Grey) raw.WriteByte(r);
                else
                {
                    raw.Write([r, g, b]);
                    if (channels == 4) raw.WriteByte(a);
                }
            }
        }
        var compressed = new MemoryStream();
        // Disposing the zlib stream writes its last block and checksum, so that has to happen
        // before the compressed bytes are read.
        using (var zlib = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(zlib);

        // The last three bytes stay zero: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = (byte)kind;

        var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>One colour all over.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255) =>
        Encode(width, height, (_, _) => (r, g, b, a));

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        // The length counts the data only, whereas the checksum covers the type as well. The empty
        // IEND chunk thus has length 0 and a checksum over four bytes.
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        file.Write(number);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        file.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // Bit by bit, lowest first, with the reversed CRC-32 polynomial; slow but free of
            // tables, which is enough for small pictures.
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
