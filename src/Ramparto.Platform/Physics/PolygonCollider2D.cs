using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using AetherSettings = nkast.Aether.Physics2D.Settings;

namespace Ramparto.Platform.Physics;

/// <summary>
/// A convex outline in the object's local space, shifted by <see cref="Collider2D.Offset"/>. Points may run either
/// way round; a concave outline is wrapped in its convex hull.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    /// <summary>Between 3 and <see cref="MaxPoints"/> points; the default is the unit square.</summary>
    public IReadOnlyList<Vector2> Points
    {
        get => _points;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Count < 3 || value.Count > MaxPoints)
                throw new ArgumentOutOfRangeException(nameof(value), $"A polygon needs 3 to {MaxPoints} points.");
            foreach (var p in value)
            {
                if (!PhysicsMath.IsFinite(p)) throw new ArgumentOutOfRangeException(nameof(value), "Polygon points must be finite.");
            }
            _points = value.ToArray();
            ShapeChanged();
        }
    }

    public static int MaxPoints => AetherSettings.MaxPolygonVertices;

    internal override Shape? CreateShape(in Matrix3x2 toBody)
    {
        Span<Vector2> shifted = stackalloc Vector2[_points.Length];
        for (var i = 0; i < _points.Length; i++) shifted[i] = _points[i] + Offset;
        return ShapeBuilder.Polygon(toBody, shifted);
    }
}
