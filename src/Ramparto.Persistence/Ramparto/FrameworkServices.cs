using Lumenfold;
using Marl;

namespace Ramparto;

/// <summary>The framework's services as this build provides them: its build settings and the game's platform store.</summary>
public sealed class FrameworkServices : IFrameworkServices
{
    public static FrameworkServices Instance { get; } = new();

    private FrameworkServices()
    {
    }

    public string ReachabilityHost => BuildSettings.Current.ReachabilityHost;

    public string SocialPictureHost => BuildSettings.Current.SocialPictureHost;

    public string AvatarUrlFormat => LFConstants.kFB_AVATAR_URL_FORMAT;

    // The store is looked up on every write, as it may have been replaced.
    public void SetString(string key, string value) => LocalStorage.Instance.SetString(key, value);

    public void SetPictureCacheClearedTime(int utcTimestamp) =>
        LocalStorage.Instance.SetInt(Lumenfold.LocalStorageKeys.FB_CACHE_CLEARED_TIMESTAMP, utcTimestamp);
}
