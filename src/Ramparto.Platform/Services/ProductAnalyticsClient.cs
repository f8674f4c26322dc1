using System.Text.Json.Nodes;

namespace Ramparto.Platform.Services;

/// <summary>
/// Stand-in for the product-analytics service's client: events with properties, user properties, the
/// user id and sessions are recorded instead of sent. The API key is kept to the client and never
/// recorded.
/// </summary>
public sealed class ProductAnalyticsClient
{
    private readonly ServiceCallRecorder _recorder;

    public ProductAnalyticsClient(ServiceCallRecorder recorder) => _recorder = recorder;

    public bool IsInitialized { get; private set; }

    public void Init(string apiKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(apiKey);
        IsInitialized = true;
        _recorder.Record("init");
    }

    public void SetUserProperties(JsonObject? properties) =>
        _recorder.Record("set_user_properties", new JsonObject { ["properties"] = properties });

    public void LogEvent(string name, JsonObject? properties) =>
        _recorder.Record("log_event", new JsonObject { ["name"] = name, ["properties"] = properties });

    public void SetUserId(string? userId) => _recorder.Record("set_user_id", new JsonObject { ["user_id"] = userId });

    public void StartSession() => _recorder.Record("start_session");

    public void EndSession() => _recorder.Record("end_session");
}
