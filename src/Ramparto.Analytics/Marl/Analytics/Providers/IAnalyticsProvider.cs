namespace Marl.Analytics.Providers;

/// <summary>
/// Adapts the layer's uniform calls (initialise, log an event, log revenue, set the user id) to one
/// outside analytics service.
/// </summary>
public abstract class IAnalyticsProvider
{
    public override string ToString() => $"[IAnalyticsProvider: ProviderName={ProviderName}, IsInitialized={IsInitialized}]";

    public abstract string ProviderName { get; }

    public virtual bool IsInitialized { get; set; }

    public virtual void Init()
    {
        if (!IsInitialized) IsInitialized = true;
    }

    public virtual void InitializeSubscribers()
    {
    }

    /// <summary>Called first by every <see cref="LogEvent"/>.</summary>
    public virtual void PreLogEvent(string eventName, Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters)
    {
    }

    /// <summary>Called last by every <see cref="LogEvent"/>.</summary>
    public virtual void PostLogEvent(string eventName, Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters)
    {
    }

    public abstract void LogEvent(string eventName, bool isRevenue, string eventToken,
        Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters);

    public virtual void LogCustom(string methodName, Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters)
    {
    }

    public virtual void LogRevenue(string purchaseToken, string? productId, double price, string? transactionId)
    {
    }

    public virtual void SetUserId(string userId)
    {
    }

    /// <summary>
    /// The purchase a revenue event carries: "prodId" and "transactionId" ("NA" when absent, none when
    /// not a string) and "price", which must be a 32-bit float (0 when absent).
    /// </summary>
    protected static (string? ProductId, double Price, string? TransactionId) ExtractPurchase(Dictionary<string, object?>? parameters)
    {
        string? Text(string key) => parameters is not null && parameters.TryGetValue(key, out var v) ? v as string : "NA";
        double price = 0;
        if (parameters is not null && parameters.TryGetValue("price", out var p))
            price = p is float f ? f : throw new InvalidCastException("The revenue event's \"price\" is not a 32-bit float.");
        return (Text("prodId"), price, Text("transactionId"));
    }
}
