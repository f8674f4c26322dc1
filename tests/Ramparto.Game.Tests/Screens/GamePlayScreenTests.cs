/*
 * Drives a real match screen through HudRig, which boots the gameplay scene without fighters and
 * advances the engine by hand, a sixtieth of a second per frame. The tests call the screen's
 * methods or send pointer and key input, run a chosen number of frames, then read panels, texts
 * and the static PlayerProfile. Timed checks look just before and just after the expected moment,
 * so changing a duration in the screen means moving both frame counts. Each test builds and
 * disposes its own rig.
 */
using Ramparto.Duel;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.UI;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Screens;

/// <summary>The match screen on its own: panels, texts, notices, the back key, pause, home, sound and the tutorial's pieces.</summary>
public sealed class GamePlayScreenTests
{
    private static readonly string[] PanelKeys = ["Loading", "Tutorial", "StartRound", "Gameplay", "EndRound", "End"];

    /// <summary>
    /// Keys of the active panels, in the order the screen lists them. An entry whose panel is null
    /// counts as hidden and does not throw.
    /// </summary>
    private static string[] ShownPanels(GamePlayUIController hud) =>
        hud.panels.Where(p => p.panel is { ActiveSelf: true }).Select(p => p.key).ToArray();

    [Fact]
    public void A_panel_key_shows_exactly_its_panel_and_an_unknown_key_hides_them_all()
    {
        using var rig = new HudRig();
        // The panels are enabled in turn on one screen, so each pass also shows that the panel
        // before it was hidden.
        foreach (var key in PanelKeys)
        {
            rig.Hud.EnablePanel(key);
            Assert.Equal([key], ShownPanels(rig.Hud));
        }

        // Keys are case-sensitive: the lower-case spelling matches nothing, and the panel left
        // open by the loop goes away too.
        rig.Hud.EnablePanel("gameplay");
        Assert.Empty(ShownPanels(rig.Hud));
    }

    [Theory]
    [InlineData(true, "Loading...")]
    [InlineData(false, "Connecting...")]
    public void An_ordinary_match_opens_on_the_loading_cover_with_a_fresh_match_number(bool offline, string status)
    {
        using var rig = new HudRig(offline: offline);

        Assert.Equal(["Loading"], ShownPanels(rig.Hud));
        Assert.Equal(status, rig.Hud.StartText!.Value);
        Assert.Equal(("popup", GameConfig.scr_ingame_loading), (PlayerProfile.ui_type, PlayerProfile.ui_name));
        // Both ends of the range are allowed. The offline and online cases differ only in the
        // status text.
        Assert.InRange(PlayerProfile.round_Id, 11111, 99998);
        Assert.False(rig.Hud.TutorialVideoPanel!.ActiveSelf);
        Assert.False(rig.Hud.tutorialLR!.Enabled);
    }

    [Fact]
    public void The_countdown_says_starts_in_each_second_then_fight()
    {
        using var rig = new HudRig();
        rig.Hud.SetRoundText(2);
        rig.Hud.StartRoutine(rig.Hud.RoundCountDown(3f));

        // Each text is noted with the frame where it first appears. The loop runs four seconds,
        // longer than the countdown, so a text that came late or came back would add an entry and
        // fail the comparison.
        var seen = new List<(string Text, int Frame)>();
        for (var frame = 0; frame < 4 * 60; frame++)
        {
            var text = rig.Hud.CountDown!.Value;
            if (seen.Count == 0 || seen[^1].Text != text) seen.Add((text, frame));
            rig.Frames(1);
        }

        Assert.Equal("Round 2", rig.Hud.Round!.Value);
        // At 60 frames a second the text changes at 0, 1 and 2 seconds. The fight call takes the
        // place of a "Starts in 1", so a count of 3 lasts two seconds before it.
        Assert.Equal(["Starts in 3", "Starts in 2", "Fight!!!"], seen.Select(s => s.Text));
        Assert.Equal([0, 60, 120], seen.Select(s => s.Frame));
    }

