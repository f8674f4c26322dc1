using Ramparto.Platform.Core;

namespace Ramparto.Shell;

/// <summary>
/// How the persistent registries register themselves: the newest component wins, the older one's whole
/// object goes, and the registered object survives scene loads.
/// </summary>
internal static class Registration
{
    public static void AssignInstance<T>(ref T? instance, T component) where T : Component
    {
        if (instance is null)
        {
            instance = component;
        }
        else if (instance != component)
        {
            component.Destroy(instance.GameObject);
            instance = component;
        }
        component.DontDestroyOnLoad(component.GameObject);
    }
}
