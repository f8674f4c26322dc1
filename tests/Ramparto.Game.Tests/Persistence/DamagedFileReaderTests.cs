/*
 * Feeds damaged input to the two kinds of local store: the ROT47-encoded save file and the key
 * registry that DefaultLocalStorage keeps in the device settings. Damaged saves go through
 * SaveReader in memory or through a file and a relaunch, while damaged registries are set straight
 * into the settings and read by a new store. Both long loops run in a task with a time limit, so a
 * read that never ends fails the test instead of stalling the run.
 */
using System.Text;
using Lumenfold;
using Microsoft.Extensions.Logging;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Device;
using Ramparto.Platform.Tests.Device;

namespace Ramparto.Game.Tests.Persistence;

/// <summary>The readers of the stores' files, fed real files damaged thousands of ways from fixed seeds.</summary>
public sealed class DamagedFileReaderTests
{
    [Fact]
    public void A_key_registry_with_an_unpaired_surrogate_escape_opens_with_its_other_keys()
    {
        // The file is written inside the callback that supplies the directories, so it is in place
        // before the engine opens its settings.
        using var env = new GameTestEnvironment(root =>
        {
            var directories = DataDirectories.UnderRoot(root);
            Directory.CreateDirectory(directories.PersistentDataPath);
            File.WriteAllText(Path.Combine(directories.PersistentDataPath, "settings.json"), """{"__KEYS":"coins:int,n\udc00:string","coins":5}""");
            return directories;
        });

        var store = new DefaultLocalStorage();

        // The damaged registry entry has no value stored under its name, so only coins comes back.
        // The entry itself stays in the registry, with U+FFFD where the lone surrogate was.
        Assert.Equal(new Dictionary<string, object> { ["coins"] = 5 }, store.GetSerializedData());
        Assert.Equal("coins:int,n\uFFFD:string", env.Engine.Device.Settings.GetString(DefaultLocalStorage._KEYS_KEY));
        Assert.Contains(env.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("escaped unpaired surrogate"));
    }

