using Ramparto.Platform.Core;

namespace Ramparto.Shell;

/// <summary>The object templates the duel instantiates: fighters, throwables per skin, the impact effect.</summary>
public sealed class PrefabManager : Component
{
    private static readonly EngineLocal<PrefabManager?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static PrefabManager? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>One throwable template per throwable skin, indexed by <see cref="ThrowableProperties.skinID"/>.</summary>
    public ObjectTemplate[] throwableObject = [];

    public ObjectTemplate? playerPrefab;
    public ObjectTemplate? explosionFx;

    protected override void Awake() => Registration.AssignInstance(s_instance, this);
}
