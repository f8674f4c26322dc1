using Ramparto.Platform.Core;

namespace Ramparto;

/// <summary>The build's scene list, by build index.</summary>
public static class GameBuild
{
    public const int MenuSceneIndex = 0;
    public const int GamePlaySceneIndex = 1;

    public static IReadOnlyList<SceneDefinition> Scenes { get; } =
    [
        new SceneDefinition("MainMenu", MainMenuScene.Build),
    ];
}
