/*
 * Runs a typical mix of analytics calls and then searches whatever was written for the configured
 * keys and ids. The calls and the frames after them must come before the reading, since the
 * records and the log are examined once, at the end. A new key in the build settings is covered
 * only after it is added to the list of secrets here.
 */
using Lumenfold.Analytics;
using Lumenfold.Core;

namespace Ramparto.Game.Tests.Analytics;

public sealed class SecretsTests : IDisposable
{
    private readonly ServiceRecordsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void No_service_key_or_id_reaches_the_records_or_the_log()
    {
        GameAnalyticsManager.InitGame("lumen", Lumenfold.EventParameterMapping.GetParameterValue);
        GameAnalyticsManager.InitGame("fh_ramparto", "Ramparto", EventParameterMapping.GetParameterValue);
        SingularManager.RegisterToken("push-token");
        AdjustManager.Init(null, null, null);
        GameAnalyticsManager.LogEvent("Ramparto", "round_end", "round_result", "won");
        GameAnalyticsManager.LogAnalyticsEvent("iap_success", new Dictionary<string, object?> { ["price"] = 0.99f });
        GameAnalyticsManager.SetUserId("u1");
        _rig.Env.Frames(2);

        var settings = BuildSettings.Current;
        var keys = settings.Attribution;
        string[] secrets = [settings.AmplitudeApiKey, settings.FacebookAppId, settings.StorageHashSalt, keys.SingularSdkKey, keys.SingularSdkSecret,
            keys.AdjustAppToken, keys.AdjustPurchaseEventToken, keys.AdjustRoundEndEventToken];
        var records = Directory.GetFiles(Path.Combine(_rig.CachePath, "services")).Select(File.ReadAllText).ToList();
        // Insisting on three record files keeps the search from passing merely because nothing was
        // written.
        Assert.Equal(3, records.Count);
        // The exception text is searched along with the message, because a key could surface in
        // either.
        var logs = _rig.Env.Logs.Entries.Select(e => e.Message + e.Exception).ToList();
        foreach (var secret in secrets)
        {
            Assert.DoesNotContain(records, r => r.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(logs, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
