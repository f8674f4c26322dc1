namespace Ramparto.Platform.Tests.Device;

/// <summary>Damage that befalls the application's files outside its control.</summary>
internal static class FileDamage
{
    /// <summary>No process has this number: Linux numbers stay below 2^22 and Windows ones are multiples of 4.</summary>
    public const int NoSuchProcess = 2_147_483_001;

    /// <summary>The temporary file a write of <paramref name="path"/> by process <paramref name="pid"/> leaves when killed before its rename.</summary>
    public static string InterruptedWrite(string path, int pid)
    {
        var temp = Path.Combine(Path.GetDirectoryName(path)!, $".{Path.GetFileName(path)}.{pid}.{Guid.NewGuid():N}.tmp");
        File.WriteAllText(temp, "half");
        return temp;
    }

    /// <summary>Marks the file read-only, as a user does to keep it as it is.</summary>
    public static void MakeReadOnly(string path)
    {
        if (OperatingSystem.IsWindows()) File.SetAttributes(path, FileAttributes.ReadOnly);
        else File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }
}
