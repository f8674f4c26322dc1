using System.Numerics;
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Core;
using Ramparto.Platform.Input;
using Ramparto.Platform.UI;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Screens;

/// <summary>
/// The match screen alone on the headless engine, in a gameplay scene at build index 1 with an empty menu at
/// 0, offline unless told, with the game manager for its sounds: no fighters and no match flow, so each test drives the
/// screen the way the flow would.
/// </summary>
public sealed class HudRig : IDisposable
{
    public const float Step = 1f / 60f;

    public HudRig(bool tutorial = false, bool offline = true)
    {
        Env = new GameTestEnvironment(
            scenes: [new SceneDefinition("Menu", static _ => { }), new SceneDefinition("GamePlay", Build)],
            input: Input);
        // An earlier test's match must not stand in for the one this screen has not got.
        PlayerController.instance = null;
        GameplayController.instance = null;
        Engine.Network.OfflineMode = offline;
        PlayerProfile.inTutorial = tutorial;
        Engine.BootScene(GameBuild.GamePlaySceneIndex);
        Frames(1);
    }

    private static void Build(SceneBuilder scene)
    {
        scene.CreateObject("Game Initializer").AddComponent(new MyGameInitializer { m_GameManager = ShellObjects.GameManager });
        GamePlayHud.Build(scene);
    }

    public GameTestEnvironment Env { get; }
    public ScriptedInput Input { get; } = new();
    public Engine Engine => Env.Engine;
    public GamePlayUIController Hud => GamePlayUIController.instance ?? throw new InvalidOperationException("No match screen.");

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Engine.Tick(Step);
    }

    public void Seconds(float seconds) => Frames((int)MathF.Round(seconds / Step));

    public void Press(Key key)
    {
        Input.PressKey(key);
        Frames(1);
    }

    public void Dispose() => Env.Dispose();

    /// <summary>Presses and releases the pointer on the middle of <paramref name="element"/>, then runs one frame more.</summary>
    public static void Click(ScriptedInput input, Engine engine, GameObject element)
    {
        var at = element.RequireComponent<UIRect>().ScreenRect.Center;
        input.Press(at).Release();
        while (input.Pending > 0) engine.Tick(Step);
        engine.Tick(Step);
    }

    public void Click(GameObject element) => Click(Input, Engine, element);

    public static Vector2 LocalPosition(GameObject element) => element.RequireComponent<UIRect>().AnchoredPosition;
}
