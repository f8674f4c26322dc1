namespace Ramparto.Platform.Physics;

/// <summary>A contact between two colliders as seen from one of them.</summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider, Collider2D otherCollider)
    {
        Collider = collider;
        OtherCollider = otherCollider;
    }

    /// <summary>The other object's collider.</summary>
    public Collider2D Collider { get; }

    /// <summary>The collider of the object receiving the notification.</summary>
    public Collider2D OtherCollider { get; }
}
