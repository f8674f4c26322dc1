using Lumenfold;

namespace Ramparto.Game.Tests.Persistence;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ramparto-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_settings_load_and_feed_the_constants()
    {
        var settings = BuildSettings.Current;
        Assert.Matches("^[A-Za-z0-9]*[^A-Za-z0-9][A-Za-z0-9]*$", settings.StorageHashSalt);
        Assert.Equal(31, settings.StorageHashSalt.Length);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", settings.PushAppId);
        Assert.Matches("^[0-9a-f]{32}$", settings.AmplitudeApiKey);
        Assert.Matches("^[0-9]{16}$", settings.FacebookAppId);

        Assert.Equal(settings.StorageHashSalt, ROTSecuredLocalStorage.CB_RANDOM);
        Assert.Equal(settings.PushAppId, GameConfig.PUSH_APP_ID);
        Assert.Equal(settings.PushAppId, LFConstants.PUSH_APP_ID);
        Assert.Equal(settings.AmplitudeApiKey, LFConstants.AMPLITUDE_API_KEY);
        Assert.Equal(settings.FacebookAppId, GameConfig.FacebookAppId);
        Assert.NotEqual(UriHostNameType.Unknown, Uri.CheckHostName(settings.ReachabilityHost));
        Assert.Equal(settings.SocialPictureHost, new Uri(string.Format(LFConstants.kFB_AVATAR_URL_FORMAT, "4")).Host);
    }

    private const string Salt = "abcdefghijklmnopqrstuvwxyz0123!";
    private const string AmplitudeKey = "0123456789abcdef0123456789abcdef";
    private const string SdkKey = "abcdefghijklmnopq_0123abcd";

    private const string Valid =
        "{\"storage_hash_salt\":\"" + Salt + "\",\"push_app_id\":\"c702e886-65d7-4a9b-9e12-6b68f22fc102\"," +
        "\"amplitude_api_key\":\"" + AmplitudeKey + "\",\"facebook_app_id\":\"1234567890123456\"," +
        "\"reachability_host\":\"192.0.2.1\",\"social_picture_host\":\"pictures.example\"," +
        "\"singular_sdk_key\":\"" + SdkKey + "\",\"singular_sdk_secret\":\"0123456789abcdef0123456789abcdef\"," +
        "\"adjust_app_token\":\"abcdef012345\",\"adjust_purchase_event_token\":\"abc123\",\"adjust_round_end_event_token\":\"def456\"}";

    /// <summary>A malformed file, and a value of it that the error must not repeat.</summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not json", "not json" },
        { Valid.Replace(Salt, "abcdefghijklmnopqrstuvwxyz01234"), "abcdefghijklmnopqrstuvwxyz01234" },
        { Valid.Replace(Salt, "short!"), "short!" },
        { Valid.Replace(AmplitudeKey, AmplitudeKey.ToUpperInvariant()), AmplitudeKey.ToUpperInvariant() },
        { Valid.Replace(",\"facebook_app_id\":\"1234567890123456\"", ""), Salt },
        { Valid.Replace("192.0.2.1", "no host/here"), "no host/here" },
        { Valid.Replace(SdkKey, "abcdefghijklmnop_0123abcdx"), "abcdefghijklmnop_0123abcdx" },
        { Valid.Replace("abcdef012345", "ABCDEF012345"), "ABCDEF012345" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_settings_file_is_refused_without_echoing_its_values(string text, string secret)
    {
        var path = Path.Combine(_dir, BuildSettings.FileName);
        File.WriteAllText(path, text);

        var error = Assert.Throws<InvalidOperationException>(() => BuildSettings.Load(path));
        Assert.DoesNotContain(secret, error.Message);
    }

    [Fact]
    public void A_valid_settings_file_loads()
    {
        var path = Path.Combine(_dir, BuildSettings.FileName);
        File.WriteAllText(path, Valid);
        var settings = BuildSettings.Load(path);
        Assert.Equal("1234567890123456", settings.FacebookAppId);
        Assert.Equal(SdkKey, settings.Attribution.SingularSdkKey);
        Assert.DoesNotContain(SdkKey, settings.Attribution.ToString());
    }
}
