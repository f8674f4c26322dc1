using System.Numerics;
using Ramparto.Game.Tests.Support;
using Ramparto.Opponents;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.Networking;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Screens;

/// <summary>The menu scene booted on the headless engine with a scripted pointer at the reference size (1 window pixel = 1 layout pixel).</summary>
public sealed class MenuRig : IDisposable
{
    public static readonly Vector2 PlayButton = new(450f, 582f);
    public static readonly Vector2 OnlineButton = new(830f, 582f);
    public static readonly Vector2 CancelButton = new(640f, 582f);
    public static readonly Vector2 StartButton = new(640f, 590f);
    public static readonly Vector2 SoundButton = new(1122f, 72f);

    /// <param name="withGamePlay">Whether the build has a scene at the gameplay index.</param>
    /// <param name="before">Runs on the fresh install before the menu boots (to store a profile).</param>
    /// <param name="network">The networking service; the engine's offline-only one when none is given.</param>
    /// <param name="audioDevice">Whether the machine has a sound device.</param>
    public MenuRig(bool withGamePlay = true, Action? before = null, INetworkService? network = null, bool audioDevice = true)
    {
        Input = new ScriptedInput();
        SceneDefinition[] scenes = withGamePlay
            ? [new("MainMenu", MainMenuScene.Build), new(MainController.GamePlaySceneName, b => b.CreateObject("Arena"))]
            : [new("MainMenu", MainMenuScene.Build)];
        Env = new GameTestEnvironment(scenes: scenes, input: Input, network: network,
            audio: audioDevice ? _ => new AudioDeviceStandIn() : null);
        before?.Invoke();
        Env.Engine.BootScene(GameBuild.MenuSceneIndex);
        Env.Frames(1);
    }

    public GameTestEnvironment Env { get; }
    public ScriptedInput Input { get; }
    public Engine Engine => Env.Engine;
    public MainMenuUIController Controller => MainMenuUIController.instance ?? throw new InvalidOperationException("No menu controller.");
    public MatchmakingController Matchmaking => MatchmakingController.instance ?? throw new InvalidOperationException("No matchmaking.");

    public static Vector2 SkinCard(int skin) => new(640f + (skin - 1.5f) * 220f, 360f);

    /// <summary>Presses and releases the pointer at <paramref name="at"/>, a frame each, then runs one frame more.</summary>
    public void Click(Vector2 at)
    {
        Input.Press(at).Release();
        while (Input.Pending > 0) Env.Frames(1);
        Env.Frames(1);
    }

    /// <summary>A quick click: down and up within one frame at <paramref name="at"/>, then two frames more.</summary>
    public void Tap(Vector2 at)
    {
        Input.Tap(at);
        Env.Frames(3);
    }

    public void Press(Key key)
    {
        Input.PressKey(key);
        Env.Frames(1);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or <paramref name="limit"/> frames have passed; false on the limit.</summary>
    public bool RunUntil(Func<bool> done, int limit = 240)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done()) return true;
            Env.Frames(1);
        }
        return done();
    }

    public void Dispose() => Env.Dispose();
}
