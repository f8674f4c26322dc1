using System.Text.Json.Nodes;

namespace Ramparto.Platform.Services;

/// <summary>
/// Stand-in for the social network's SDK: initialisation completes on a later frame, and app
/// activations and events are recorded instead of sent.
/// </summary>
public sealed class SocialClient
{
    private readonly ServiceCallRecorder _recorder;
    private readonly Action<Action> _post;

    public SocialClient(ServiceCallRecorder recorder, Action<Action> post)
    {
        _recorder = recorder;
        _post = post;
    }

    public bool IsInitialized { get; private set; }

    public void Init(Action onInitComplete)
    {
        _recorder.Record("init");
        _post(() =>
        {
            IsInitialized = true;
            onInitComplete();
        });
    }

    public void ActivateApp() => _recorder.Record("activate_app");

    public void LogAppEvent(string name, float? valueToSum, JsonObject? parameters) =>
        _recorder.Record("log_app_event", new JsonObject { ["name"] = name, ["value"] = valueToSum, ["params"] = parameters });

    public void LogPurchase(float amount, string currency, JsonObject? parameters) =>
        _recorder.Record("log_purchase", new JsonObject { ["amount"] = amount, ["currency"] = currency, ["params"] = parameters });
}
