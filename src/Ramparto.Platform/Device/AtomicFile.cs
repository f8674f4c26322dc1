using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ramparto.Platform.Device;

/// <summary>
/// Replaces a file in one step: the new text goes to a temporary file beside it, is flushed to the
/// disk, and is then moved over the old file. A crash or a full disk leaves the old file or the new one,
/// never a part of one.
/// </summary>
/// <remarks>
/// A rename ignores the mode of the file it replaces, so the mode is carried over by hand, and a file
/// marked read-only is refused outright as a write in place would be: the mark is the user's wish that
/// the file stay as it is, and even a user whom the permissions do not stop (root) gets it honoured.
/// </remarks>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <exception cref="UnauthorizedAccessException">The file is marked read-only, or the directory may not be written.</exception>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        if (IsReadOnly(path)) throw new UnauthorizedAccessException($"{path} is read-only; it was left as it is.");
        var directory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        var temp = Path.Combine(directory, $"{TempPrefix(path)}{Environment.ProcessId}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows() && File.Exists(path)) File.SetUnixFileMode(temp, File.GetUnixFileMode(path));
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Whether <paramref name="path"/> is an existing file that carries the read-only mark (no write permission for its owner).</summary>
    public static bool IsReadOnly(string path)
    {
        if (!File.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) return File.GetAttributes(path).HasFlag(FileAttributes.ReadOnly);
        return (File.GetUnixFileMode(path) & UnixFileMode.UserWrite) == 0;
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when their process died
    /// between writing and renaming; returns how many. A temporary file is stale when the process named in it
    /// no longer runs, or when it is older than that process (whose number was given out again).
    /// </summary>
    public static int RemoveStaleTemporaryFiles(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        if (!Directory.Exists(directory)) return 0;
        var prefix = TempPrefix(path);
        var removed = 0;
        foreach (var temp in Directory.EnumerateFiles(directory, prefix + "*" + TempSuffix))
        {
            var name = Path.GetFileName(temp);
            var middle = name[prefix.Length..^TempSuffix.Length];
            var dot = middle.IndexOf('.');
            if (dot <= 0 || !int.TryParse(middle.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
            if (!IsStale(temp, pid)) continue;
            if (TryDelete(temp)) removed++;
        }
        return removed;
    }

    private static string TempPrefix(string path) => $".{Path.GetFileName(path)}.";

    private static bool IsStale(string temp, int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return File.GetLastWriteTimeUtc(temp) < process.StartTime.ToUniversalTime();
        }
        catch (ArgumentException)
        {
            return true; // no such process
        }
        catch (InvalidOperationException)
        {
            return true; // it ended while being asked
        }
        catch (Exception e) when (e is NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return false; // its start cannot be learnt: keep the file rather than break a live write
        }
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            // The original error matters more than a leftover temporary file.
        }
        catch (UnauthorizedAccessException)
        {
        }
        return false;
    }
}
