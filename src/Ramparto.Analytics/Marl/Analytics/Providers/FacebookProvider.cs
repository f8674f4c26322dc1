using System.Text.Json.Nodes;
using Ramparto.Platform.Core;
using Ramparto.Platform.Services;

namespace Marl.Analytics.Providers;

/// <summary>
/// The social network's app events: the event name only, and purchases. Events logged before the
/// SDK is ready are kept by name and sent when its initialisation completes.
/// </summary>
public class FacebookProvider : IAnalyticsProvider
{
    public List<string>? cachedEvents;

    private Action? _onInitComplete;

    public override string ProviderName => ProviderTypes.Facebook;

    private static SocialClient? Client => Engine.RunningOrNull?.Services.Social;

    private static bool SdkReady => Client?.IsInitialized == true;

    public override void Init()
    {
        if (SdkReady || Client is not { } client) return;
        // Marked at once: the SDK confirms on a later frame, and one initialisation is enough.
        IsInitialized = true;
        client.Init(_onInitComplete ??= OnInitComplete);
    }

    public override void LogEvent(string eventName, bool isRevenue, string eventToken,
        Dictionary<string, object?>? evntParams, Dictionary<string, object?>? userParams)
    {
        PreLogEvent(eventName, evntParams, userParams);
        if (SdkReady)
        {
            Client!.LogAppEvent(eventName, null, null);
            if (isRevenue)
            {
                var (productId, price, transactionId) = ExtractPurchase(evntParams);
                LogRevenue(eventToken, productId, price, transactionId);
            }
        }
        else
        {
            CacheEvent(eventName);
        }
        PostLogEvent(eventName, evntParams, userParams);
    }

    /// <summary>A purchase in US dollars carrying the product id; the token and transaction id are not sent.</summary>
    public override void LogRevenue(string purchaseToken, string? productId, double price, string? transactionId)
    {
        if (!SdkReady) return;
        Client!.LogPurchase((float)price, "USD", new JsonObject { ["iap_pkgnm"] = productId });
    }

    public void OnInitComplete()
    {
        if (!SdkReady || cachedEvents is not { Count: > 0 } events) return;
        foreach (var name in events.ToArray()) LogEvent(name, false, "", null, null);
        ClearCachedEvents();
    }

    public void ClearCachedEvents() => cachedEvents?.Clear();

    public void CacheEvent(string evt)
    {
        cachedEvents ??= new List<string>();
        if (!cachedEvents.Contains(evt)) cachedEvents.Add(evt);
    }
}
