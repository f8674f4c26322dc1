using Ramparto.Platform.Core;

namespace Ramparto.Shell;

/// <summary>
/// How the persistent registries register themselves: the newest component wins, the older one's whole
/// object goes, and the registered object survives scene loads.
/// </summary>
internal static class Registration
{
    public static void AssignInstance<T>(EngineLocal<T?> slot, T component) where T : Component
    {
        var instance = slot[component.Engine];
        if (instance is null)
        {
            slot[component.Engine] = component;
        }
        else if (instance != component)
        {
            component.Destroy(instance.GameObject);
            slot[component.Engine] = component;
        }
        component.DontDestroyOnLoad(component.GameObject);
    }
}
