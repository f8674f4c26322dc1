using Marl;
using Marl.Analytics;
using Marl.Analytics.AnalyticsEditor;
using Ramparto.Platform.Core;

namespace Lumenfold.Analytics;

/// <summary>
/// Holds the event configurations of the platform and of the game, and dispatches each logged event:
/// attaches the configured event and user parameters, picks the providers that receive it and calls them.
/// </summary>
public sealed class GameAnalyticsEventListener
{
    private static readonly EngineLocal<GameAnalyticsEventListener?> s_instance = new();

    private static GameAnalyticsEventListener? _instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public AnalyticsConfigModel? GameEventConfig;
    public AnalyticsConfigModel? EventConfig;
    public Dictionary<string, object?>? CommGameParams;
    public Dictionary<string, object?>? CommParams;
    public bool _IsInitialized;

    private GameAnalyticsEventListener()
    {
        GameAnalyticEvents.OnLogEvent += HandleLogEvent;
        GameAnalyticEvents.OnSetUserId += HandleSetUserId;
        GameAnalyticEvents.OnInit += HandleInit;
    }

    public static GameAnalyticsEventListener Instance => _instance ??= new GameAnalyticsEventListener();

    /// <summary>The game configuration's event table; null without one.</summary>
    public static Dictionary<string, AnalyticsEvent>? Events => Instance.GameEventConfig?.Events;

    public void Init() => _IsInitialized = true;

    public static void Initialize() => Instance.Init();

    /// <summary>The app code registered with the configuration of that product's route.</summary>
    public static string? getAppCode(string? productName) =>
        IsGame(productName) ? Instance.GameEventConfig?.appCode : Instance.EventConfig?.appCode;

    /// <summary>
    /// Registers a product's event configuration ("{product}/Events", overridable from the cache
    /// directory) on its route. A route already holding that product keeps its model; the common
    /// parameters are always replaced.
    /// </summary>
    public static void AddListener(string appCode, string? productName, Dictionary<string, object?>? _commonEvtParams,
        Func<string, string, object?>? paramConverter = null)
    {
        var listener = Instance;
        var isGame = IsGame(productName);
        var current = isGame ? listener.GameEventConfig : listener.EventConfig;
        if (current is null || !string.Equals(current.productName, productName, StringComparison.Ordinal))
        {
            var document = Util.DeSerializeJsonDocFromCacheOrResource(productName + "/" + "Events");
            if (document is not null)
            {
                var model = new AnalyticsConfigModel(document, paramConverter, productName ?? "", appCode);
                if (isGame) listener.GameEventConfig = model;
                else listener.EventConfig = model;
            }
        }
        if (isGame) listener.CommGameParams = _commonEvtParams;
        else listener.CommParams = _commonEvtParams;
    }

    public static void UnRegisterGameEventListener() => Instance.RemoveListeners();

    public void RemoveListeners()
    {
        GameAnalyticEvents.OnLogEvent -= HandleLogEvent;
        GameAnalyticEvents.OnSetUserId -= HandleSetUserId;
        GameAnalyticEvents.OnInit -= HandleInit;
    }

    public void HandleLogEvent(bool isGame, string eventName, Dictionary<string, object?> parameters) => TriggerLogEvent(isGame, eventName, parameters);

    public void HandleSetUserId(string userId) => TriggerSetUserId(userId);

    public void HandleInit() => TriggerInitProv();

    /// <summary>
    /// A configured event reaches exactly the active providers it lists, with its configured
    /// parameters; an event the route does not configure reaches every active provider as logged.
    /// </summary>
    public void TriggerLogEvent(bool isGame, string eventName, Dictionary<string, object?>? parameters)
    {
        var token = "";
        var revenue = false;
        AnalyticsEvent? evt = null;
        Dictionary<string, object?>? userParameters;

        var config = isGame ? GameEventConfig : EventConfig;
        var common = isGame ? CommGameParams : CommParams;
        if (config is { ParameterConverter: not null, Events: { } events } && events.TryGetValue(eventName, out var configured))
        {
            evt = configured;
            userParameters = config.GetEventParameterDict(evt.UserParameters);
            DictionaryExtensions.Append(userParameters, common);
            if (parameters is not null)
            {
                var resolved = config.GetEventParameterDict(evt.Parameters);
                if (resolved.Count > 0)
                {
                    if (parameters.Count > 0) DictionaryExtensions.Append(parameters, resolved);
                    else parameters = resolved;
                }
            }
            token = evt.Token;
            revenue = evt.IsRevenue;
        }
        else
        {
            userParameters = config is null ? null : common;
        }

        foreach (var (type, provider) in AnalyticsEventManager.Providers)
        {
            if (!AnalyticsSettingsManager.IsProviderActive(type)) continue;
            if (evt is not null && !evt.Providers.Contains(type, StringComparer.Ordinal)) continue;
            provider.LogEvent(eventName, revenue, token, parameters, userParameters);
        }
    }

    public void TriggerSetUserId(string userId)
    {
        foreach (var (type, provider) in AnalyticsEventManager.Providers)
        {
            if (AnalyticsSettingsManager.IsProviderActive(type)) provider.SetUserId(userId);
        }
    }

    public void TriggerInitProv()
    {
        foreach (var (type, provider) in AnalyticsEventManager.Providers)
        {
            if (AnalyticsSettingsManager.IsProviderActive(type)) provider.Init();
        }
    }

    private static bool IsGame(string? productName) => !string.Equals(productName, LFConstants.PlatformAppName, StringComparison.Ordinal);
}
