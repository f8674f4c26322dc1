/*
 * Passes the uniform provider calls on to the engine's product-analytics client. The client is
 * looked up anew on each call, so without a running engine the calls reach no service. Init has to
 * succeed before LogCustom does anything, since that method checks the IsInitialized flag set
 * there.
 */
using Lumenfold;
using Ramparto.Platform.Core;
using Ramparto.Platform.Services;

namespace Marl.Analytics.Providers;

/// <summary>The product-analytics service: events with properties, user properties, the user id and sessions.</summary>
public class AmplitudeProvider : IAnalyticsProvider
{
    /// <summary>
    /// LogCustom lower-cases the method name before comparing, so these values must stay in lower
    /// case to be matched.
    /// </summary>
    public static class CustomMethods
    {
        public const string StartSession = "startsession";
        public const string EndSession = "endsession";
    }

    private const string PlaceholderKey = "ADD_YOUR_KEY";

    public override string ProviderName => ProviderTypes.Amplitude;

    private static ProductAnalyticsClient? Client => Engine.RunningOrNull?.Services.ProductAnalytics;

    public override void Init()
    {
        var key = LFConstants.AMPLITUDE_API_KEY;
        // Tested before the early return, so a placeholder key throws even when no engine is
        // running.
        if (key == PlaceholderKey) throw new InvalidOperationException("You need to update the API_KEY for your game");
        // Without a client the flag stays false, so a later call can still initialise.
        if (IsInitialized || Client is not { } client) return;
        client.Init(key);
        IsInitialized = true;
    }

    public override void LogEvent(string eventName, bool isRevenue, string eventToken,
        Dictionary<string, object?>? evntParams, Dictionary<string, object?>? userParams)
    {
        PreLogEvent(eventName, evntParams, userParams);
        if (Client is { } client)
        {
            // Set with every event, also when there are none.
            client.SetUserProperties(ParameterJson.ToJson(userParams));
            client.LogEvent(eventName, ParameterJson.ToJson(evntParams));
        }
        PostLogEvent(eventName, evntParams, userParams);
    }

    /// <summary>"startsession" and "endsession", in any letter case, once the client is initialised.</summary>
    public override void LogCustom(string methodName, Dictionary<string, object?>? eventParameters, Dictionary<string, object?>? userParameters)
    {
        if (!IsInitialized || Client is not { } client) return;
        // "StartSession" and "STARTSESSION" both reach the first case; a name that matches neither
        // case does nothing.
        switch (methodName.ToLowerInvariant())
        {
            case CustomMethods.StartSession:
                client.StartSession();
                break;
            case CustomMethods.EndSession:
                client.EndSession();
                break;
        }
    }

    public override void SetUserId(string userId) => Client?.SetUserId(userId);
}
