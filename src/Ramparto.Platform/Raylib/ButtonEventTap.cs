using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// Counts the left mouse button's presses and releases as the windowing layer delivers them, one by one.
/// </summary>
/// <remarks>
/// Raylib keeps only the button's latest state from each batch of window events, so a click whose press and
/// release arrive together (a touchpad tap, a quick click between two frames) leaves no trace in it. The
/// windowing library inside Raylib's native build (GLFW) reports every event to one callback per window;
/// this puts its own callback in front of Raylib's and passes each event on. The library's functions are
/// not exported, so on Linux the setter is found in the shared object's symbol table, and its address is
/// trusted only when an exported function found the same way sits where the loader put it. Elsewhere, or
/// if anything about that does not hold, the tap stays off and the button reads as Raylib reports it.
/// </remarks>
internal static unsafe partial class ButtonEventTap
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int Release = 0;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_next;
    private static int s_presses;
    private static int s_releases;

    /// <summary>Starts counting on the open window; false (and a line in the log) when that cannot be done here.</summary>
    public static bool Install(ILogger log)
    {
        if (!OperatingSystem.IsLinux())
            return Unavailable(log, "the window events are only reachable this way on Linux");
        try
        {
            var raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(raylib, "GetWindowHandle");
            if (dladdr(anchor, out var info) == 0 || info.FileName == 0)
                return Unavailable(log, "the native library's file is unknown");
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ReadSymbols(path, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols is not { } found) return Unavailable(log, "the native library lists no window-event setter");
            if (info.Base + (nint)found.Anchor != anchor) return Unavailable(log, "the native library is not laid out as its file says");

            var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.Base + (nint)found.Target);
            var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
            if (window == 0) return Unavailable(log, "there is no window");
            s_next = setter(window, &OnButton);
            Take();
            return true;
        }
        // A library file laid out other than expected shows as offsets out of range while its tables are read.
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException
                                      or ArgumentException or IndexOutOfRangeException)
        {
            return Unavailable(log, e.Message);
        }
    }

    /// <summary>Presses and releases of the left button since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (s_presses, s_releases);
        s_presses = 0;
        s_releases = 0;
        return taken;
    }

    // Called on the main thread, inside Raylib's event polling.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press) s_presses++;
            else if (action == Release) s_releases++;
        }
        if (s_next != null) s_next(window, button, action, mods);
    }

    private static bool Unavailable(ILogger log, string why)
    {
        log.LogInformation("Quick clicks are read from the button's state only: {Reason}", why);
        return false;
    }

    /// <summary>The values of two symbols from an ELF64 little-endian file's full symbol table, or null when either is missing.</summary>
    private static (ulong Anchor, ulong Target)? ReadSymbols(string path, string anchorName, string targetName)
    {
        var file = File.ReadAllBytes(path);
        if (file.Length < 64 || file[0] != 0x7F || file[1] != (byte)'E' || file[2] != (byte)'L' || file[3] != (byte)'F' || file[4] != 2 || file[5] != 1)
            throw new InvalidDataException($"{path} is not a 64-bit little-endian ELF file.");
        var sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(0x28));
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3A));
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(0x3C));
        ulong? anchor = null, target = null;
        for (var s = 0; s < sectionCount; s++)
        {
            var header = file.AsSpan((int)(sections + s * sectionSize), sectionSize);
            const uint SymbolTable = 2;
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            var names = file.AsSpan((int)(sections + link * sectionSize), sectionSize);
            var namesAt = (int)BinaryPrimitives.ReadUInt64LittleEndian(names[0x18..]);
            for (var at = offset; at + entrySize <= offset + size; at += entrySize)
            {
                var entry = file.AsSpan(at, entrySize);
                var nameStart = namesAt + (int)BinaryPrimitives.ReadUInt32LittleEndian(entry);
                var nameEnd = Array.IndexOf(file, (byte)0, nameStart);
                var name = Encoding.ASCII.GetString(file, nameStart, nameEnd - nameStart);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                if (name == anchorName) anchor = value;
                else if (name == targetName) target = value;
            }
        }
        return anchor is { } a && target is { } t && t != 0 ? (a, t) : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6")]
    private static partial int dladdr(nint address, out DlInfo info);
}
