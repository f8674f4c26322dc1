using System.Buffers.Binary;
using System.Text;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// Reads where named functions sit in a native library file from its full symbol table, the local
/// symbols included: 64-bit little-endian ELF (Linux) and 64-bit Mach-O (macOS).
/// </summary>
/// <remarks>
/// An address is relative to where the loader maps the file's first byte, the base the C library's
/// <c>dladdr</c> reports. A file laid out other than expected throws <see cref="InvalidDataException"/>.
/// </remarks>
internal static class NativeSymbols
{
    private const uint MachOMagic64 = 0xFEEDFACF;

    /// <summary>The address of each of <paramref name="names"/> that the file defines (names as C writes them).</summary>
    public static Dictionary<string, ulong> Find(byte[] file, params string[] names)
    {
        try
        {
            if (IsElf64(file)) return FromElf(file, names);
            if (file.Length >= 32 && BinaryPrimitives.ReadUInt32LittleEndian(file) == MachOMagic64) return FromMachO(file, names);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            throw new InvalidDataException("The native library's symbol table runs past the end of the file.", e);
        }
        throw new InvalidDataException("The native library is neither a 64-bit ELF nor a 64-bit Mach-O file.");
    }

    private static bool IsElf64(byte[] file) =>
        file.Length >= 64 && file[0] == 0x7F && file[1] == (byte)'E' && file[2] == (byte)'L' && file[3] == (byte)'F' && file[4] == 2 && file[5] == 1;

    private static Dictionary<string, ulong> FromElf(byte[] file, string[] names)
    {
        var found = new Dictionary<string, ulong>();
        var sections = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(0x28)));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3A));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3C));
        for (var s = 0; s < sectionCount; s++)
        {
            var header = file.AsSpan(sections + s * sectionSize, sectionSize);
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var offset = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]));
            var size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]));
            if (entrySize < 24) throw new InvalidDataException("The native library's symbol entries are too short.");
            var strings = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(sections + link * sectionSize + 0x18)));
            for (var at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var entry = file.AsSpan(at, entrySize);
                var name = NameAt(file, strings + (int)BinaryPrimitives.ReadUInt32LittleEndian(entry));
                var value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                if (value != 0 && Array.IndexOf(names, name) >= 0) found[name] = value;
            }
        }
        return found;
    }

    // Mach-O names carry a leading underscore; values are addresses in the file's own layout, whose __TEXT
    // segment begins at the file's first byte, so the segment's address is what the base stands for.
    private static Dictionary<string, ulong> FromMachO(byte[] file, string[] names)
    {
        const uint Segment64 = 0x19, SymbolTable = 0x2;
        const byte TypeMask = 0x0E, DefinedInSection = 0x0E, Debugging = 0xE0;
        var found = new Dictionary<string, ulong>();
        var commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16));
        ulong? textAddress = null;
        (int Symbols, int Count, int Strings)? table = null;
        var at = 32;
        for (var c = 0; c < commands; c++)
        {
            var command = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
            if (size < 8) throw new InvalidDataException("The native library has a load command shorter than its header.");
            if (command == Segment64 && Encoding.ASCII.GetString(file, at + 8, 16).TrimEnd('\0') == "__TEXT")
                textAddress = BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(at + 24));
            else if (command == SymbolTable)
                table = ((int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 8)), (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12)),
                         (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 16)));
            at = checked(at + size);
        }
        if (textAddress is not { } text || table is not { } symbols) return found;
        for (var i = 0; i < symbols.Count; i++)
        {
            var entry = file.AsSpan(checked(symbols.Symbols + 16 * i), 16);
            var type = entry[4];
            if ((type & Debugging) != 0 || (type & TypeMask) != DefinedInSection) continue;
            var name = NameAt(file, checked(symbols.Strings + (int)BinaryPrimitives.ReadUInt32LittleEndian(entry)));
            if (name.Length > 1 && name[0] == '_' && Array.IndexOf(names, name[1..]) >= 0)
                found[name[1..]] = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]) - text;
        }
        return found;
    }

    private static string NameAt(byte[] file, int start)
    {
        var end = Array.IndexOf(file, (byte)0, start);
        if (end < 0) throw new InvalidDataException("The native library's symbol names run past the end of the file.");
        return Encoding.ASCII.GetString(file, start, end - start);
    }
}
