using Ramparto.Platform.Core;

namespace Lumenfold;

/// <summary>
/// The application's own directories under the names the phone build used. On the desktop the internal
/// files directory is the engine's persistent-data directory, and there is no separate external storage,
/// so the external directory falls back to the internal one.
/// </summary>
public static class PathHolder
{
    private static string? _localDirPath;
    private static string? _externalDirPath;

    /// <summary>The internal files directory: on the desktop, the engine's persistent-data directory, as a full path.</summary>
    public static string androidLocalDirPath => _localDirPath ??= Canonical(
        Engine.Current?.Device.PersistentDataPath
        ?? throw new InvalidOperationException("No engine is running, so the data directories are unknown."));

    /// <summary>The external files directory: the desktop has none, so this is <see cref="androidLocalDirPath"/>.</summary>
    public static string androidExternalDirPath => _externalDirPath ??= androidLocalDirPath;

    public static string SavePath => androidLocalDirPath;

    /// <summary>Forgets the paths, so the next use reads them from the current engine.</summary>
    internal static void Reset()
    {
        _localDirPath = null;
        _externalDirPath = null;
    }

    private static string Canonical(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
