using System.Text.Json;

namespace Ramparto;

/// <summary>
/// The build's service settings (storage hash salt, push, analytics, attribution and social ids, the
/// hosts of the reachability probe and of the social network's pictures), shipped as
/// Resources/build-settings.json beside the binaries and read once. The values are secrets of the
/// build: never log them or put them in exception messages.
/// </summary>
public sealed class BuildSettings
{
    public const string FileName = "build-settings.json";

    private static readonly Lazy<BuildSettings> _current =
        new(() => Load(Path.Combine(AppContext.BaseDirectory, "Resources", FileName)));

    private BuildSettings(string storageHashSalt, string pushAppId, string amplitudeApiKey, string facebookAppId,
        string reachabilityHost, string socialPictureHost, AttributionKeys attribution)
    {
        StorageHashSalt = storageHashSalt;
        PushAppId = pushAppId;
        AmplitudeApiKey = amplitudeApiKey;
        FacebookAppId = facebookAppId;
        ReachabilityHost = reachabilityHost;
        SocialPictureHost = socialPictureHost;
        Attribution = attribution;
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

    /// <summary>The attribution services' keys and tokens.</summary>
    public AttributionKeys Attribution { get; }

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
            Read(root, path, "amplitude_api_key", v => IsLowerHex(v, 32), "32 lowercase hexadecimal digits"),
            Read(root, path, "facebook_app_id", v => v.Length == 16 && v.All(char.IsAsciiDigit), "16 decimal digits"),
            Read(root, path, "reachability_host", IsHost, "a host name or address"),
            Read(root, path, "social_picture_host", IsHost, "a host name or address"),
            new AttributionKeys(
                Read(root, path, "singular_sdk_key", IsSdkKey, "26 characters: lowercase letters, one underscore and 8 hexadecimal digits"),
                Read(root, path, "singular_sdk_secret", v => IsLowerHex(v, 32), "32 lowercase hexadecimal digits"),
                Read(root, path, "adjust_app_token", v => IsLowerAlphanumeric(v, 12), "12 lowercase letters and digits"),
                Read(root, path, "adjust_purchase_event_token", v => IsLowerAlphanumeric(v, 6), "6 lowercase letters and digits"),
                Read(root, path, "adjust_round_end_event_token", v => IsLowerAlphanumeric(v, 6), "6 lowercase letters and digits")));
    }

    private static string Read(JsonElement root, string path, string name, Func<string, bool> isValid, string form)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String || !isValid(value.GetString()!))
            throw new InvalidOperationException($"The build settings file {path} needs \"{name}\": {form}.");
        return value.GetString()!;
    }

    private static bool IsLowerHex(string value, int length) => value.Length == length && value.All(char.IsAsciiHexDigitLower);

    private static bool IsLowerAlphanumeric(string value, int length) =>
        value.Length == length && value.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c));

    private static bool IsSdkKey(string value)
    {
        var underscore = value.IndexOf('_');
        return value.Length == 26 && underscore > 0 && underscore == value.Length - 9
            && value[..underscore].All(char.IsAsciiLetterLower) && IsLowerHex(value[(underscore + 1)..], 8);
    }

    private static bool IsHost(string value) => Uri.CheckHostName(value) != UriHostNameType.Unknown;

    private static bool IsSalt(string value) =>
        value.Length == 31
        && value.All(c => char.IsAsciiLetterOrDigit(c) || IsPunctuationMark(c))
        && value.Count(IsPunctuationMark) == 1;

    private static bool IsPunctuationMark(char c) => c is > ' ' and <= '~' && !char.IsAsciiLetterOrDigit(c);
}

/// <summary>
/// The attribution SDK's key and secret, and the second attribution service's app token and event
/// tokens. Secrets of the build, like the rest of the settings.
/// </summary>
public sealed record AttributionKeys(string SingularSdkKey, string SingularSdkSecret, string AdjustAppToken,
    string AdjustPurchaseEventToken, string AdjustRoundEndEventToken)
{
    // The generated text would print every secret.
    public override string ToString() => nameof(AttributionKeys);
}
