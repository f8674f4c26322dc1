using Ramparto.Platform.Device;

namespace Ramparto.Platform.Services;

/// <summary>
/// The outside services' client stand-ins of this run. Each records its calls as JSON lines under
/// the temporary-cache directory's "services" folder.
/// </summary>
public sealed class OutsideServices
{
    private readonly Lazy<PushNotificationClient> _push;
    private readonly Lazy<SocialClient> _social;
    private readonly Lazy<ProductAnalyticsClient> _productAnalytics;
    private readonly Lazy<AttributionClient> _attribution;

    public OutsideServices(DeviceServices device, Action<Action> postToMainThread)
    {
        RecordDirectory = Path.Combine(device.TemporaryCachePath, "services");
        _push = new(() => new PushNotificationClient(Recorder("push"), device.DeviceUniqueIdentifier, postToMainThread));
        _social = new(() => new SocialClient(Recorder("social"), postToMainThread));
        _productAnalytics = new(() => new ProductAnalyticsClient(Recorder("product_analytics")));
        _attribution = new(() => new AttributionClient(Recorder("attribution")));
        AdvertisingId = new AdvertisingIdentifier(device, postToMainThread);
    }

    public string RecordDirectory { get; }
    public PushNotificationClient Push => _push.Value;
    public SocialClient Social => _social.Value;
    public ProductAnalyticsClient ProductAnalytics => _productAnalytics.Value;
    public AttributionClient Attribution => _attribution.Value;

    /// <summary>The operating system's advertising identifier (not a recorded service).</summary>
    public AdvertisingIdentifier AdvertisingId { get; }

    public ServiceCallRecorder Recorder(string serviceName) => new(RecordDirectory, serviceName);
}
