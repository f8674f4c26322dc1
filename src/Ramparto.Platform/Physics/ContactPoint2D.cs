using System.Numerics;

namespace Ramparto.Platform.Physics;

/// <summary>One point where two colliders touch, in world space.</summary>
/// <param name="Point">The contact point.</param>
/// <param name="Normal">Unit normal pointing from <paramref name="Collider"/> towards <paramref name="OtherCollider"/> (for a ball resting on the ground, up).</param>
/// <param name="Collider">The other object's collider.</param>
/// <param name="OtherCollider">The collider of the object receiving the notification.</param>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal, Collider2D Collider, Collider2D OtherCollider);
