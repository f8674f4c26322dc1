namespace Lumenfold.Analytics;

/// <summary>The hub through which the analytics front reaches its listeners; subscribers are called in subscription order.</summary>
public static class GameAnalyticEvents
{
    public static Action? OnInit;

    /// <summary>(isGame, eventName, parameters).</summary>
    public static Action<bool, string, Dictionary<string, object?>>? OnLogEvent;

    public static Action<string>? OnSetUserId;

    internal static void Reset()
    {
        OnInit = null;
        OnLogEvent = null;
        OnSetUserId = null;
    }
}
