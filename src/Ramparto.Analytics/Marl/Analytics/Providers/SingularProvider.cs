using Lumenfold.Core;
using Ramparto.Platform.Core;
using Ramparto.Platform.Services;

namespace Marl.Analytics.Providers;

/// <summary>The attribution service: events with their parameters as attributes, revenue and the user id.</summary>
public class SingularProvider : IAnalyticsProvider
{
    public override string ProviderName => ProviderTypes.Singular;

    private static AttributionClient? Client => Engine.RunningOrNull?.Services.Attribution;

    /// <summary>The attribution manager sets the SDK up once; this provider keeps no flag of its own.</summary>
    public override void Init() => SingularManager.Init();

    public override void LogEvent(string eventName, bool isRevenue, string eventToken,
        Dictionary<string, object?>? evntParams, Dictionary<string, object?>? userParams)
    {
        PreLogEvent(eventName, evntParams, userParams);
        if (isRevenue)
        {
            var (productId, price, transactionId) = ExtractPurchase(evntParams);
            LogRevenue(eventToken, productId, price, transactionId);
        }
        else if (Client is { } client)
        {
            if (evntParams is { Count: > 0 }) client.Event(eventName, ParameterJson.ToJson(new Dictionary<string, object?>(evntParams))!);
            else client.Event(eventName);
        }
        PostLogEvent(eventName, evntParams, userParams);
    }

    /// <summary>One unit of the product at the price, in US dollars; the token and transaction id are not sent.</summary>
    public override void LogRevenue(string purchaseToken, string? productId, double price, string? transactionId) =>
        Client?.Revenue("USD", price, productId, productId, "", 1, price);

    public override void SetUserId(string userId) => Client?.SetCustomUserId(userId);
}
