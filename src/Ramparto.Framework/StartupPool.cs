using Ramparto.Platform.Core;

namespace Marl;

/// <summary>A pool configured on the scene's pool component: how many copies of which template to make up front.</summary>
public sealed class StartupPool
{
    public int size;
    public ObjectTemplate? prefab;
}
