/*
 * Runs whole matches with fighters held in chosen states and reads from AIActions.Watch what the
 * opponent did meanwhile. The first test does this in ordinary matches. The second walks one
 * tutorial match through a passive stretch, the first hit, a fighting stretch and a later hit,
 * each building on the state the one before left, so their order matters.
 */
using Ramparto.Duel;
using Ramparto.Game.Tests.Duel;
using Ramparto.Opponents;
using Ramparto.Screens;

namespace Ramparto.Game.Tests.Opponents;

/// <summary>When the opponent throws, jumps and shields, in ordinary matches and in the tutorial.</summary>
public class AIGateTests
{
    [Theory]
    [InlineData(PlayerState.Reload, false, true, true)]
    [InlineData(null, false, false, true)]
    [InlineData(PlayerState.Reload, true, false, false)]
    public void Jump_and_shield_come_only_while_the_human_reloads_and_the_opponent_is_ready(
        PlayerState? humanHeldIn, bool opponentHeldWaiting, bool expectAbilities, bool expectThrows)
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        // Watch calls this before every frame, so a state the game changes during a frame is put
        // back before the next one.
        var actions = AIActions.Watch(rig, 120f, () =>
        {
            // Null leaves the human alone: that row expects throws but no jumps or shields.
            if (humanHeldIn is { } state) rig.Me.ChangeState(state);
            if (opponentHeldWaiting) rig.Opponent.ChangeState(PlayerState.Wait);
        });

        Assert.Equal(expectAbilities, actions.Abilities > 0);
        if (expectAbilities) Assert.True(actions.Jumps > 0 && actions.Shields > 0, $"{actions.Jumps} jumps, {actions.Shields} shields");
        Assert.Equal(expectThrows, actions.Throws > 0);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_the_tutorial_the_opponent_waits_for_the_first_hit_then_throws_but_never_jumps_or_shields(bool firstHitAlreadyReported)
    {
        using var rig = new MatchRig(tutorial: true);
        PlayerProfile.isFirstShotHit = firstHitAlreadyReported;
        rig.RunUntil(() => rig.Flow.state == GameplayStates.Gameplay, what: "play");
        var hud = GamePlayUIController.instance!;
        hud.MakePlayersReady();
        void HumanReloads() => rig.Me.ChangeState(PlayerState.Reload);

        var passive = AIActions.Watch(rig, 30f, HumanReloads);
        // The human is held in Reload, the very state that brings jumps and shields in an ordinary
        // match, so these zeros come from the tutorial and not from a missing opportunity.
        Assert.Equal((0, 0), (passive.Throws, passive.Abilities));
        Assert.True(hud.tutorialLR!.Enabled);
        Assert.Equal(3, PlayerProfile.ftue_step_no);

        rig.Roster.MakePlayerDamageRPC(1, 10f, "Body");
        Assert.Equal("AWESOME!\nDEFEAT THE ENEMY", hud.InfoText!.Value);
        Assert.Equal(AIState.Attack, rig.Opponent.RequireComponent<AIPlayer>().state);
        Assert.True(PlayerProfile.tutorialCombat);
        Assert.False(hud.tutorialLR.Enabled);
        Assert.True(PlayerProfile.isFirstShotHit);
        // A first hit moves the step from 3 to 6; when the flag was already set, step and name
        // stay as they were.
        Assert.Equal(firstHitAlreadyReported ? 3 : 6, PlayerProfile.ftue_step_no);
        Assert.Equal(firstHitAlreadyReported ? "fh_ramparto_03_prompt_shown_hold_the_player" : "fh_ramparto_06_first_shot_hit", PlayerProfile.ftue_step_name);

        var fighting = AIActions.Watch(rig, 30f, HumanReloads);
        Assert.True(fighting.Throws > 0, "the opponent should throw once hit");
        Assert.Equal(0, fighting.Abilities);
        Assert.Equal("", hud.InfoText.Value); // shown for 3 seconds

        // Later hits neither show the line again nor report the step again.
        PlayerProfile.ftue_step_no = 0;
        rig.Roster.MakePlayerDamageRPC(1, 10f, "Body");
        Assert.Equal("", hud.InfoText.Value);
        Assert.Equal(0, PlayerProfile.ftue_step_no);
    }
}
