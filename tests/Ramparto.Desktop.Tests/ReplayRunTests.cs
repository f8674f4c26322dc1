/*
 * Plays matches in one game process and replays their recordings in others, comparing the two
 * through what they log. The first run's log yields pairs of replay file and final state, and each
 * replay run must report the same state. All runs of a test share one data directory, so the save
 * file can be compared before and after, and "latest" has recordings to choose from. The patterns
 * here are tied to the wording of the game's log lines.
 */
using System.Text.RegularExpressions;

namespace Ramparto.Desktop.Tests;

/// <summary>Matches played unattended, then each of their recordings played headless, every run its own process.</summary>
public partial class ReplayRunTests
{
    /// <summary>
    /// Group 2, the 16 hex digits of the final state, is the part used; the frame count is matched
    /// but not read.
    /// </summary>
    [GeneratedRegex(@"Recording finished: (\d+) frames, \d+ bytes of frames, final state ([0-9a-f]{16})")]
    private static partial Regex Finished();

    /// <summary>
    /// The path is taken up to the first white space, so the data directory must not have a space
    /// in it.
    /// </summary>
    [GeneratedRegex(@"Replay kept in (\S+\.rpl)")]
    private static partial Regex Kept();

    /// <summary>Each kept replay with the final state its run logged when the recording ended.</summary>
    private static List<(string File, string State)> KeptReplays(string log)
    {
        var kept = new List<(string, string)>();
        // Carries the state from a "finished" line to the "kept" line after it, since no single
        // line has both. A "kept" line before any state is known is left out.
        string? state = null;
        foreach (var line in log.Split('\n'))
        {
            if (Finished().Match(line) is { Success: true } finished) state = finished.Groups[2].Value;
            else if (Kept().Match(line) is { Success: true } saved && state is not null) kept.Add((saved.Groups[1].Value, state));
        }
        return kept;
    }

    [Fact]
    public void Every_match_of_an_offline_autoplay_run_replays_headless_to_the_state_it_was_recorded_in()
    {
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "game");
        var (exit, log) = GameProcess.Run(["--data-dir", root, "--headless", "--autoplay", "--frames", "30000", "--seed", "4"]);
        Assert.True(exit == 0, $"The game exited with {exit}:\n{log}");
        var kept = KeptReplays(log);
        // The guided match, then at least two more; the run's end cuts the last one short, and that is kept too.
        Assert.True(kept.Count >= 3, log);
        Assert.EndsWith("_unfinished.rpl", kept[^1].File);
        var save = Path.Combine(root, "cache", "Ramparto", Lumenfold.JSONLocalStorage.FILENAME);
        // Taken after the recording run and before any replay, so a difference later can only come
        // from the replays.
        var saveBefore = File.ReadAllBytes(save);

        foreach (var (file, state) in kept)
        {
            // The file name comes straight from the first run's log. No frame limit is given: the
            // replay has to end by itself.
            var (replayExit, replayLog) = GameProcess.Run(["--data-dir", root, "--headless", "--replay", file]);

            Assert.True(replayExit == 0, $"{file} replayed with exit {replayExit}:\n{replayLog}");
            Assert.Contains($"Final state {state}, as recorded", replayLog);
            if (!file.EndsWith("_unfinished.rpl", StringComparison.Ordinal))
                Assert.Matches(@"Match over: (won|lost); rounds won by fighter 0: \d, by fighter 1: \d", replayLog);
        }
        // Watching pays nothing and counts nothing.
        Assert.Equal(saveBefore, File.ReadAllBytes(save));

        // By now the replays above have run in the same directory, so this also shows that none of
        // them left a newer recording to be picked instead.
        var (latestExit, latestLog) = GameProcess.Run(["--data-dir", root, "--headless", "--replay", "latest"]);
        Assert.True(latestExit == 0, latestLog);
        Assert.Contains($"Final state {kept[^1].State}, as recorded", latestLog);
    }

    [Fact]
    public void A_replay_that_cannot_be_played_is_refused_in_one_line()
    {
        using var temp = new TempDirectory();
        var root = Path.Combine(temp.Path, "game");
        // Nothing has been played in this directory yet, so "latest" has nothing to find.
        var (noneExit, noneLog) = GameProcess.Run(["--data-dir", root, "--headless", "--replay", "latest"]);
        Assert.Equal(1, noneExit);
        Assert.Contains("There is no replay in", noneLog);

        var damaged = Path.Combine(temp.Path, "damaged.rpl");
        // The bytes end right after the version: a length of 3, then the characters 1.0. The
        // refusal must therefore come from the version alone, before any recorded frames are
        // looked for.
        File.WriteAllBytes(damaged, [.. "RPLY"u8, 1, 0, 3, (byte)'1', (byte)'.', (byte)'0']);
        var (exit, log) = GameProcess.Run(["--data-dir", root, "--headless", "--replay", damaged]);
        Assert.Equal(1, exit);
        Assert.Matches(@"Cannot play \S+damaged\.rpl: This replay was recorded by Ramparto 1\.0; this is Ramparto \S+, and a replay plays back only on the version that recorded it\.", log);
        Assert.DoesNotContain("Exception", log);
    }
}
