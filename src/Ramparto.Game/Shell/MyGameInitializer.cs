using Ramparto.Platform.Core;

namespace Ramparto.Shell;

/// <summary>Makes sure exactly one game manager exists for the whole run.</summary>
public sealed class MyGameInitializer : Component
{
    public ObjectTemplate? m_GameManager;

    protected override void Awake()
    {
        if (Engine.Find(MyGameManager.ObjectName) is null && m_GameManager is not null)
        {
            var manager = Instantiate(m_GameManager, Placement.Origin);
            manager.Name = MyGameManager.ObjectName;
        }
    }
}
