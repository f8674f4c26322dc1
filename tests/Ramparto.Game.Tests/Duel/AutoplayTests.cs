/*
 * Plays whole matches with no one at the pointer and checks the winner, the save, the rematch and
 * the driver's tally. Each test builds a MatchRig with autoplay on, then only advances frames
 * until the controller's state is Win or Lose. The conditions look up GameplayController.instance
 * afresh on each frame, because a rematch puts another controller there.
 */
using Microsoft.Extensions.Logging;
using Ramparto.Duel;

namespace Ramparto.Game.Tests.Duel;

public class AutoplayTests
{
    [Fact]
    public void An_unattended_match_is_played_through_the_pointer_to_a_winner_and_a_rematch()
    {
        using var rig = new MatchRig(autoplay: true);
        var aimingFrames = 0;
        rig.RunUntil(() =>
        {
            // RunUntil calls this before each tick, so the condition also serves as a per-frame
            // probe.
            if (GameplayController.instance is { state: GameplayStates.Gameplay } && rig.Roster.projectileController.aiming) aimingFrames++;
            return GameplayController.instance?.state is GameplayStates.Win or GameplayStates.Lose;
        }, maxSeconds: 240f, what: "the match's end");

        Assert.True(aimingFrames > 0, "the throws should have been aimed through the pointer");
        Assert.Equal(3, rig.Roster.players.Max(p => p.roundWon));
        var save = rig.Env.ReadSave("Ramparto");
        Assert.Contains("\"v1.1_round_count\":2", save);
        // A win pays 50 coins and a loss 20, so either balance is 100 plus the pay.
        Assert.Matches("\"v1.1_player_coins\":(150|120)", save);

        var finished = rig.Flow;
        rig.RunUntil(() => GameplayController.instance != finished, maxSeconds: 10f, what: "the rematch");
        rig.ReachPlay();
        Assert.DoesNotContain(rig.Env.Logs.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_skilled_autoplay_loses_fewer_rounds_to_the_computer_and_the_run_ends_with_the_tally()
    {
        var lost = new List<int>();
        foreach (var skill in new[] { 0f, 1f })
        {
            using var rig = new MatchRig(autoplay: true, autoplaySkill: skill);
            rig.RunUntil(() => GameplayController.instance?.state is GameplayStates.Win or GameplayStates.Lose, maxSeconds: 600f, what: "the match's end");
            // RunUntil returns before another tick, so this frame lets the driver see the end
            // state.
            rig.Frames(1);
            var driver = rig.Engine.FindObjectOfType<Autoplay>()!;
            Assert.Equal((rig.Me.roundWon, rig.Opponent.roundWon, 1), (driver.RoundsWon, driver.RoundsLost, driver.Matches));

            rig.Engine.RunQuitHooks();

            var rounds = driver.RoundsWon + driver.RoundsLost;
            // With 3 rounds won and 1 lost, 100.0 * 1 / 4 gives 25.
            var share = Math.Round(100.0 * driver.RoundsLost / rounds);
            Assert.Contains(rig.Env.Logs.Entries, e => e.Message ==
                $"Unattended run over: the opponent won {driver.RoundsLost} of {rounds} rounds ({share} %) in 1 finished matches; skill {skill}");
            lost.Add(driver.RoundsLost);
        }
        Assert.True(lost[0] > lost[1], $"the computer won {lost[0]} rounds against skill 0, {lost[1]} against skill 1");
    }
}
