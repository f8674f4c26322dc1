using Lumenfold;
using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Platform.Audio;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Raylib;

namespace Ramparto.Game.Tests.Support;

/// <summary>
/// A headless engine over fresh data directories, so each test starts as a fresh install. The test's code
/// runs on this engine from construction to disposal: the game's statics resolve to it.
/// </summary>
public sealed class GameTestEnvironment : IDisposable
{
    public GameTestEnvironment(Func<string, DataDirectories>? directories = null, IReadOnlyList<SceneDefinition>? scenes = null,
        IInputSource? input = null, INetworkService? network = null, Func<ILoggerFactory, IAudioBackend>? audio = null,
        Platform.Replays.Recording? playback = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "ramparto-game-tests", Guid.NewGuid().ToString("N"));
        Directories = (directories ?? DataDirectories.UnderRoot)(Root);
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
        _scope = Engine.Enter();
    }

    private readonly IDisposable _scope;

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
        Engine.Dispose();
        _scope.Dispose();
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }

    /// <summary>Runs frames of 1/60 s.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Tick(1f / 60f);
    }
}
