/*
 * Drives a whole match on a headless engine and checks what the player sees in the HUD. Each test
 * builds its own MatchRig, brings the match into play, then causes an effect either through the
 * roster's hit call, which runs the match rules, or directly on a bar or speech bubble. It reads
 * the widgets straight after the call to prove an immediate change, and after a counted number of
 * frames to prove an animation. Sixty frames make one second, so the frame counts are timings and
 * must change along with the durations they bracket.
 */
using System.Numerics;
using Ramparto.Duel;
using Ramparto.Game.Tests.Duel;
using Ramparto.Screens;

namespace Ramparto.Game.Tests.Screens;

/// <summary>The match screen in a real match: health bars and damage numbers on hits, win stars, speech lines, the end screen.</summary>
public sealed class MatchScreenTests
{
    /// <summary>
    /// Looks the instance up on each access, so a test reads the controller of its own match; the
    /// match scene must be up before the first use.
    /// </summary>
    private static GamePlayUIController Hud => GamePlayUIController.instance!;

    /// <summary>Up to play with the local fighter's bar measured against 100 health.</summary>
    private static HealthUI LocalBarOutOf100(MatchRig rig)
    {
        rig.ReachPlay();
        rig.Me.properties!.health = 100f;
        var bar = Hud.LocalHealth!;
        // Health is set before this call so that the bar takes 100 as full; a hit of 25 then reads
        // as exactly 0.75.
        bar.InitHealth(rig.Me.playerID);
        return bar;
    }

    /// <summary>Knocks out one fighter per round, through the master client's hit call, until the match ends.</summary>
    private static void EndMatch(MatchRig rig, bool localWins)
    {
        // Rounds repeat until the flow reports a final state. Each pass first waits out the pause
        // between rounds, because the hit has to land while a round is in play.
        while (rig.Flow.state is not (GameplayStates.Win or GameplayStates.Lose))
        {
            rig.RunUntil(() => rig.Flow.state == GameplayStates.Gameplay, what: "a round in play");
            // The damage is far above any health used here, so one hit decides the round. The
            // loser of the match is the one struck: the opponent when the local side is to win.
            rig.Roster.MakePlayerDamageRPC(localWins ? rig.Opponent.playerID : rig.Me.playerID, 100000f, "Body");
            rig.Frames(1);
        }
    }

    [Fact]
    public void A_hit_lowers_the_bar_at_once_and_the_trailing_bar_slides_after_it_then_settles_just_below()
    {
        using var rig = new MatchRig();
        var bar = LocalBarOutOf100(rig);

        rig.Roster.MakePlayerDamageRPC(rig.Me.playerID, 25f, "Body");
        // No frame has run since the hit, so the main bar and the number must change inside the
        // damage call itself.
        Assert.Equal(0.75f, bar.healthBar!.Value);
        Assert.Equal("-25", bar.playerDamage!.Value);
        rig.Frames(15); // at 0.5 a second the trail needs half a second
        // Fifteen frames are a quarter of a second, in which the trail falls 0.125 from 1 to about
        // 0.875; the range leaves room for a frame's difference.
        Assert.InRange(bar.heathBarFollow!.Value, 0.8f, 0.9f);
        rig.Frames(25);
        // The trail rests 0.01 under the main bar's 0.75. Reaching 0.74 takes 0.52 seconds, about
        // 32 frames, and 40 have now run.
        Assert.Equal(0.74f, bar.heathBarFollow.Value, 0.0001f);

        // More than is left empties the bar and no further.
        bar.SetPlayerDamage(500f, Vector3.Zero);
        Assert.Equal(0f, bar.healthBar.Value);
    }

    /// <summary>
    /// The number is damage times the multiplier of the tag that was hit, so 50 at 2 shows -100.
    /// Rounding noise must not reach the label, yet a real fraction such as 12.5 has to stay.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.6f, "-30")] // the float product is 30.000002
    [InlineData(50f, 2f, "-100")]
    [InlineData(12.5f, 1f, "-12.5")]
    public void The_damage_number_shows_the_damage_dealt_in_its_shortest_form(float damage, float multiplier, string shown)
    {
        using var rig = new MatchRig();
        var bar = LocalBarOutOf100(rig);
        // Replaces the fighter's multipliers with one for the tag used in the hit below, so the
        // expected product doesn't depend on the game's tuning.
        rig.Me.properties!.damageMultipliers = [new DamageMultiplier { tag = "Legs", multiplier = multiplier }];

        rig.Roster.MakePlayerDamageRPC(rig.Me.playerID, damage, "Legs");

        Assert.Equal(shown, bar.playerDamage!.Value);
    }

