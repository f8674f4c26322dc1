/*
 * Checks decoding from encoded bytes to a Texture2D, and the texture's own rules on size, pixel
 * access and comparison. Pictures come from TestPng and TestJpeg, which do not share code with the
 * decoder, so a mistake cannot cancel itself out. Most tests decode through the Raylib decoder
 * directly; CountingDecoder wraps it where it matters whether the backend was reached, and
 * TestEngine covers the way through an engine.
 */
using System.Buffers.Binary;
using Ramparto.Platform.Raylib;
using Ramparto.Platform.Tests.Core;
using Ramparto.Platform.Rendering;
using Ramparto.Tests.Support;

namespace Ramparto.Platform.Tests.Rendering;

public class TextureTests
{
    private static readonly RaylibImageDecoder Decoder = new();

    /// <summary>
    /// Red follows x and green follows y, so swapped axes or rows read from the bottom show up. On
    /// 5 × 3 pixels nothing overflows a byte: red ends at 160, green at 120, and alpha falls to
    /// 247.
    /// </summary>
    private static (byte, byte, byte, byte) Gradient(int x, int y) => ((byte)(x * 40), (byte)(y * 60), (byte)(x * 10 + y), (byte)(255 - x * y));

    [Theory]
    [InlineData(TestPng.Kind.Rgba)]
    [InlineData(TestPng.Kind.Rgb)]
    [InlineData(TestPng.Kind.Grey)]
    public void A_png_decodes_to_its_size_and_rgba_pixels_from_the_top_row(TestPng.Kind kind)
    {
        var png = TestPng.Encode(5, 3, Gradient, kind);

        var texture = Texture2D.Decode(png, Decoder)!;

        Assert.Equal((5, 3), (texture.Width, texture.Height));
        for (var y = 0; y < 3; y++)
        {
            for (var x = 0; x < 5; x++)
            {
                var (r, g, b, a) = Gradient(x, y);
                // What a kind cannot store must come back filled in: grey spreads its one channel,
                // the red one, over all three colours, and both grey and RGB are opaque.
                var expected = kind switch
                {
                    TestPng.Kind.Grey => new Color(r, r, r),
                    TestPng.Kind.Rgb => new Color(r, g, b),
                    _ => new Color(r, g, b, a),
                };
                Assert.Equal(expected, texture.GetPixel(x, y));
            }
        }
        // Four bytes per pixel whatever the file held, 60 here.
        Assert.Equal(5 * 3 * 4, texture.Pixels.Length);
    }

    /// <summary>
    /// One level above and one below the middle of 128, so the DC coefficient is once positive and
    /// once negative.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(40)]
    public void A_jpeg_decodes_to_its_size_and_colour(byte level)
    {
        var texture = Texture2D.Decode(TestJpeg.Grey(24, 16, level), Decoder)!;

        Assert.Equal((24, 16), (texture.Width, texture.Height));
        // The first pixel, one inside a later block and the last one. The 24 × 16 picture has six
        // blocks, and those after the first depend on the difference of zero being applied.
        foreach (var (x, y) in new[] { (0, 0), (12, 9), (23, 15) })
        {
            var pixel = texture.GetPixel(x, y);
            // One level either way leaves room for rounding in the inverse transform.
            Assert.InRange(pixel.R, level - 1, level + 1);
            Assert.Equal((pixel.R, pixel.R, 255), (pixel.G, pixel.B, pixel.A));
        }
    }

