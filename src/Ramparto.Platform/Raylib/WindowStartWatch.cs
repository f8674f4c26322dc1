using System.Globalization;
using System.Text.RegularExpressions;

namespace Ramparto.Platform.Raylib;

/// <summary>
/// Reads Raylib's messages while the window opens for the sign that its platform layer did not start. Raylib 5.5
/// carries on after such a failure and calls OpenGL functions it never loaded, so the message is the last moment
/// the failure can be reported instead of a crash.
/// </summary>
internal sealed partial class WindowStartWatch
{
    // GLFW error codes after which no window or context can be made: API unavailable, version unavailable,
    // pixel format unavailable, platform unavailable. Other codes may be survivable and only set the reason.
    private static readonly int[] FatalCodes = [0x10006, 0x10007, 0x10009, 0x1000E];

    private string? _lastError;

    /// <summary>The reason the window cannot open, once a message shows it; null while the start may still succeed.</summary>
    public string? Observe(string message)
    {
        var error = GlfwError().Match(message);
        if (error.Success)
        {
            _lastError = error.Groups["description"].Value;
            return FatalCodes.Contains(int.Parse(error.Groups["code"].Value, CultureInfo.InvariantCulture)) ? _lastError : null;
        }
        // Raylib's own words for a platform layer that did not start; GLFW's last error says why, when it said anything.
        if (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal)
            || message.StartsWith("PLATFORM: Failed to initialize", StringComparison.Ordinal))
            return _lastError ?? message;
        return null;
    }

    [GeneratedRegex(@"^GLFW: Error: (?<code>\d+) Description: (?<description>.*)$", RegexOptions.Singleline)]
    private static partial Regex GlfwError();
}
