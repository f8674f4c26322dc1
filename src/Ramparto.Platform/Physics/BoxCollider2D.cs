/*
 * Hands the four corners of an axis-aligned rectangle, in the object's local space, to
 * ShapeBuilder, and has the base class rebuild the shape only when the size really changes.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Ramparto.Platform.Physics;

/// <summary>A rectangle of <see cref="Size"/> centred on the object's origin plus <see cref="Collider2D.Offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            // The comparison is negated so that NaN, which fails it, is rejected along with zero
            // and negatives; IsFinite then stops infinity.
            if (!(value.X > 0f && value.Y > 0f) || !PhysicsMath.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(value), "A box needs a positive width and height.");
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override Shape? CreateShape(in Matrix3x2 toBody)
    {
        var h = _size * 0.5f;
        var o = Offset;
        return ShapeBuilder.Polygon(toBody, o + new Vector2(-h.X, -h.Y), o + new Vector2(h.X, -h.Y), o + h, o + new Vector2(-h.X, h.Y));
    }
}
