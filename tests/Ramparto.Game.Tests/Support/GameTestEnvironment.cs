using Lumenfold;
using Lumenfold.Analytics;
using Lumenfold.Core;
using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Raylib;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Support;

/// <summary>
/// A headless engine over fresh data directories, with the game's statics (stores, player manager)
/// forgotten before and after, so each test starts as a fresh install.
/// </summary>
public sealed class GameTestEnvironment : IDisposable
{
    public GameTestEnvironment(Func<string, DataDirectories>? directories = null, IReadOnlyList<SceneDefinition>? scenes = null,
        IInputSource? input = null, INetworkService? network = null, Func<ILoggerFactory, IAudioBackend>? audio = null,
        Platform.Replays.Recording? playback = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "ramparto-game-tests", Guid.NewGuid().ToString("N"));
        Directories = (directories ?? DataDirectories.UnderRoot)(Root);
        ResetStatics();
        Engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            Scenes = scenes ?? [],
            Device = new DeviceServices(Directories, Logs),
            Logs = Logs,
            Seed = 1,
            Input = input,
            Network = network,
            Audio = audio?.Invoke(Logs),
            Playback = playback,
            Images = new RaylibImageDecoder(),
        });
    }

    public string Root { get; }
    public DataDirectories Directories { get; }
    public CapturingLoggerFactory Logs { get; } = new();
    public Engine Engine { get; }

    public string SavePath(string product) => Path.Combine(Directories.TemporaryCachePath, product, JSONLocalStorage.FILENAME);

    /// <summary>The save file's JSON, unscrambled.</summary>
    public string ReadSave(string product) => ROTSecuredLocalStorage.ROT47(File.ReadAllText(SavePath(product)));

    /// <summary>Drops the open stores, as a restart does; the files stay.</summary>
    public void Relaunch() => LocalStorage.Reset();

    public PlayerManager AddPlayerManager(params string[] names)
    {
        var manager = Engine.CreateObject("PlayerManager").AddComponent(new PlayerManager { PlayerNames = names });
        return manager;
    }

    public void Dispose()
    {
        ResetStatics();
        Engine.Dispose();
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Tick(1f / 60f);
    }

    private static void ResetStatics()
    {
        LocalStorage.Reset();
        PlayerManager.instance = null;
        MyGameManager.Instance = null;
        PlayerProfile.ResetLaunchValues();
        GameAnalyticsManager.Reset();
        AnalyticsParameterTracking.ResetRunState();
        SingularManager.Reset();
        AdjustManager.Reset();
    }
}
