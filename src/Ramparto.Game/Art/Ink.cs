using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// Drawing helpers for the cartoon look: every solid part gets a dark outline drawn just behind it,
/// and limbs are capsules. All sizes are in metres.
/// </summary>
internal static class Ink
{
    public static readonly Color Line = new(43, 34, 51);
    public const float Width = 0.045f;

    public static Color Darker(Color c, float amount = 0.25f) => Color.Lerp(c, new Color(20, 16, 30, c.A), amount);

    public static Color Lighter(Color c, float amount = 0.3f) => Color.Lerp(c, new Color(255, 255, 255, c.A), amount);

    public static SpriteBuilder InkCircle(this SpriteBuilder b, Vector2 centre, float radius, Color fill, float ink = Width) =>
        b.Circle(centre, radius + ink, Line).Circle(centre, radius, fill);

    public static SpriteBuilder InkEllipse(this SpriteBuilder b, Vector2 centre, Vector2 radii, Color fill, float rotation = 0f, float ink = Width) =>
        b.Ellipse(centre, radii + new Vector2(ink), Line, rotation).Ellipse(centre, radii, fill, rotation);

    public static SpriteBuilder InkRound(this SpriteBuilder b, Vector2 centre, Vector2 size, float corner, Color fill, float rotation = 0f, float ink = Width) =>
        b.RoundedRectangle(centre, size + new Vector2(2f * ink), corner + ink, Line, rotation).RoundedRectangle(centre, size, corner, fill, rotation);

    /// <summary>A limb from <paramref name="from"/> to <paramref name="to"/> with round ends.</summary>
    public static SpriteBuilder Capsule(this SpriteBuilder b, Vector2 from, Vector2 to, float width, Color fill)
    {
        var d = to - from;
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        return b.RoundedRectangle((from + to) / 2f, new Vector2(d.Length() + width, width), width / 2f, fill, angle);
    }

    public static SpriteBuilder InkCapsule(this SpriteBuilder b, Vector2 from, Vector2 to, float width, Color fill, float ink = Width) =>
        b.Capsule(from, to, width + 2f * ink, Line).Capsule(from, to, width, fill);

    /// <summary>A convex polygon with its outline: the same shape pushed out by <paramref name="ink"/> on every side.</summary>
    public static SpriteBuilder InkPolygon(this SpriteBuilder b, Color fill, ReadOnlySpan<Vector2> points, float ink = Width)
    {
        b.Polygon(Line, Grow(points, ink));
        return b.Polygon(fill, points);
    }

    /// <summary>A pie slice (convex while it spans at most half a turn); angles in degrees.</summary>
    public static Vector2[] Sector(Vector2 centre, float radius, float fromDegrees, float toDegrees, int segments = 12)
    {
        var points = new Vector2[segments + 2];
        points[0] = centre;
        for (var i = 0; i <= segments; i++)
        {
            var a = (fromDegrees + (toDegrees - fromDegrees) * i / segments) * MathF.PI / 180f;
            points[i + 1] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
        }
        return points;
    }

    /// <summary>A star: a centre polygon with one triangle per point, since the whole outline is not convex.</summary>
    public static SpriteBuilder Star(this SpriteBuilder b, Vector2 centre, float outer, float inner, int points, Color fill, float rotationDegrees = 90f)
    {
        var core = new Vector2[points];
        var step = 2f * MathF.PI / points;
        var start = rotationDegrees * MathF.PI / 180f;
        for (var i = 0; i < points; i++)
        {
            var a = start + (i + 0.5f) * step;
            core[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * inner;
        }
        b.Polygon(fill, core);
        for (var i = 0; i < points; i++)
        {
            var a = start + i * step;
            var tip = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            b.Polygon(fill, core[(i + points - 1) % points], core[i], tip);
        }
        return b;
    }

    public static SpriteBuilder InkStar(this SpriteBuilder b, Vector2 centre, float outer, float inner, int points, Color fill, float rotationDegrees = 90f, float ink = Width) =>
        b.Star(centre, outer + ink * 1.6f, inner + ink, points, Line, rotationDegrees).Star(centre, outer, inner, points, fill, rotationDegrees);

    // Each corner moves out along the bisector of its two edge normals, far enough that every edge moves by the ink width.
    private static Vector2[] Grow(ReadOnlySpan<Vector2> points, float amount)
    {
        var n = points.Length;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % n];
            area += p.X * q.Y - q.X * p.Y;
        }
        var outward = area > 0f ? 1f : -1f;
        var grown = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var prev = points[(i + n - 1) % n];
            var here = points[i];
            var next = points[(i + 1) % n];
            var n1 = EdgeNormal(prev, here) * outward;
            var n2 = EdgeNormal(here, next) * outward;
            var bisector = n1 + n2;
            if (bisector.LengthSquared() < 1e-8f)
            {
                grown[i] = here + n1 * amount;
                continue;
            }
            bisector = Vector2.Normalize(bisector);
            var cos = Math.Max(Vector2.Dot(bisector, n1), 0.35f);
            grown[i] = here + bisector * (amount / cos);
        }
        return grown;
    }

    // Right-hand normal of an edge: outward for a counter-clockwise polygon.
    private static Vector2 EdgeNormal(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var length = d.Length();
        return length < 1e-6f ? Vector2.Zero : new Vector2(d.Y, -d.X) / length;
    }
}
