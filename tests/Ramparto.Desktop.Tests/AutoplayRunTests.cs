using System.Text.RegularExpressions;

namespace Ramparto.Desktop.Tests;

public class AutoplayRunTests
{
    [Fact]
    public void A_headless_autoplay_run_plays_whole_matches_and_saves_what_they_paid()
    {
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "tmp");

        // Three minutes of game time: several matches at about a minute each.
        var (exit, log) = GameProcess.Run(["--data-dir", root, "--headless", "--autoplay", "--frames", "10800", "--seed", "5"]);

        Assert.True(exit == 0, $"The game exited with {exit}:\n{log}");
        var json = Rot47(File.ReadAllText(Path.Combine(root, "cache", "Ramparto", "e9de9171-5352-4e90-8369-edc2ada14307")));
        var matches = Read(json, "v1.1_round_count") - 1;
        Assert.True(matches >= 2, $"only {matches} matches were played:\n{log}");
        // Each match pays its winner 50 coins and 100 experience, its loser 20 and 50; a new player starts with 100 coins.
        Assert.InRange(Read(json, "v1.1_player_coins") - 100, 20 * matches, 50 * matches);
        Assert.InRange(Read(json, "v1.1_player_xp"), 50 * matches, 100 * matches);
        Assert.Equal(0, Read(json, "v1.1_is_tutorial"));
    }

    private static int Read(string json, string key) => int.Parse(Regex.Match(json, $"\"{Regex.Escape(key)}\":(\\d+)").Groups[1].Value);

    private static string Rot47(string text) =>
        new(text.Select(c => c is >= '!' and <= '~' ? (char)('!' + (c - '!' + 47) % 94) : c).ToArray());
}
