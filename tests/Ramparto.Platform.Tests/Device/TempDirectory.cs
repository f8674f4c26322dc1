namespace Ramparto.Platform.Tests.Device;

/// <summary>A fresh directory under the system's temporary directory, removed with everything in it.</summary>
internal sealed class TempDirectory : IDisposable
{
    // Linux's memory-backed file system, for tests that write thousands of files.
    private const string MemoryRoot = "/dev/shm";

    /// <param name="inMemory">Where the machine has one, in a file system held in memory, so many writes stay fast.</param>
    public TempDirectory(bool inMemory = false)
    {
        var root = inMemory && Directory.Exists(MemoryRoot) ? MemoryRoot : System.IO.Path.GetTempPath();
        Path = System.IO.Path.Combine(root, "ramparto-platform-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        if (!Directory.Exists(Path)) return;
        // Read-only files left by a test must not stop the clean-up on Windows.
        foreach (var file in Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)) System.IO.File.SetAttributes(file, FileAttributes.Normal);
        Directory.Delete(Path, recursive: true);
    }
}
