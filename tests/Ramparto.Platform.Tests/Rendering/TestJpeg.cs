namespace Ramparto.Tests.Support;

/// <summary>
/// Writes a baseline JPEG of one grey level by hand, independently of the engine's decoder: one
/// component, a quantisation table of ones, and blocks that carry only their DC coefficient.
/// </summary>
public static class TestJpeg
{
    /// <param name="width">A multiple of 8.</param>
    /// <param name="height">A multiple of 8.</param>
    public static byte[] Grey(int width, int height, byte level)
    {
        if (width % 8 != 0 || height % 8 != 0) throw new ArgumentException("Whole 8 × 8 blocks only.");
        var file = new List<byte> { 0xFF, 0xD8 };
        Segment(file, 0xDB, [0x00, .. Enumerable.Repeat((byte)1, 64)]);
        Segment(file, 0xC0, [8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0]);

        // The first block's DC is the level shifted around zero, times 8 for the inverse DCT's scale;
        // the other blocks repeat it, a difference of zero.
        var dc = (level - 128) * 8;
        var category = dc == 0 ? 0 : 32 - int.LeadingZeroCount(Math.Abs(dc));
        // DC codes: "00" = the first block's category, "01" = category 0. AC code: "0" = end of block.
        Segment(file, 0xC4, [0x00, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, (byte)category, 0]);
        Segment(file, 0xC4, [0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        Segment(file, 0xDA, [1, 1, 0x00, 0, 63, 0]);

        var bits = new BitWriter(file);
        var blocks = width / 8 * (height / 8);
        for (var i = 0; i < blocks; i++)
        {
            if (i == 0 && category != 0)
            {
                bits.Write(0b00, 2);
                bits.Write(dc > 0 ? dc : dc + (1 << category) - 1, category);
            }
            else bits.Write(0b01, 2);
            bits.Write(0, 1);
        }
        bits.Flush();
        file.AddRange([0xFF, 0xD9]);
        return file.ToArray();
    }

    private static void Segment(List<byte> file, byte marker, byte[] body)
    {
        file.AddRange([0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
        file.AddRange(body);
    }

    private sealed class BitWriter(List<byte> output)
    {
        private int _current;
        private int _count;

        public void Write(int value, int length)
        {
            for (var i = length - 1; i >= 0; i--)
            {
                _current = (_current << 1) | ((value >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        /// <summary>Pads the last byte with ones, as the format asks.</summary>
        public void Flush()
        {
            while (_count != 0) Write(1, 1);
        }

        private void Emit()
        {
            output.Add((byte)_current);
            if (_current == 0xFF) output.Add(0x00); // a data byte 0xFF is stuffed so it cannot read as a marker
            _current = 0;
            _count = 0;
        }
    }
}
