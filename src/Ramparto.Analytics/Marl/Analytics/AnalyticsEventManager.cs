/*
 * Builds the analytics providers on the first read of Providers and hands out the same dictionary
 * on later reads. The build walks the items of AnalyticsSettingsManager, drops the inactive and
 * untyped ones, and keys each new provider by its type name. The providers are only constructed
 * here; Init is left to the caller.
 */
using Marl.Analytics.Providers;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;

namespace Marl.Analytics;

/// <summary>The provider registry: one provider per active provider setting, in settings order, built once.</summary>
public static class AnalyticsEventManager
{
    private static readonly EngineLocal<Dictionary<string, IAnalyticsProvider>?> s_providers = new();

    private static Dictionary<string, IAnalyticsProvider>? _Providers
    {
        get => s_providers.Value;
        set => s_providers.Value = value;
    }

    public static Dictionary<string, IAnalyticsProvider> Providers
    {
        get
        {
            if (_Providers is not null) return _Providers;
            // Stored before the walk: a walk that fails part-way leaves what it registered, and is not repeated.
            var providers = _Providers = new Dictionary<string, IAnalyticsProvider>();
            foreach (var setting in AnalyticsSettingsManager.Instance.Items ?? [])
            {
                // Inactive settings drop out before the duplicate test, so an inactive "Amplitude"
                // followed by an active one registers the second without a warning.
                if (!setting.IsActive || setting.ProviderType is not { } type) continue;
                if (providers.ContainsKey(type))
                {
                    Engine.RunningOrNull?.Logs.CreateLogger("Marl.Analytics").LogWarning("The analytics settings hold two active {Provider} settings; the first is used", type);
                    continue;
                }
                IAnalyticsProvider? provider = type switch
                {
                    ProviderTypes.Amplitude => new AmplitudeProvider(),
                    ProviderTypes.Facebook => new FacebookProvider(),
                    ProviderTypes.Singular => new SingularProvider(),
                    _ => null,
                };
                // A type without a case above is passed over silently and never enters the map.
                if (provider is not null) providers.Add(type, provider);
            }
            return providers;
        }
    }
}
