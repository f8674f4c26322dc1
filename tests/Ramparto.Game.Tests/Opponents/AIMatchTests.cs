/*
 * Starts single-player matches through MatchRig and checks the AIPlayer on fighter 1: its settings
 * at the start, how hits move its upper angle bound, and how an aimed throw leaves the hand.
 * Fighter 0 is the human. StartedAI waits only until the component is set up, while the throw test
 * needs ReachPlay because aiming happens in play.
 */
using System.Numerics;
using Ramparto.Duel;
using Ramparto.Game.Tests.Duel;
using Ramparto.Opponents;

namespace Ramparto.Game.Tests.Opponents;

/// <summary>The opponent inside a single-player match on the headless engine.</summary>
public class AIMatchTests
{
    private static AIPlayer StartedAI(MatchRig rig)
    {
        // The component can be present before its player is set, so the wait is for a non-null
        // player and not just for the component.
        rig.RunUntil(() => rig.Roster.GetPlayer(1)?.GetComponent<AIPlayer>() is { player: not null }, maxSeconds: 5f, what: "the opponent's start");
        return rig.Opponent.RequireComponent<AIPlayer>();
    }

    [Theory]
    [InlineData(true, 1, AIState.Wait, 0.2f)]
    [InlineData(false, 1, AIState.Attack, 0.5f)]
    [InlineData(false, 2, AIState.Attack, 0.5f)]
    [InlineData(false, 3, AIState.Attack, 0.7f)]
    [InlineData(false, 8, AIState.Attack, 0.7f)]
    public void Fighter_1_of_a_single_player_match_is_the_opponent_set_for_the_tutorial_or_the_matches_played(
        bool tutorial, int matchesCounted, AIState expectedState, float expectedAccuracy)
    {
        using var rig = new MatchRig(tutorial: tutorial);
        // Must be set before StartedAI runs the frames in which the opponent picks its accuracy:
        // counts 1 and 2 give 0.5, counts 3 and 8 give 0.7.
        PlayerProfile.iRoundCount = matchesCounted;
        var ai = StartedAI(rig);

        Assert.Same(rig.Opponent, ai.enemy);
        Assert.Same(rig.Me, ai.player);
        Assert.Null(rig.Me.GetComponent<AIPlayer>());
        Assert.Equal(expectedState, ai.state);
        Assert.Equal(expectedAccuracy, ai.maxHitProbability);
    }

    [Fact]
    public void Two_hits_taken_and_one_dealt_leave_the_upper_bound_one_step_lower_until_the_opponent_is_gone()
    {
        using var rig = new MatchRig();
        var ai = StartedAI(rig);
        rig.Roster.MakePlayerDamageRPC(1, 10f, "Body");
        rig.Roster.MakePlayerDamageRPC(1, 10f, "Legs");
        rig.Roster.MakePlayerDamageRPC(0, 10f, "Head");
        // A hit taken lowers the bound by 0.005 and a hit dealt raises it by as much: 0.055 -
        // 0.005 - 0.005 + 0.005 = 0.05.
        Assert.Equal(0.05f, ai.maxAngle, 1e-6f);

        // Once gone, the opponent no longer hears either fighter.
        rig.Engine.Destroy(ai);
        rig.Frames(1);
        rig.Roster.MakePlayerDamageRPC(1, 10f, "Body");
        rig.Roster.MakePlayerDamageRPC(0, 10f, "Body");
        Assert.Equal(0.05f, ai.maxAngle, 1e-6f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_throw_a_second_after_the_aim_uses_the_aimed_vector_unless_the_round_ended_meanwhile(bool roundEnds)
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        rig.Me.properties!.health = 1e6f;
        var ai = rig.Opponent.RequireComponent<AIPlayer>();
        rig.RunUntil(() => !ai.canThrow, what: "the opponent's aim");
        // Read at the moment of the aim, to compare with the later launch. The power is negated
        // because the flipped opponent throws towards negative x.
        var aimed = new Vector2(-ai.throwPower, ai.throwangle);
        var held = rig.Opponent.throwableInHand!;
        // The flipped fighter turns to the aimed vector less half a turn.
        Assert.Equal(MathF.Atan2(aimed.Y, aimed.X) * 57.29578f - 180f, rig.Opponent.aimAngle.Z, 1e-3f);

        if (roundEnds) rig.Roster.ChangePlayersState(PlayerState.Wait);
        // Stops at the release. If the round ended, all 90 frames run, so that a late throw would
        // still be seen.
        for (var frames = 0; held.state == ThrowableObjectState.InHand && frames < 90; frames++) rig.Frames(1);

        if (roundEnds)
        {
            Assert.Equal(ThrowableObjectState.InHand, held.state);
            return;
        }
        Assert.Equal(ThrowableObjectState.Thrown, held.state);
        var record = held.properties!;
        // The aimed vector times speed acts as an impulse, so dividing by the mass gives the
        // velocity.
        var launched = aimed * record.speed / record.mass;
        var measured = held.rb2D!.Velocity;
        // The launch frame's physics steps (at most two) have already pulled y down a little.
        Assert.Equal(launched.X, measured.X, 1e-3f);
        Assert.InRange(launched.Y - measured.Y, -1e-3f, 0.27f);
    }
}
