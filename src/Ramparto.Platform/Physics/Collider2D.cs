using Ramparto.Platform.Core;

namespace Ramparto.Platform.Physics;

/// <summary>A collision shape on an object; carries the object's tag and layer into contacts.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }
}
