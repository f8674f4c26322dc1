using Microsoft.Extensions.Logging;
using Ramparto.Desktop.Online;
using Ramparto.Duel;
using Ramparto.Net.Contract;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Hosting;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Online;
using Ramparto.Platform.Raylib;
using Ramparto.Shell;

namespace Ramparto.Desktop;

internal static class Program
{
    public const int ExitSuccess = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    public static int Main(string[] args) => Run(args);

    /// <summary>The whole program: read the command line, build the engine over the chosen host, run it.</summary>
    public static int Run(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine($"Ramparto: {error}");
            Console.Error.WriteLine();
            Console.Error.Write(CommandLine.Usage);
            return ExitUsage;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(CommandLine.Usage);
            return ExitSuccess;
        }
        using var logs = LoggerFactory.Create(builder => ConfigureLogging(builder)
            .AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss.fff ";
            }));
        // A host that cannot return ends the process itself; the log written so far must still reach the console.
        EventHandler flushLogs = (_, _) => logs.Dispose();
        AppDomain.CurrentDomain.ProcessExit += flushLogs;
        try
        {
            return RunGame(options, logs);
        }
        finally
        {
            AppDomain.CurrentDomain.ProcessExit -= flushLogs;
        }
    }

    /// <summary>What the game's log keeps, whatever it is written to.</summary>
    internal static ILoggingBuilder ConfigureLogging(ILoggingBuilder builder) => builder
        .SetMinimumLevel(LogLevel.Information)
        // A hosted room service's web plumbing speaks only of trouble.
        .AddFilter("Microsoft.AspNetCore", LogLevel.Warning)
        // The networking service reports a failed connect and a dropped connection itself, in one line;
        // the client library would add its own, with a stack trace, at every attempt.
        .AddFilter("Microsoft.AspNetCore.SignalR.Client", LogLevel.Critical)
        .AddFilter("Microsoft.AspNetCore.Http.Connections.Client", LogLevel.Critical);

    private static int RunGame(CommandLineOptions options, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Ramparto");
        try
        {
            var directories = options.DataDirectory is { } root ? DataDirectories.UnderRoot(root) : DataDirectories.ForCurrentUser();
            log.LogInformation("Data in {Data}, cache in {Cache}", directories.PersistentDataPath, directories.TemporaryCachePath);
            try
            {
                // Before any window opens, so a place the game cannot keep its files ends the run at once.
                directories.Create();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogCritical("Cannot keep the game's files there: {Reason}", e.Message);
                return options.DataDirectory is null ? ExitFailure : ExitUsage;
            }
            if (options.Replay is { } replay) return ReplayRunner.Run(options, replay, directories, logs);
            var game = new GameOptions
            {
                Autoplay = options.Autoplay,
                AutoplayOnline = options.AutoplayOnline,
                AutoplaySkill = options.AutoplaySkill ?? Autoplay.DefaultSkill,
            };
            using var rooms = new EmbeddedRoomService(logs);
            if (options.HostAddress is { } listen && !rooms.TryStart(listen, out var problem))
            {
                log.LogCritical("Cannot host the room service at {Url}: {Problem}", listen, problem);
                return ExitFailure;
            }
            Host host = options.Headless
                ? options.AutoplayOnline ? new RealTimeHeadlessHost(options.Frames, logs, new RaylibImageDecoder()) : new HeadlessHost(options.Frames, logs, new RaylibImageDecoder())
                : new RaylibWindowHost(options.Frames, options.ScreenshotPath, logs);
            host.Run(
                backends =>
                {
                    var device = new DeviceServices(directories, logs);
                    return new Engine(new EngineOptions
                    {
                        Scenes = GameBuild.ScenesFor(game),
                        Device = device,
                        Logs = logs,
                        Seed = options.Seed,
                        Graphics = backends.Graphics,
                        Input = backends.Input,
                        Audio = backends.Audio,
                        Images = backends.Images,
                        HookFailures = options.FailFast ? HookFailureMode.FailFast : HookFailureMode.LogAndContinue,
                        Network = Network(options, device, rooms, log, logs),
                    });
                },
                engine => engine.BootScene(GameBuild.MenuSceneIndex));
            return ExitSuccess;
        }
        catch (HostStartupException e)
        {
            log.LogCritical("{Reason}", e.Message);
            return ExitFailure;
        }
        catch (Exception e)
        {
            log.LogCritical(e, "The run failed");
            return ExitFailure;
        }
    }

    /// <summary>
    /// The online service: to the room service this game hosts (<c>--host</c>), else to the one <c>--server</c>
    /// names, else the stored setting's, else the default on loopback; a loopback one that nobody runs is hosted here.
    /// </summary>
    private static INetworkService Network(CommandLineOptions options, DeviceServices device, EmbeddedRoomService rooms, ILogger log, ILoggerFactory logs)
    {
        if (options.HostAddress is { } listen)
            return new OnlineNetworkService(new NetworkSettings { ServerUrl = ServerAddress.ClientUrlFor(listen) }, logs);
        var serverUrl = options.ServerUrl ?? StoredServerUrl(device, log);
        log.LogInformation("Online players meet at {Server}", serverUrl);
        return new SelfHostingNetworkService(new OnlineNetworkService(new NetworkSettings { ServerUrl = serverUrl }, logs), rooms, serverUrl);
    }

    private static string StoredServerUrl(DeviceServices device, ILogger log)
    {
        var stored = device.Settings.GetString(ServerAddress.SettingKey, RoomRoutes.DefaultServerUrl);
        try
        {
            return ServerAddress.ParseServer(stored);
        }
        catch (FormatException)
        {
            log.LogWarning("The stored setting {Key} is not a room service address ({Value}); using {Default}", ServerAddress.SettingKey, stored, RoomRoutes.DefaultServerUrl);
            return RoomRoutes.DefaultServerUrl;
        }
    }
}
