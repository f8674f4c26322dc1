using System.Diagnostics;
using System.Text.Json;

namespace Ramparto.Desktop.Tests;

public class AutoplayRunTests
{
    [Fact]
    public void A_headless_autoplay_run_on_a_fresh_data_directory_finishes_the_tutorial_and_plays_on()
    {
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "tmp");

        // Its own process, as it is run: the game's stores and profile are per process.
        var (exit, log) = RunHeadless("--data-dir", root, "--headless", "--fail-fast", "--autoplay", "--frames", "30000", "--seed", "5");

        Assert.True(exit == 0, $"The game exited with {exit}:\n{log}");
        Assert.Matches(@"Unattended run over: the opponent won \d+ of \d+ rounds \(\d+ %\) in \d+ finished matches; skill 0\.5", log);
        var path = Path.Combine(root, "cache", "Ramparto", Lumenfold.JSONLocalStorage.FILENAME);
        var save = JsonDocument.Parse(Lumenfold.ROTSecuredLocalStorage.ROT47(File.ReadAllText(path))).RootElement;
        Assert.Equal(0, save.GetProperty("v1.1_is_tutorial").GetInt32());
        // The count starts at 1 and rises with every finished match: the tutorial and at least two more.
        var matches = save.GetProperty("v1.1_round_count").GetInt32() - 1;
        Assert.True(matches >= 3, save.ToString());
        // Each match pays its winner 50 coins and 100 experience, its loser 20 and 50; a new player starts with 100 coins.
        Assert.InRange(save.GetProperty("v1.1_player_coins").GetInt32() - 100, 20 * matches, 50 * matches);
        Assert.InRange(save.GetProperty("v1.1_player_xp").GetInt32(), 50 * matches, 100 * matches);

        // What analytics was handed: the whole tutorial funnel, the screens and the rounds.
        var events = File.ReadLines(Path.Combine(root, "cache", "services", "product_analytics.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("op").GetString() == "log_event")
            .Select(e => e.GetProperty("args"))
            .ToList();
        var funnel = events
            .Where(e => e.GetProperty("name").GetString() == "ftue")
            .Select(e => e.GetProperty("properties"))
            .Where(p => p.GetProperty("ftue_step_name").GetString()!.StartsWith("fh_ramparto_0", StringComparison.Ordinal))
            .Select(p => (p.GetProperty("ftue_step_no").GetInt32(), p.GetProperty("ftue_step_name").GetString()))
            .ToList();
        Assert.Equal(
            [
                (1, "fh_ramparto_01_loading_screen_dismissed"),
                (2, "fh_ramparto_02_welcometoramparto_screen_dismissed"),
                (3, "fh_ramparto_03_prompt_shown_hold_the_player"),
                (6, "fh_ramparto_06_first_shot_hit"),
            ],
            funnel.Take(4));
        Assert.Contains(funnel, f => f.Item1 == 7 && f.Item2!.StartsWith("fh_ramparto_07_first_round_complete_", StringComparison.Ordinal));
        Assert.DoesNotContain(funnel, f => f.Item1 is 4 or 5);
        string?[] screens = [.. events.Where(e => e.GetProperty("name").GetString() == "ui_open")
            .Select(e => e.GetProperty("properties").GetProperty("ui_name").GetString())];
        Assert.Contains("scr_main", screens);
        Assert.Contains("scr_ingame_loading", screens);
        Assert.Contains(screens, s => s is "scr_game_end_won" or "scr_game_end_lost");
        var roundEnds = events.Where(e => e.GetProperty("name").GetString() == "round_end").ToList();
        Assert.True(roundEnds.Count >= matches - 1, $"{roundEnds.Count} round ends for {matches} matches");
        Assert.All(roundEnds, e => Assert.Contains(e.GetProperty("properties").GetProperty("round_result").GetString(), new[] { "won", "lost" }));
    }

    private static (int Exit, string Log) RunHeadless(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ramparto.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            return (-1, "The game did not end within 60 seconds.");
        }
        return (game.ExitCode, output.Result + errors.Result);
    }
}
