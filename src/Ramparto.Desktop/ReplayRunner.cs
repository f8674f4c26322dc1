/*
 * Plays one recording through an engine and turns the outcome into console lines and an exit code.
 * Run settles the path, loads the recording, and hands the host one callback that builds the
 * engine and one that subscribes to the playback and boots the recorded scene. Those callbacks
 * leave the playback and the result line in captured locals, which Report reads once the host has
 * returned. The scratch folder lives exactly as long as that attempt.
 */
using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Hosting;
using Ramparto.Platform.Raylib;
using Ramparto.Platform.Replays;
using Ramparto.Shell;

namespace Ramparto.Desktop;

/// <summary>
/// Plays a recorded match: in the window at the recorded pace, headless as fast as it goes, then says how
/// the match ended and whether play reached the recorded final state. The player's own save is never
/// touched: the playback keeps its files in a throwaway folder.
/// </summary>
internal static class ReplayRunner
{
    /// <summary>
    /// Compared exactly, case included; any other text is taken as a path, so a file of this very
    /// name can be given as "./latest".
    /// </summary>
    public const string Latest = "latest";

    /// <summary>
    /// Only a ReplayFormatException becomes an exit code here; others, such as
    /// HostStartupException, pass through the cleanup to Program.RunGame, which logs them.
    /// </summary>
    public static int Run(CommandLineOptions options, string replay, DataDirectories directories, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Replay");
        var path = replay;
        if (replay == Latest)
        {
            var folder = Path.Combine(directories.PersistentDataPath, ReplayKeeper.FolderName);
            path = ReplayKeeper.Latest(folder);
            if (path is null)
            {
                log.LogCritical("There is no replay in {Folder} yet: every match played is kept there", folder);
                return Program.ExitFailure;
            }
        }
        // Made after the early return above, so a run with no replay leaves no folder behind.
        var scratch = Directory.CreateTempSubdirectory("ramparto-replay-");
        try
        {
            var recording = ReplayFile.Load(path, GameBuild.Version);
            log.LogInformation("Playing {Path}: {Frames} frames", path, recording.FrameCount);
            Host host = options.Headless ? new HeadlessHost(options.Frames, logs, new RaylibImageDecoder()) : new RaylibWindowHost(options.Frames, options.ScreenshotPath, logs);
            string? result = null;
            Playback? played = null;
            host.Run(
                backends => new Engine(new EngineOptions
                {
                    Scenes = GameBuild.ScenesFor(GameOptions.Default),
                    Device = new DeviceServices(DataDirectories.UnderRoot(scratch.FullName), logs),
                    Logs = logs,
                    Graphics = backends.Graphics,
                    Input = backends.Input,
                    Audio = backends.Audio,
                    Images = backends.Images,
                    HookFailures = options.FailFast ? HookFailureMode.FailFast : HookFailureMode.LogAndContinue,
                    Playback = recording,
                }),
                engine =>
                {
                    played = engine.Playback!;
                    // Subscribed before the scene boots, so no completion can come before the
                    // handler is there.
                    played.Completed += p =>
                    {
                        // Read while the engine is still up; with no controller or no result line
                        // it stays null and Report prints its fallback text.
                        result ??= GameplayController.instance?.ResultLine;
                        // The window stays on the last frame until the viewer leaves.
                        if (options.Headless || p.Left) engine.Quit();
                    };
                    engine.BootScene(recording.SceneIndex);
                });
            return Report(played!, result);
        }
        catch (ReplayFormatException e)
        {
            log.LogCritical("Cannot play {Path}: {Reason}", path, e.Message);
            return Program.ExitFailure;
        }
        finally
        {
            TryDelete(scratch);
        }
    }

    private static int Report(Playback playback, string? result)
    {
        // An unfinished playback is no failure: with 100 of 5000 frames played and Left false,
        // this prints "Replay stopped after 100 of 5000 frames" and succeeds. A viewer who left
        // still gets the comparison below if the playback is complete and has a final hash.
        if (!playback.IsComplete || (playback.Left && playback.FinalStateHash is null))
        {
            Console.Out.WriteLine($"Replay {(playback.Left ? "left" : "stopped")} after {playback.FramesPlayed} of {playback.FrameCount} frames");
            return Program.ExitSuccess;
        }
        Console.Out.WriteLine(result ?? "The recording ends before the match was decided");
        // Padded to 16 lowercase hex digits, so 255 prints as 00000000000000ff.
        var reached = playback.FinalStateHash is { } hash ? hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) : "none";
        if (playback.Matches)
        {
            Console.Out.WriteLine($"Final state {reached}, as recorded");
            return Program.ExitSuccess;
        }
        Console.Out.WriteLine($"Final state {reached} after {playback.FramesPlayed} of {playback.FrameCount} frames; the recording ended in {playback.Recording.FinalStateText}");
        // A mismatch fails the run, so a script can check a replay by its exit code alone.
        return Program.ExitFailure;
    }

    /// <summary>
    /// Called from a finally block, where an escaping exception would replace Run's result.
    /// </summary>
    private static void TryDelete(DirectoryInfo folder)
    {
        try
        {
            folder.Delete(recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover folder in the temporary directory is no reason to fail the run.
        }
    }
}
