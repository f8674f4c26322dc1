using Microsoft.Extensions.Logging.Abstractions;
using Ramparto.Duel;
using Ramparto.Opponents;
using Ramparto.Platform.Core;
using Ramparto.Platform.Device;
using Ramparto.Platform.Input;
using Ramparto.Shell;

namespace Ramparto.Bench;

/// <summary>
/// The computer opponent's aim against a human that stands still, through the real match headless: its
/// hit rate at each accuracy setting, then after hits exchanged (taken and landed, in the round being
/// played, at each setting, or in earlier ones, at the settings of matches that have earlier rounds). Every
/// rate is over the same number of its own throws. Then the share of rounds it wins against the unattended
/// driver at its default skill over a run of matches.
/// </summary>
internal static class AIBenchmark
{
    private const int Throws = 2000;
    private const int DriftThrows = 1000;
    private static readonly float[] Settings = [AIPlayer.TutorialHitProbability, AIPlayer.EarlyHitProbability, AIPlayer.LateHitProbability];

    // The tutorial's match is decided in one round, and each match starts the opponent's aim afresh, so its
    // setting never meets a drift carried over from an earlier round.
    private static readonly float[] SettingsWithEarlierRounds = [AIPlayer.EarlyHitProbability, AIPlayer.LateHitProbability];

    public static int Run()
    {
        var root = Directory.CreateTempSubdirectory("ramparto-bench-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                HookFailures = HookFailureMode.FailFast,
                Scenes = GameBuild.ScenesFor(GameOptions.Default),
                Device = new DeviceServices(DataDirectories.UnderRoot(root), NullLoggerFactory.Instance),
                Seed = 1,
                Input = new ScriptedInput(),
            });
            // Outside its frames too, the game's statics here are this engine's.
            using var running = engine.Enter();
            PlayerProfile.isTutorial = false;
            engine.BootScene(GameBuild.GamePlaySceneIndex);
            for (var t = 0f; !InPlay(); t += Step)
            {
                if (t > 30f) throw new InvalidOperationException("The match did not reach play within 30 s.");
                engine.Tick(Step);
            }
            var trial = new AIAimTrial(engine, Step);

            foreach (var setting in Settings)
                Console.WriteLine($"hit rate at {setting:0.0}: {trial.HitRate(setting, AIDrift.None, Throws):P0} of {Throws} throws");

            var lowest = 1f;
            var highest = 0f;
            foreach (var thisRound in new[] { true, false })
            {
                Console.WriteLine(thisRound
                    ? "after hits in this round (towers lowered, health down):"
                    : $"after hits in earlier rounds (towers and health back; not at {AIPlayer.TutorialHitProbability:0.0}: the tutorial is one round):");
                var settings = thisRound ? Settings : SettingsWithEarlierRounds;
                foreach (var (taken, landed) in DriftSequences())
                {
                    var drift = new AIDrift(taken, landed, thisRound);
                    var rates = settings.Select(s => trial.HitRate(s, drift, DriftThrows)).ToArray();
                    lowest = Math.Min(lowest, rates.Min());
                    highest = Math.Max(highest, rates.Max());
                    Console.WriteLine($"  {taken} taken, {landed} landed: " + string.Join(", ", settings.Select((s, i) => $"{rates[i]:P0} at {s:0.0}")));
                }
            }
            Console.WriteLine($"after any of these: {lowest:P0} to {highest:P0} ({DriftThrows} throws each)");
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
        return Unattended();
    }

    private const int UnattendedMatches = 30;
    private const int UnattendedSeed = 1;

    /// <summary>The unattended driver at its default skill from a fresh install (the tutorial first), match after match.</summary>
    private static int Unattended()
    {
        var root = Directory.CreateTempSubdirectory("ramparto-bench-").FullName;
        try
        {
            using var engine = new Engine(new EngineOptions
            {
                HookFailures = HookFailureMode.FailFast,
                Scenes = GameBuild.ScenesFor(new GameOptions { Autoplay = true }),
                Device = new DeviceServices(DataDirectories.UnderRoot(root), NullLoggerFactory.Instance),
                Seed = UnattendedSeed,
                Input = new ScriptedInput(),
            });
            // Outside its frames too, the game's statics here are this engine's.
            using var running = engine.Enter();
            engine.BootScene(GameBuild.MenuSceneIndex);
            Autoplay? driver = null;
            for (var t = 0f; driver is not { Matches: >= UnattendedMatches }; t += Step)
            {
                if (t > UnattendedMatches * 600f) throw new InvalidOperationException($"{UnattendedMatches} unattended matches did not finish in {UnattendedMatches * 10} minutes of play.");
                engine.Tick(Step);
                driver ??= engine.FindObjectOfType<Autoplay>();
            }
            var rounds = driver.RoundsWon + driver.RoundsLost;
            Console.WriteLine($"unattended, skill {driver.Skill}, seed {UnattendedSeed}: the computer won {driver.RoundsLost} of {rounds} rounds ({driver.RoundsLost / (float)rounds:P0}) over {driver.Matches} matches");
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private const float Step = 1f / 60f;

    private static bool InPlay() =>
        GameplayController.instance is { state: GameplayStates.Gameplay } && PlayerController.instance?.GetPlayer(1) is { } opponent && opponent.CanAttack();

    /// <summary>Hits taken only, landed only, and both, up to five each way.</summary>
    private static IEnumerable<(int Taken, int Landed)> DriftSequences()
    {
        for (var n = 1; n <= 5; n++) yield return (n, 0);
        for (var n = 1; n <= 5; n++) yield return (0, n);
        yield return (2, 2);
        yield return (5, 5);
        yield return (5, 2);
        yield return (2, 5);
    }
}
