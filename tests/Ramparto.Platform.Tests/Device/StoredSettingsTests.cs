/*
 * Puts the settings file through damage and obstruction: broken text, a directory in its place, a
 * read-only mark, leftover temporary files and a blocked folder. xUnit creates a new instance of
 * the class for each test case, so folder and log start empty and the checks can count files and
 * warnings exactly. Tests of existing damage prepare the path before opening the settings, because
 * that is when the damage is found. Where a test opens the settings a second time, it does so to
 * see what reached the disk.
 */
using System.Text;
using System.Text.RegularExpressions;
using Ramparto.Platform.Device;

namespace Ramparto.Platform.Tests.Device;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly LogRecorder _log = new();

    public void Dispose() => _dir.Dispose();

    private string SettingsPath => _dir.File("settings.json");

    private StoredSettings Open() => new(SettingsPath, _log);

    public static TheoryData<string, string, string, string> Readable => new()
    {
        // file text, key, value read, what the log says
        { """{"url":"\udc00","n":3}""", "url", "\uFFFD", "escaped unpaired surrogate" },
        { """{"\ud800":"x","n":3}""", "\uFFFD", "x", "escaped unpaired surrogate" },
        { """{"__KEYS":"a\udc00:int","n":3}""", "__KEYS", "a\uFFFD:int", "escaped unpaired surrogate" },
        { """{"url":"first","n":3,"url":"last"}""", "url", "last", "sets url more than once; the last value counts" },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void A_damaged_but_readable_file_is_read_in_place_and_the_damage_logged(string text, string key, string expected, string logged)
    {
        File.WriteAllText(SettingsPath, text);

        var settings = Open();

        Assert.Equal(expected, settings.GetString(key));
        Assert.Equal(3, settings.GetInt("n"));
        Assert.Contains(_log.Warnings, w => w.Contains(logged));
        // The settings file being alone in the folder shows that nothing was moved aside and no
        // temporary file was left.
        Assert.Equal([SettingsPath], Directory.GetFiles(_dir.Path));
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_whole_and_the_settings_start_empty()
    {
        File.WriteAllText(SettingsPath, """{"url":""");

        var settings = Open();

        Assert.Empty(settings.Keys);
        // A single file under a new name means the old path is free again, so a later save cannot
        // overwrite the damaged text.
        var aside = Assert.Single(Directory.GetFiles(_dir.Path));
        Assert.Matches(@"settings\.json\.unreadable-\d{8}T\d{6}Z$", aside);
        Assert.Equal("""{"url":""", File.ReadAllText(aside));
        Assert.Contains(_log.Warnings, w => w.Contains(aside));
    }

    [Fact]
    public void A_directory_in_place_of_the_file_is_moved_aside_with_its_contents_and_saving_works()
    {
        Directory.CreateDirectory(SettingsPath);
        File.WriteAllText(Path.Combine(SettingsPath, "inside"), "kept");

        var settings = Open();
        settings.SetInt("n", 4);
        settings.Save();

        // A new instance has to get the 4 from disk. It also opens a plain file this time, so the
        // directory warning below must still be there just once.
        Assert.Equal(4, Open().GetInt("n"));
        var aside = Assert.Single(Directory.GetDirectories(_dir.Path));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        Assert.Single(_log.Warnings, w => w.Contains("is a directory") && w.Contains(aside));
    }

    [Fact]
    public void A_read_only_file_is_read_and_never_replaced_changes_stay_in_memory()
    {
        File.WriteAllText(SettingsPath, """{"n":3}""");
        FileDamage.MakeReadOnly(SettingsPath);

        var settings = Open();
        settings.SetInt("n", 4);
        // On Unix a rename can replace a read-only file, since the folder's permissions decide, so
        // the file's mode alone would not keep the old text. The save must return without an error
        // and leave the new value in memory.
        settings.Save();

        Assert.Equal(4, settings.GetInt("n"));
        Assert.Equal("""{"n":3}""", File.ReadAllText(SettingsPath));
        Assert.Single(_log.Warnings, w => w.Contains("read-only") && w.Contains("memory only"));
    }

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_removed_when_the_settings_open()
    {
        File.WriteAllText(SettingsPath, """{"n":3}""");
        // The name carries a process number that cannot be running, so no live writer can still
        // own this file.
        var stale = FileDamage.InterruptedWrite(SettingsPath, FileDamage.NoSuchProcess);

        Assert.Equal(3, Open().GetInt("n"));

        Assert.False(File.Exists(stale));
        Assert.Contains(_log.Lines, l => l.Message.Contains("Removed 1 temporary files"));
    }

    [Fact]
    public async Task Damaged_files_never_escape_an_error_and_are_either_read_or_kept_aside_whole()
    {
        using var dir = new TempDirectory(inMemory: true);
        var path = dir.File("settings.json");
        var writer = new StoredSettings(path, _log);
        writer.SetString("server_url", "http://127.0.0.1:5280");
        writer.SetString("__KEYS", "coins:int,name:string,ratio:float");
        writer.SetInt("coins", 5);
        writer.SetString("name", "Ann \"the\" \u2603\n");
        writer.SetFloat("ratio", 0.25f);
        writer.Save();
        var original = File.ReadAllBytes(path);
        // The fixed seed makes a failing input come up again at the same iteration. Each round
        // damages the original bytes afresh, so damage does not pile up from one round to the
        // next.
        var mutator = new JsonMutator(seed: 10, keys: ["server_url", "__KEYS", "coins", "name", "ratio"]);

        var (readInPlace, movedAside) = (0, 0);
        // The loop is synchronous, so it runs on a pool thread; on the test's own thread a hang
        // would keep the time limit below from ever being reached.
        var run = Task.Run(() =>
        {
            for (var i = 0; i < 2000; i++)
            {
                var damaged = mutator.NextIsBytes() ? mutator.MutateBytes(original) : Encoding.UTF8.GetBytes(mutator.Mutate(Encoding.UTF8.GetString(original)));
                File.WriteAllBytes(path, damaged);

                var settings = new StoredSettings(path, _log);
                // Damage can change a value's type, so each key is read as all three types; an
                // exception from any of them fails the test.
                foreach (var key in settings.Keys)
                {
                    settings.GetInt(key);
                    settings.GetFloat(key);
                    settings.GetString(key);
                }

                if (File.Exists(path))
                {
                    // Opening must not rewrite a file it could read: the bytes have to match,
                    // including any damage that was repaired while reading.
                    Assert.Equal(damaged, File.ReadAllBytes(path));
                    readInPlace++;
                }
                else
                {
                    var aside = Assert.Single(Directory.GetFiles(dir.Path, "settings.json.unreadable-*"));
                    Assert.Equal(damaged, File.ReadAllBytes(aside));
                    // Without this, the next file moved aside would be the second match and the
                    // single-file check would fail.
                    File.Delete(aside);
                    movedAside++;
                }
                // Now and then, that the settings can be written again (each write waits for the disk).
                if (i % 100 != 0) continue;
                // Rounds 0, 100 and so on up to 1900 get here, 20 writes in all, some possibly
                // after the file was moved away.
                settings.SetInt("coins", i);
                settings.Save();
                Assert.Equal(i, new StoredSettings(path, _log).GetInt("coins"));
            }
        });

        // A generous bound: it only tells a hang from a slow machine.
        await run.WaitAsync(TimeSpan.FromMinutes(2));
        // Both ways are taken often, so the damage reaches the reader's every path.
        Assert.True(readInPlace > 200 && movedAside > 200, $"{readInPlace} read, {movedAside} moved aside");
    }

    [Fact]
    public void A_save_that_cannot_be_written_keeps_the_values_says_so_once_and_succeeds_once_the_way_is_clear()
    {
        // A file where the settings' folder should be makes every write fail, as a full disk would.
        var blocker = _dir.File("data");
        File.WriteAllText(blocker, "not a folder");
        var settings = new StoredSettings(Path.Combine(blocker, "settings.json"), _log);

        settings.SetInt("fighter", 2);
        settings.Save();
        settings.SetInt("fighter", 3);
        settings.Save();

        Assert.Equal(3, settings.GetInt("fighter"));
        // Two saves have failed by now, yet one warning is expected, so repeated failures do not
        // fill the log.
        Assert.Single(_log.Warnings, w => w.Contains("could not be saved"));

        File.Delete(blocker);
        // Nothing was set since the failed saves, so the unsaved state must have been remembered.
        // The save must also create the data folder, which does not exist once the blocker is
        // gone.
        settings.Save();
        Assert.Contains("\"fighter\": 3", File.ReadAllText(Path.Combine(blocker, "settings.json")));
    }
}
