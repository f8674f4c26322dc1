/*
 * Checks that a match can be recorded, saved and played back to the same end. RecordMatch plays an
 * unattended match and returns the recording decoded from its file; Play runs a recording in a
 * fresh environment until the playback completes, and Matches then tells whether the final state
 * agrees with the recorded one. The keeper tests look at the folder the files land in, and the
 * kill cam test at the deciding throw shown again over the end screen.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Replays;
using Ramparto.Screens;

namespace Ramparto.Game.Tests.Duel;

public class ReplayTests
{
    /// <summary>Plays a match to its end unattended and returns its recording, as written to the file and read back.</summary>
    private static (Recording Recording, string Result, string SavedFile) RecordMatch(bool tutorial)
    {
        using var rig = new MatchRig(autoplay: true, tutorial: tutorial);
        Recording? recording = null;
        // Subscribed before the match is run, since the recording is handed over once, when it
        // finishes.
        rig.Engine.Recorder.Finished += r => recording = r;
        rig.RunUntil(() => recording is not null, maxSeconds: 300f, what: "the match's end");
        var keeper = rig.Engine.FindObjectOfType<ReplayKeeper>()!;
        var bytes = File.ReadAllBytes(keeper.LastSaved!);
        // The file must hold exactly what encoding the finished recording gives, so the decoded
        // copy returned below stands for both.
        Assert.Equal(ReplayFile.Encode(recording!), bytes);
        return (ReplayFile.Decode(bytes, GameBuild.Version), rig.Flow.ResultLine!, Path.GetFileName(keeper.LastSaved!));
    }

    /// <summary>
    /// Plays a recording from its own scene in an environment without a MatchRig and fails on any
    /// logged error. It returns the save text too, so a caller can see what the playback wrote.
    /// </summary>
    internal static (Playback Playback, string? Result, string Save) Play(Recording recording)
    {
        using var env = new GameTestEnvironment(scenes: GameBuild.Scenes, playback: recording);
        var playback = env.Engine.Playback!;
        string? result = null;
        // The result line is read at the moment of completion, from the controller then in place.
        playback.Completed += _ => result = GameplayController.instance?.ResultLine;
        env.Engine.BootScene(recording.SceneIndex);
        // Bounded so that a playback that never completes ends the loop: 600 recorded frames allow
        // 602 ticks. Each tick is given a whole second, so a match is only possible if the frame
        // times come from the recording and not from the caller.
        for (var i = 0; i <= recording.FrameCount + 1 && !playback.IsComplete; i++) env.Engine.Tick(1f);
        Assert.DoesNotContain(env.Logs.Entries, e => e.Level >= LogLevel.Error);
        return (playback, result, env.ReadSave("Ramparto"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_recorded_match_plays_back_to_the_state_it_ended_in(bool tutorial)
    {
        var (recording, result, file) = RecordMatch(tutorial);

        var (playback, replayed, _) = Play(recording);

        Assert.True(playback.Matches, $"played {playback.FramesPlayed} of {recording.FrameCount} frames to {playback.FinalStateHash:x16}, recorded {recording.FinalStateText}");
        Assert.Equal(result, replayed);
        // The file name carries date, time, opponent and outcome; characters other than letters,
        // digits and hyphens may not appear in the opponent's part.
        Assert.Matches(@"^\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d_vs-[A-Za-z0-9-]+_(won|lost)\.rpl$", file);
    }

    [Fact]
    public void A_playback_that_starts_otherwise_than_the_recording_is_told_apart()
    {
        var (recording, _, _) = RecordMatch(tutorial: false);
        // The local fighter's throws hit half as hard: the same input now leads elsewhere.
        var start = JsonNode.Parse(recording.GameStart)!;
        // The local record is itself JSON kept as a string inside the start data, so it is parsed
        // a second time and has to be put back as text.
        var record = JsonNode.Parse(start["LocalRecord"]!.GetValue<string>())!;
        var throwable = record["throwableProperties"]!;
        throwable["damage"] = throwable["damage"]!.GetValue<float>() * 0.5f;
        start["LocalRecord"] = record.ToJsonString();
        var weaker = start.ToJsonString();

        // Everything but the start data is carried over, the final hash included, so the altered
        // match is measured against the end of the unaltered one.
        var (playback, _, _) = Play(new Recording
        {
            GameVersion = recording.GameVersion,
            SceneIndex = recording.SceneIndex,
            Seed = recording.Seed,
            Clock = recording.Clock,
            InputBefore = recording.InputBefore,
            GameStart = weaker,
            Room = recording.Room,
            FrameCount = recording.FrameCount,
            FinalStateHash = recording.FinalStateHash,
            FrameBytes = recording.FrameBytes,
        });

        // Drifting away from the recording does not stop a playback: it runs through its frames
        // and only the comparison fails.
        Assert.True(playback.IsComplete);
        Assert.False(playback.Matches);
    }

    [Fact]
    public void A_replay_played_beside_a_live_match_leaves_the_live_match_alone()
    {
        var (recording, result, _) = RecordMatch(tutorial: false);
        using var live = new MatchRig(autoplay: true);
        live.ReachPlay();
        // A mark in the live game's profile; it would be lost if the replay's engine shared that
        // static state.
        PlayerProfile.PlayerName = "Live";
        Recording? liveRecording = null;
        // Keeps the first finished recording, because an unattended match goes on to a rematch
        // whose recording could otherwise take its place.
        live.Engine.Recorder.Finished += r => liveRecording ??= r;

        using var replay = new GameTestEnvironment(scenes: GameBuild.Scenes, playback: recording);
        var playback = replay.Engine.Playback!;
        string? replayed = null;
        playback.Completed += _ => replayed = GameplayController.instance?.ResultLine;
        replay.Engine.BootScene(recording.SceneIndex);
        for (var i = 0; i <= recording.FrameCount + 1 && !playback.IsComplete; i++)
        {
            // The two engines take turns frame by frame, so state leaking from one to the other
            // would upset one of the two outcomes checked below.
            replay.Engine.Tick(1f);
            live.Frames(1);
        }

        Assert.True(playback.Matches, $"played {playback.FramesPlayed} of {recording.FrameCount} frames beside the live match");
        Assert.Equal(result, replayed);
        // Static accessors such as PlayerProfile answer for the engine that is entered, so the
        // live match is inspected and run on inside its own scope.
        using (live.Engine.Enter())
        {
            Assert.Equal((live.Engine, live.Engine, "Live"), (live.Flow.Engine, live.Roster.Engine, PlayerProfile.PlayerName));
            live.RunUntil(() => liveRecording is not null, maxSeconds: 300f, what: "the live match's end");
        }
        // The live match, played beside the replay, still replays to where it ended.
        Assert.True(Play(liveRecording!).Playback.Matches);
    }
}

public class ReplayKeeperTests
{
    private static void PlayToTheEnd(MatchRig rig) =>
        rig.RunUntil(() => GameplayController.instance?.state is GameplayStates.Win or GameplayStates.Lose, maxSeconds: 300f, what: "the match's end");

    [Fact]
    public void Only_the_newest_twenty_replays_are_kept()
    {
        using var rig = new MatchRig(autoplay: true);
        var folder = ReplayKeeper.FolderOf(rig.Engine);
        Directory.CreateDirectory(folder);
        // The write times rise with the number, from 30 days ago for old-00 to 6 days ago for
        // old-24, so the names tell which files are the oldest.
        for (var i = 0; i < 25; i++)
        {
            var old = Path.Combine(folder, $"old-{i:00}{ReplayFile.Extension}");
            File.WriteAllText(old, "");
            File.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-30 + i));
        }
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a replay");

        PlayToTheEnd(rig);
        rig.Frames(2);

        var kept = Directory.GetFiles(folder, "*" + ReplayFile.Extension).Select(Path.GetFileName).Order().ToList();
        Assert.Equal(ReplayKeeper.KeptReplays, kept.Count);
        Assert.Contains(Path.GetFileName(rig.Engine.FindObjectOfType<ReplayKeeper>()!.LastSaved!), kept);
        // The six oldest went: the match's own file came on top of 25.
        Assert.DoesNotContain("old-05" + ReplayFile.Extension, kept);
        // Numbers 06 to 24 make 19 files, and the match's own is the twentieth.
        Assert.Contains("old-06" + ReplayFile.Extension, kept);
        // Clearing out goes by the replay extension; other files in the folder do not count and
        // stay.
        Assert.True(File.Exists(Path.Combine(folder, "notes.txt")));
        Assert.Equal(ReplayKeeper.Latest(folder), rig.Engine.FindObjectOfType<ReplayKeeper>()!.LastSaved);
    }

    [Fact]
    public void A_replay_folder_that_cannot_be_written_costs_one_warning_and_the_match_plays_on()
    {
        using var rig = new MatchRig(autoplay: true);
        // A file where the folder should be: nothing can be written under it.
        File.WriteAllText(ReplayKeeper.FolderOf(rig.Engine), "");

        PlayToTheEnd(rig);
        var finished = rig.Flow;
        // A rematch brings a new controller, so a changed instance is the sign that it has come.
        rig.RunUntil(() => GameplayController.instance != finished, maxSeconds: 10f, what: "the rematch");
        rig.ReachPlay();

        var warnings = rig.Env.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
        // Errors are collected along with warnings, so Single also proves that the failed save
        // caused nothing worse, through the match's end and into the rematch.
        var warning = Assert.Single(warnings);
        Assert.StartsWith("The match's replay was not kept in", warning.Message);
        Assert.Null(rig.Engine.FindObjectOfType<ReplayKeeper>()!.LastSaved);
        Assert.Contains("\"v1.1_round_count\":2", rig.Env.ReadSave("Ramparto"));
    }
}

public class KillCamTests
{
    [Fact]
    public void REPLAY_shows_the_deciding_throw_in_slow_motion_and_goes_back_to_the_end_screen_as_it_was()
    {
        using var rig = new MatchRig(autoplay: true);
        rig.RunUntil(() => GameplayController.instance?.state is GameplayStates.Win or GameplayStates.Lose, maxSeconds: 300f, what: "the match's end");
        rig.Frames(60);
        var hud = GamePlayUIController.instance!;
        var cam = KillCam.instance!;
        Assert.True(hud.ReplayButton!.ActiveInHierarchy);
        Assert.True(cam.HasReplay);
        // The save, the number of reported events and the positions are noted before the replay
        // starts, to be compared after it.
        var save = rig.Env.ReadSave("Ramparto");
        var events = Path.Combine(rig.Env.Directories.TemporaryCachePath, "services", "product_analytics.jsonl");
        var reported = File.ReadAllLines(events).Length;
        var fighter = rig.Opponent.Transform.Position;
        var camera = rig.Engine.Rendering.MainCamera!.Transform.Position;

        rig.Input.PressKey(Key.R);
        rig.Frames(1);

        Assert.True(cam.IsPlaying);
        // The match itself stands still while the throw is shown; the replay must therefore
        // advance on real time.
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        Assert.True(hud.ReplayCaption!.ActiveInHierarchy);
        Assert.False(hud.EndingScreen!.ActiveInHierarchy);
        // From a little before the winner's last throw left the hand to a little after the hit.
        var (from, to) = cam.Span;
        Assert.InRange(cam.ReleaseTime - from, KillCam.LeadIn - 0.02, KillCam.LeadIn + 0.02);
        Assert.InRange(to, cam.KeptUntil - 0.02, cam.KeptUntil);
        Assert.True(cam.ShownSprites > 10, $"{cam.ShownSprites} sprites painted");

        // Slow motion: a second of real time shows a little over a third of a second of the match.
        var shownBefore = cam.ShownTime;
        rig.Frames(60);
        Assert.InRange(cam.ShownTime - shownBefore, KillCam.SlowMotion - 0.05, KillCam.SlowMotion + 0.02);
        // The span divided by the slow motion gives real seconds, times 60 the frames: at a third
        // of full speed, 2 seconds of match take 360. As 60 frames have already run, this goes
        // past the end, and the shown time must stop exactly there.
        rig.Frames((int)((to - from) / KillCam.SlowMotion * 60));
        Assert.Equal(to, cam.ShownTime);
        Assert.True(cam.IsPlaying, "the last frame stays until the player goes back");
        // The replay paints sprites of its own; the real fighter has not been moved to show it.
        Assert.Equal(fighter, rig.Opponent.Transform.Position);

        rig.Input.PressKey(Key.Space);
        rig.Frames(1);

        Assert.False(cam.IsPlaying);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.False(hud.ReplayCaption.ActiveInHierarchy);
        Assert.True(hud.EndingScreen.ActiveInHierarchy);
        Assert.Equal(camera, rig.Engine.Rendering.MainCamera!.Transform.Position);
        // Watching paid nothing, counted nothing and reported nothing.
        Assert.Equal(save, rig.Env.ReadSave("Ramparto"));
        Assert.Equal(reported, File.ReadAllLines(events).Length);

        // And the end screen goes on as before: the autoplay's rematch comes.
        var finished = rig.Flow;
        rig.RunUntil(() => GameplayController.instance != finished, maxSeconds: 10f, what: "the rematch");
        // The new match must not offer the throw that decided the last one.
        Assert.False(KillCam.instance!.HasReplay);
    }
}
