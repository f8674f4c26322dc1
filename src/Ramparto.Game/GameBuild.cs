using Ramparto.Platform.Core;

namespace Ramparto;

/// <summary>The build's scene list, by build index.</summary>
public static class GameBuild
{
    public const int MenuSceneIndex = 0;
    public const int GamePlaySceneIndex = 1;

    public static IReadOnlyList<SceneDefinition> Scenes { get; } = ScenesFor(GameOptions.Default);

    public static IReadOnlyList<SceneDefinition> ScenesFor(GameOptions options) =>
    [
        new SceneDefinition(MainController.MainMenuSceneName, MainMenuScene.Build),
        new SceneDefinition(MainController.GamePlaySceneName, scene => GamePlayScene.Build(scene, options)),
    ];

    /// <summary>The scene a run boots into: the menu, or a match at once when the game plays itself.</summary>
    public static int FirstSceneIndex(GameOptions options) => options.Autoplay ? GamePlaySceneIndex : MenuSceneIndex;
}
