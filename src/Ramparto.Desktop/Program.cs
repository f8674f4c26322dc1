using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Hosting;
using Ramparto.Platform.Raylib;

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
        using var logs = LoggerFactory.Create(builder => builder
            .SetMinimumLevel(LogLevel.Information)
            .AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.TimestampFormat = "HH:mm:ss.fff ";
            }));
        return RunGame(options, logs);
    }

    private static int RunGame(CommandLineOptions options, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("Ramparto");
        try
        {
            var directories = options.DataDirectory is { } root ? DataDirectories.UnderRoot(root) : DataDirectories.ForCurrentUser();
            log.LogInformation("Data in {Data}, cache in {Cache}", directories.PersistentDataPath, directories.TemporaryCachePath);
            var game = new GameOptions { Autoplay = options.Autoplay };
            Host host = options.Headless
                ? new HeadlessHost(options.Frames, logs)
                : new RaylibWindowHost(options.Frames, options.ScreenshotPath, logs);
            host.Run(
                backends => new Engine(new EngineOptions
                {
                    Scenes = GameBuild.ScenesFor(game),
                    Device = new DeviceServices(directories, logs),
                    Logs = logs,
                    Seed = options.Seed,
                    Graphics = backends.Graphics,
                    Input = backends.Input,
                    Audio = backends.Audio,
                }),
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
}
