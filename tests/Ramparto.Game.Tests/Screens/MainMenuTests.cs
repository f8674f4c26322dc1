/*
 * Exercises the main menu from its first frame to the start of a match. MenuRig takes a step to
 * run before the menu starts, and the tests use it to set the profile and stored settings that the
 * menu reads on the way up. They then click, tap or press keys, run frames, and check the menu
 * controller, the matchmaking controller, the player records and the network client against each
 * other. PlayerProfile and the instance fields are static, so a test sets the values it depends on
 * itself.
 */
using Ramparto.Duel;
using Ramparto.Opponents;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Loopback;
using Ramparto.Platform.UI;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Screens;

public class MainMenuTests
{
    /// <summary>
    /// Passed as the rig's early step, so the menu opens with its play and online buttons and not
    /// with the first-time start screen.
    /// </summary>
    private static void PastTheTutorial() => PlayerProfile.isTutorial = false;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_time_start_screen_replaces_the_menu_while_in_the_tutorial(bool tutorialPending)
    {
        using var rig = new MenuRig(before: () =>
        {
            PlayerProfile.isTutorial = tutorialPending;
            // The nickname joins name and skin number with a comma, so a comma inside the name has
            // to go: "Sir, Lob" with skin 0 is published as "Sir Lob,0".
            PlayerProfile.PlayerName = "Sir, Lob";
            PlayerProfile.round_result = "won";
            Engine.Running.Time.TimeScale = 0f; // as a match's pause popup leaves it
        });

        Assert.Equal(tutorialPending, PlayerProfile.inTutorial);
        Assert.Equal(tutorialPending, rig.Matchmaking.Splash!.ActiveSelf);
        Assert.Equal(!tutorialPending, rig.Matchmaking.Menu!.ActiveSelf);
        Assert.Equal("Sir Lob,0", rig.Engine.Network.NickName);
        Assert.Equal("", rig.Controller.MPconnectionStatus!.Value);
        Assert.Equal("won", PlayerProfile.last_round_result);
        Assert.Equal(("screen", GameConfig.scr_main), (PlayerProfile.ui_type, PlayerProfile.ui_name));
        Assert.False(rig.Controller.QuitScreen!.ActiveSelf);
        // The menu has to set time running again, or a match left from its pause popup would leave
        // it frozen.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_back_key_opens_and_closes_the_quit_confirmation_and_yes_quits()
    {
        using var rig = new MenuRig(before: PastTheTutorial);
        var quit = rig.Controller.QuitScreen!;

        rig.Press(Key.Back);
        Assert.True(quit.ActiveSelf);
        rig.Press(Key.Back);
        Assert.False(quit.ActiveSelf);

        rig.Press(Key.Back);
        rig.Press(Key.Enter); // the safe answer; the play button behind must not take the key
        Assert.False(quit.ActiveSelf);
        // An empty status shows that no search or loading began behind the confirmation.
        Assert.Equal("", rig.Matchmaking.StatusText);
        Assert.False(rig.Engine.QuitRequested);

        rig.Controller.ExitGame(true);
        Assert.True(rig.Engine.QuitRequested);
    }

    [Fact]
    public void Choosing_a_skin_dresses_fighter_and_throwable_and_republishes_the_nickname()
    {
        using var rig = new MenuRig(before: PastTheTutorial);
        var properties = PlayerManager.instance!.properties;
        // The throwable and the name are set by hand, so the results below do not depend on the
        // configured record.
        properties.throwableProperties = new ThrowableProperties();
        properties.name = "Catapaul";

        rig.Click(MenuRig.SkinCard(3));

        Assert.Equal((3, 3), (properties.skinID, properties.throwableProperties.skinID));
        Assert.Equal("Catapaul,3", rig.Engine.Network.NickName);

        // Without a throwable the fighter must still change and the nickname still go out; the gap
        // is only logged.
        properties.name = "Sir, the Bold";
        properties.throwableProperties = null; // a record configured without its throwable
        rig.Controller.SetSkin(1);
        Assert.Equal(1, properties.skinID);
        Assert.Equal("Sir the Bold,1", rig.Engine.Network.NickName);
        Assert.Contains(rig.Env.Logs.Entries, e => e.Message.Contains("no throwable record"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_screen_and_the_menu_move_clouds_fighters_and_throwables_without_allocating(bool tutorialPending)
    {
        using var rig = new MenuRig(before: () => PlayerProfile.isTutorial = tutorialPending);
        // The searches fill the lists passed in. The start screen has two fighters and two
        // throwables, the menu four of each, and both have three clouds, so adding a piece to
        // either means changing these counts.
        var clouds = new List<CloudDrift>();
        rig.Engine.FindObjectsOfType(clouds);
        var fighters = new List<IdleBob>();
        var spinning = new List<Spin>();
        rig.Engine.FindObjectsOfType(fighters);
        rig.Engine.FindObjectsOfType(spinning);
        Assert.Equal(3, clouds.Count);
        Assert.Equal(tutorialPending ? 2 : 4, fighters.Count);
        Assert.Equal(tutorialPending ? 2 : 4, spinning.Count);

        rig.Env.Frames(2);
        // Clouds move in world units, so their X is scaled by 720 over the height of the camera's
        // view. With an orthographic size of 5 the view is 10 units high, and one unit becomes 72
        // pixels.
        float[] Picture() =>
        [
            .. clouds.Select(c => c.Transform.Position.X * 720f / (2f * rig.Engine.Rendering.MainCamera!.OrthographicSize)), // in pixels
            .. fighters.Select(f => f.GameObject.RequireComponent<UIRect>().AnchoredPosition.Y),
            .. spinning.Select(s => s.GameObject.RequireComponent<Image>().Rotation),
        ];
        // Over 0.7 s every piece moves by more than a pixel, and the frames allocate nothing.
        var low = Picture();
        // Picture builds a new array on each call, and low and high must be separate ones. Sharing
        // one would leave no range between them.
        var high = Picture();
        var allocated = 0L;
        for (var frame = 0; frame < 42; frame++)
        {
            // The allocation count is read tightly around the frame, because taking the picture
            // allocates arrays of its own.
            var start = GC.GetAllocatedBytesForCurrentThread();
            rig.Env.Frames(1);
            allocated += GC.GetAllocatedBytesForCurrentThread() - start;
            var now = Picture();
            for (var i = 0; i < now.Length; i++) (low[i], high[i]) = (MathF.Min(low[i], now[i]), MathF.Max(high[i], now[i]));
        }

        Assert.All(low.Zip(high), range => Assert.True(range.Second - range.First > 1f, $"moved only from {range.First} to {range.Second}"));
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void Without_a_sound_device_the_menu_shows_a_muted_speaker_that_cannot_be_switched_and_says_why()
    {
        using var rig = new MenuRig(before: PastTheTutorial, audioDevice: false);
        Assert.True(PlayerProfile.SoundFX);
        Assert.True(rig.Controller.muteButton!.ActiveSelf);
        Assert.True(rig.Controller.noSoundNote!.ActiveInHierarchy);

        rig.Click(MenuRig.SoundButton);
        rig.Press(Key.M);

        // The mark comes from the missing device, not from the setting, so neither the click nor
        // the key may change what is stored.
        Assert.True(PlayerProfile.SoundFX);
        Assert.True(rig.Controller.muteButton.ActiveSelf);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 0)] // names no fighter: the record's own stays
    public void The_fighter_chosen_last_time_is_the_one_the_menu_starts_with(int? stored, int worn)
    {
        using var rig = new MenuRig(before: () =>
        {
            PastTheTutorial();
            // With null nothing is written, which stands for a first run without a stored choice.
            if (stored is { } skin) Engine.Running.Device.Settings.SetInt(ChosenFighter.SettingKey, skin);
        });
        var properties = PlayerManager.instance!.properties;

        // A record without a throwable passes here, since the fallback is the expected number
        // itself.
        Assert.Equal((worn, worn), (properties.skinID, properties.throwableProperties?.skinID ?? worn));
        Assert.EndsWith("," + worn, rig.Engine.Network.NickName);
        // Only the stored 7, which is rejected, may leave a log entry naming the setting.
        Assert.Equal(stored == 7, rig.Env.Logs.Entries.Any(e => e.Message.Contains(ChosenFighter.SettingKey)));

        rig.Click(MenuRig.SkinCard(3));
        // The settings file itself is read, so the choice must be on disk right after the click,
        // with no shutdown in between.
        var file = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(rig.Engine.Device.Settings.FilePath))!;
        Assert.Equal(3, (int)file[ChosenFighter.SettingKey]!);
    }

    [Fact]
    public void The_sound_switch_turns_effects_and_music_off_and_on_and_shows_the_muted_picture()
    {
        using var rig = new MenuRig(before: PastTheTutorial);
        var muted = rig.Controller.muteButton!;
        var manager = MyGameManager.Instance!;
        Assert.False(muted.ActiveSelf);
        Assert.False(rig.Controller.noSoundNote!.ActiveSelf);

        rig.Click(MenuRig.SoundButton);
        Assert.False(PlayerProfile.SoundFX);
        Assert.True(muted.ActiveSelf);
        Assert.True(manager.MusicChannel.Mute);
        Assert.All(manager.m_AudioSource, c => Assert.True(c.Mute));

        rig.Press(Key.M);
        Assert.True(PlayerProfile.SoundFX);
        Assert.False(muted.ActiveSelf);
        Assert.False(manager.MusicChannel.Mute);
    }

    [Fact]
    public void Sound_stored_off_starts_the_menu_muted()
    {
        using var rig = new MenuRig(before: () =>
        {
            PastTheTutorial();
            // Set before the menu starts, so the menu must apply the stored setting to the music
            // and the mark without a click.
            PlayerProfile.SoundFX = false;
        });
        Assert.True(rig.Controller.muteButton!.ActiveSelf);
        Assert.True(MyGameManager.Instance!.MusicChannel.Mute);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Quick_taps_that_go_down_and_up_within_one_frame_count_on_the_cards_and_the_match_buttons(bool tutorialPending)
    {
        using var rig = new MenuRig(before: () => PlayerProfile.isTutorial = tutorialPending);
        if (!tutorialPending)
        {
            // Skin cards are tapped only when the menu is showing; on the start screen the start
            // button is the one tapped.
            rig.Tap(MenuRig.SkinCard(2));
            Assert.Equal(2, PlayerManager.instance!.properties.skinID);
        }

        rig.Tap(tutorialPending ? MenuRig.StartButton : MenuRig.PlayButton);

        Assert.True(rig.Controller.panels.Single(p => p.key == MainMenuScene.LoadingPanelKey).panel!.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_runs_the_loading_bar_then_loads_the_gameplay_scene_offline(bool tutorialPending)
    {
        using var rig = new MenuRig(before: () => PlayerProfile.isTutorial = tutorialPending);
        var fill = rig.Matchmaking.loadingFill!;
        // Both values are set to the opposite of what a started match needs, so the checks at the
        // end prove that Play changed them.
        PlayerManager.instance!.PlayerCount = 1;
        rig.Engine.Network.OfflineMode = false;

        rig.Click(tutorialPending ? MenuRig.StartButton : MenuRig.PlayButton);

        Assert.Equal("Loading...", rig.Controller.MPconnectionStatus!.Value);
        Assert.True(rig.Controller.panels.Single(p => p.key == MainMenuScene.LoadingPanelKey).panel!.ActiveSelf);
        Assert.False(rig.Controller.panels.Single(p => p.key == MainMenuScene.MainPanelKey).panel!.ActiveSelf);
        Assert.Equal(GameConfig.scr_mainscreen_loading, PlayerProfile.ui_name);

        var fills = new List<float>();
        var frames = 0;
        // The fill is read before each frame until the scene changes. The frame limit stops a load
        // that never comes from hanging the test, and reaching it also fails the range check
        // below.
        while (rig.Engine.ActiveScene.Name == "MainMenu" && frames++ < 120)
        {
            fills.Add(fill.FillAmount);
            rig.Env.Frames(1);
        }

        Assert.Equal(GameBuild.GamePlaySceneIndex, rig.Engine.ActiveScene.BuildIndex);
        Assert.True(rig.Engine.Network.OfflineMode);
        Assert.Equal(2, PlayerManager.instance!.PlayerCount);
        // About 0.1 s before the load begins and 0.4 s of bar before the scene switches.
        Assert.InRange(frames, 28, 36);
        // Equal to its own sorted copy means the bar never moves backwards. The reading between
        // 0.3 and 0.7 shows that it fills gradually and does not jump from empty to full.
        Assert.Equal(fills.OrderBy(f => f), fills);
        Assert.Contains(fills, f => f is > 0.3f and < 0.7f);
        Assert.True(fills[^1] > 0.8f);
        Assert.Null(MatchmakingController.instance); // ended with the menu scene
    }

    [Fact]
    public void Without_a_gameplay_scene_in_the_build_play_logs_the_fault_and_stays_in_the_menu()
    {
        using var rig = new MenuRig(withGamePlay: false, before: PastTheTutorial);

        rig.Click(MenuRig.PlayButton);
        // Ninety frames is about three times what a successful start needs, so the menu still
        // being there means the load was given up.
        rig.Env.Frames(90);

        Assert.Equal("MainMenu", rig.Engine.ActiveScene.Name);
        Assert.Contains(rig.Env.Logs.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error && e.Message.Contains("no scene with index 1"));
    }

    /// <summary>
    /// Asks whether the button is active together with its parents, so one inside a hidden group
    /// counts as not shown. A name that is not in the menu throws.
    /// </summary>
    private static bool Shown(MenuRig rig, string button) => FindDeep(rig.Matchmaking.Menu!, button)!.ActiveInHierarchy;

    /// <summary>
    /// Searches depth first below the root, which is not itself compared, and returns the first
    /// child with that name, or null. Where names repeat, the earlier branch wins.
    /// </summary>
    private static GameObject? FindDeep(GameObject root, string name)
    {
        foreach (var child in root.Transform.Children)
        {
            if (child.GameObject.Name == name) return child.GameObject;
            if (FindDeep(child.GameObject, name) is { } found) return found;
        }
        return null;
    }

    [Fact]
    public void Online_searches_from_the_menu_offers_only_cancel_while_it_runs_and_cancel_ends_it()
    {
        var rooms = new LoopbackRooms();
        using var rig = new MenuRig(before: PastTheTutorial, network: rooms.CreateClient());
        var status = rig.Controller.MPconnectionStatus!;

        rig.Click(MenuRig.OnlineButton);
        // The search needs some frames to open its room, so the test runs until the status says so
        // and fails if it never does.
        Assert.True(rig.RunUntil(() => status.Value == "Waiting for player..."));
        Assert.True(Shown(rig, "Cancel"));
        Assert.False(Shown(rig, "Play"));
        Assert.False(Shown(rig, "Online"));
        Assert.Equal(1, rooms.RoomCount);

        rig.Click(MenuRig.CancelButton);

        Assert.Equal("", status.Value);
        Assert.Equal(NetworkClientState.Disconnected, rig.Engine.Network.State);
        Assert.True(Shown(rig, "Play") && Shown(rig, "Online"));
        Assert.False(Shown(rig, "Cancel"));
        // Cancel must close the room as well as restore the buttons, or another player could still
        // find it.
        Assert.Equal(0, rooms.RoomCount);
        Assert.Equal("MainMenu", rig.Engine.ActiveScene.Name);
    }

    [Fact]
    public void An_online_search_without_a_room_service_says_the_connection_is_lost_and_offers_the_choices_again()
    {
        // This rig gets no loopback client, so the search has no service to reach and must fall
        // back to the menu within a few frames.
        using var rig = new MenuRig(before: PastTheTutorial);

        rig.Click(MenuRig.OnlineButton);
        rig.Env.Frames(5);

        Assert.Equal("Connection lost", rig.Controller.MPconnectionStatus!.Value);
        Assert.False(rig.Matchmaking.IsSearching);
        Assert.True(Shown(rig, "Online"));
    }

    [Fact]
    public void A_single_player_match_shows_the_computer_as_the_opponent_on_the_loading_card()
    {
        using var rig = new MenuRig(before: PastTheTutorial);
        // Fetched with inactive objects included, because the loading card is still hidden before
        // Play is clicked.
        var versus = rig.Engine.FindObjectOfType<ProfileManager>(includeInactive: true)!;

        rig.Click(MenuRig.PlayButton);
        // The opponent's name starts empty and is filled in some frames after the click, so it is
        // waited for before it is compared with the computer's record.
        Assert.True(rig.RunUntil(() => versus.otherName.Length > 0, limit: 30));

        Assert.Equal((PlayerManager.instance!.propertiesAI.name, PlayerManager.instance.propertiesAI.skinID), (versus.otherName, versus.otherSkinID));
    }
}
