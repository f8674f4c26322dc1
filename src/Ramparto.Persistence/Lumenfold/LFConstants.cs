/*
 * Gathers fixed names, limits, messages and avatar slot names as compile-time constants, next to a
 * few values that depend on the build. Those few are properties that go to BuildSettings.Current
 * on each read; the first such read loads and checks the settings file, and throws if it is
 * missing or malformed. The constants and slot lists never touch that file. LocalStorage uses the
 * platform name from here to tell the platform store from a game's store.
 */
using Ramparto;

namespace Lumenfold;

/// <summary>Product names, service ids and limits of the maker's framework.</summary>
public static class LFConstants
{
    /// <summary>
    /// LocalStorage.Instance opens its store under this name, and GetLocalStorage compares the
    /// requested product with it. A match returns the platform store and leaves the cached game
    /// store in place.
    /// </summary>
    public const string PlatformAppName = "Lumenfold";
    public const string AppCode = "lumen";

    // Service ids are settings of the build, not constants of the code.
    public static string AMPLITUDE_API_KEY => BuildSettings.Current.AmplitudeApiKey;
    /// <summary>
    /// Kept as text; BuildSettings.Load has already required exactly 16 decimal digits.
    /// </summary>
    public static string FACEBOOK_APP_ID => BuildSettings.Current.FacebookAppId;
    public static string PUSH_APP_ID => BuildSettings.Current.PushAppId;

    /// <summary>Not configured.</summary>
    public const string FLURRY_API_KEY = "ADD_YOUR_KEY";

    public const float ftue_version = 1.0f;
    public const string ABTest_FTUE = "lmfd_ftue_test_1";
    public const int OTP_MAX_LEN = 4;
    public const int OTP_START_DURATION_SECS = 60;
    public const int OTP_MAX_TRIES = 3;
    public const int UNAME_MAX_LEN = 20;
    public const int DNAME_MAX_LEN = 20;
    public const float SESSION_TIMEOUT = 180.0f;
    public const int kMinNameLength = 3;
    /// <summary>
    /// Separate from UNAME_MAX_LEN and DNAME_MAX_LEN, which are 20; changing one limit leaves the
    /// others as they are.
    /// </summary>
    public const int kMaxNameLength = 13;
    public const int kMaxRefCodeLength = 4;
    public const string kAppId = "";
    /// <summary>
    /// Equal in text to PlatformAppName but declared separately; store lookup compares with
    /// PlatformAppName.
    /// </summary>
    public const string kAppName = "Lumenfold";

    /// <summary>The social network's profile-picture address; {0} is the user id.</summary>
    public static string kFB_AVATAR_URL_FORMAT =>
        $"https://{BuildSettings.Current.SocialPictureHost}/{{0}}/picture?type=square&width=100&height=100";

    public const string CONFIG_LOAD_ERROR = "Failed to load server details!";
    public const string CONNECT_ERROR = "Failed to connect to server!";
    public const string LOGIN_ERROR = "Failed to login!";
    public const string FETCH_FRIENDLIST_ERROR = "Failed to get online friend list!";
    public const string FriendRequest = "frnd_req";
    public const string GameRequest = "game_req";
    public const string SplashScene = "LFSplash";
    public const string MainScene = "LFMain";

    /// <summary>Slot names of a layered avatar.</summary>
    public static class AvatarPartSlots
    {
        public const string HAIR = "hair";
        public const string EYES = "pupil";
        public const string EYEBROWS = "eyebrow";
        public const string NOSE = "nose";
        public const string BEARD = "beard";
        public const string EYE_ACC = "sunglass";
        public const string TOP = "top";
        public const string BOTTOM = "bottom";
        public const string LEFT_SHOE = "leftshoe";
        public const string RIGHT_SHOE = "rightshoe";
        public const string MOUTH = "mouth";
        public const string FACE = "face";
        public const string BODY = "body";
        public const string EYEBALL = "eyeball";
        public const string HEAD = "head";
        /// <summary>
        /// In these paired names the suffix _f marks the right side and _b the left.
        /// </summary>
        public const string ARM_RIGHT = "arm_f";
        public const string ARM_LEFT = "arm_b";
        public const string PALM_RIGHT = "palm_f";
        public const string PALM_LEFT = "palm_b";
        public const string LEG_RIGHT = "leg_f";
        public const string LEG_LEFT = "leg_b";
        /// <summary>
        /// Not interchangeable with RIGHT_SHOE: this is "shoe_f" and belongs to ShoeSlotList, while
        /// "rightshoe" belongs to SlotList.
        /// </summary>
        public const string SHOE_RIGHT = "shoe_f";
        public const string SHOE_LEFT = "shoe_b";
        public const string PANT_RIGHT = "pant_f";
        public const string PANT_LEFT = "pant_b";
        public const string ARMSLEEVE_RIGHT = "arm_sleeve_f";
        public const string ARMSLEEVE_LEFT = "arm_sleeve_b";
        public const string NECK = "neck";
        public const string PANT = "pant";
        public const string COLLAR = "collar";
        public const string CHEST = "chest";

        /// <summary>
        /// The read-only wrapper matters because readonly alone protects just the reference, not
        /// the array's elements.
        /// </summary>
        public static readonly IReadOnlyList<string> SlotList =
            Array.AsReadOnly([FACE, HAIR, EYES, EYEBROWS, EYE_ACC, NOSE, BEARD, TOP, BOTTOM, LEFT_SHOE, RIGHT_SHOE, MOUTH, EYEBALL]);

        /// <summary>
        /// PANT belongs to this group, while PANT_LEFT and PANT_RIGHT are in BottomSlotList.
        /// </summary>
        public static readonly IReadOnlyList<string> ShirtSlotList =
            Array.AsReadOnly([BODY, ARMSLEEVE_LEFT, ARMSLEEVE_RIGHT, COLLAR, PANT]);

        public static readonly IReadOnlyList<string> BottomSlotList =
            Array.AsReadOnly([PANT_LEFT, PANT_RIGHT, LEG_LEFT, LEG_RIGHT]);

        public static readonly IReadOnlyList<string> ShoeSlotList =
            Array.AsReadOnly([SHOE_RIGHT, SHOE_LEFT]);

        public static readonly IReadOnlyList<string> BodySlotList =
            Array.AsReadOnly([ARM_LEFT, ARM_RIGHT, HEAD, NECK, NOSE, PALM_LEFT, PALM_RIGHT]);

        /// <summary>
        /// Written out by hand, so a slot added to another group must be added here too. It holds
        /// the 5 shirt, 4 bottom and 2 shoe slots, the 7 body slots without HEAD and NOSE, and
        /// CHEST: 5 + 4 + 2 + 5 + 1 = 17.
        /// </summary>
        public static readonly IReadOnlyList<string> NonFaceSlotList =
            Array.AsReadOnly([ARM_LEFT, ARM_RIGHT, NECK, PALM_LEFT, PALM_RIGHT, PANT_LEFT, PANT_RIGHT, LEG_LEFT, LEG_RIGHT,
                SHOE_RIGHT, SHOE_LEFT, PANT, BODY, ARMSLEEVE_LEFT, ARMSLEEVE_RIGHT, COLLAR, CHEST]);
    }
}
