/*
 * Checks how rounds and matches end, what is reset between rounds and what is paid and shown at
 * the end. The tests mostly end rounds by calling KnockOut rather than by winning a throw, then
 * step frames and read the controller, fighters, HUD and profile. An undecided round goes from
 * Gameplay to EndRound and back; the one that gives a fighter maxRound wins goes to Win or Lose
 * instead. ReachPlay comes before the first KnockOut in most tests, as the fighters have to be in
 * play.
 */
using System.Numerics;
using Ramparto.Duel;
using Ramparto.Screens;

namespace Ramparto.Game.Tests.Duel;

public class MatchFlowTests
{
    /// <summary>
    /// Uses the same call as a real hit, so it needs a multiplier tagged Body on the loser: a tag
    /// without a match does no damage. The round ends within the call, with no frame needed.
    /// </summary>
    private static void KnockOut(MatchRig rig, int loser) => rig.Roster.MakePlayerDamageRPC(loser, 10_000f, "Body");

    private static List<ThrowableObject> Throwables(MatchRig rig)
    {
        var all = new List<ThrowableObject>();
        // Inactive objects are included so that a surplus throwable that is merely switched off
        // still counts.
        rig.Engine.FindObjectsOfType(all, includeInactive: true);
        return all.FindAll(t => t.IsAlive);
    }

    private static void AssertOneInEachHand(MatchRig rig)
    {
        var throwables = Throwables(rig);
        // The count takes in throwables in flight, so one left over from the last round fails here
        // even when both hands are full.
        Assert.Equal(2, throwables.Count);
        foreach (var fighter in rig.Roster.players)
        {
            // The two fighters hold their throwable under different parents: fighter 0 under its
            // aim pivot, fighter 1 under its hand.
            var held = Assert.Single(throwables, t => t.Transform.Parent == (fighter.playerID == 0 ? fighter.AimPivot : fighter.holdingHand));
            Assert.Equal(ThrowableObjectState.InHand, held.state);
            // The fighter's own reference must be the very object found in the scene, or its next
            // throw would act on another one.
            Assert.Same(fighter.throwableInHand, held);
        }
    }

    [Fact]
    public void After_an_undecided_round_every_fighter_holds_exactly_one_throwable_however_the_last_round_went()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        rig.Roster.MakePlayerThrow(0, new Vector2(-0.3f, 0.3f)); // away from the target: still flying at the round's end
        rig.Frames(6);

        KnockOut(rig, loser: 1); // fighter 1 never threw
        rig.Frames(1);

        AssertOneInEachHand(rig);
        var held = rig.Roster.players.ConvertAll(f => f.throwableInHand);

        // Past the respawn the throw before the round's end had scheduled: nothing more appears or is replaced.
        rig.Frames(120);
        AssertOneInEachHand(rig);
        Assert.Equal(held, rig.Roster.players.ConvertAll(f => f.throwableInHand));

