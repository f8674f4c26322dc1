using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Shell;

/// <summary>The throwables' pictures, registered for scene bindings.</summary>
public sealed class SpriteManager : Component
{
    private static readonly EngineLocal<SpriteManager?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static SpriteManager? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public Sprite[] throwableObjectSprites = [];

    protected override void Awake() => Registration.AssignInstance(s_instance, this);
}