    [Theory]
    [InlineData(100f, 50, "+ 100 XP", "+ 50")]
    [InlineData(12.5f, 7, "+ 12.5 XP", "+ 7")]
    public void Loot_shows_the_experience_and_coins_earned(float xp, int coins, string xpText, string coinText)
    {
        using var rig = new HudRig();
        rig.Hud.SetLoot(xp, coins);
        Assert.Equal((xpText, coinText), (rig.Hud.XP!.Value, rig.Hud.Coin!.Value));
    }

    [Fact]
    public void Two_miss_notices_half_a_second_apart_go_one_second_after_the_first()
    {
        using var rig = new HudRig();
        var miss = rig.Hud.Miss!;
        Assert.False(miss.GameObject.ActiveSelf);

        // The second notice comes at frame 30 and does not extend the first. At frame 58 the text
        // is still up, and at frame 62, just past one second, it is gone. Frame 102 lies beyond
        // the second notice's own end at frame 90, so the later timer must not bring the text back
        // either.
        rig.Hud.ShowMissText("MISS!!!", 1f);
        rig.Frames(30);
        rig.Hud.ShowMissText("MISS!!!", 1f);
        rig.Frames(28);
        Assert.Equal((true, "MISS!!!"), (miss.GameObject.ActiveSelf, miss.Value));

        rig.Frames(4);
        Assert.Equal((false, ""), (miss.GameObject.ActiveSelf, miss.Value));
        rig.Frames(40);
        Assert.False(miss.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_info_line_hides_after_its_time_and_shows_again_for_the_next_notice()
    {
        using var rig = new HudRig();
        var info = rig.Hud.InfoText!;
        rig.Hud.ShowInfoText("AWESOME!\nDEFEAT THE ENEMY", 3f);
        // The notice is still up at 2.9 s and gone at 3.1 s, which brackets the three seconds
        // asked for.
        rig.Seconds(2.9f);
        Assert.Equal((true, "AWESOME!\nDEFEAT THE ENEMY"), (info.GameObject.ActiveSelf, info.Value));
        rig.Seconds(0.2f);
        Assert.False(info.GameObject.ActiveSelf);

        rig.Hud.ShowInfoText("AGAIN", 1f);
        Assert.Equal((true, "AGAIN"), (info.GameObject.ActiveSelf, info.Value));
    }

    [Fact]
    public void The_back_key_does_nothing_while_the_loading_cover_is_up()
    {
        using var rig = new HudRig();
        rig.Press(Key.Back);
        Assert.Equal((false, 1f), (rig.Hud.PauseScreen!.ActiveSelf, rig.Engine.Time.TimeScale));
    }

    [Fact]
    public void The_back_key_twice_in_play_pauses_and_resumes_and_the_popup_holds_back_the_ability_keys()
    {
        using var rig = new HudRig();
        rig.Hud.EnableHUD();
        rig.Hud.EnablePanel("Gameplay");

        rig.Press(Key.Back);
        Assert.Equal((true, 0f), (rig.Hud.PauseScreen!.ActiveSelf, rig.Engine.Time.TimeScale));
        Assert.Equal(("popup", GameConfig.scr_pause), (PlayerProfile.ui_type, PlayerProfile.ui_name));
        // Time stands still here, but the rig still ticks the engine and key presses still arrive,
        // so it is the popup that must swallow the jump key. The extra frame would reveal a press
        // that was only held back until later.
        rig.Press(Key.J);
        rig.Frames(1);
        Assert.False(PlayerProfile.isFirstTimeJumpUsed);

        rig.Press(Key.Back);
        Assert.Equal((false, 1f), (rig.Hud.PauseScreen.ActiveSelf, rig.Engine.Time.TimeScale));
        // One frame passes after the resume before the jump key is tried again, so the closing of
        // the popup and the jump do not share a frame.
        rig.Frames(1);
        rig.Press(Key.J);
        Assert.True(PlayerProfile.isFirstTimeJumpUsed);
    }

    [Fact]
    public void The_pause_button_and_resume_button_stop_and_restart_time()
    {
        using var rig = new HudRig();
        rig.Hud.EnableHUD();
        rig.Hud.EnablePanel("Gameplay");

        rig.Click(rig.Engine.Find("Pause")!);
        Assert.Equal((true, 0f), (rig.Hud.PauseScreen!.ActiveSelf, rig.Engine.Time.TimeScale));
        rig.Click(rig.Engine.Find("Resume")!);
        Assert.Equal((false, 1f), (rig.Hud.PauseScreen.ActiveSelf, rig.Engine.Time.TimeScale));
    }

    [Fact]
    public void Going_home_from_the_pause_popup_counts_the_match_as_abandoned()
    {
        using var rig = new HudRig();
        // This is the text "null", not a null reference. Leaving from the pause popup overwrites
        // it, whereas leaving from the end screen keeps the result already stored.
        PlayerProfile.round_result = "null";
        rig.Hud.EnablePanel("Gameplay");
        rig.Press(Key.Back);

        rig.Click(rig.Hud.homeButton!);

        Assert.Equal(("abandoned", "abandoned"), (PlayerProfile.round_result, PlayerProfile.last_round_result));
        Assert.Equal(GameBuild.MenuSceneIndex, rig.Engine.ActiveScene.BuildIndex);
    }

    /// <summary>
    /// Walks down from the root one name at a time and returns the screen rectangle of the last
    /// element, so elements under different parents can be compared. A missing step throws with the
    /// full path, and the element reached must have a UIRect.
    /// </summary>
    private static ScreenRect RectOf(GameObject root, params string[] path)
    {
        var at = root.Transform;
        foreach (var name in path) at = at.Find(name) ?? throw new InvalidOperationException($"{root.Name} has no {string.Join("/", path)}.");
        return at.GameObject.RequireComponent<UIRect>().ScreenRect;
    }

    [Fact]
    public void The_how_to_play_button_sits_below_the_card_clear_of_its_last_line()
    {
        using var rig = new HudRig(tutorial: true);
        var panel = rig.Hud.TutorialVideoPanel!;
        // The panel and its button are switched on by hand instead of waiting out the tutorial's
        // timers, and one frame runs before their rectangles are read.
        panel.SetActive(true);
        panel.Transform.Find("Confirm")!.GameObject.SetActive(true);
        rig.Frames(1);

        var card = RectOf(panel, "Clip");
        var hint = RectOf(panel, "Clip", "Card", "Hint");
        var button = RectOf(panel, "Confirm");
        // Y grows downwards on a screen 720 high, so "below" means a larger Y: the hint must lie
        // between the card's edges, and the button must start at or under the card's bottom.
        Assert.True(hint.Bottom <= card.Bottom && hint.Y >= card.Y, $"the hint {hint} lies on the card {card}");
        Assert.True(button.Y >= card.Bottom, $"the button {button} starts below the card {card}");
        Assert.True(card.Y >= 0f && button.Bottom <= 720f, $"card {card} and button {button} on the screen");
    }

    [Fact]
    public void A_match_that_cannot_go_on_offers_home_in_the_middle_and_no_loot_row_when_nothing_was_paid()
    {
        using var rig = new HudRig();
        // No loot was set on this rig, so the row must still be hidden after a second. That is the
        // same wait after which a paid match shows it.
        rig.Hud.ShowConnectionNotice(MatchConnectionWatch.OpponentLeft);
        rig.Seconds(1f);

        var end = rig.Hud.panels.Single(p => p.key == "End").panel!;
        Assert.False(end.Transform.Find("Card")!.Find("Loot")!.GameObject.ActiveSelf);
        var home = RectOf(end, "HomeButton");
        var card = RectOf(end, "Card");
        Assert.Equal(640f, home.Center.X, 1);
        Assert.False(rig.Hud.RematchButton!.ActiveSelf);
        // The card closes up without the row, its shadow with it, and HOME still sits on its lower edge.
        Assert.Equal(card.Size, RectOf(end, "Card Shadow").Size);
        Assert.InRange(card.Bottom, home.Y, home.Bottom);
    }

    [Fact]
    public void A_paid_match_end_brings_the_loot_row_in_after_the_result()
    {
        using var rig = new HudRig();
        // The loot is set before the end panel opens. The row starts hidden even so and must
        // appear within the second that follows.
        rig.Hud.SetLoot(100f, 50);
        rig.Hud.EnablePanel("End");
        var loot = rig.Hud.panels.Single(p => p.key == "End").panel!.Transform.Find("Card")!.Find("Loot")!.GameObject;
        Assert.False(loot.ActiveSelf);
        rig.Seconds(1f);
        Assert.True(loot.ActiveSelf);
        Assert.Equal(("+ 50", "+ 100 XP"), (rig.Hud.Coin!.Value, rig.Hud.XP!.Value));
    }

    [Fact]
    public void The_back_key_on_the_match_end_screen_goes_home_keeping_the_result()
    {
        using var rig = new HudRig();
        PlayerProfile.round_result = "won";
        rig.Hud.EnablePanel("End");

        // The key press runs one frame and the next line another, because a scene switch takes
        // effect at the end of a frame.
        rig.Press(Key.Back);
        rig.Frames(1);

        Assert.Equal(("won", "won"), (PlayerProfile.round_result, PlayerProfile.last_round_result));
        Assert.Equal(GameBuild.MenuSceneIndex, rig.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void The_sound_switch_flips_the_setting_the_mute_mark_and_every_channel()
    {
        using var rig = new HudRig();
        var manager = MyGameManager.Instance!;
        Assert.True(PlayerProfile.SoundFX);
        Assert.False(rig.Hud.muteButton!.ActiveSelf);

        rig.Hud.SetSoundOnOFF();
        Assert.Equal((false, true), (PlayerProfile.SoundFX, rig.Hud.muteButton.ActiveSelf));
        // The effect channels and the music channel are held apart in the manager, so both are
        // checked.
        Assert.All(manager.m_AudioSource, channel => Assert.True(channel.Mute));
        Assert.True(manager.MusicChannel.Mute);

        // The popup's sound button answers to M as well.
        rig.Hud.EnablePanel("Gameplay");
        rig.Press(Key.Back);
        rig.Press(Key.M);
        Assert.Equal((true, false), (PlayerProfile.SoundFX, rig.Hud.muteButton.ActiveSelf));
        Assert.All(manager.m_AudioSource, channel => Assert.False(channel.Mute));
    }

    [Fact]
    public void With_sound_switched_off_the_match_starts_muted_with_the_mark_showing()
    {
        using var rig = new HudRig();
        // The rig's first screen has already started with sound on, so the setting can only show
        // in a screen started afterwards. The scene is therefore loaded again, and rig.Hud then
        // looks up the new instance.
        PlayerProfile.SoundFX = false;
        // The switch happens at the end of a frame; the new screen starts in the next.
        rig.Engine.LoadScene(GameBuild.GamePlaySceneIndex);
        rig.Frames(2);

        Assert.True(rig.Hud.muteButton!.ActiveSelf);
        Assert.All(MyGameManager.Instance!.m_AudioSource, channel => Assert.True(channel.Mute));
    }

    [Fact]
    public void The_first_jump_and_the_first_shield_of_a_run_are_each_recorded_once()
    {
        using var rig = new HudRig();
        rig.Hud.OnClickJump();
        Assert.Equal((12, "fh_ramparto_xx_jump_used", true), (PlayerProfile.ftue_step_no, PlayerProfile.ftue_step_name, PlayerProfile.isFirstTimeJumpUsed));

        // The step number is set to zero by hand so that a second recording would show: it would
        // put 12 back. The shield check below does the same with 13.
        PlayerProfile.ftue_step_no = 0;
        rig.Hud.OnClickJump();
        Assert.Equal(0, PlayerProfile.ftue_step_no);

        rig.Hud.OnClickDeflect();
        Assert.Equal((13, "fh_ramparto_xx_shield_used", true), (PlayerProfile.ftue_step_no, PlayerProfile.ftue_step_name, PlayerProfile.isFirstShieldUsed));
        PlayerProfile.ftue_step_no = 0;
        rig.Hud.OnClickDeflect();
        Assert.Equal(0, PlayerProfile.ftue_step_no);
    }

    [Fact]
    public void An_ability_button_locks_for_two_thirds_of_its_time_after_a_press()
    {
        using var rig = new HudRig();
        rig.Hud.EnableHUD();
        var jump = rig.Engine.Find("Jump")!;
        var timed = jump.RequireComponent<TimedButton>();
        rig.Frames(1);

        rig.Press(Key.J);
        Assert.False(timed.button!.Interactable);
        // The fill is near one half after half a second, so the lock lasts about a second. The
        // button is still locked after 0.95 s and free after 1.05 s, when the fill is back at 1.
        rig.Seconds(0.5f);
        Assert.InRange(timed.fill!.FillAmount, 0.45f, 0.55f);
        rig.Seconds(0.45f);
        Assert.False(timed.button.Interactable);
        rig.Seconds(0.1f);
        Assert.Equal((true, 1f), (timed.button.Interactable, timed.fill.FillAmount));

        // Hidden mid-lock, it comes back usable.
        rig.Press(Key.J);
        rig.Hud.ToggleAbilities(false);
        rig.Hud.ToggleAbilities(true);
        Assert.True(timed.button.Interactable);
    }

    [Fact]
    public void The_reload_ring_fills_in_two_thirds_of_the_reload_time_then_hides()
    {
        using var rig = new HudRig();
        rig.Hud.EnableHUD();
        var timer = rig.Hud.weaponLoadTimer!;
        // Init alone leaves the ring invisible; StartLoadTimer is what shows it.
        timer.Init(3f);
        Assert.Equal(0f, timer.cg!.Alpha);

        timer.StartLoadTimer(3f);
        Assert.Equal(1f, timer.cg.Alpha);
        // A reload of 3 s gives a ring of 2 s, so 1.95 s should fill about 0.975 of it. At 2.05 s
        // it is full and hidden through its alpha, while the fill amount stays at 1.
        rig.Seconds(1.95f);
        Assert.InRange(timer.fillImage!.FillAmount, 0.95f, 0.99f);
        Assert.Equal(1f, timer.cg.Alpha);
        rig.Seconds(0.1f);
        Assert.Equal((1f, 0f), (timer.fillImage.FillAmount, timer.cg.Alpha));
    }

    [Fact]
    public void A_timed_event_runs_its_actions_once_two_seconds_after_it_starts()
    {
        using var rig = new HudRig();
        var runs = 0;
        // No time is passed in, so this pins the default of two seconds: nothing at 1.95 s and one
        // run at 2.05 s. The further three seconds would expose a timer that starts over.
        var timed = rig.Engine.CreateObject("Timer").AddComponent(new TimedEvent());
        timed.OnTimerUp.AddListener(() => runs++);
        rig.Frames(1);

        rig.Seconds(1.95f);
        Assert.Equal(0, runs);
        rig.Seconds(0.1f);
        Assert.Equal(1, runs);
        rig.Seconds(3f);
        Assert.Equal(1, runs);
    }

    [Fact]
    public void A_tutorial_match_opens_on_the_welcome_panel_and_brings_the_how_to_play_panel_later()
    {
        using var rig = new HudRig(tutorial: true);
        var hud = rig.Hud;

        Assert.Equal(["Tutorial"], ShownPanels(hud));
        Assert.False(hud.AbilitiesPanel!.ActiveSelf);
        Assert.Equal((2, "fh_ramparto_02_welcometoramparto_screen_dismissed"), (PlayerProfile.ftue_step_no, PlayerProfile.ftue_step_name));
        Assert.Equal("Loading...", hud.StartText!.Value); // as built: the tutorial does not write it
        Assert.Equal("", PlayerProfile.ui_name);
        Assert.False(hud.homeButton!.ActiveSelf);
        Assert.Equal((130f, -130f), (HudRig.LocalPosition(hud.reStartButton!).X, HudRig.LocalPosition(hud.soundButton!).X));

        var panel = hud.TutorialVideoPanel!;
        // The confirm button is reached by position, as the panel's second child, so reordering
        // the panel's children breaks this test.
        var confirm = panel.Transform.GetChild(1).GameObject;
        // The panel comes between 3.9 s and 4.1 s. Its button follows about three seconds later:
        // still hidden at 6.9 s, shown at 7.1 s.
        rig.Seconds(3.9f);
        Assert.False(panel.ActiveSelf);
        rig.Seconds(0.2f);
        Assert.Equal((true, false), (panel.ActiveSelf, confirm.ActiveSelf));
        rig.Seconds(2.8f);
        Assert.False(confirm.ActiveSelf);
        rig.Seconds(0.2f);
        Assert.True(confirm.ActiveSelf);

        // Confirming closes the panel and leaves the help arc enabled.
        rig.Click(confirm);
        Assert.False(panel.ActiveSelf);
        Assert.True(hud.tutorialLR!.Enabled);
    }

    [Fact]
    public void The_help_arc_pattern_keeps_scrolling_towards_negative_x()
    {
        using var rig = new HudRig(tutorial: true);
        var hud = rig.Hud;
        var start = hud.offset.X;

        // Sixty frames give about thirty steps of one sixth of a unit, so close to −5. Two seconds
        // are measured in a row to show that the offset keeps running on and does not jump back to
        // its start.
        rig.Seconds(1f);
        var afterOne = hud.offset.X;
        rig.Seconds(1f);

        // −10 × the frame time, one step every second frame: about 5 texture units a second.
        Assert.InRange(afterOne - start, -5.5f, -4.5f);
        Assert.InRange(hud.offset.X - afterOne, -5.5f, -4.5f);
        Assert.Equal(hud.offset.X, hud.tutorialLR!.DashOffset);
        Assert.Equal(0f, hud.offset.Y);
    }

    [Fact]
    public void The_throw_hint_stays_until_a_press_on_the_play_area_and_a_press_on_a_button_leaves_it()
    {
        using var rig = new HudRig();
        rig.Hud.EnableHUD();
        rig.Hud.EnablePanel("Gameplay");
        rig.Hud.SetTutorial(true);
        var hint = rig.Hud.Tutorial!;
        rig.Seconds(10f);
        Assert.True(hint.ActiveSelf);

        // A click on a button also presses the pointer, so this separates a press taken by the
        // interface from one on the open play area.
        rig.Click(rig.Engine.Find("Jump")!);
        Assert.True(hint.ActiveSelf);

        rig.Input.Press(new System.Numerics.Vector2(640f, 400f)).Release();
        rig.Frames(3);
        Assert.False(hint.ActiveSelf);
        // Showing the hint again must last beyond the next frame, so the earlier press may not be
        // remembered against it.
        rig.Hud.SetTutorial(true);
        rig.Frames(1);
        Assert.True(hint.ActiveSelf);
    }

    [Fact]
    public void The_how_to_play_clip_loops_through_press_pull_and_let_go()
    {
        using var rig = new HudRig(tutorial: true);
        var demo = rig.Hud.TutorialVideoPanel!.GetComponentInChildren<HowToPlayDemo>(includeInactive: true)!;
        // Joins the texts of all white steps, so two steps lit at once, or none, would fail the
        // comparison as well as the wrong one.
        string Highlighted() => string.Concat(demo.stepTexts.Where(t => t.Color == Platform.Rendering.Color.White).Select(t => t.Value));

        // Pose puts the clip at a given second directly, so the test needs no frames between its
        // four sample points.
        demo.Pose(0.7f);
        Assert.Equal(("1  PRESS", true, true), (Highlighted(), demo.pressRing!.GameObject.ActiveSelf, demo.pointer!.GameObject.ActiveSelf));
        demo.Pose(1.4f);
        Assert.Equal("2  PULL BACK", Highlighted());
        // Partway through the pull the arc must be partly drawn: at least one dot, but not all of
        // them.
        Assert.InRange(demo.arcDots.Count(d => d.GameObject.ActiveSelf), 1, demo.arcDots.Length - 1);
        demo.Pose(2.5f);
        Assert.Equal("3  LET GO", Highlighted());
        Assert.Equal((true, false), (demo.ball!.GameObject.ActiveSelf, demo.pointer.GameObject.ActiveSelf));
        demo.Pose(3.2f);
        Assert.Equal((false, true, "-50"), (demo.ball.GameObject.ActiveSelf, demo.burst!.GameObject.ActiveSelf, demo.hitText!.Value));
    }
}
