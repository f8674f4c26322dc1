using Lumenfold;
using Ramparto.Platform.Core;

namespace Ramparto;

/// <summary>
/// The player's persistent values over the game store, and the flags the match, tutorial and analytics
/// code share during one run. A getter that finds its key missing writes the default first, so every
/// value is in the save file after its first read. A stored value that does not convert reads as the
/// default, reported in the log. Setters store exactly what they are given.
/// </summary>
public static class PlayerProfile
{
    /// <summary>The product of the game's own store; the analytics layer reports under the same name.</summary>
    public const string GameProduct = "Ramparto";

    // ----- Per-launch values, never saved -----

    // Each engine is a launch of its own, so each starts from these values.
    private static readonly EngineLocal<LaunchValues> s_launch = new(static () => new LaunchValues());

    private static LaunchValues Launch => s_launch.Value;

    public static bool firstTimeUser { get => Launch.firstTimeUser; set => Launch.firstTimeUser = value; }
    public static bool inTutorial { get => Launch.inTutorial; set => Launch.inTutorial = value; }
    public static bool tutorialCombat { get => Launch.tutorialCombat; set => Launch.tutorialCombat = value; }
    public static string round_result { get => Launch.round_result; set => Launch.round_result = value; }
    public static string ui_type { get => Launch.ui_type; set => Launch.ui_type = value; }
    public static string ui_name { get => Launch.ui_name; set => Launch.ui_name = value; }
    public static int round_Id { get => Launch.round_Id; set => Launch.round_Id = value; }
    public static int ftue_step_no { get => Launch.ftue_step_no; set => Launch.ftue_step_no = value; }
    public static string ftue_step_name { get => Launch.ftue_step_name; set => Launch.ftue_step_name = value; }
    public static float ftue_version { get => Launch.ftue_version; set => Launch.ftue_version = value; }
    public static float storage_version { get => Launch.storage_version; set => Launch.storage_version = value; }
    public static bool isAdjustAim { get => Launch.isAdjustAim; set => Launch.isAdjustAim = value; }
    public static bool isFirstShotFired { get => Launch.isFirstShotFired; set => Launch.isFirstShotFired = value; }
    public static bool isFirstShotHit { get => Launch.isFirstShotHit; set => Launch.isFirstShotHit = value; }
    public static bool isFirstTimeJumpUsed { get => Launch.isFirstTimeJumpUsed; set => Launch.isFirstTimeJumpUsed = value; }
    public static bool isFirstShieldUsed { get => Launch.isFirstShieldUsed; set => Launch.isFirstShieldUsed = value; }

    // ----- Persisted values -----

    public static string PlayerName
    {
        get
        {
            if (!Store.HasKey(LocalStorageKeys.PLAYER_NAME)) Store.SetString(LocalStorageKeys.PLAYER_NAME, DrawDefaultName());
            return Store.GetStringOrDefault(LocalStorageKeys.PLAYER_NAME);
        }
        set => Store.SetString(LocalStorageKeys.PLAYER_NAME, value);
    }

    public static int Coins
    {
        get => GetInt(LocalStorageKeys.PLAYER_COINS, 100);
        set => Store.SetInt(LocalStorageKeys.PLAYER_COINS, value);
    }

    public static int Gems
    {
        get => GetInt(LocalStorageKeys.PLAYER_GEMS, 10);
        set => Store.SetInt(LocalStorageKeys.PLAYER_GEMS, value);
    }

    public static int Xp
    {
        get => GetInt(LocalStorageKeys.PLAYER_XP, 0);
        set => Store.SetInt(LocalStorageKeys.PLAYER_XP, value);
    }

    public static bool SoundFX
    {
        get => GetBool(LocalStorageKeys.SOUND_FX, true);
        set => Store.SetBool(LocalStorageKeys.SOUND_FX, value);
    }

    public static bool Music
    {
        get => GetBool(LocalStorageKeys.MUSIC, true);
        set => Store.SetBool(LocalStorageKeys.MUSIC, value);
    }

    public static bool isTutorial
    {
        get => GetBool(LocalStorageKeys.IS_TUTORIAL, true);
        set => Store.SetBool(LocalStorageKeys.IS_TUTORIAL, value);
    }

    /// <summary>Matches played plus one; raised at the end of every match.</summary>
    public static int iRoundCount
    {
        get => GetInt(LocalStorageKeys.ROUND_COUNT, 1);
        set => Store.SetInt(LocalStorageKeys.ROUND_COUNT, value);
    }

    public static string last_round_result
    {
        get
        {
            if (!Store.HasKey(LocalStorageKeys.LAST_ROUND_RESULT)) Store.SetString(LocalStorageKeys.LAST_ROUND_RESULT, "null");
            return Store.GetStringOrDefault(LocalStorageKeys.LAST_ROUND_RESULT);
        }
        set => Store.SetString(LocalStorageKeys.LAST_ROUND_RESULT, value);
    }

    // Fetched anew on every access, as the store may have been replaced.
    private static LocalStorage Store => LocalStorage.GetLocalStorage(GameProduct);

    // A stored value that does not convert (a hand-edited or damaged file) reads as the default, so the
    // game still starts; it is replaced by the next write of the value.
    private static int GetInt(string key, int defaultValue)
    {
        if (!Store.HasKey(key)) Store.SetInt(key, defaultValue);
        return Store.GetOrFallback(key, Store.GetIntOrDefault, defaultValue);
    }

    private static bool GetBool(string key, bool defaultValue)
    {
        if (!Store.HasKey(key)) Store.SetBool(key, defaultValue);
        return Store.GetOrFallback(key, Store.GetBoolOrDefault, defaultValue);
    }

    /// <summary>
    /// The player manager's names, which a new player's name is drawn from; the game sets it as it starts,
    /// since the profile cannot reach the duel.
    /// </summary>
    public static Func<string[]?>? PlayerNames { get; set; }

    /// <summary>A new player's name: one of the player manager's names, drawn with the run's random source.</summary>
    private static string DrawDefaultName()
    {
        var names = PlayerNames?.Invoke();
        if (names is null || names.Length == 0)
            throw new InvalidOperationException("A player manager with at least one player name must be registered before the player's name is first read.");
        var random = Engine.Running.Random;
        return names[random.Next(names.Length)];
    }

    private sealed class LaunchValues
    {
        public bool firstTimeUser = true;
        public bool inTutorial;
        public bool tutorialCombat;
        public string round_result = "null";
        public string ui_type = "";
        public string ui_name = "";
        public int round_Id;
        public int ftue_step_no;
        public string ftue_step_name = "";
        public float ftue_version = 1.0f;
        public float storage_version = 1.1f;
        public bool isAdjustAim;
        public bool isFirstShotFired;
        public bool isFirstShotHit;
        public bool isFirstTimeJumpUsed;
        public bool isFirstShieldUsed;
    }
}
