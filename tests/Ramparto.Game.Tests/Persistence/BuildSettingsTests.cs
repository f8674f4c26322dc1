/*
 * Checks what BuildSettings.Load accepts and refuses, and the form of the constants handed to
 * outside services. The shipped file is read from beside the binaries; the other files are written
 * to a temporary directory that each test instance creates and Dispose deletes. Valid is the
 * complete text that loads, and nearly all Malformed rows are made from it by changing or removing
 * one member.
 */
using Lumenfold;

namespace Ramparto.Game.Tests.Persistence;

public sealed class BuildSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ramparto-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_shipped_settings_file_lies_beside_the_binaries_and_passes_every_check()
    {
        // Load throws when a check fails, so getting past this line already shows that the file
        // passed; the next line then tests the host's form separately.
        var shipped = BuildSettings.Load(Path.Combine(AppContext.BaseDirectory, "Resources", BuildSettings.FileName));
        Assert.NotEqual(UriHostNameType.Unknown, Uri.CheckHostName(shipped.ReachabilityHost));
    }

    /// <summary>
    /// Matches lower-case hex digits only, with both ends anchored, so surrounding blanks or a
    /// longer value fail as well.
    /// </summary>
    private const string Uuid = "^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$";
    private const string LowerHex32 = "^[0-9a-f]{32}$";
    private const string Digits16 = "^[0-9]{16}$";

    /// <summary>Each constant the services are started with, and the form that service needs: a crossed wire shows as a wrong form.</summary>
    public static TheoryData<string, Func<string>, string> Constants => new()
    {
        { "storage hash salt", () => ROTSecuredLocalStorage.CB_RANDOM, "^(?=.{31}$)[A-Za-z0-9]*[^A-Za-z0-9][A-Za-z0-9]*$" },
        { "game push id", () => GameConfig.PUSH_APP_ID, Uuid },
        { "platform push id", () => LFConstants.PUSH_APP_ID, Uuid },
        { "game analytics key", () => GameConfig.AmplitudeApiKey, LowerHex32 },
        { "platform analytics key", () => LFConstants.AMPLITUDE_API_KEY, LowerHex32 },
        { "game social id", () => GameConfig.FacebookAppId, Digits16 },
        { "platform social id", () => LFConstants.FACEBOOK_APP_ID, Digits16 },
        { "second attribution app token", () => Lumenfold.Core.AdjustManager.AdjustAPIKey, "^[a-z0-9]{12}$" },
        { "purchase event token", () => Lumenfold.Core.AdjustManager.ADJUST_PURCHASE_EVENT_TOKEN, "^[a-z0-9]{6}$" },
        { "round end event token", () => Lumenfold.Core.AdjustManager.ADJUST_ROUND_END_EVENT_TOKEN, "^[a-z0-9]{6}$" },
    };

    /// <summary>
    /// Constants come as functions so that each is read inside its own test case. The failure
    /// message gives the name but not the value. The salt's form asks for 31 characters in all,
    /// through the lookahead, with exactly one that is neither letter nor digit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Constants))]
    public void Each_constant_holds_a_value_of_the_form_its_service_needs(string name, Func<string> constant, string form) =>
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(constant(), form), $"{name} is not of its service's form");

    [Fact]
    public void The_avatar_address_puts_the_user_id_on_the_picture_hosts_path()
    {
        // The format's placeholder takes the user id, so "4" must come out as the first path
        // segment.
        var address = new Uri(string.Format(LFConstants.kFB_AVATAR_URL_FORMAT, "4"));
        Assert.Equal(Uri.UriSchemeHttps, address.Scheme);
        Assert.Equal(BuildSettings.Current.SocialPictureHost, address.Host);
        Assert.Equal("/4/picture", address.AbsolutePath);
    }

    /// <summary>
    /// 26 letters, 4 digits and one symbol: 31 characters, which fits the salt form used above. One
    /// malformed row keeps the length but has no symbol, another is too short.
    /// </summary>
    private const string Salt = "abcdefghijklmnopqrstuvwxyz0123!";
    private const string AmplitudeKey = "0123456789abcdef0123456789abcdef";
    /// <summary>
    /// 17 letters, an underscore and 8 more characters. The malformed variant is also 26 characters
    /// long, but its underscore comes one place earlier, so a check of length alone would let it
    /// through.
    /// </summary>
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

    /// <summary>
    /// The row with a member removed has no bad value of its own, so it names the salt instead: an
    /// error about a missing member must not print the others either.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_settings_file_is_refused_without_echoing_its_values(string text, string secret)
    {
        var path = Path.Combine(_dir, BuildSettings.FileName);
        File.WriteAllText(path, text);

        // Assert.Throws wants this exact type, so a parser's own exception for text that is not
        // JSON must not come through as it is.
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
        // The object's text must leave the key out, so that printing the settings in a log line
        // does not show it.
        Assert.DoesNotContain(SdkKey, settings.Attribution.ToString());
    }
}
