using System.Text.Json;

namespace Ramparto;

/// <summary>
/// The build's service settings (storage hash salt, push, analytics and social ids, the hosts of the
/// reachability probe and of the social network's pictures), shipped as
/// Resources/build-settings.json beside the binaries and read once. The values are secrets of the
/// build: never log them or put them in exception messages.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build-settings.json";

    private static readonly Lazy<BuildSettings> _current =
        new(() => Load(Path.Combine(AppContext.BaseDirectory, "Resources", FileName)));

    private BuildSettings(string storageHashSalt, string pushAppId, string amplitudeApiKey, string facebookAppId,
        string reachabilityHost, string socialPictureHost)
    {
        StorageHashSalt = storageHashSalt;
        PushAppId = pushAppId;
        AmplitudeApiKey = amplitudeApiKey;
        FacebookAppId = facebookAppId;
        ReachabilityHost = reachabilityHost;
        SocialPictureHost = socialPictureHost;
    }

    /// <summary>The settings of this build, loaded on first use.</summary>
    public static BuildSettings Current => _current.Value;

    /// <summary>31 characters: letters, digits and one punctuation mark; mixed into the save files' hash.</summary>
    public string StorageHashSalt { get; }

    /// <summary>The push-notification service's application id (a UUID).</summary>
    public string PushAppId { get; }

    /// <summary>The product-analytics service's key (32 lowercase hexadecimal digits).</summary>
    public string AmplitudeApiKey { get; }

    /// <summary>The social network's application id (16 decimal digits).</summary>
    public string FacebookAppId { get; }

    /// <summary>A reliably reachable internet host (name or address) that the reachability probe pings.</summary>
    public string ReachabilityHost { get; }

    /// <summary>The host of the social network's profile-picture service.</summary>
    public string SocialPictureHost { get; }

    /// <summary>Reads and checks a settings file; a missing or malformed file is a fault of the build.</summary>
    internal static BuildSettings Load(string path)
    {
        if (!File.Exists(path)) throw new InvalidOperationException($"The build settings file {path} is missing.");
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            root = document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The build settings file {path} is not valid JSON.", e);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidOperationException($"The build settings file {path} does not hold an object.");

        return new BuildSettings(
            Read(root, path, "storage_hash_salt", IsSalt, "31 letters and digits with one punctuation mark"),
            Read(root, path, "push_app_id", v => Guid.TryParseExact(v, "D", out _), "a UUID"),
            Read(root, path, "amplitude_api_key", v => v.Length == 32 && v.All(char.IsAsciiHexDigitLower), "32 lowercase hexadecimal digits"),
            Read(root, path, "facebook_app_id", v => v.Length == 16 && v.All(char.IsAsciiDigit), "16 decimal digits"),
            Read(root, path, "reachability_host", IsHost, "a host name or address"),
            Read(root, path, "social_picture_host", IsHost, "a host name or address"));
    }

    private static string Read(JsonElement root, string path, string name, Func<string, bool> isValid, string form)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || !isValid(value.GetString()!))
            throw new InvalidOperationException($"The build settings file {path} needs \"{name}\": {form}.");
        return value.GetString()!;
    }

    private static bool IsHost(string value) => Uri.CheckHostName(value) != UriHostNameType.Unknown;

    private static bool IsSalt(string value) =>
        value.Length == 31
        && value.All(c => char.IsAsciiLetterOrDigit(c) || IsPunctuationMark(c))
        && value.Count(IsPunctuationMark) == 1;

    private static bool IsPunctuationMark(char c) => c is > ' ' and <= '~' && !char.IsAsciiLetterOrDigit(c);
}

