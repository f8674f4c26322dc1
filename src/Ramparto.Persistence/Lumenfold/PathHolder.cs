using Ramparto.Platform.Core;

namespace Lumenfold;

/// <summary>
/// The application's own directories under the names the phone build used. On the desktop the internal
/// files directory is the engine's persistent-data directory, and there is no separate external storage,
/// so the external directory falls back to the internal one.
/// </summary>
public static class PathHolder
{
    /// <summary>The internal files directory: on the desktop, the engine's persistent-data directory, as a full path.</summary>
    public static string androidLocalDirPath => Canonical(Engine.Running.Device.PersistentDataPath);

    /// <summary>The external files directory: the desktop has none, so this is <see cref="androidLocalDirPath"/>.</summary>
    public static string androidExternalDirPath => androidLocalDirPath;

    public static string SavePath => androidLocalDirPath;

    private static string Canonical(string path) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
}
