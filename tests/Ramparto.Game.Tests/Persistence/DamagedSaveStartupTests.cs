/*
 * Launches the game twice over one directory tree: the first run writes real files, Apply damages
 * them, and the second run must reach its first screen and log a matching warning. Each row of
 * Damage pairs a case name with a piece of the expected log text. The name also selects the branch
 * in Apply, which throws for a name it does not know, so a new row needs a new branch.
 */
using System.Text.Json.Nodes;
using Lumenfold;
using Microsoft.Extensions.Logging;
using Ramparto.Game.Tests.Support;
using Ramparto.Opponents;
using Ramparto.Platform.Device;
using Ramparto.Platform.Tests.Device;

namespace Ramparto.Game.Tests.Persistence;

/// <summary>
/// The game started over the files of an earlier run, damaged as disks, crashes and hand edits damage
/// them: it must come up to its first screen and say what it found in the log.
/// </summary>
public sealed class DamagedSaveStartupTests : IDisposable
{
    /// <summary>
    /// A random name for each instance keeps the cases apart, while both launches of one case share
    /// it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-game-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private DataDirectories Directories => DataDirectories.UnderRoot(_root);

    /// <summary>
    /// Saves lie in the cache path with one folder for each product, whereas settings.json and the
    /// device identifier lie in the persistent path.
    /// </summary>
    private string SavePath(string product) => Path.Combine(Directories.TemporaryCachePath, product, JSONLocalStorage.FILENAME);

    private string SettingsPath => Path.Combine(Directories.PersistentDataPath, "settings.json");

    /// <summary>
    /// The texts are matched as parts of a warning. Those ending in "using 100" or "using 0" also
    /// pin the value the game falls back to.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        // what was done to the files, what the log then says
        { "unpaired surrogate escape in the game save", "escaped unpaired surrogate" },
        { "unpaired surrogate escape in the platform save", "escaped unpaired surrogate" },
        { "unpaired surrogate escape in settings.json", "escaped unpaired surrogate" },
        { "a key twice in settings.json", "more than once" },
        { "a directory where the game save belongs", "it is a directory" },
        { "a directory where settings.json belongs", "is a directory" },
        { "a directory where the device identifier belongs", "is a directory" },
        { "coins stored as text", "\"lots\" of v1.1_player_coins in the Ramparto store is not a number; using 100" },
        { "experience beyond 32 bits", "\"99999999999\" of v1.1_player_xp in the Ramparto store is out of range; using 0" },
        { "the tutorial flag stored as text", "of v1.1_is_tutorial in the Ramparto store is not a number" },
        { "a session counter stored as text", "of total_sess in the Ramparto store is not a number" },
        { "a session start far in the future", "\"99999999999\" of last_sess_date in the Ramparto store is out of range; using 0" },
        { "an install date before the calendar", "of install_date in the Lumenfold store is out of range" },
        { "a read-only game save", "is read-only" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void The_game_starts_over_damaged_files_and_logs_what_it_found(string damage, string logged)
    {
        // Disposed before the damage is done, so the first run is over when its files are changed.
        Launch(60).Dispose();
        var before = File.ReadAllText(SavePath("Ramparto"));
        Apply(damage);

        using var env = Launch(60);

        Assert.NotNull(MatchmakingController.instance);
        Assert.Contains(env.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(logged));
        // Making the file read-only leaves its content alone, so any difference here would come
        // from the second run writing to it.
        if (damage == "a read-only game save") Assert.Equal(before, File.ReadAllText(SavePath("Ramparto")));
    }

    private GameTestEnvironment Launch(int frames)
    {
        // The root offered by the environment is ignored in favour of this test's own, so that the
        // second launch finds the first one's files.
        var env = new GameTestEnvironment(_ => Directories, GameBuild.Scenes);
        env.Engine.BootScene(GameBuild.MenuSceneIndex);
        env.Frames(frames);
        return env;
    }

    private void Apply(string damage)
    {
        switch (damage)
        {
            // The doubled backslash puts the six-character escape into the JSON text, not the
            // surrogate itself, which a UTF-8 file cannot hold.
            case "unpaired surrogate escape in the game save": EditSave("Ramparto", ("v1.1_player_name", "\"Ann\\udc00\"")); break;
            case "unpaired surrogate escape in the platform save": EditSave("Lumenfold", ("games_played", "\"\\ud800\"")); break;
            case "unpaired surrogate escape in settings.json": File.WriteAllText(SettingsPath, """{"server_url":"\udc00"}"""); break;
            case "a key twice in settings.json": File.WriteAllText(SettingsPath, """{"server_url":"x","server_url":"http://127.0.0.1:5280"}"""); break;
            case "a directory where the game save belongs": ReplaceWithDirectory(SavePath("Ramparto")); break;
            case "a directory where settings.json belongs": ReplaceWithDirectory(SettingsPath); break;
            case "a directory where the device identifier belongs": ReplaceWithDirectory(Path.Combine(Directories.PersistentDataPath, "device-id")); break;
            case "coins stored as text": EditSave("Ramparto", ("v1.1_is_tutorial", "0"), ("v1.1_player_coins", "\"lots\"")); break;
            // The number is above 2147483647, the largest 32-bit value, but fits in 64 bits, so it
            // is valid JSON that fails only when narrowed.
            case "experience beyond 32 bits": EditSave("Ramparto", ("v1.1_is_tutorial", "0"), ("v1.1_player_xp", "99999999999")); break;
            case "the tutorial flag stored as text": EditSave("Ramparto", ("v1.1_is_tutorial", "\"yes\"")); break;
            case "a session counter stored as text": EditSave("Ramparto", ("total_sess", "\"lots\"")); break;
            case "a session start far in the future": EditSave("Ramparto", ("last_sess_date", "99999999999")); break;
            // Taken as seconds before 1970, this is some 3,169 years, which lands before year 1,
            // where .NET dates begin.
            case "an install date before the calendar": EditSave("Lumenfold", ("install_date", "-99999999999")); break;
            case "a read-only game save": FileDamage.MakeReadOnly(SavePath("Ramparto")); break;
            default: throw new ArgumentException(damage);
        }
    }

    /// <summary>Sets members of a save to raw JSON values (which may be damaged), keeping the others.</summary>
    private void EditSave(string product, params (string Key, string Json)[] members)
    {
        var path = SavePath(product);
        var data = (JsonObject)JsonNode.Parse(ROTSecuredLocalStorage.ROT47(File.ReadAllText(path)))!;
        // The old member goes first; otherwise the key would appear twice and the case would test
        // a second kind of damage.
        foreach (var (key, _) in members) data.Remove(key);
        var edited = string.Concat(members.Select(m => $"\"{m.Key}\":{m.Json},"));
        // Spliced as text because a JSON writer would not emit damaged values as given. With "a":1
        // kept and "k":v set, the [1..] drops the opening brace of {"a":1}, giving {"k":v,"a":1}.
        // At least one other member must remain, or the comma would be left before the closing
        // brace.
        File.WriteAllText(path, ROTSecuredLocalStorage.ROT47("{" + edited + data.ToJsonString()[1..]));
    }

    private static void ReplaceWithDirectory(string path)
    {
        // CreateDirectory throws when a file already has that path, so the file must go first.
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(path);
    }
}
