/*
 * Measures the hit rate of two accuracy settings in one running match, after the opponent is ready
 * to throw. Both trials use the same engine in turn, so the second starts from the state the first
 * leaves. Only the order of the rates is asserted.
 */
using Ramparto.Game.Tests.Duel;
using Ramparto.Opponents;

namespace Ramparto.Game.Tests.Opponents;

/// <summary>The opponent's own throws at a human that stands still, through the real arena and physics.</summary>
public class AIAimTests
{
    private const int Throws = 120;

    [Fact]
    public void The_higher_accuracy_setting_hits_more_often_than_the_tutorial_one()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        rig.RunUntil(() => rig.Opponent.CanAttack(), what: "the opponent ready to throw");
        var trial = new AIAimTrial(rig.Engine, MatchRig.Step);

        var tutorial = trial.HitRate(AIPlayer.TutorialHitProbability, AIDrift.None, Throws);
        var late = trial.HitRate(AIPlayer.LateHitProbability, AIDrift.None, Throws);

        Assert.True(late > tutorial, $"hit rate {late:P0} at {AIPlayer.LateHitProbability} should be above {tutorial:P0} at {AIPlayer.TutorialHitProbability}");
    }
}
