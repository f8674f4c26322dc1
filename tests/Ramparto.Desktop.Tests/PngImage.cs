/*
 * Decodes a screenshot file into packed pixels so that tests can compare sizes and colours. Load
 * walks the chunks, gathers the compressed image data, inflates it, then undoes each row's filter
 * using the row above and the pixel to the left. Files outside the supported formats are refused
 * with InvalidDataException rather than decoded wrongly.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Ramparto.Desktop.Tests;

/// <summary>Just enough of a PNG reader to look at screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Row by row, each pixel as 0xRRGGBBAA.</summary>
    public uint[] Pixels { get; }

    public static PngImage Load(string path)
    {
        var file = File.ReadAllBytes(path);
        if (!file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the
        // step of 12 + length. A 13-byte IHDR at 8 puts the next chunk at 33. IDAT pieces are
        // joined first, as they form one zlib stream.
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                var (bitDepth, colourType, interlace) = (data[8], data[9], data[12]);
                if (bitDepth != 8 || interlace != 0 || colourType is not (2 or 6))
                    throw new InvalidDataException($"Unsupported PNG: depth {bitDepth}, colour type {colourType}, interlace {interlace}.");
                channels = colourType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") compressed.Write(data);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        // Only IHDR sets channels, so zero means none was read.
        if (channels == 0) throw new InvalidDataException("PNG without a header chunk.");

        compressed.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress)) zlib.CopyTo(inflated);
        var raw = inflated.ToArray();
        var stride = width * channels;
        // Each row has one filter byte before its pixels: 2 x 3 RGB pixels need 3 * (6 + 1) = 21
        // bytes.
        if (raw.Length != height * (stride + 1)) throw new InvalidDataException($"Image data is {raw.Length} bytes, expected {height * (stride + 1)}.");

        // Starts as zeros, which the filters take as the row above the first.
        var previous = new byte[stride];
        var row = new byte[stride];
        var pixels = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (var i = 0; i < stride; i++)
            {
                int left = i >= channels ? row[i - channels] : 0, up = previous[i], upLeft = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the low 8 bits, as PNG filters work modulo 256: 200 + 100 gives
                // 44.
                row[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Unknown row filter {filter}."),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var p = x * channels;
                var alpha = channels == 4 ? row[p + 3] : (byte)255;
                // A red of 128 or more makes the int negative; the cast to uint keeps the bits.
                pixels[y * width + x] = (uint)(row[p] << 24 | row[p + 1] << 16 | row[p + 2] << 8 | alpha);
            }
            (previous, row) = (row, previous);
        }
        return new PngImage(width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 10, 20, 12
        // the estimate is 18, the distances 8, 2 and 6, and the result 20.
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
