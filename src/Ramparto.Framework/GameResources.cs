namespace Marl;

/// <summary>
/// The game's resources: files under Resources/ beside the binaries, named by a relative path without
/// extension ("Lumenfold/Events" is Resources/Lumenfold/Events.json, or .txt; a picture is .png or .jpg).
/// </summary>
internal static class GameResources
{
    private static readonly string[] TextExtensions = [".json", ".txt"];
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    public static string Root => Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The file of the text resource, or null when there is none.</summary>
    public static string? Find(string name) => Find(name, TextExtensions);

    /// <summary>The file of the picture resource, or null when there is none.</summary>
    public static string? FindPicture(string name) => Find(name, PictureExtensions);

    private static string? Find(string name, string[] extensions)
    {
        var relative = ToRelativePath(name);
        if (relative is null) return null;
        foreach (var extension in extensions)
        {
            var path = Path.Combine(Root, relative + extension);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// The name as a path below some directory, or null when it could leave that directory (rooted,
    /// "." or ".." segments, backslashes) or is not a usable file name.
    /// </summary>
    public static string? ToRelativePath(string? name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains('\\')) return null;
        var segments = name.Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0 || segment is "." or ".." || segment.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return null;
        }
        return Path.Combine(segments);
    }
}
