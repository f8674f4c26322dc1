namespace Marl;

/// <summary>When a pool creates its startup pools.</summary>
public enum StartupPoolMode
{
    /// <summary>When the pool component is created.</summary>
    Awake = 0,

    /// <summary>Before the pool's first frame.</summary>
    Start = 1,

    /// <summary>Only through <see cref="GameObjectPool.CreateStartupPools"/>.</summary>
    CallManually = 2,
}
