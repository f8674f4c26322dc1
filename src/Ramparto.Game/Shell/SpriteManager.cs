using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Shell;

/// <summary>The throwables' pictures, registered for scene bindings.</summary>
public sealed class SpriteManager : Component
{
    public static SpriteManager? instance;

    public Sprite[] throwableObjectSprites = [];

    protected override void Awake() => Registration.AssignInstance(ref instance, this);
}
