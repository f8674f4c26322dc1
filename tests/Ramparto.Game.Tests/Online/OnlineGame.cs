using System.Collections.Concurrent;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Opponents;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Networking;
using Ramparto.Platform.Networking.Online;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Online;

/// <summary>
/// One whole game on a headless engine, online through the room service, past the tutorial. Several run in
/// one process: each member runs on this game's engine, so the game's statics reach this game's managers.
/// </summary>
public sealed class OnlineGame : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ramparto-online-tests", Guid.NewGuid().ToString("N"));
    private readonly Logs _logs = new();
    private readonly Engine _engine;
    private GameplayController? _lastFlow;

    public OnlineGame(string serverUrl, string name, int skin, bool autoplay, int seed)
    {
        var network = new OnlineNetworkService(new NetworkSettings
        {
            ServerUrl = serverUrl,
            RetryDelays = [.. Enumerable.Repeat(TimeSpan.FromMilliseconds(100), 20)],
            AttemptTimeout = TimeSpan.FromSeconds(2),
            CloseTimeout = TimeSpan.FromSeconds(2),
        }, _logs);
        _engine = new Engine(new EngineOptions
        {
            HookFailures = HookFailureMode.FailFast,
            // Skilled players end their matches sooner; these tests are about the matches, not the play.
            Scenes = GameBuild.ScenesFor(new GameOptions { Autoplay = autoplay, AutoplayOnline = true, AutoplaySkill = 1f }),
            Device = new DeviceServices(DataDirectories.UnderRoot(_root), _logs),
            Logs = _logs,
            Seed = seed,
            Network = network,
        });
        using var running = _engine.Enter();
        PlayerProfile.isTutorial = false;
        PlayerProfile.PlayerName = name;
        _engine.Recorder.Finished += r => Replays.Add(Platform.Replays.ReplayFile.Encode(r));
        _engine.BootScene(GameBuild.MenuSceneIndex);
        _engine.Tick(Step);
        MainMenuUIController.instance!.SetSkin(skin);
        MatchmakingController.instance!.MatchLoading += () =>
        {
            var versus = _engine.FindObjectOfType<ProfileManager>(includeInactive: true)!;
            OpponentShown = versus.otherName + "," + versus.otherSkinID;
        };
    }

    private T On<T>(Func<T> read)
    {
        using var running = _engine.Enter();
        return read();
    }

    private void On(Action act)
    {
        using var running = _engine.Enter();
        act();
    }

    public const float Step = 1f / 60f;

    /// <summary>The files of this game's finished recordings, in order.</summary>
    public List<byte[]> Replays { get; } = new();

    public void Tick() => On(() =>
    {
        _engine.Tick(Step);
        if (GameplayController.instance is not { IsAlive: true } flow) return;
        if (flow != _lastFlow)
        {
            _lastFlow = flow;
            Matches++;
        }
        if (flow.state is GameplayStates.Win or GameplayStates.Lose && _recorded.Add(flow))
            Results.Add(flow.state == GameplayStates.Win ? "won" : "lost");
    });

    // ----- Menu -----

    public string Scene => _engine.ActiveScene.Name;
    public string Status => On(() => MatchmakingController.instance?.StatusText ?? "");
    public string RoomName => _engine.Network.CurrentRoom?.Name ?? "";
    public string NetworkState => _engine.Network.State.ToString();

    /// <summary>The opponent's name and skin as the loading card showed them ("name,skin").</summary>
    public string OpponentShown { get; private set; } = "";

    public void Search() => On(() => MatchmakingController.instance!.StartMultiplayer());
    public void Cancel() => On(() => MatchmakingController.instance!.Cancel());

    // ----- Match -----

    /// <summary>Gameplay scenes started so far (a rematch starts another).</summary>
    public int Matches { get; private set; }

    /// <summary>"won" or "lost" for each finished match, in order.</summary>
    public List<string> Results { get; } = new();

    private readonly HashSet<GameplayController> _recorded = new();

    public string Flow => On(() => GameplayController.instance is { IsAlive: true } flow ? flow.state.ToString() : "");
    public bool Abandoned => On(() => GameplayController.instance is { IsAbandoned: true });
    public int Actor => _engine.Network.LocalActorNumber;
    public bool IsMaster => _engine.Network.IsMasterClient;
    public int MyFighter => On(() => Roster?.myPlayer?.playerID ?? -1);

    public bool HasRecord(int id) => On(() => Fighter(id)?.properties is not null);
    public string FighterName(int id) => On(() => Fighter(id)?.properties?.name ?? "");
    public int FighterSkin(int id) => On(() => Fighter(id)?.properties?.skinID ?? -1);
    public float Health(int id) => On(() => Fighter(id)?.properties?.health ?? float.NaN);
    public int RoundsWon(int id) => On(() => Fighter(id)?.roundWon ?? -1);
    public bool Grounded(int id) => On(() => Fighter(id)?.isGrounded ?? false);
    public float Standing(int id) => On(() => Fighter(id)?.Transform.Position.Y ?? float.NaN);
    public bool CanAttack => On(() => Roster?.myPlayer?.CanAttack() ?? false);

    /// <summary>The fighter's hand holds a throwable in flight: it has thrown and its next one is not there yet.</summary>
    public bool HasThrown(int id) => On(() => Fighter(id)?.throwableInHand is { IsAlive: true, state: ThrowableObjectState.Thrown });

    public void Throw(float x, float y) => On(() => Roster!.MakeMyPlayerThrow(new Vector2(x, y)));
    public void Jump() => On(() => Roster!.MakeMyPlayerJump());

    /// <summary>As the master client's throwable does when it strikes a fighter.</summary>
    public void Hit(int id, float damage, string tag) => On(() => Roster!.MakePlayerDamage(id, damage, tag));

    /// <summary>A remote call straight through the service, as a tampered game could send it.</summary>
    public bool SendRaw(string name, bool toAll, object[] arguments) => _engine.Network.SendCall(name, toAll ? RpcTarget.All : RpcTarget.Others, arguments);

    public void Rematch() => On(() => Hud!.OnRematchClicked());
    public void Home() => On(() => Hud!.OnHomeButtonClicked());
    public bool ReadyLocalShown => On(() => Hud?.ReadyLocal is { ActiveSelf: true });
    public bool ReadyRemoteShown => On(() => Hud?.ReadyRemote is { ActiveSelf: true });
    public bool HomeShown => On(() => Hud?.HomeButton is { ActiveInHierarchy: true });
    public bool RematchShown => On(() => Hud?.RematchButton is { ActiveInHierarchy: true });
    public string EndingText => On(() => Hud?.EndingText?.Value ?? "");
    public string WinnerText => On(() => Hud?.WinnerText?.Value ?? "");

    /// <summary>Drops the connection at once, as a crash or a pulled cable would, without a word to the service.</summary>
    public void Vanish() => _engine.Network.Dispose();

    /// <summary>Log lines at warning level or above that contain <paramref name="text"/>.</summary>
    public int Warnings(string text) => _logs.Lines.Count(l => l.Level >= LogLevel.Warning && l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        _engine.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    private static PlayerController? Roster => PlayerController.instance is { IsAlive: true } roster ? roster : null;
    private static GamePlayUIController? Hud => GamePlayUIController.instance is { IsAlive: true } hud ? hud : null;
    private static NetworkPlayer? Fighter(int id) => Roster?.GetPlayer(id);

    /// <summary>Log lines from every thread (the service's client logs from its own).</summary>
    private sealed class Logs : ILoggerFactory
    {
        public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

        public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

        public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException();

        public void Dispose()
        {
        }

        private sealed class Logger(Logs owner, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                owner.Lines.Enqueue((logLevel, category + ": " + formatter(state, exception)));
        }
    }
}
