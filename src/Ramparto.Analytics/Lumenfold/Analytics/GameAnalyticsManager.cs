/*
 * Forwards analytics calls to the handlers held in GameAnalyticEvents, and product configurations
 * to GameAnalyticsEventListener. InitGame, SetUserId, event logging and EVENTS all run Init first,
 * so a caller needs no separate set-up call. The shorter LogEvent and LogAnalyticsEvent overloads
 * end in the LogEvent that takes a dictionary, which raises OnLogEvent. The initialised flag is
 * the only state kept here.
 */
using Marl.Analytics.AnalyticsEditor;
using Ramparto.Platform.Core;

namespace Lumenfold.Analytics;

/// <summary>
/// The analytics front: initialises the layer on first use, registers products' event configurations,
/// and logs events for a product ("Lumenfold" is the platform route, any other name the game route).
/// </summary>
public static class GameAnalyticsManager
{
    private static readonly EngineLocal<bool> s_isInitialized = new();

    public static bool IsInitialized
    {
        get => s_isInitialized.Value;
        set => s_isInitialized.Value = value;
    }

    /// <summary>Creates the listener, then lets every active provider initialise; once per run.</summary>
    public static void Init()
    {
        if (IsInitialized) return;
        // Set before the work below, so a handler that calls back into this class during
        // initialisation returns at the guard instead of starting it again.
        IsInitialized = true;
        GameAnalyticsEventListener.Initialize();
        GameAnalyticEvents.OnInit?.Invoke();
    }

    public static void InitGame(string appCode, string? productName, Func<string, string, object?>? paramConverter,
        Dictionary<string, object?>? _commonEvtParams = null)
    {
        Init();
        GameAnalyticsEventListener.AddListener(appCode, productName, _commonEvtParams, paramConverter);
    }

    public static void InitGame(string appCode, Func<string, string, object?>? paramConverter, Dictionary<string, object?>? _commonEvtParams = null) =>
        InitGame(appCode, LFConstants.PlatformAppName, paramConverter, _commonEvtParams);

    public static void SetUserId(string userId)
    {
        Init();
        GameAnalyticEvents.OnSetUserId?.Invoke(userId);
    }

    public static void LogEvent(string? productName, string eventName) => LogEvent(productName, eventName, new Dictionary<string, object?>());

    public static void LogEvent(string? productName, string eventName, Dictionary<string, object?> eventParameters)
    {
        Init();
        // The comparison is exact and case-sensitive, so a null name or "lumenfold" counts as a
        // game. Handlers receive just this flag, not the product name.
        var isGame = !string.Equals(productName, LFConstants.PlatformAppName, StringComparison.Ordinal);
        GameAnalyticEvents.OnLogEvent?.Invoke(isGame, eventName, eventParameters);
    }

    public static void LogEvent(string? productName, string eventName, string key, string? value) =>
        LogEvent(productName, eventName, new Dictionary<string, object?> { [key] = value });

    public static void LogAnalyticsEvent(string eventName) => LogEvent(LFConstants.PlatformAppName, eventName);

    public static void LogAnalyticsEvent(string eventName, Dictionary<string, object?> eventParameters) =>
        LogEvent(LFConstants.PlatformAppName, eventName, eventParameters);

    public static void LogAnalyticsEvent(string eventName, string key, string? value) => LogEvent(LFConstants.PlatformAppName, eventName, key, value);

    public static Dictionary<string, AnalyticsEvent>? EVENTS
    {
        get
        {
            // Initialising first lets the listener exist before its table is read; the result can
            // still be null.
            Init();
            return GameAnalyticsEventListener.Events;
        }
    }
}