    // Whether the bytes reach the backend: only a file whose kind and declared size pass is decoded at all.
    public static TheoryData<string, byte[], bool> Undecodable
    {
        get
        {
            var png = TestPng.Solid(4, 4, 1, 2, 3);
            // Signature and header chunk take 33 bytes, so 40 keeps a readable size of 4 × 4 but
            // breaks off inside the name of the data chunk. That is why this case still reaches
            // the backend.
            var truncated = png[..40];
            // Tiny files that claim huge pictures: too wide, and too many pixels in all.
            var wide = Resized(png, 60000, 1);
            var huge = Resized(png, 8000, 8000);
            var negative = (byte[])png.Clone();
            // Offset 16 holds the width. With the top bit set it reads as -2147483644 when taken
            // as a signed number.
            BinaryPrimitives.WriteUInt32BigEndian(negative.AsSpan(16), 0x80000004);
            return new()
            {
                { "empty", [], false },
                { "text", "<html>not found</html>"u8.ToArray(), false },
                { "truncated png", truncated, true },
                { "too wide", wide, false },
                { "too many pixels", huge, false },
                { "negative width", negative, false },
                { "jpeg without a frame", [0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x02, 0x00, 0x00], false },
            };
        }
    }

    /// <summary>
    /// Patches a copy, so the shared picture stays usable. Width and height lie at 16 and 20, after
    /// the 8-byte signature, the chunk's length and its name. The checksum is left as it was; these
    /// cases are expected to end before the backend is called.
    /// </summary>
    private static byte[] Resized(byte[] png, int width, int height)
    {
        var copy = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Bytes_that_are_no_acceptable_picture_decode_to_nothing(string what, byte[] bytes, bool decoded)
    {
        var backend = new CountingDecoder();

        // The case's name is the message, so a failure tells which bytes were accepted.
        Assert.True(Texture2D.Decode(bytes, backend) is null, what);
        Assert.Equal(decoded ? 1 : 0, backend.Calls);
    }

    /// <summary>
    /// An engine without a decoder can still be built; only the request to decode throws.
    /// </summary>
    [Fact]
    public void An_engine_decodes_through_the_decoder_its_host_gave_and_says_so_when_it_has_none()
    {
        var png = TestPng.Solid(3, 2, 10, 20, 30);
        using var given = new TestEngine(Decoder);
        using var none = new TestEngine();

        Assert.Equal(new Color(10, 20, 30), given.Engine.Rendering.DecodeImage(png)!.GetPixel(2, 1));
        var e = Assert.Throws<InvalidOperationException>(() => none.Engine.Rendering.DecodeImage(png));
        Assert.Contains("no image decoder", e.Message);
    }

    private sealed class CountingDecoder : IImageDecoder
    {
        public int Calls { get; private set; }

        public Texture2D? Decode(ReadOnlySpan<byte> encoded, ImageFormat format)
        {
            // Counted before the decoding, so an attempt that yields no picture counts too.
            Calls++;
            return Decoder.Decode(encoded, format);
        }
    }

    [Fact]
    public void Pictures_compare_by_pixels_not_by_encoding()
    {
        var rgba = Texture2D.Decode(TestPng.Encode(2, 2, (x, _) => ((byte)(x * 255), 0, 0, 255)), Decoder)!;
        var rgb = Texture2D.Decode(TestPng.Encode(2, 2, (x, _) => ((byte)(x * 255), 0, 0, 255), TestPng.Kind.Rgb), Decoder)!;
        var other = Texture2D.Decode(TestPng.Encode(2, 2, (x, _) => ((byte)(x * 255), 1, 0, 255)), Decoder)!;
        // Black like the 2 × 2 picture it is compared with, and also 16 bytes long, so only the
        // dimensions can tell the two apart.
        var wider = Texture2D.Decode(TestPng.Solid(4, 1, 0, 0, 0), Decoder)!;

        Assert.True(rgba.HasSamePixels(rgb));
        Assert.False(rgba.HasSamePixels(other));
        Assert.False(Texture2D.Decode(TestPng.Solid(2, 2, 0, 0, 0), Decoder)!.HasSamePixels(wider));
    }

    [Fact]
    public void Constructing_checks_the_size_against_the_pixels()
    {
        // A 2 × 2 picture needs 16 bytes, so 15 is one short. In the next line the empty array
        // does fit 0 × 2, yet a side of zero is refused by itself.
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 2, []));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(1, 1, new byte[4]).GetPixel(1, 0));
    }
}
