using System.Runtime.InteropServices;
using Ramparto.Platform.Hosting;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// Makes sure the window has a display before Raylib is asked for one (when its X11 connection fails, Raylib
/// carries on and crashes the process instead of reporting the failure), and holds that connection until the
/// window has its own: an X server resets when its last client leaves and turns away whoever connects meanwhile,
/// so a check that hung up just before the window connected would itself make the window's connection fail.
/// </summary>
internal sealed partial class DisplayCheck : IDisposable
{
    private nint _connection;

    private DisplayCheck(nint connection) => _connection = connection;

    /// <summary>A held connection to the display the window will use; dispose it once the window is open.</summary>
    public static DisplayCheck Connect()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new DisplayCheck(0);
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
        return new DisplayCheck(connection);
    }

    public void Dispose()
    {
        if (_connection == 0) return;
        _ = XCloseDisplay(_connection);
        _connection = 0;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint displayName);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
