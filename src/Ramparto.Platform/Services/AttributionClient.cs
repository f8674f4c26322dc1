using System.Text.Json.Nodes;

namespace Ramparto.Platform.Services;

/// <summary>A resolved attribution link as the service hands it to its link handler.</summary>
public sealed record AttributionLink(string? Deeplink, string? Passthrough, bool IsDeferred);

/// <summary>
/// Stand-in for the attribution service's SDK: events, revenue, the custom user id and the push token
/// are recorded instead of sent. The SDK key and secret and the social network's application id are
/// kept to the client and never recorded.
/// </summary>
public sealed class AttributionClient
{
    private readonly ServiceCallRecorder _recorder;

    public AttributionClient(ServiceCallRecorder recorder) => _recorder = recorder;

    public bool IsStarted { get; private set; }
    public bool HasFacebookAppId { get; private set; }
    public Action<AttributionLink>? LinkHandler { get; private set; }
    public Action<string?>? DeferredDeepLinkHandler { get; private set; }

    public void SetFacebookAppId(string appId)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        HasFacebookAppId = true;
        _recorder.Record("set_facebook_app_id");
    }

    public void Start(string sdkKey, string sdkSecret)
    {
        ArgumentException.ThrowIfNullOrEmpty(sdkKey);
        ArgumentException.ThrowIfNullOrEmpty(sdkSecret);
        IsStarted = true;
        _recorder.Record("start");
    }

    public void SetLinkHandlers(Action<AttributionLink> linkHandler, Action<string?> deferredDeepLinkHandler)
    {
        LinkHandler = linkHandler;
        DeferredDeepLinkHandler = deferredDeepLinkHandler;
        _recorder.Record("set_link_handlers");
    }

    public void SetDeviceToken(string token) => _recorder.Record("set_device_token", new JsonObject { ["token"] = token });

    public void Event(string name) => _recorder.Record("event", new JsonObject { ["name"] = name });

    public void Event(string name, JsonArray args) => _recorder.Record("event", new JsonObject { ["name"] = name, ["args"] = args });

    public void Event(string name, JsonObject attributes) =>
        _recorder.Record("event", new JsonObject { ["name"] = name, ["attributes"] = attributes });

    public void Revenue(string currency, double amount, string? productSku, string? productName, string productCategory, int productQuantity, double productPrice) =>
        _recorder.Record("revenue", new JsonObject
        {
            ["currency"] = currency,
            ["amount"] = amount,
            ["product_sku"] = productSku,
            ["product_name"] = productName,
            ["product_category"] = productCategory,
            ["product_quantity"] = productQuantity,
            ["product_price"] = productPrice,
        });

    public void SetCustomUserId(string? userId) => _recorder.Record("set_custom_user_id", new JsonObject { ["user_id"] = userId });
}