    [Fact]
    public async Task Damaged_saves_open_read_or_kept_aside_whole_and_only_conversion_errors_leave_a_getter()
    {
        using var dir = new TempDirectory(inMemory: true);
        using var env = new GameTestEnvironment(_ => DataDirectories.UnderRoot(dir.Path), GameBuild.Scenes);
        // A real save: the one the first start of the game writes.
        env.Engine.BootScene(GameBuild.MenuSceneIndex);
        env.Frames(60);
        var path = env.SavePath("Ramparto");
        // ROT47 shifts the 94 printable ASCII characters by 47, half of them, so applying it twice
        // restores the text. The same call therefore decodes here and encodes below.
        var original = ROTSecuredLocalStorage.ROT47(File.ReadAllText(path));
        var keys = LocalStorage.GetLocalStorage("Ramparto").GetSerializedData().Keys.ToArray();
        Assert.Contains(LocalStorageKeys.PLAYER_NAME, keys);
        var reader = new SaveReader();
        var mutator = new JsonMutator(seed: 7, keys);
        var (readInPlace, movedAside) = (0, 0);

        var run = Task.Run(() =>
        {
            for (var i = 0; i < 3000; i++)
            {
                // Byte damage hits the encoded file and can break its UTF-8. Text damage hits the
                // decoded JSON, which is then encoded, so the file decodes cleanly and the damage
                // reaches the JSON reader.
                var damaged = mutator.NextIsBytes()
                    ? mutator.MutateBytes(Encoding.UTF8.GetBytes(ROTSecuredLocalStorage.ROT47(original)))
                    : Encoding.UTF8.GetBytes(ROTSecuredLocalStorage.ROT47(mutator.Mutate(original)));
                // Most inputs go to the reader in memory, as the disk is slow; every tenth goes the whole way through a file.
                if (i % 10 != 0)
                {
                    // Null means that the reader refused the text. Whatever it does return may
                    // hold only the three types listed here.
                    if (reader.Read(Encoding.UTF8.GetString(damaged)) is { } data) Assert.All(data.Values, v => Assert.True(v is long or double or string));
                    continue;
                }
                File.WriteAllBytes(path, damaged);
                // Without the relaunch the store already in memory would answer, and the damaged
                // file would not be read.
                env.Relaunch();

                var store = LocalStorage.GetLocalStorage("Ramparto");
                foreach (var (key, _) in store.GetSerializedData())
                {
                    // Not wrapped like the numeric getters: reading a value as text has no
                    // conversion to fail, so any exception here fails the test.
                    store.GetString(key);
                    ConvertsOrReportsConversionError(() => store.GetInt(key));
                    ConvertsOrReportsConversionError(() => store.GetLong(key));
                    ConvertsOrReportsConversionError(() => store.GetFloat(key));
                }
                // A save that cannot be read is moved to a new name, so the file's presence tells
                // the two outcomes apart. In both, the bytes must be exactly those written.
                if (File.Exists(path))
                {
                    Assert.Equal(damaged, File.ReadAllBytes(path));
                    readInPlace++;
                }
                else
                {
                    var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.unreadable-*"));
                    Assert.Equal(damaged, File.ReadAllBytes(aside));
                    // Deleted so that Assert.Single finds only the next round's file.
                    File.Delete(aside);
                    movedAside++;
                }
                // Now and then, that the store can be written again (each write waits for the disk).
                if (i % 100 != 0) continue;
                // Of the 300 rounds that use a file, 30 get here. The relaunch makes the value
                // come from the disk and not from memory.
                store.SetInt("probe", i);
                env.Relaunch();
                Assert.Equal(i, LocalStorage.GetLocalStorage("Ramparto").GetInt("probe"));
            }
        });

        // A generous bound: it only tells a hang from a slow machine.
        await run.WaitAsync(TimeSpan.FromMinutes(2));
        // Both outcomes must turn up often among the 300 file rounds, or the damage would be
        // testing only one path.
        Assert.True(readInPlace > 50 && movedAside > 50, $"{readInPlace} read, {movedAside} moved aside");
    }

    [Fact]
    public async Task Damaged_key_registries_never_leave_an_error()
    {
        using var env = new GameTestEnvironment();
        var settings = env.Engine.Device.Settings;
        var writer = new DefaultLocalStorage();
        writer.SetInt("coins", 5);
        writer.SetString("name", "Ann");
        writer.SetFloat("ratio", 0.25f);
        writer.SetLong("stamp", 7);
        // The four typed writes above have built this text, with one name and type for each key.
        var registry = settings.GetString(DefaultLocalStorage._KEYS_KEY);
        var mutator = new JsonMutator(seed: 3, ["coins", "name", "ratio", "stamp"]);
        var random = new Random(3);

        var run = Task.Run(() =>
        {
            for (var i = 0; i < 3000; i++)
            {
                var damaged = mutator.Mutate(registry);
                // Text in memory can hold what no file can: an unpaired surrogate itself.
                if (random.Next(4) == 0) damaged = damaged.Insert(random.Next(damaged.Length + 1), random.Next(2) == 0 ? "\udc00" : "\ud800");
                settings.SetString(DefaultLocalStorage._KEYS_KEY, damaged);

                var store = new DefaultLocalStorage();
                store.GetSerializedData();
                store.GetSerializedDataJSON();
            }
        });

        await run.WaitAsync(TimeSpan.FromMinutes(2));
    }

    /// <summary>
    /// Swallows just the two exceptions that report a failed conversion; anything else passes the
    /// filter and fails the test.
    /// </summary>
    private static void ConvertsOrReportsConversionError(Action read)
    {
        try
        {
            read();
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // The typed getters' own report of a value that does not convert.
        }
    }

    /// <summary>The game store's reader of file text, reached without a file.</summary>
    private sealed class SaveReader() : ROTSecuredLocalStorage("reader-probe")
    {
        public Dictionary<string, object>? Read(string text) => Deserialize(text);
    }
}
