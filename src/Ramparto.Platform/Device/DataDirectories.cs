namespace Ramparto.Platform.Device;

/// <summary>Where the application keeps its files: a temporary-cache directory and a persistent-data directory.</summary>
public sealed record DataDirectories(string TemporaryCachePath, string PersistentDataPath)
{
    public const string ApplicationFolder = "ramparto";

    /// <summary>Both directories under one root, for portable use and tests.</summary>
    public static DataDirectories UnderRoot(string root)
    {
        var full = Path.GetFullPath(root);
        return new DataDirectories(Path.Combine(full, "cache"), Path.Combine(full, "data"));
    }

    /// <summary>The platform's usual per-user places (XDG directories on Linux).</summary>
    public static DataDirectories ForCurrentUser()
    {
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new DataDirectories(Path.Combine(local, "Ramparto", "Cache"), Path.Combine(local, "Ramparto", "Data"));
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return new DataDirectories(
                Path.Combine(home, "Library", "Caches", "Ramparto"),
                Path.Combine(home, "Library", "Application Support", "Ramparto"));
        }
        var cache = XdgDirectory("XDG_CACHE_HOME", Path.Combine(home, ".cache"));
        var data = XdgDirectory("XDG_DATA_HOME", Path.Combine(home, ".local", "share"));
        return new DataDirectories(Path.Combine(cache, ApplicationFolder), Path.Combine(data, ApplicationFolder));
    }

    private static string XdgDirectory(string variable, string fallback)
    {
        var value = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : fallback;
    }

    public void Create()
    {
        Directory.CreateDirectory(TemporaryCachePath);
        Directory.CreateDirectory(PersistentDataPath);
    }
}
