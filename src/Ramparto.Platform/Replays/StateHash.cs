using System.Numerics;

namespace Ramparto.Platform.Replays;

/// <summary>
/// A 64-bit FNV-1a digest of a game's state. Numbers go in by their bits, so two states agree only if
/// they are the same to the last bit; that is what a replay has to reach.
/// </summary>
public struct StateHash
{
    private const ulong Offset = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong _value;
    private bool _started;

    public readonly ulong Value => _started ? _value : Offset;

    public void Add(int value) => AddBits((uint)value, 4);

    public void Add(long value) => AddBits((ulong)value, 8);

    public void Add(bool value) => AddBits(value ? 1u : 0u, 1);

    public void Add(float value) => AddBits(BitConverter.SingleToUInt32Bits(value), 4);

    public void Add(double value) => AddBits(BitConverter.DoubleToUInt64Bits(value), 8);

    public void Add(Vector2 value)
    {
        Add(value.X);
        Add(value.Y);
    }

    public void Add(string? value)
    {
        if (value is null)
        {
            Add(-1);
            return;
        }
        Add(value.Length);
        foreach (var c in value) AddBits(c, 2);
    }

    private void AddBits(ulong bits, int bytes)
    {
        if (!_started)
        {
            _value = Offset;
            _started = true;
        }
        for (var i = 0; i < bytes; i++)
        {
            _value ^= (byte)(bits >> (8 * i));
            _value *= Prime;
        }
    }

    /// <summary>The digest of raw bytes; also the replay file's check of its body.</summary>
    public static ulong Of(ReadOnlySpan<byte> bytes)
    {
        var value = Offset;
        foreach (var b in bytes)
        {
            value ^= b;
            value *= Prime;
        }
        return value;
    }

    public override readonly string ToString() => Value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A component whose state is more than its object's place: it adds that state to the digest a replay is checked by.</summary>
public interface IHashedState
{
    void AddTo(ref StateHash hash);
}
