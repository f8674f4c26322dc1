/*
 * Tests that AtomicFile replaces a file without changing its mode, refuses a read-only one, and
 * clears up temporary files left by writers that are gone. Each test works on real files in a
 * temporary directory of its own, which Dispose removes.
 */
using Ramparto.Platform.Device;

namespace Ramparto.Platform.Tests.Device;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_replaced_file_keeps_its_mode()
    {
        // Unix file modes are not supported on Windows, where setting one throws.
        if (OperatingSystem.IsWindows()) return;
        var path = _dir.File("save");
        File.WriteAllText(path, "old");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        AtomicFile.WriteAllText(path, "new");

        Assert.Equal("new", File.ReadAllText(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_read_only_file_is_refused_and_left_as_it_is()
    {
        var path = _dir.File("save");
        File.WriteAllText(path, "old");
        FileDamage.MakeReadOnly(path);

        var error = Assert.Throws<UnauthorizedAccessException>(() => AtomicFile.WriteAllText(path, "new"));

        Assert.Contains("read-only", error.Message);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.True(AtomicFile.IsReadOnly(path));
        // The full listing shows that the refused write left no temporary file behind.
        Assert.Equal([path], Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void Temporary_files_of_writes_whose_process_is_gone_are_removed_and_the_rest_kept()
    {
        var path = _dir.File("save");
        File.WriteAllText(path, "kept");
        var deadWriter = FileDamage.InterruptedWrite(path, FileDamage.NoSuchProcess);
        // A number given out again: this process's own, on a file older than this process.
        var reusedNumber = FileDamage.InterruptedWrite(path, Environment.ProcessId);
        // The process number alone would make this file look live; only its age, older than the
        // running process, tells it apart from liveWrite.
        File.SetLastWriteTimeUtc(reusedNumber, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var liveWrite = FileDamage.InterruptedWrite(path, Environment.ProcessId);
        // Each name misses the pattern in one way: it belongs to another file, has no number where
        // the process number goes, or lacks the leading dot.
        string[] unrelated = [_dir.File(".other.1.x.tmp"), _dir.File(".save.notanumber.tmp"), _dir.File("save.tmp")];
        foreach (var file in unrelated) File.WriteAllText(file, "");

        Assert.Equal(2, AtomicFile.RemoveStaleTemporaryFiles(path));

        Assert.False(File.Exists(deadWriter));
        Assert.False(File.Exists(reusedNumber));
        // Both sides are sorted because Directory.GetFiles promises no order.
        Assert.Equal(new[] { path, liveWrite }.Concat(unrelated).Order(StringComparer.Ordinal), Directory.GetFiles(_dir.Path).Order(StringComparer.Ordinal));
        // A missing directory counts as nothing to remove and does not throw.
        Assert.Equal(0, AtomicFile.RemoveStaleTemporaryFiles(_dir.File("missing-dir/save")));
    }
}
