/*
 * Plays one online match to its end with both sides on autoplay, then decodes each side's own
 * replay file and plays it again, comparing the final state and the result line with what that
 * side recorded.
 */
using Ramparto.Game.Tests.Duel;
using Ramparto.Platform.Replays;

namespace Ramparto.Game.Tests.Online;

public class OnlineReplayTests
{
    [Fact]
    public async Task Both_sides_of_an_online_match_replay_to_the_state_each_recorded()
    {
        await using var duel = await Duel.StartAsync(autoplay: true);

        duel.RunUntil(() => duel.Ann.Replays.Count >= 1 && duel.Bob.Replays.Count >= 1, "a finished online match on both sides", seconds: 120);

        List<string> results = [duel.Ann.Results[0], duel.Bob.Results[0]];
        List<byte[]> files = [duel.Ann.Replays[0], duel.Bob.Replays[0]];
        for (var side = 0; side < 2; side++)
        {
            var recording = ReplayFile.Decode(files[side], GameBuild.Version);
            Assert.False(recording.Room.Offline);

            var (playback, result, _) = ReplayTests.Play(recording);

            Assert.True(playback.Matches, $"side {side}: {playback.FinalStateHash:x16} after {playback.FramesPlayed} of {recording.FrameCount} frames, recorded {recording.FinalStateText}");
            // The semicolon ends the compared prefix, so a longer result that only begins with
            // this side's text does not match.
            Assert.StartsWith($"Match over: {results[side]};", result);
        }
    }
}