    [Fact]
    public void A_knock_out_empties_the_bar_while_the_result_shows_and_the_next_round_opens_with_both_bars_full()
    {
        using var rig = new MatchRig();
        var bar = LocalBarOutOf100(rig);

        rig.Roster.MakePlayerDamageRPC(rig.Me.playerID, 100f, "Body");
        Assert.Equal(0f, bar.healthBar!.Value);
        // Two seconds is what the trail needs to slide from 1 to 0 at 0.5 a second, and the round
        // result must still be showing by then.
        rig.Frames(120);
        Assert.Equal(GameplayStates.EndRound, rig.Flow.state);
        Assert.Equal((0f, 0f), (bar.healthBar.Value, bar.heathBarFollow!.Value));

        rig.RunUntil(() => rig.Flow.state == GameplayStates.Gameplay, what: "the next round");
        // Both bars are compared as a pair, since a refill that reset just the main bar would
        // leave the trail at 0.
        Assert.Equal((1f, 1f), (bar.healthBar.Value, bar.heathBarFollow.Value));
        Assert.Equal(100f, bar.currentHealth);
    }

    [Fact]
    public void The_damage_number_appears_where_the_hit_landed_then_rises_a_hundred_pixels_and_fades_out()
    {
        using var rig = new MatchRig();
        var bar = LocalBarOutOf100(rig);
        var camera = rig.Engine.Rendering.MainCamera!;
        var hit = new Vector3(-6f, 1.5f, 0f);
        // The expected point is computed from the hit's X and Y before the number is shown, giving
        // a fixed reference for every later position check.
        var onScreen = camera.WorldToScreenPoint(new Vector2(hit.X, hit.Y));

        bar.SetPlayerDamage(30f, hit);
        var number = bar.playerDamage!;
        Assert.Equal(("-30", 255), (number.Value, (int)number.Color.A));
        Assert.Equal(onScreen, bar.DamagePosition());

        // The number stays put for at least these 12 frames, a fifth of a second, before it starts
        // to move.
        rig.Frames(12); // still held
        Assert.Equal(onScreen, bar.DamagePosition());
        rig.Frames(18);
        // Screen Y grows downwards, so a rising number has a smaller Y than where it began. At 30
        // frames it must be partly risen and partly faded.
        Assert.InRange(bar.DamagePosition().Y, onScreen.Y - 40f, onScreen.Y - 10f);
        Assert.InRange((int)number.Color.A, 60, 220);

        rig.Frames(120);
        var end = bar.DamagePosition();
        Assert.Equal(onScreen.X, end.X, 0.01f);
        // Horizontal position is unchanged and the full rise is done. The outline's alpha is
        // checked with the text's, as an outline left opaque would keep the number visible.
        Assert.Equal(onScreen.Y - HealthUI.DamageRise, end.Y, 0.01f);
        Assert.Equal((0, 0), (number.Color.A, number.OutlineColor!.Value.A));
    }

    [Fact]
    public void Each_won_round_lights_the_next_of_the_winners_stars()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var local = Hud.localIndicator!;
        Assert.Equal(3, local.Transform.ChildCount);
        Assert.Equal(3, local.slotRow!.ChildCount);

        // Nothing below runs a frame, so the star and the round text have to be set within the hit
        // call.
        rig.Roster.MakePlayerDamageRPC(rig.Opponent.playerID, 100000f, "Body");

