/*
 * Writes and reads the primitive values that replays are built from. ReplayWriter appends to one
 * growing array, and ReplayReader steps through a span with a matching method for each kind of
 * value. Nothing in the bytes says what type comes next, so a reader must make the same calls in
 * the same order as the writer did. Fixed-size numbers are little-endian; counts and lengths are
 * variable-length numbers. The reader checks bounds before it takes bytes and reports bad data as
 * a ReplayFormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ramparto.Platform.Replays;

/// <summary>A growable byte buffer for the recording; it keeps its array between recordings, so a steady frame allocates nothing.</summary>
internal sealed class ReplayWriter
{
    private byte[] _bytes;

    public ReplayWriter(int capacity = 64 * 1024) => _bytes = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: writing after Clear overwrites what it shows, so use
    /// or copy it first.
    /// </summary>
    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    /// <summary>
    /// Only the length is reset; the array keeps its size and its old bytes, which later writes
    /// cover.
    /// </summary>
    public void Clear() => Length = 0;

    public void Byte(byte value)
    {
        Ensure(1);
        _bytes[Length++] = value;
    }

    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    /// <summary>An unsigned number in 7-bit groups, low group first.</summary>
    public void VarUInt(uint value)
    {
        // 32 bits in groups of 7 need at most 5 bytes, so one check covers the whole loop.
        Ensure(5);
        while (value >= 0x80)
        {
            // The top bit says that another group follows. 300 becomes 0xAC 0x02: its low seven
            // bits, 44, with the flag, then 2.
            _bytes[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        _bytes[Length++] = (byte)value;
    }

    /// <summary>A signed number, zig-zag coded so small negatives stay short.</summary>
    public void VarInt(int value) => VarUInt((uint)((value << 1) ^ (value >> 31)));

    public void Float(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_bytes.AsSpan(Length), value);
        Length += 4;
    }

    public void Double(double value)
    {
        Ensure(8);
        BinaryPrimitives.WriteDoubleLittleEndian(_bytes.AsSpan(Length), value);
        Length += 8;
    }

    public void Int64(long value)
    {
        Ensure(8);
        BinaryPrimitives.WriteInt64LittleEndian(_bytes.AsSpan(Length), value);
        Length += 8;
    }

    public void UInt64(ulong value)
    {
        Ensure(8);
        BinaryPrimitives.WriteUInt64LittleEndian(_bytes.AsSpan(Length), value);
        Length += 8;
    }

    public void String(string value)
    {
        // The prefix counts UTF-8 bytes, not characters, so the reader can cut out the text before
        // decoding it.
        var count = Encoding.UTF8.GetByteCount(value);
        VarUInt((uint)count);
        Ensure(count);
        Length += Encoding.UTF8.GetBytes(value, _bytes.AsSpan(Length));
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(Length));
        Length += bytes.Length;
    }

    private void Ensure(int more)
    {
        if (Length + more <= _bytes.Length) return;
        // Doubling keeps repeated small writes cheap; the other bound covers a single block larger
        // than the doubled size.
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + more));
    }
}

/// <summary>Reads what <see cref="ReplayWriter"/> wrote; anything short or out of range is a <see cref="ReplayFormatException"/>.</summary>
internal ref struct ReplayReader
{
    private readonly ReadOnlySpan<byte> _bytes;

    public ReplayReader(ReadOnlySpan<byte> bytes)
    {
        _bytes = bytes;
        Position = 0;
    }

    /// <summary>
    /// Advances with every read. The reader is a struct, so it is handed on by ref; a copy would
    /// move on its own and leave the caller's position behind.
    /// </summary>
    public int Position { get; private set; }

    public readonly bool AtEnd => Position >= _bytes.Length;

    public readonly int Remaining => _bytes.Length - Position;

    public byte Byte()
    {
        Need(1);
        return _bytes[Position++];
    }

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var other => throw Damaged($"a yes-or-no value is {other}"),
    };

    public uint VarUInt()
    {
        uint value = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = Byte();
            // Four groups fill 28 bits, so the fifth may add only 4. This also refuses a fifth
            // byte with its continue flag set.
            if (shift == 28 && b > 0x0F) throw Damaged("a number is too long");
            value |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        // The fifth byte either returns or throws inside the loop; the method still needs an
        // ending here.
        throw Damaged("a number is too long");
    }

    public int VarInt()
    {
        var raw = VarUInt();
        // The low bit is the sign: 5 gives 2 ^ -1 = -3, and 6 gives 3 ^ 0 = 3.
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>A count of items each at least <paramref name="minBytes"/> long, which must fit in what is left.</summary>
    public int Count(int minBytes = 1)
    {
        var count = VarUInt();
        // Dividing what is left avoids the overflow that multiplying the count could cause: with
        // 10 bytes left and 2 per item, at most 5 pass. Callers can therefore allocate by the
        // count.
        if (count > (uint)Remaining / (uint)Math.Max(1, minBytes)) throw Damaged($"a count of {count} does not fit in the {Remaining} bytes left");
        return (int)count;
    }

    public float Float()
    {
        Need(4);
        var value = BinaryPrimitives.ReadSingleLittleEndian(_bytes[Position..]);
        Position += 4;
        return value;
    }

    public float FiniteFloat(string what)
    {
        var value = Float();
        return float.IsFinite(value) ? value : throw Damaged($"{what} is not a finite number");
    }

    public double Double()
    {
        Need(8);
        var value = BinaryPrimitives.ReadDoubleLittleEndian(_bytes[Position..]);
        Position += 8;
        return value;
    }

    public long Int64()
    {
        Need(8);
        var value = BinaryPrimitives.ReadInt64LittleEndian(_bytes[Position..]);
        Position += 8;
        return value;
    }

    public ulong UInt64()
    {
        Need(8);
        var value = BinaryPrimitives.ReadUInt64LittleEndian(_bytes[Position..]);
        Position += 8;
        return value;
    }

    public string String()
    {
        // Count has already checked the length against the bytes left, so the slice stays in
        // bounds.
        var length = Count();
        var span = _bytes.Slice(Position, length);
        Position += length;
        try
        {
            return Strict.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            throw Damaged("a text is not UTF-8");
        }
    }

    /// <summary>
    /// Returns a view into the source, so a caller that keeps the bytes must copy them.
    /// </summary>
    public ReadOnlySpan<byte> Bytes(int count)
    {
        Need(count);
        var span = _bytes.Slice(Position, count);
        Position += count;
        return span;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in a throw expression.
    /// </summary>
    public readonly ReplayFormatException Damaged(string what) => new($"The replay is damaged: {what} (at byte {Position}).");

    private readonly void Need(int count)
    {
        // A negative count is refused first, as it would pass the second test and move the
        // position backwards.
        if (count < 0 || Remaining < count) throw new ReplayFormatException($"The replay is damaged: it ends early (at byte {Position}, {count} more bytes needed).");
    }

    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}

/// <summary>A replay that cannot be played: damaged, cut short, or from another version of the game.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
