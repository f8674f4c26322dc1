using System.Runtime.InteropServices;
using Ramparto.Platform.Hosting;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// Makes sure the window has a display before Raylib is asked for one: when its X11 connection fails,
/// Raylib carries on and crashes the process instead of reporting the failure.
/// </summary>
internal static partial class DisplayCheck
{
    public static void EnsureAvailable()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "WAYLAND_DISPLAY is set but the window needs X11 (XWayland) and DISPLAY is not set";
            throw new HostStartupException(
                $"No display to open the window on: {reason}. Run inside a desktop session or under xvfb-run, or run headless.");
        }
        nint connection;
        try
        {
            connection = XOpenDisplay(0);
        }
        catch (DllNotFoundException)
        {
            throw new HostStartupException("Cannot open the window: the X11 client library (libX11.so.6) is not installed.");
        }
        if (connection == 0)
            throw new HostStartupException($"Cannot connect to the display {display}. Is the X server running and are we allowed to use it?");
        _ = XCloseDisplay(connection);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
