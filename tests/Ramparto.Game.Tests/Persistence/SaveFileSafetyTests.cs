/*
 * Exercises what LocalStorage does when its file cannot be written, cannot be read or is not what
 * it should be. Most tests plant something at the save path first and only then ask for the store,
 * because loading, moving aside and cleaning up happen when it opens. They then check the values
 * the store offers, which files are left in the directory and what was logged. The common rule is
 * that the content found on disk is kept: it is left in place or moved to a name containing
 * ".unreadable-", not overwritten unread.
 */
using System.Text.RegularExpressions;
using Lumenfold;
using Microsoft.Extensions.Logging;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Device;
using Ramparto.Platform.Tests.Device;

namespace Ramparto.Game.Tests.Persistence;

public sealed class SaveFileSafetyTests
{
    [Fact]
    public void A_failed_write_leaves_the_old_file_intact_keeps_the_change_and_reports_it()
    {
        // Linux refuses paths of 4096 bytes or more. The cache directory is made so deep that the save
        // file's path is still legal while the temporary file written beside it is not, so the write
        // fails after the store has opened the old file. (Permissions would not stop root.)
        if (!OperatingSystem.IsLinux()) return;
        using var env = new GameTestEnvironment(root => new DataDirectories(DeepDirectory(Path.Combine(root, "cache")), Path.Combine(root, "data")));
        var path = env.SavePath("Ramparto");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var old = ROTSecuredLocalStorage.ROT47("{\"coins\":5}");
        File.WriteAllText(path, old);

        var store = LocalStorage.GetLocalStorage("Ramparto");
        // The error reaches the caller of the setter. ThrowsAny accepts types derived from
        // IOException too, such as PathTooLongException.
        Assert.ThrowsAny<IOException>(() => store.SetInt("coins", 6));

        Assert.Equal(old, File.ReadAllText(path));
        // Only the save itself may be in the directory, so the failed write has left no temporary
        // file.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        // Memory is now ahead of the disk: the store answers 6 while the file still holds 5.
        Assert.Equal(6, store.GetInt("coins"));
        Assert.Contains(env.Logs.Entries, e => e.Level == LogLevel.Error && e.Exception is IOException);
    }

    private static string DeepDirectory(string start)
    {
        // The finished directory is between target - 10 and target characters long, so the save
        // path comes to 4060 to 4070, below the limit of 4096. A temporary name that adds 36
        // characters or more is then refused.
        var target = 4070 - ("/Ramparto/" + JSONLocalStorage.FILENAME).Length;
        // Segments stop at 200 characters because Linux file systems commonly allow 255 bytes per
        // name. The subtracted 1 is for the separator, and ending the loop 10 short means that a
        // segment is never empty.
        var path = start;
        while (path.Length < target - 10) path = Path.Combine(path, new string('d', Math.Min(200, target - path.Length - 1)));
        return path;
    }

    /// <summary>
    /// Each row is the raw content of the file. Plain JSON fails because loading applies ROT47 to
    /// it, which turns its opening brace into L; the scrambled rows unscramble properly but give an
    /// array or an incomplete object.
    /// </summary>
    public static TheoryData<string, string> Unreadable => new()
    {
        { "unscrambled JSON", "{\"v1.1_player_coins\":500}" },
        { "top level not an object", ROTSecuredLocalStorage.ROT47("[1,2]") },
        { "cut short", ROTSecuredLocalStorage.ROT47("{\"a\":") },
        { "not JSON at all", "\u00ff\u0001 garbage" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_save_is_moved_aside_and_the_store_opens_empty(string _, string content)
    {
        using var env = new GameTestEnvironment();
        var path = env.SavePath("Ramparto");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        var store = LocalStorage.GetLocalStorage("Ramparto");

        Assert.Empty(store.GetSerializedData());
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        // The new name is the old one plus a UTC time to the second, for example 20300102T030405Z.
        Assert.Matches("^" + Regex.Escape(JSONLocalStorage.FILENAME) + @"\.unreadable-\d{8}T\d{6}Z$", Path.GetFileName(aside));
        // The file is moved with its content unchanged, and the warning names the new path so that
        // it can be found.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(env.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(aside));

        // The store is usable at once, and saving to the original path leaves the file that was
        // moved aside alone.
        store.SetInt("a", 2);
        Assert.Equal("{\"a\":2}", env.ReadSave("Ramparto"));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Unreadable_saves_moved_aside_in_the_same_second_do_not_overwrite_each_other()
    {
        using var env = new GameTestEnvironment();
        var path = env.SavePath("Ramparto");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "first");
        _ = LocalStorage.GetLocalStorage("Ramparto");
        // Without the relaunch the second lookup could return the store already open and would not
        // load the new file.
        env.Relaunch();
        File.WriteAllText(path, "second");
        _ = LocalStorage.GetLocalStorage("Ramparto");

        // Sorted by content because the order of the directory listing is not fixed. Two moves
        // within one second get the same time stamp, so the names must differ in some other way
        // for both to survive.
        var contents = Directory.GetFiles(Path.GetDirectoryName(path)!).Select(File.ReadAllText).Order();
        Assert.Equal(["first", "second"], contents);
    }

    [Fact]
    public void A_non_finite_float_is_refused_so_the_store_stays_writable()
    {
        using var env = new GameTestEnvironment();
        var store = LocalStorage.GetLocalStorage("Ramparto");
        // Neither setter throws; each refusal logs one error, which gives the count of 2 below.
        // JSON has no form for NaN or infinity, so keeping one would make the later save of i
        // fail.
        store.SetFloat("f", float.NaN);
        store.SetFloat("g", float.PositiveInfinity);
        store.SetInt("i", 1);

        Assert.False(store.HasKey("f"));
        Assert.False(store.HasKey("g"));
        Assert.Equal("{\"i\":1}", env.ReadSave("Ramparto"));
        Assert.Equal(2, env.Logs.Entries.Count(e => e.Level == LogLevel.Error));
    }

    public static TheoryData<string, string, string> ReadableDamage => new()
    {
        // JSON before scrambling, what "a" then reads, what the log says
        { """{"a":"x\udc00","coins":5}""", "x\uFFFD", "escaped unpaired surrogate" },
        { """{"\ud800":1,"a":"b","coins":5}""", "b", "escaped unpaired surrogate" },
        { """{"a":"first","coins":5,"a":"last"}""", "last", "holds a more than once; the last value counts" },
    };

    [Theory]
    [MemberData(nameof(ReadableDamage))]
    public void A_damaged_but_readable_save_is_read_with_every_value_and_the_damage_logged(string json, string a, string logged)
    {
        using var env = new GameTestEnvironment();
        var path = env.SavePath("Ramparto");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, ROTSecuredLocalStorage.ROT47(json));

        var store = LocalStorage.GetLocalStorage("Ramparto");

        Assert.Equal(a, store.GetString("a"));
        Assert.Equal(5, store.GetInt("coins"));
        // Exactly one warning may describe the damage, and the values around it must still load,
        // which the coins entry checks.
        Assert.Single(env.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(logged));
        // Unlike an unreadable save, a damaged but readable one stays at its path and is not moved
        // aside.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    [Fact]
    public void A_directory_where_the_save_belongs_is_moved_aside_whole_and_the_store_saves_again()
    {
        using var env = new GameTestEnvironment();
        var path = env.SavePath("Ramparto");
        // Creates a directory at the very path where the save file belongs and puts a file in it,
        // to show that the content moves along.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "kept");

        var store = LocalStorage.GetLocalStorage("Ramparto");
        store.SetInt("a", 2);

        Assert.Equal("{\"a\":2}", env.ReadSave("Ramparto"));
        // The directory is renamed within the same parent, which frees the path for the save
        // written by SetInt.
        var aside = Assert.Single(Directory.GetDirectories(Path.GetDirectoryName(path)!));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(aside, "inside")));
        Assert.Single(env.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("it is a directory") && e.Message.Contains(aside));
    }

