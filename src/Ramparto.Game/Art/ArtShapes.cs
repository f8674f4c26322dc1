using System.Numerics;

namespace Ramparto.Art;

/// <summary>An axis-aligned box for a collider: centre and full size, in the owning object's coordinates.</summary>
public readonly record struct BoxShape(Vector2 Centre, Vector2 Size)
{
    public Vector2 Min => Centre - Size / 2f;
    public Vector2 Max => Centre + Size / 2f;

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;
}

/// <summary>A circle for a collider, in the owning object's coordinates.</summary>
public readonly record struct CircleShape(Vector2 Centre, float Radius);
