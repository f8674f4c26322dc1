using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// Counts the left mouse button's presses and releases as the windowing layer delivers them, one by one.
/// </summary>
/// <remarks>
/// Raylib keeps only the button's latest state from each batch of window events, so a click whose press and
/// release arrive together (a touchpad tap, a quick click between two frames) leaves no trace in it.
/// On Linux and macOS the windowing library inside Raylib's native build (GLFW) reports every event to one
/// callback per window; this puts its own callback in front of Raylib's and passes each event on. The
/// library's functions are not exported there, so the setter is found in the file's symbol table, and its
/// address is trusted only when an exported function found the same way sits where the loader put it. On
/// Windows the window's own message procedure is wrapped instead, the system's way to watch a window's
/// messages. If anything about that does not hold, the tap stays off and the button reads as Raylib reports it.
/// </remarks>
internal static unsafe partial class ButtonEventTap
{
    private const int LeftButton = 0;
    private const int Press = 1;
    private const int Release = 0;
    private const string Anchor = "GetWindowHandle";
    private const string CallbackSetter = "glfwSetMouseButtonCallback";
    private const string CurrentWindow = "glfwGetCurrentContext";

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_next;
    private static nint s_nextWindowProcedure;
    private static int s_presses;
    private static int s_releases;

    /// <summary>Starts counting on the open window; false (and a line in the log) when that cannot be done here.</summary>
    public static bool Install(ILogger log)
    {
        try
        {
            if (OperatingSystem.IsWindows()) return InstallWindowProcedure(log);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) return InstallCallback(log);
            return Unavailable(log, "the window events are not reachable on this system");
        }
        // A library file laid out other than expected shows as InvalidDataException while its tables are read.
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException)
        {
            return Unavailable(log, e.Message);
        }
    }

    private static bool InstallCallback(ILogger log)
    {
        var raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var anchor = NativeLibrary.GetExport(raylib, Anchor);
        var located = OperatingSystem.IsMacOS() ? dladdr_macos(anchor, out var info) : dladdr_linux(anchor, out info);
        if (located == 0 || info.FileName == 0) return Unavailable(log, "the native library's file is unknown");
        var path = Marshal.PtrToStringUTF8(info.FileName)!;
        var symbols = NativeSymbols.Find(File.ReadAllBytes(path), Anchor, CallbackSetter, CurrentWindow);
        if (!symbols.TryGetValue(Anchor, out var anchorAt) || !symbols.TryGetValue(CallbackSetter, out var setterAt) || !symbols.TryGetValue(CurrentWindow, out var currentAt))
            return Unavailable(log, "the native library lists no window-event setter");
        if (info.Base + (nint)anchorAt != anchor) return Unavailable(log, "the native library is not laid out as its file says");

        // The windowing library's own handle of the window, whatever Raylib hands out as "the window handle"
        // on this system (on macOS that is the system's window object, not the library's).
        var current = (delegate* unmanaged[Cdecl]<nint>)(info.Base + (nint)currentAt);
        var window = current();
        if (window == 0) return Unavailable(log, "there is no window");
        var setter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(info.Base + (nint)setterAt);
        s_next = setter(window, &OnButton);
        Take();
        return true;
    }

    private static bool InstallWindowProcedure(ILogger log)
    {
        if (!Environment.Is64BitProcess) return Unavailable(log, "the window's messages are only watched in a 64-bit process");
        var window = (nint)Raylib_cs.Raylib.GetWindowHandle();
        if (window == 0) return Unavailable(log, "there is no window");
        const int WindowProcedure = -4;
        var previous = SetWindowLongPtrW(window, WindowProcedure, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&OnWindowMessage);
        if (previous == 0) return Unavailable(log, $"the window's message procedure cannot be wrapped (error {Marshal.GetLastPInvokeError()})");
        s_nextWindowProcedure = previous;
        Take();
        return true;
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

    // Called on the main thread while Raylib's event polling dispatches the window's messages.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint OnWindowMessage(nint window, uint message, nint wParam, nint lParam)
    {
        const uint LeftButtonDown = 0x0201, LeftButtonUp = 0x0202;
        if (message == LeftButtonDown) s_presses++;
        else if (message == LeftButtonUp) s_releases++;
        return CallWindowProcW(s_nextWindowProcedure, window, message, wParam, lParam);
    }

    private static bool Unavailable(ILogger log, string why)
    {
        log.LogInformation("Quick clicks are read from the button's state only: {Reason}", why);
        return false;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [LibraryImport("libc.so.6", EntryPoint = "dladdr")]
    private static partial int dladdr_linux(nint address, out DlInfo info);

    [LibraryImport("/usr/lib/libSystem.B.dylib", EntryPoint = "dladdr")]
    private static partial int dladdr_macos(nint address, out DlInfo info);

    [LibraryImport("user32.dll", SetLastError = true)]
    private static partial nint SetWindowLongPtrW(nint window, int index, nint value);

    [LibraryImport("user32.dll")]
    private static partial nint CallWindowProcW(nint previous, nint window, uint message, nint wParam, nint lParam);
}
