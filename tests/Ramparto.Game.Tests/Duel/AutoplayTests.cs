using Microsoft.Extensions.Logging;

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
            if (GameplayController.instance is { state: GameplayStates.Gameplay } && rig.Roster.projectileController.aiming) aimingFrames++;
            return GameplayController.instance?.state is GameplayStates.Win or GameplayStates.Lose;
        }, maxSeconds: 240f, what: "the match's end");

        Assert.True(aimingFrames > 0, "the throws should have been aimed through the pointer");
        Assert.Equal(3, rig.Roster.players.Max(p => p.roundWon));
        var save = rig.Env.ReadSave("Ramparto");
        Assert.Contains("\"v1.1_round_count\":2", save);
        Assert.Matches("\"v1.1_player_coins\":(150|120)", save);

        var finished = rig.Flow;
        rig.RunUntil(() => GameplayController.instance != finished, maxSeconds: 10f, what: "the rematch");
        rig.ReachPlay();
        Assert.DoesNotContain(rig.Env.Logs.Entries, e => e.Level >= LogLevel.Error);
    }
}
