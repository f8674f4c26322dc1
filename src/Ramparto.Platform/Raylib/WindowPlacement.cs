using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ramparto.Platform.Device;
using static Raylib_cs.Raylib;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// The window's place and size, kept in the stored settings between runs, and its full-screen switch.
/// Full screen is borderless over the whole monitor, so the desktop's resolution is never changed and
/// leaving it gives back the window as it was; what is remembered is always that window.
/// </summary>
internal sealed class WindowPlacement
{
    public const string XKey = "window_x";
    public const string YKey = "window_y";
    public const string WidthKey = "window_width";
    public const string HeightKey = "window_height";

    /// <summary>Pixels of a remembered window that must lie on some monitor for it to come back there.</summary>
    private const int VisibleMargin = 64;

    private readonly StoredSettings _settings;
    private readonly ILogger _log;
    private (int X, int Y, int Width, int Height)? _windowed;

    private WindowPlacement(StoredSettings settings, ILogger log)
    {
        _settings = settings;
        _log = log;
    }

    /// <summary>Puts the open window where the last run left it, when that place is still on a monitor.</summary>
    public static WindowPlacement Restore(StoredSettings settings, ILogger log)
    {
        var placement = new WindowPlacement(settings, log);
        if (!(settings.HasKey(XKey) && settings.HasKey(YKey) && settings.HasKey(WidthKey) && settings.HasKey(HeightKey))) return placement;
        var width = Math.Max(settings.GetInt(WidthKey), RaylibWindowHost.MinimumWidth);
        var height = Math.Max(settings.GetInt(HeightKey), RaylibWindowHost.MinimumHeight);
        var (x, y) = (settings.GetInt(XKey), settings.GetInt(YKey));
        if (!OnSomeMonitor(x, y, width, height))
        {
            log.LogInformation("The remembered window at {X},{Y} ({Width}x{Height}) is off every monitor; opening in the middle", x, y, width, height);
            return placement;
        }
        SetWindowSize(width, height);
        SetWindowPosition(x, y);
        return placement;
    }

    private static bool IsFullScreen => IsWindowFullscreen() || IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Notes the window as it is now, unless it fills the screen.</summary>
    public void Track()
    {
        if (IsFullScreen || IsWindowMinimized()) return;
        var position = GetWindowPosition();
        _windowed = ((int)position.X, (int)position.Y, GetScreenWidth(), GetScreenHeight());
    }

    public void ToggleFullScreen()
    {
        Track();
        ToggleBorderlessWindowed();
        _log.LogInformation("Full screen {State}", IsFullScreen ? "on" : "off");
    }

    /// <summary>Writes the last window seen to the settings.</summary>
    public void Store()
    {
        Track();
        if (_windowed is not { } w) return;
        _settings.SetInt(XKey, w.X);
        _settings.SetInt(YKey, w.Y);
        _settings.SetInt(WidthKey, w.Width);
        _settings.SetInt(HeightKey, w.Height);
        try
        {
            _settings.Save();
        }
        catch (IOException e)
        {
            _log.LogWarning("Could not remember the window's place: {Problem}", e.Message);
        }
    }

    private static bool OnSomeMonitor(int x, int y, int width, int height)
    {
        for (var monitor = 0; monitor < GetMonitorCount(); monitor++)
        {
            var origin = GetMonitorPosition(monitor);
            var size = new Vector2(GetMonitorWidth(monitor), GetMonitorHeight(monitor));
            var overlapX = Math.Min(x + width, origin.X + size.X) - Math.Max(x, origin.X);
            var overlapY = Math.Min(y + height, origin.Y + size.Y) - Math.Max(y, origin.Y);
            if (overlapX >= VisibleMargin && overlapY >= VisibleMargin) return true;
        }
        return false;
    }
}
