/*
 * Runs the game's entry point with different command lines and checks the exit code, the files
 * left behind and the log. Where a test calls Program.Run directly, the run happens inside the
 * test process, so Engine.RunningOrNull can be read afterwards on the same thread. The test of
 * unusable data directories goes through GameProcess instead, which hands back the log and takes
 * the display to use. Tests that write to disk do so under a TempDirectory, which goes away with
 * them.
 */
using Ramparto.Desktop;
using Ramparto.Platform.Core;

namespace Ramparto.Desktop.Tests;

public class ProgramTests
{
    [Fact]
    public void A_headless_run_boots_the_menu_and_exits_cleanly()
    {
        using var temp = new TempDirectory();
        // Only the parent exists at this point, so the run has to create its data directory
        // itself.
        var root = Path.Combine(temp.Path, "tmp");

        var exit = Program.Run(["--data-dir", root, "--headless", "--fail-fast", "--frames", "30", "--seed", "3"]);

        Assert.Equal(Program.ExitSuccess, exit);
        Assert.True(File.Exists(Path.Combine(root, "data", "device-id")), "the run should have used the data directory it was given");
        Assert.True(Directory.Exists(Path.Combine(root, "cache")));
        Assert.Null(Engine.RunningOrNull); // the run leaves no engine running on this thread

        // Start-up read the profile, so its defaults are in the game store; quitting gave both stores the same hash.
        var game = ReadSave(root, "Ramparto");
        var platform = ReadSave(root, "Lumenfold");
        Assert.Equal(1, game.GetProperty("v1.1_is_tutorial").GetInt32());
        Assert.False(string.IsNullOrEmpty(game.GetProperty("v1.1_player_name").GetString()));
        Assert.Matches("^[0-9a-f]{40}$", game.GetProperty("hash_key").GetString());
        Assert.Equal(game.GetProperty("hash_key").GetString(), platform.GetProperty("hash_key").GetString());
    }

    private static System.Text.Json.JsonElement ReadSave(string root, string product)
    {
        // Both stores use the same file name and differ only in the product folder under cache.
        var path = Path.Combine(root, "cache", product, Lumenfold.JSONLocalStorage.FILENAME);
        // ROT47 is its own inverse: it moves each of the 94 printable characters by 47, so the
        // same call encodes and decodes. A stored L comes back as the opening brace of the JSON.
        var text = Lumenfold.ROTSecuredLocalStorage.ROT47(File.ReadAllText(path));
        return System.Text.Json.JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public void Hosting_the_room_service_where_it_cannot_listen_ends_the_run_with_a_failure()
    {
        using var temp = new TempDirectory();
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the run finds that port occupied.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;

        var exit = Program.Run(["--data-dir", Path.Combine(temp.Path, "tmp"), "--headless", "--frames", "5", "--host", $"127.0.0.1:{port}"]);

        Assert.Equal(Program.ExitFailure, exit);
        Assert.Null(Engine.RunningOrNull);
    }

    [Theory]
    [InlineData("a-file", "needs a directory, but '{file}' is a file")]
    [InlineData("a-file/saves", "needs a directory, but '{file}' is a file")]
    [InlineData("/sys/ramparto-test", "Cannot keep the game's files there: Access to the path '/sys/ramparto-test' is denied.")]
    public void A_data_directory_the_game_cannot_use_ends_the_run_with_one_line_before_the_window_opens(string dataDir, string reason)
    {
        using var temp = new TempDirectory();
        var file = Path.Combine(temp.Path, "a-file");
        File.WriteAllText(file, "not a directory");
        // The first two cases land inside the temporary directory; the rooted one is used as it
        // stands. For a-file/saves the expected message still names a-file, the part of the path
        // that is in the way.
        var dir = Path.IsPathRooted(dataDir) ? dataDir : Path.Combine(temp.Path, dataDir);

        // No --headless and no display: had the run gone on, the window would have failed with another exit code.
        var (exit, log) = GameProcess.Run(["--data-dir", dir, "--frames", "1"], display: "");

        Assert.True(exit == Program.ExitUsage, $"The game exited with {exit}:\n{log}");
        Assert.Contains(reason.Replace("{file}", file, StringComparison.Ordinal), log, StringComparison.Ordinal);
        // Stack trace lines start this way, so their absence shows the user gets the reason alone.
        Assert.DoesNotContain("   at ", log, StringComparison.Ordinal);
        Assert.DoesNotContain("display", log, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Besides a bad number and an unknown option, a screenshot asked of a headless run counts as a
    /// usage error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, Program.ExitSuccess)]
    [InlineData(new[] { "--frames", "x" }, Program.ExitUsage)]
    [InlineData(new[] { "--nope" }, Program.ExitUsage)]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, Program.ExitUsage)]
    public void Help_and_usage_errors_end_before_anything_runs(string[] args, int expectedExit)
    {
        Assert.Equal(expectedExit, Program.Run(args));
        Assert.Null(Engine.RunningOrNull);
    }
}