        // And the fighter that had not thrown can throw in the new round.
        rig.RunUntil(() => rig.Flow.state == GameplayStates.Gameplay && rig.Opponent.CanAttack(), what: "the next round");
        // Taken before the throw, so that the state checked below is that of the object thrown,
        // whatever the hand holds afterwards.
        var next = rig.Opponent.throwableInHand!;
        rig.Roster.MakePlayerThrow(1, new Vector2(-0.3f, 0.05f));
        Assert.Equal(ThrowableObjectState.Thrown, next.state);
    }

    [Fact]
    public void An_undecided_round_knocks_the_loser_down_resets_the_towers_and_resumes_three_seconds_later_with_full_health()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var towers = TowerController.instance!;
        // The light hits lower the platforms on both sides and leave the winner short of full
        // health. Without them the checks below on the reset towers, the bars and the refill would
        // prove little.
        for (var i = 0; i < 3; i++)
        {
            rig.Roster.MakePlayerDamageRPC(1, 10f, "Legs");
            rig.Roster.MakePlayerDamageRPC(0, 10f, "Legs");
            rig.Frames(40); // both fighters settle on their lowered platforms
        }
        // Compared again once play resumes: the pause must leave the shown countdown as it stood.
        var countdown = GamePlayUIController.instance!.CountDown!.Value;

        KnockOut(rig, loser: 1); // lowers a platform once more: its fighter is still dropping when the round ends

        Assert.Equal(GameplayStates.EndRound, rig.Flow.state);
        Assert.True(rig.Opponent.GetCurrentSkin()!.GetBool("Death"));
        Assert.False(rig.Me.GetCurrentSkin()!.GetBool("Death"));
        Assert.All(towers.platforms, p => Assert.Equal(towers.defHeight, p.Position.Y));
        Assert.Equal(1, rig.Me.roundWon);

        // While the result is on screen the bars stay as the round left them; the loser, still at no health, cannot lose the round twice.
        var hud = GamePlayUIController.instance!;
        rig.Frames(60);
        // Called by hand while the health is still at zero; if it counted again, the winner would
        // stand at 2 rounds.
        rig.Opponent.CheckDeath();
        Assert.Equal((1, 0), (rig.Me.roundWon, rig.Opponent.roundWon));
        Assert.True(rig.Opponent.properties!.health <= 0f);
        Assert.True(rig.Me.properties!.health < rig.Me.properties.maxHealth);
        Assert.Equal(0f, hud.RemoteHealth!.healthBar!.Value);
        Assert.True(hud.LocalHealth!.healthBar!.Value < 1f);

        // With the 60 frames above this makes 170, or 2.83 s, still inside the pause; the 15 below
        // make 185, or 3.08 s, just past its three seconds.
        rig.Frames(110);
        Assert.Equal(GameplayStates.EndRound, rig.Flow.state);
        rig.Frames(15);
        Assert.Equal(GameplayStates.Gameplay, rig.Flow.state);
        Assert.All(rig.Roster.players, f => Assert.Equal(f.properties!.maxHealth, f.properties.health));
        Assert.Equal((1f, 1f), (hud.LocalHealth.healthBar.Value, hud.RemoteHealth.healthBar.Value));
        Assert.Equal(countdown, hud.CountDown!.Value);
        Assert.Equal(1, rig.Flow.currentRound);
        rig.Frames(2);
        // Carried back up with their platforms, and up again to fight: the computer's stands the rise higher.
        var tuning = DuelTuning.Current;
        // Indexed by playerID below, so fighter 0's height has to come first.
        float[] platforms = [tuning.PlatformHeight, tuning.PlatformHeight + tuning.OpponentRise];
        Assert.All(rig.Roster.players, f => Assert.InRange(f.Transform.Position.Y, platforms[f.playerID] - 0.01f, platforms[f.playerID] + 0.03f));
        Assert.All(rig.Roster.players, f => Assert.False(f.GetCurrentSkin()!.GetBool("Death")));
        Assert.True(rig.Me.CanAttack());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_pull_back_still_held_when_a_round_ends_leaves_no_arc_or_zoom_behind(int maxRound)
    {
        using var rig = new MatchRig();
        // With 1 the knockout decides the match and leads to Win; with 3 it leads to EndRound. The
        // aim has to be cleared on both paths.
        rig.Flow.maxRound = maxRound;
        rig.ReachPlay();
        var aim = rig.Roster.projectileController;
        var camera = rig.Engine.Rendering.MainCamera!;
        rig.QueuePull(MatchRig.HeadOf(rig.Opponent), power: 0.6f);
        // No release is queued, so the pointer is still down when the steps run out.
        rig.Play();
        // Makes sure there is an arc and a zoom to clear; otherwise the checks after the knockout
        // could pass without proving anything.
        Assert.True(aim.lr!.PositionCount > 0 && camera.OrthographicSize > aim.defalutcamSize);

        KnockOut(rig, loser: 1); // the pointer is still held, and drags on over the result
        rig.Input.MoveTo(new Vector2(640f, 360f)).MoveTo(new Vector2(640f, 330f));
        rig.Play();
        // Half a second, well inside the three-second pause, so an undecided round is still in
        // EndRound at the check below.
        rig.Frames(30);

        Assert.Equal(maxRound == 1 ? GameplayStates.Win : GameplayStates.EndRound, rig.Flow.state);
        Assert.Equal(0, aim.lr.PositionCount);
        Assert.Equal(aim.defalutcamSize, camera.OrthographicSize);
        Assert.False(aim.aiming);
        // Letting go after the end must neither draw the arc again nor throw, so the fighter still
        // has its throwable.
        rig.Input.Release();
        rig.Play();
        Assert.Equal(0, aim.lr.PositionCount);
        Assert.NotNull(rig.Me.throwableInHand);
    }

    // Round losers in order, and how the match ends: the first fighter whose wins equal maxRound (3) takes it.
    [Theory]
    [InlineData(new[] { 1, 1, 1 }, GameplayStates.Win, 50, 100)]
    [InlineData(new[] { 0, 1, 0, 1, 0 }, GameplayStates.Lose, 20, 50)]
    [InlineData(new[] { 1, 0, 1, 0, 1 }, GameplayStates.Win, 50, 100)]
    public void The_match_ends_at_the_round_that_brings_a_fighter_to_three_wins_and_pays_both_sides(
        int[] losers, GameplayStates end, int coins, int xp)
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        // Coins are checked as a gain on this balance but XP as an absolute figure, so the profile
        // has to start with no XP.
        var coinsBefore = PlayerProfile.Coins;

        // With the losers 0, 1, 0, 1, 0, fighter 1 wins rounds 1, 3 and 5. Its third win comes in
        // the fifth round, after fighter 0 has reached only two, so the match is lost.
        for (var i = 0; i < losers.Length; i++)
        {
            Assert.Equal(GameplayStates.Gameplay, rig.Flow.state);
            KnockOut(rig, losers[i]);
            // Skipped after the last round: the match is over, play does not resume, and the wait
            // would time out.
            if (i < losers.Length - 1) rig.RunUntil(() => rig.Flow.state == GameplayStates.Gameplay, what: $"round {i + 2}");
        }

        Assert.Equal(end, rig.Flow.state);
        // 240 frames are 4 s, longer than the three-second pause between rounds.
        rig.Frames(240); // the round-end pause does not reopen play
        Assert.Equal(end, rig.Flow.state);
        Assert.Equal(coinsBefore + coins, PlayerProfile.Coins);
        Assert.Equal(xp, PlayerProfile.Xp);
        // This is 2 after one finished match whether it took three rounds or five, so it does not
        // go up with each round.
        Assert.Equal(2, PlayerProfile.iRoundCount);
        var hud = GamePlayUIController.instance!;
        Assert.Equal(end == GameplayStates.Win ? "Winner" : "Loser", hud.EndingText!.Value);
        Assert.Equal($"+ {xp} XP", hud.XP!.Value);
        Assert.True(hud.RematchButton!.ActiveSelf && hud.HomeButton!.ActiveSelf);
        Assert.False(hud.Hud!.ActiveSelf);
    }

    [Fact]
    public void The_first_match_is_a_one_round_tutorial_whose_fighters_wait_until_the_player_has_read_how_to_play()
    {
        using var rig = new MatchRig(tutorial: true);
        // ReachPlay cannot be used here: it also waits for CanAttack, which stays false until the
        // explanation has been read, so it would time out.
        rig.RunUntil(() => GameplayController.instance is { state: GameplayStates.Gameplay }, what: "play");
        rig.Frames(30);
        Assert.Equal(1, rig.Flow.maxRound);
        Assert.Equal(PlayerState.Wait, rig.Me.state);
        var hud = GamePlayUIController.instance!;
        Assert.False(hud.AbilitiesPanel!.ActiveSelf);

        rig.ReadHowToPlay();

        Assert.False(hud.TutorialVideoPanel!.ActiveSelf);
        Assert.True(rig.Me.CanAttack());
        KnockOut(rig, loser: 1);
        Assert.Equal(GameplayStates.Win, rig.Flow.state);
        Assert.True(hud.ContinueButton!.ActiveSelf);
        Assert.False(hud.RematchButton!.ActiveSelf);
        // The flag has to change both in memory and in the save, or the next start would bring the
        // tutorial back.
        Assert.False(PlayerProfile.isTutorial);
        Assert.Contains("\"v1.1_is_tutorial\":0", rig.Env.ReadSave("Ramparto"));
    }

    [Fact]
    public void A_rematch_in_a_single_player_match_starts_a_new_match_at_once()
    {
        using var rig = new MatchRig();
        rig.Flow.maxRound = 1;
        rig.ReachPlay();
        KnockOut(rig, loser: 1);
        var finished = rig.Flow;

        // Only the local player asks; no call is made for the opponent.
        rig.Roster.SetMyPlayerRematch();
        rig.Frames(1);

        Assert.NotSame(finished, GameplayController.instance);
        Assert.Equal(GameplayStates.Loading, GameplayController.instance!.state);
        rig.ReachPlay();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_opponents_throw_slows_time_while_it_passes_a_fighter_in_the_air(bool jumping)
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        if (jumping) rig.Roster.MakePlayerJump(0);
        // The aim is worked out before any frame runs, so a fighter that has just jumped is aimed
        // at where it stood.
        rig.Roster.MakePlayerThrow(1, rig.DirectionFor(rig.Opponent, MatchRig.BodyOf(rig.Me), 0.3f));

        var slowest = 1f;
        var finestStep = 1f;
        // The slowdown is over by the end of these 2.5 s, so the lowest values have to be gathered
        // frame by frame.
        for (var i = 0; i < 150; i++)
        {
            rig.Frames(1);
            slowest = MathF.Min(slowest, rig.Engine.Time.TimeScale);
            finestStep = MathF.Min(finestStep, rig.Engine.Time.FixedDeltaTime);
        }

        Assert.Equal(jumping ? 0.4f : 1f, slowest);
        // The physics step shrinks with the time scale: 0.02 * 0.4 = 0.008. Slow motion thus keeps
        // the same number of physics steps per real second.
        Assert.Equal(jumping ? 0.008f : 0.02f, finestStep, 5);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Equal(0.02f, rig.Engine.Time.FixedDeltaTime);
    }
}
