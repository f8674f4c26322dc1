using Ramparto.Platform.Core;

namespace Lumenfold.Analytics;

/// <summary>The hub through which the analytics front reaches its listeners; subscribers are called in subscription order.</summary>
public static class GameAnalyticEvents
{
    private static readonly EngineLocal<Action?> s_onInit = new();

    public static Action? OnInit
    {
        get => s_onInit.Value;
        set => s_onInit.Value = value;
    }

    private static readonly EngineLocal<Action<bool, string, Dictionary<string, object?>>?> s_onLogEvent = new();

    /// <summary>(isGame, eventName, parameters).</summary>
    public static Action<bool, string, Dictionary<string, object?>>? OnLogEvent
    {
        get => s_onLogEvent.Value;
        set => s_onLogEvent.Value = value;
    }

    private static readonly EngineLocal<Action<string>?> s_onSetUserId = new();

    public static Action<string>? OnSetUserId
    {
        get => s_onSetUserId.Value;
        set => s_onSetUserId.Value = value;
    }
}