    [Fact]
    public void A_file_where_the_stores_directory_belongs_is_moved_aside_and_the_store_saves_again()
    {
        using var env = new GameTestEnvironment();
        var directory = Path.GetDirectoryName(env.SavePath("Ramparto"))!;
        // Only the parent is created, so that an ordinary file can take the name the store needs
        // for its directory.
        Directory.CreateDirectory(Path.GetDirectoryName(directory)!);
        File.WriteAllText(directory, "kept");

        LocalStorage.GetLocalStorage("Ramparto").SetInt("a", 2);

        Assert.Equal("{\"a\":2}", env.ReadSave("Ramparto"));
        // Here the name moved aside is that of the directory, so the file is looked for one level
        // up, next to the new directory.
        Assert.Equal("kept", File.ReadAllText(Assert.Single(Directory.GetFiles(Path.GetDirectoryName(directory)!, "Ramparto.unreadable-*"))));
    }

    [Fact]
    public void A_read_only_save_is_read_and_never_replaced_and_changes_stay_in_memory()
    {
        using var env = new GameTestEnvironment();
        var path = env.SavePath("Ramparto");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var old = ROTSecuredLocalStorage.ROT47("{\"coins\":5}");
        File.WriteAllText(path, old);
        // Done after the content is written and before the store opens, so the store meets the
        // file already read-only.
        FileDamage.MakeReadOnly(path);

        var store = LocalStorage.GetLocalStorage("Ramparto");
        // Unlike a failed write, this does not throw: the change is kept in memory and the file is
        // left alone.
        store.SetInt("coins", 6);
        store.SaveWithHash();

        Assert.Equal(6, store.GetInt("coins"));
        Assert.Equal(old, File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        // SetInt and SaveWithHash have both been called by now, yet the condition may be reported
        // only once.
        Assert.Single(env.Logs.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains("read-only", env.Logs.Entries.Single(e => e.Level >= LogLevel.Warning).Message);
        // The relaunch drops the value that was only in memory, and the 5 from the file returns.
        env.Relaunch();
        Assert.Equal(5, LocalStorage.GetLocalStorage("Ramparto").GetInt("coins"));
    }

    [Fact]
    public void Temporary_files_of_interrupted_writes_are_removed_when_the_store_opens()
    {
        using var env = new GameTestEnvironment();
        var path = env.SavePath("Ramparto");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, ROTSecuredLocalStorage.ROT47("{\"coins\":5}"));
        // As a killed write leaves them: written, never renamed, by a process that is gone.
        for (var i = 0; i < 3; i++) FileDamage.InterruptedWrite(path, FileDamage.NoSuchProcess);

        // The value comes from the real save, and opening the store is what clears the three
        // leftovers beside it, with one log message giving their number.
        Assert.Equal(5, LocalStorage.GetLocalStorage("Ramparto").GetInt("coins"));

        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.Contains(env.Logs.Entries, e => e.Message.Contains("Removed 3 temporary files"));
    }
}
