using Ramparto.Platform.Core;

namespace Marl.Core;

/// <summary>The configurations the running engine created so far, by resource name.</summary>
public static class BaseConfigManager
{
    private static readonly EngineLocal<List<IBaseConfig>> s_configurations = new(static () => new List<IBaseConfig>());
    private static readonly Lock Gate = new();

    private static List<IBaseConfig> _Configurations => s_configurations.Value;

    /// <summary>A copy of the registered configurations, oldest first.</summary>
    public static IReadOnlyList<IBaseConfig> Configurations
    {
        get
        {
            lock (Gate) return _Configurations.ToArray();
        }
    }

    /// <summary>Registers the configuration unless this very object is registered already.</summary>
    public static void AddConfiguration(IBaseConfig config)
    {
        lock (Gate)
        {
            if (!_Configurations.Contains(config)) _Configurations.Add(config);
        }
    }

    /// <summary>
    /// The configuration registered last under <paramref name="resourceName"/> (ordinal), or null. A cleared
    /// configuration stays registered, and its successor is the one that holds the data.
    /// </summary>
    public static IBaseConfig? GetConfiguration(string resourceName)
    {
        lock (Gate) return _Configurations.FindLast(c => string.Equals(c.ResourceName, resourceName, StringComparison.Ordinal));
    }
}
