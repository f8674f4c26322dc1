namespace Ramparto;

/// <summary>The player profile's keys in the game store; the "v1.1_" prefix versions the key set.</summary>
public static class LocalStorageKeys
{
    public const string PLAYER_NAME = "v1.1_player_name";
    public const string PLAYER_AVATAR = "v1.1_player_avatar";
    public const string PLAYER_LEVEL = "v1.1_player_level";
    public const string PLAYER_COINS = "v1.1_player_coins";
    public const string PLAYER_GEMS = "v1.1_player_gems";
    public const string PLAYER_XP = "v1.1_player_xp";
    public const string SOUND_FX = "v1.1_sound_fx";
    public const string MUSIC = "v1.1_music";
    public const string IS_TUTORIAL = "v1.1_is_tutorial";
    public const string ROUND_COUNT = "v1.1_round_count";
    public const string LAST_ROUND_RESULT = "v1.1_last_round_result";
}
