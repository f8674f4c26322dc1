using Ramparto.Platform.Core;

namespace Ramparto.Shell;

/// <summary>The object templates the duel instantiates: fighters, throwables per skin, the impact effect.</summary>
public sealed class PrefabManager : Component
{
    public static PrefabManager? instance;

    /// <summary>One throwable template per throwable skin, indexed by <see cref="ThrowableProperties.skinID"/>.</summary>
    public ObjectTemplate[] throwableObject = [];

    public ObjectTemplate? playerPrefab;
    public ObjectTemplate? explosionFx;

    protected override void Awake() => Registration.AssignInstance(ref instance, this);
}
