using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// Keeps ALSA from printing dozens of lines to standard error on a machine without a sound card;
/// the engine reports the missing device once, in its log.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // The sound backend opens the same library by this name, so the handler applies to it.
            _ = snd_lib_error_set_handler(&Ignore);
        }
        catch (DllNotFoundException)
        {
            // No ALSA: the sound backend uses another one or none, and nothing prints.
        }
    }

    // The real handler is variadic; the extra arguments are left unread, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format) { }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
