using System.Text.Json;
using Lumenfold;
using Ramparto.Platform.Core;
using Ramparto.Shell;

namespace Ramparto.Duel;

/// <summary>
/// The game's part in recording a match: a recording starts as the gameplay scene is built and carries
/// what the match starts from besides the engine's own (both records and the profile values the match
/// reads); playing one back puts those back before the scene comes to life.
/// </summary>
public static class MatchReplay
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// Places the application shell, then starts recording, or sets up the recorded start when the
    /// engine plays a recording back.
    /// </summary>
    public static void Begin(SceneBuilder scene)
    {
        var engine = scene.Engine;
        // A match played from the menu finds the shell running; one booted straight into (tests, benchmarks) starts it in its first frame.
        var shellRunning = engine.FindObjectOfType<MainController>(includeInactive: true) is not null;
        ShellObjects.AddTo(scene);
        var manager = engine.FindObjectOfType<PlayerManager>(includeInactive: true)
            ?? throw new InvalidOperationException("The player manager must be placed before the match is recorded.");
        if (engine.Playback is { } playback)
        {
            StartValues start;
            try
            {
                start = JsonSerializer.Deserialize<StartValues>(playback.Recording.GameStart, Json)
                    ?? throw new JsonException("the start values are missing");
            }
            catch (JsonException e)
            {
                throw new Platform.Replays.ReplayFormatException($"The replay is damaged: its match start cannot be read ({e.Message}).");
            }
            start.Apply(manager);
            if (start.ShellRunning && engine.FindObjectOfType<MainController>(includeInactive: true) is { } controller) controller.resumed = true;
            return;
        }
        var values = StartValues.Capture(manager);
        values.ShellRunning = shellRunning;
        engine.Recorder.Start(GameBuild.Version, JsonSerializer.Serialize(values, Json));
    }

    /// <summary>The match's start as the game reads it: the two records and the profile values.</summary>
    private sealed class StartValues
    {
        public string LocalRecord = "";
        public string ComputerRecord = "";
        public string? PlayerName;
        public bool ShellRunning;
        public bool IsTutorial;
        public bool InTutorial;
        public bool TutorialCombat;
        public bool FirstTimeUser;
        public int RoundCount;
        public int RoundId;
        public bool AdjustAim;
        public bool FirstShotFired;
        public bool FirstShotHit;
        public bool FirstJumpUsed;
        public bool FirstShieldUsed;

        public static StartValues Capture(PlayerManager manager) => new()
        {
            LocalRecord = PlayerPropertiesJson.ToJson(manager.properties),
            ComputerRecord = PlayerPropertiesJson.ToJson(manager.propertiesAI),
            // A new player's name is drawn only when first read; unread, it is drawn the same way on playback.
            PlayerName = Store.HasKey(LocalStorageKeys.PLAYER_NAME) ? PlayerProfile.PlayerName : null,
            IsTutorial = PlayerProfile.isTutorial,
            InTutorial = PlayerProfile.inTutorial,
            TutorialCombat = PlayerProfile.tutorialCombat,
            FirstTimeUser = PlayerProfile.firstTimeUser,
            RoundCount = PlayerProfile.iRoundCount,
            RoundId = PlayerProfile.round_Id,
            AdjustAim = PlayerProfile.isAdjustAim,
            FirstShotFired = PlayerProfile.isFirstShotFired,
            FirstShotHit = PlayerProfile.isFirstShotHit,
            FirstJumpUsed = PlayerProfile.isFirstTimeJumpUsed,
            FirstShieldUsed = PlayerProfile.isFirstShieldUsed,
        };

        public void Apply(PlayerManager manager)
        {
            try
            {
                manager.properties = PlayerPropertiesJson.FromJson(LocalRecord);
                manager.propertiesAI = PlayerPropertiesJson.FromJson(ComputerRecord);
            }
            catch (PlayerPropertiesJsonException e)
            {
                throw new Platform.Replays.ReplayFormatException($"The replay is damaged: a fighter's record cannot be read ({e.Message}).");
            }
            if (PlayerName is not null) PlayerProfile.PlayerName = PlayerName;
            PlayerProfile.isTutorial = IsTutorial;
            PlayerProfile.inTutorial = InTutorial;
            PlayerProfile.tutorialCombat = TutorialCombat;
            PlayerProfile.firstTimeUser = FirstTimeUser;
            PlayerProfile.iRoundCount = RoundCount;
            PlayerProfile.round_Id = RoundId;
            PlayerProfile.isAdjustAim = AdjustAim;
            PlayerProfile.isFirstShotFired = FirstShotFired;
            PlayerProfile.isFirstShotHit = FirstShotHit;
            PlayerProfile.isFirstTimeJumpUsed = FirstJumpUsed;
            PlayerProfile.isFirstShieldUsed = FirstShieldUsed;
        }

        private static LocalStorage Store => LocalStorage.GetLocalStorage(EventParameterMapping.APP_NAME);
    }
}
