using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Ramparto.Platform.Physics;

/// <summary>A circle around the object's origin plus <see cref="Collider2D.Offset"/>; the radius grows with the larger scale axis.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A circle needs a positive radius.");
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    internal override Shape? CreateShape(in Matrix3x2 toBody) => ShapeBuilder.Circle(toBody, Offset, _radius);
}
