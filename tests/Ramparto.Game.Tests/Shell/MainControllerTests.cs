/*
 * Boots a two-scene engine and checks the controller that owns scene changes: the run-wide
 * settings a launch applies, what it leaves alone once the tutorial is over, and the states it
 * passes through on the way to a loaded scene. Each test builds its own environment, boots scene 0
 * and runs a frame before it asserts. The game's statics then resolve to that environment's
 * engine.
 */
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;
using Ramparto.Platform.Core;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Shell;

public class MainControllerTests
{
    private static readonly SceneDefinition[] Scenes =
    [
        new("MainMenu", ShellObjects.AddTo),
        new("GamePlay", b => b.CreateObject("Arena")),
    ];

    [Fact]
    public void Start_up_on_a_fresh_install_sets_the_run_wide_settings()
    {
        using var env = new GameTestEnvironment(scenes: Scenes);
        env.Engine.BootScene(0);
        env.Frames(1);

        Assert.True(PlayerProfile.firstTimeUser);
        Assert.True(PlayerProfile.inTutorial);
        Assert.False(PlayerProfile.tutorialCombat);
        Assert.Contains(PlayerManager.instance!.properties.name, ShellObjects.PlayerNames);
        Assert.Equal(PlayerProfile.PlayerName, PlayerManager.instance.properties.name);
        Assert.True(env.Engine.Network.OfflineMode);
        Assert.Equal(60, env.Engine.Device.TargetFrameRate);
        Assert.Equal(0, env.Engine.Device.VSyncCount);
        var controller = MainController.instance!;
        Assert.Equal(SceneState.Reset, controller.sceneState);
        Assert.Equal("GamePlay", controller.nextSceneName);
        Assert.True(controller.GameObject.Scene.IsPersistent);
    }

    [Fact]
    public void After_the_tutorial_a_launch_leaves_the_tutorial_flags_alone_and_keeps_the_name()
    {
        using var env = new GameTestEnvironment(scenes: Scenes);
        // The profile has to be prepared before the boot, because the launch acts on it: on a
        // fresh install it turns inTutorial on, as the test above shows.
        PlayerManager.instance = null;
        PlayerProfile.isTutorial = false;
        PlayerProfile.PlayerName = "Keep";
        env.Engine.BootScene(0);
        env.Frames(1);
        Assert.False(PlayerProfile.inTutorial);
        Assert.Equal("Keep", PlayerManager.instance!.properties.name);
    }

    [Fact]
    public void Switching_before_a_controller_is_registered_does_nothing()
    {
        using var env = new GameTestEnvironment(scenes: Scenes);
        MainController.SwitchScene("GamePlay");
        env.Engine.BootScene(0);
        env.Frames(1);
        MainController.SwitchScene("MainMenu"); // still unregistered: nothing found it through instance yet
        // Looked up through the engine because reading MainController.instance would register the
        // controller. "GamePlay" is the start-up value, so an effective switch would show as
        // "MainMenu".
        Assert.Equal("GamePlay", env.Engine.FindObjectOfType<MainController>()!.nextSceneName);
    }

    [Fact]
    public void The_scene_machine_walks_its_states_to_a_loaded_scene()
    {
        using var env = new GameTestEnvironment(scenes: Scenes);
        env.Engine.BootScene(0);
        env.Frames(1);
        var controller = MainController.instance!;
        var seen = new List<SceneState>();
        // The cap of 20 turns a stuck machine into a failed assertion instead of an endless loop.
        for (var i = 0; i < 20 && controller.sceneState != SceneState.Run; i++)
        {
            controller.Step();
            seen.Add(controller.sceneState);
            env.Frames(1);
        }
        Assert.Equal(SceneState.Run, controller.sceneState);
        Assert.Equal("GamePlay", controller.currentSceneName);
        Assert.Equal("GamePlay", env.Engine.ActiveScene.Name);
        // Distinct folds repeats, so a state that lasts several steps, such as Load, Load, counts
        // once. Reset is absent because a state is noted only after a Step.
        Assert.Equal([SceneState.Preload, SceneState.Load, SceneState.Unload, SceneState.Postload, SceneState.Ready, SceneState.Run], seen.Distinct());

        MainController.SwitchScene("GamePlay"); // the current scene again
        Assert.Equal(SceneState.Reset, controller.sceneState);
    }
}
