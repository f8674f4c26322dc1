using System.Globalization;

namespace Ramparto.Platform.Device;

/// <summary>
/// Keeps a file the application cannot use (unreadable text, or a directory where the file belongs) for
/// inspection, out of the way of the next write: it becomes &lt;file&gt;.unreadable-&lt;UTC time&gt;.
/// </summary>
public static class UnreadableFile
{
    /// <summary>Moves the file or directory at <paramref name="path"/> aside and returns where it went; never replaces an earlier one.</summary>
    /// <exception cref="IOException">It could not be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">The directory may not be changed.</exception>
    public static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (var n = 1; Path.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, aside);
        else File.Move(path, aside);
        return aside;
    }
}
