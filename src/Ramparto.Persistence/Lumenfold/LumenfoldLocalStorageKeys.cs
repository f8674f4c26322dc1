/*
 * Names the entries that code reads and writes through LocalStorage, and holds the lists that
 * steer its import and hashing. ROTSecuredLocalStorage checks IMPORTANT_KEYS after a change to
 * decide whether to refresh the hash, and builds the hash input from those keys' values in array
 * order. DeserializeData skips the keys in MIGRATION_KEYS_TO_IGNORE. The texts are the names under
 * which values are saved, so changing one leaves existing values behind under the old name.
 */
namespace Lumenfold;

/// <summary>The maker's shared storage-key vocabulary, including the key lists of the secured store.</summary>
public static class LocalStorageKeys
{
    /// <summary>Keys whose change refreshes the secured store's hash; none at present.</summary>
    public static readonly string[] IMPORTANT_KEYS = [];

    /// <summary>Keys skipped when a dictionary is imported into a store.</summary>
    public static readonly string[] MIGRATION_KEYS_TO_IGNORE = ["facebook_user_id", "facebook_access_token", "push_notification_token"];

    /// <summary>
    /// These texts equal PlayerFacebookId, PlayerFacebookToken and PlayerPushNotification below.
    /// DeserializeData consults MIGRATION_KEYS_TO_IGNORE, so adding a name here does not alter what
    /// it skips.
    /// </summary>
    public static readonly string[] MigrationKeysToIgnore = ["PlayerFacebookIdKey", "PlayerFacebookTokenKey", "PlayerPushNotificationKey"];

    /// <summary>The name of the secured store's hash entry.</summary>
    public const string HASH_KEY = "hash_key";

    public const string PLAYER_ID = "player_id";
    public const string PLAYER_NAME = "player_name";
    public const string PLAYER_SCORE = "player_score";
    public const string IS_BG_MUSIC_ON = "IS_BG_MUSIC_ON";
    public const string IS_SOUND_FX_ON = "IS_SOUND_FX_ON";
    public const string IS_DETAILED_STATS_ENABLED = "detailed_stats";
    public const string APNS_TOKEN = "apns_token";
    public const string GCM_TOKEN = "gcm_token";
    public const string ADP_TOKEN = "adp_token";
    public const string PUSH_NOTIF_SHOWN = "userPushPermissionShownKey";
    public const string PlayerObjectKey = "PlayerObjectKey";
    public const string PlayerFacebookId = "PlayerFacebookIdKey";
    public const string PlayerFacebookToken = "PlayerFacebookTokenKey";
    public const string PlayerPushNotification = "PlayerPushNotificationKey";
    public const string InstalledDate = "InstalledDate";
    public const string LastAppVersion = "LastAppVersion";
    /// <summary>
    /// The identifier and the saved text are spelled differently; renaming the identifier is
    /// harmless to saved data, changing the text is not.
    /// </summary>
    public const string IsFistTime = "IsFirstTimeKey";
    public const string IsRegistered = "IsRegisteredKey";
    public const string IsLogged = "IsLoggedKey";
    public const string LastClearedCacheTimeKey = "LastClearedCacheTimeKey";
    /// <summary>
    /// A different entry from InstalledDate, whose text lacks the Key suffix.
    /// </summary>
    public const string INSTALLED_DATE = "InstalledDateKey";
    public const string IsSoundOnKey = "IsSoundOn";
    public const string IsSoundFXOnKey = "IsSoundFXOn";
    public const string IsBatterySaverModeOn = "IsBatterySaverModeOn";
    public const string IsGraphicsSettingsHighKey = "IsGraphicsSettingsHigh";
    /// <summary>
    /// Listed in MIGRATION_KEYS_TO_IGNORE, so an import leaves the store's own token untouched. The
    /// text is repeated there and must stay equal.
    /// </summary>
    public const string PUSH_NOTIFICATION_TOKEN = "push_notification_token";
    public const string COUNTRY_CODE = "country_code";
    public const string HAVE_ASKED_PERMISSION_FOR_APNS_POPUP = "hv_askd_pmsn_fr_apns";
    public const string HAVE_ASKED_PERMISSION_FOR_APNS_POPUP_ON_REGISTER = "hv_askd_pmsn_fr_apns_on_rgstr";
    public const string USER_PERMITTED_PUSH_NOTIFICATIONS = "usr_prmtd_notif";
    public const string GLOBAL_LOCALISATION_FLAG = "lcs";
    public const string AUTO_LANGUAGE_DETECTION_FLAG = "adl";
    public const string USER_SELECTED_LANGUAGE_CODE = "USER_SELECTED_LANGUAGE_CODE";
    public const string GAME_CENETER_IGNORE = "game_center_ignore";
    public const string GAME_CENTER_ID = "game_center_id";
    public const string GAMECENTER_WAIT_FOR_CALLBACK = "gamecenter_callback";
    public static readonly string GOOGLE_PLAY_ID = "google_play_id";
    public static readonly string IS_KEY_CHAIN_ACCESSIBLE = "keychain";
    public const string IS_GAMEHUB_CONNECTED = "is_gamehub_connected";

    /// <summary>A format: the placeholder takes the popup's id.</summary>
    public const string PERMISSION_POPUP_KEY = "permission_popup_key{0}";

    public const string HasClaimedTutorialReward = "HasClaimedTutorialReward";
    public const string GROUPID = "group_id";
    public const string FB_CACHE_CLEARED_TIMESTAMP = "fb_cache_cleared_timestamp";
    /// <summary>
    /// Skipped on import, as is FACEBOOK_ACCESS_TOKEN, through equal texts in
    /// MIGRATION_KEYS_TO_IGNORE.
    /// </summary>
    public const string FACEBOOK_USER_ID = "facebook_user_id";
    public const string FACEBOOK_ACCESS_TOKEN = "facebook_access_token";
    public const string FACEBOOK_WAIT_FOR_CALLBACK = "facebook_callback";
    /// <summary>
    /// An imported value is typed by its text, not by its key: 250 fits an int and goes to SetInt,
    /// while 3000000000 is beyond the int range and goes to SetFloat.
    /// </summary>
    public const string COINS_KEY = "coins";
    /// <summary>
    /// Separate from PLAYER_SCORE, just as NAME_KEY is separate from PLAYER_NAME; writing one does
    /// not update the other.
    /// </summary>
    public const string SCORE_KEY = "score";
    public const string NAME_KEY = "name";
    public const string PHONE_KEY = "phone";
    public const string EMAIL = "email";
    /// <summary>
    /// A static readonly field is read at run time, so unlike the const keys it cannot serve as a
    /// case label or an attribute argument.
    /// </summary>
    public static readonly string LEADERBOARD_SYNC_DATA = "leaderboard_sync";
    public static readonly string IS_CHARACTER_PURCHASED_FORMAT = "is_char_purchased";
    public static readonly string LAST_SELECTED_CHARACTER_COLOUR_FORMAT = "last_char_col";
}
