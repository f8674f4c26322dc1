/*
 * Runs two complete games in one process and checks that neither sees the other's state. The
 * game's code reaches its state through statics that resolve to the entered engine, so the test
 * enters an engine before touching its profile, managers or storage. The games are ticked
 * alternately, frame by frame, to give any mixing a chance to show.
 */
using Lumenfold;
using Lumenfold.Analytics;
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;
using Ramparto.Opponents;
using Ramparto.Platform.Core;
using Ramparto.Shell;

namespace Ramparto.Game.Tests.Shell;

public class SideBySideGamesTests
{
    [Fact]
    public void Two_games_ticked_in_turn_keep_their_own_stores_profiles_and_managers()
    {
        using var ann = new GameTestEnvironment(scenes: GameBuild.Scenes);
        using var bob = new GameTestEnvironment(scenes: GameBuild.Scenes);
        (GameTestEnvironment Env, string Name, string Result)[] games = [(ann, "Ann", "won"), (bob, "Bob", "null")];
        foreach (var (env, name, _) in games)
        {
            // Disposed at the end of each pass, so one game's scope is closed before the next is
            // entered.
            using var running = env.Engine.Enter();
            PlayerProfile.isTutorial = false;
            PlayerProfile.PlayerName = name;
            env.Engine.BootScene(GameBuild.MenuSceneIndex);
        }
        // Only Ann gets a result; Bob is expected to keep the text "null".
        using (ann.Engine.Enter()) PlayerProfile.round_result = "won";

        for (var i = 0; i < 120; i++)
        {
            ann.Engine.Tick(1f / 60f);
            bob.Engine.Tick(1f / 60f);
        }

        var stores = new List<LocalStorage>();
        foreach (var (env, name, result) in games)
        {
            using var running = env.Engine.Enter();
            Assert.Equal((name, result), (PlayerProfile.PlayerName, PlayerProfile.round_result));
            Assert.Equal(name, PlayerManager.instance!.properties.name);
            Assert.All<Component>([MyGameManager.Instance!, MainController.instance!, MatchmakingController.instance!, GameAnalyticsEventTracker.Instance],
                manager => Assert.Same(env.Engine, manager.Engine));
            stores.Add(LocalStorage.GetLocalStorage("Ramparto"));
            var save = env.ReadSave("Ramparto");
            Assert.Contains($"\"{name}\"", save);
            // The quotes make this match a whole JSON string, not part of a longer one.
            Assert.DoesNotContain($"\"{(name == "Ann" ? "Bob" : "Ann")}\"", save);
        }
        Assert.NotSame(stores[0], stores[1]);
    }
}
