namespace Marl;

/// <summary>
/// What the framework needs from the layers above it, which it cannot reference: the build's hosts and
/// the platform store. The game fills it in as it starts (<see cref="Util.Services"/>).
/// </summary>
public interface IFrameworkServices
{
    /// <summary>A reliably reachable internet host (name or address) that the reachability probe pings.</summary>
    string ReachabilityHost { get; }

    /// <summary>The host of the social network's profile-picture service.</summary>
    string SocialPictureHost { get; }

    /// <summary>The social network's profile-picture address; {0} is the user id.</summary>
    string AvatarUrlFormat { get; }

    /// <summary>Writes text into the platform store under <paramref name="key"/>.</summary>
    void SetString(string key, string value);

    /// <summary>Notes in the platform store when the picture cache was last cleared (UTC seconds).</summary>
    void SetPictureCacheClearedTime(int utcTimestamp);
}
