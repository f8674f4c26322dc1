using System.Reflection;
using Ramparto.Duel;
using Ramparto.Platform.Core;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto;

/// <summary>The build's scene list, by build index.</summary>
public static class GameBuild
{
    public const int MenuSceneIndex = 0;
    public const int GamePlaySceneIndex = 1;

    // Every run of the game asks for its scenes before anything is built, so the layers are connected here.
    static GameBuild() => GameStartup.ConnectLayers();

    /// <summary>This build's version, down to the commit it was built from where the build knows it.</summary>
    public static string Version { get; } =
        typeof(GameBuild).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    public static IReadOnlyList<SceneDefinition> Scenes { get; } = ScenesFor(GameOptions.Default);

    public static IReadOnlyList<SceneDefinition> ScenesFor(GameOptions options) =>
    [
        new SceneDefinition(MainController.MainMenuSceneName, scene =>
        {
            MainMenuScene.Build(scene);
            if (options.Autoplay) Autoplay.AddTo(scene, options.AutoplayOnline, options.AutoplaySkill);
        }),
        new SceneDefinition(MainController.GamePlaySceneName, scene => GamePlayScene.Build(scene, options)),
    ];
}