        // A star counts as lit when its own active flag is set, whatever its parents' state; the
        // array keeps child order, so it also shows which star came first.
        bool[] Marks(WinIndicator indicator) => indicator.Transform.Children.Select(c => c.GameObject.ActiveSelf).ToArray();
        Assert.Equal([true, false, false], Marks(local));
        Assert.Equal([false, false, false], Marks(Hud.remoteIndicator!));
        Assert.Equal(rig.Me.properties!.name + " \nWON THE ROUND", Hud.RoundEndText!.Value);
    }

    [Theory]
    [InlineData(true, "Winner", " \nWON THE GAME", "+ 100 XP", "+ 50")]
    [InlineData(false, "Loser", " \nLOSE THE GAME", "+ 50 XP", "+ 20")]
    public void The_end_screen_names_the_result_and_brings_in_the_loot(bool localWins, string word, string line, string xp, string coins)
    {
        using var rig = new MatchRig();
        EndMatch(rig, localWins);

        Assert.True(Hud.EndingScreen!.ActiveSelf);
        Assert.False(Hud.Hud!.ActiveSelf);
        Assert.Equal((word, rig.Me.properties!.name + line), (Hud.EndingText!.Value, Hud.WinnerText!.Value));
        Assert.Equal((xp, coins), (Hud.XP!.Value, Hud.Coin!.Value));
        Assert.Equal((true, true, false), (Hud.RematchButton!.ActiveSelf, Hud.HomeButton!.ActiveSelf, Hud.ContinueButton!.ActiveSelf));

        // The loot panel is the parent of the XP label. Its texts are already filled in while it
        // is hidden, and it appears within 40 frames of the end screen.
        var loot = Hud.XP.Transform.Parent!.GameObject;
        Assert.False(loot.ActiveSelf);
        rig.Frames(40);
        Assert.True(loot.ActiveInHierarchy);
    }

    [Fact]
    public void The_tutorial_match_waits_for_the_how_to_play_panel_and_ends_with_continue_to_the_menu()
    {
        using var rig = new MatchRig(tutorial: true);
        // The panel's second child is the confirmation button, found by index, so reordering the
        // panel's children breaks this test.
        rig.RunUntil(() => Hud.TutorialVideoPanel!.Transform.GetChild(1).GameObject.ActiveInHierarchy, maxSeconds: 10f, what: "the confirmation button");
        Assert.NotEqual(PlayerState.Ready, rig.Me.state);

        HudRig.Click(rig.Input, rig.Engine, Hud.TutorialVideoPanel!.Transform.GetChild(1).GameObject);

        // One click readies both sides: the opponent is not waiting for a confirmation of its own.
        Assert.Equal((PlayerState.Ready, PlayerState.Ready), (rig.Me.state, rig.Opponent.state));
        var arc = Hud.tutorialLR!;
        Assert.True(arc.Enabled);
        Assert.True(System.Numerics.Vector2.Distance(rig.Me.AimPivot.Position, arc.GetPosition(0)) < 0.01f, "the arc starts at the hand");
        // The local fighter stands on the left, so an arc towards the opponent must end well to
        // the right of its first point.
        Assert.True(arc.GetPosition(arc.PositionCount - 1).X > arc.GetPosition(0).X + 5f, "the arc heads for the opponent");

        EndMatch(rig, localWins: true);
        var carryOn = Hud.ContinueButton!;
        Assert.Equal((true, false), (carryOn.ActiveSelf, Hud.RematchButton!.ActiveSelf));
        HudRig.Click(rig.Input, rig.Engine, carryOn);
        // The scene is read a frame after the click, to let the change to the menu take effect.
        rig.Frames(1);
        Assert.Equal(GameBuild.MenuSceneIndex, rig.Engine.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_struck_fighter_says_a_line_of_its_own_skin(int skin)
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        var bubble = rig.Me.speechBubble!;
        var lines = DuelTuning.Current.SpeechBubbleTexts()[skin].text;
        Assert.All(lines, l => Assert.InRange(l.Length, 1, 14));

        var said = new HashSet<string>();
        // Twelve draws make a false failure unlikely: with two equally likely lines, all twelve
        // would match about once in 2048 runs.
        for (var i = 0; i < 12; i++)
        {
            bubble.ShowText(skin);
            said.Add(bubble.displayText!.Value);
        }

        // Every line said must belong to the struck skin; not every line of that skin has to turn
        // up.
        Assert.Subset(lines.ToHashSet(), said);
        Assert.True(said.Count > 1, "lines are drawn at random");
        Assert.True(bubble.displayText!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_single_line_is_always_said_and_the_bubble_goes_a_second_after_the_first_of_quick_hits()
    {
        using var rig = new MatchRig();
        rig.ReachPlay();
        // With one line to choose from, a picker that refused to repeat itself would have nothing
        // to say, so the second call checks that case.
        PlayerManager.instance!.speechBubbleTexts = [new SpeechBubbleText { text = ["Only this"] }];
        var bubble = rig.Me.speechBubble!;

        bubble.ShowText(0);
        rig.Frames(30);
        bubble.ShowText(0);
        Assert.Equal("Only this", bubble.displayText!.Value);
        // This is frame 58 after the first call and the bubble is still up; four frames later it
        // is gone. Had the second call at frame 30 restarted the timer, it would last until about
        // frame 90.
        rig.Frames(28);
        Assert.True(bubble.displayText.GameObject.ActiveInHierarchy);
        rig.Frames(4);
        Assert.False(bubble.displayText.GameObject.ActiveInHierarchy);
    }
}
