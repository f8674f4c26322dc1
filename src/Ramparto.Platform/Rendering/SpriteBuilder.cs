/*
 * Collects coloured shapes and turns them into an immutable Sprite. Polygons, rectangles and
 * ellipses end in Polygon, which cleans and checks the outline, while circles and lines append
 * their points directly. Shapes refer to one shared point list by start and count, so points are
 * only ever appended. Build subtracts the pivot, works out the bounds and copies everything into
 * new arrays; the lists stay filled, so a further Build includes the earlier shapes too.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// Authors a <see cref="Sprite"/> in code. Shapes are drawn in the order they are added;
/// coordinates are in sprite units with y up, rotations in degrees counter-clockwise.
/// </summary>
public sealed class SpriteBuilder
{
    public const int CircleSegments = 24;
    /// <summary>
    /// Steps per rounded corner; both ends of the arc are kept, so a corner has 6 points and a
    /// whole outline 24.
    /// </summary>
    public const int CornerSegments = 5;

    private readonly List<(SpriteShapeKind Kind, Color Color, int Start, int Count, Vector2 Centre, float Radius, float Width)> _shapes = new();
    private readonly List<Vector2> _points = new();
    private Vector2 _pivot;

    /// <summary>The local point that sits on the owner's position; the origin unless set.</summary>
    public SpriteBuilder Pivot(Vector2 pivot)
    {
        // Only Build applies the pivot, so it also moves shapes added before this call, and the
        // last value set wins.
        _pivot = pivot;
        return this;
    }

    /// <summary>A convex polygon, in either winding.</summary>
    public SpriteBuilder Polygon(Color color, params ReadOnlySpan<Vector2> points)
    {
        // Repeated corners (a pill's touching arcs, say) carry no direction and would upset the convexity test.
        var distinct = new List<Vector2>(points.Length);
        foreach (var p in points)
        {
            // The limit is a squared distance: points within about 0.000001 units of the last kept
            // one are dropped.
            if (distinct.Count == 0 || Vector2.DistanceSquared(p, distinct[^1]) > 1e-12f) distinct.Add(p);
        }
        while (distinct.Count > 1 && Vector2.DistanceSquared(distinct[0], distinct[^1]) <= 1e-12f) distinct.RemoveAt(distinct.Count - 1);
        if (distinct.Count < 3) throw new ArgumentException("A polygon needs at least three distinct points.", nameof(points));
        if (!IsConvex(CollectionsMarshal.AsSpan(distinct))) throw new ArgumentException("Sprite polygons must be convex; split the shape into convex parts.", nameof(points));
        var start = _points.Count;
        _points.AddRange(distinct);
        _shapes.Add((SpriteShapeKind.Polygon, color, start, distinct.Count, default, 0f, 0f));
        return this;
    }

    public SpriteBuilder Rectangle(Vector2 centre, Vector2 size, Color color, float rotationDegrees = 0f)
    {
        CheckSize(size);
        var h = size / 2f;
        // Laid out around the origin, because Place turns about the origin before moving the shape
        // to its centre.
        Span<Vector2> corners = [new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y)];
        Place(corners, centre, rotationDegrees);
        return Polygon(color, corners);
    }

    /// <summary>A rectangle whose corners are quarter circles of <paramref name="cornerRadius"/>, stored as one polygon.</summary>
    public SpriteBuilder RoundedRectangle(Vector2 centre, Vector2 size, float cornerRadius, Color color, float rotationDegrees = 0f)
    {
        CheckSize(size);
        var h = size / 2f;
        // A radius too large is cut to half the shorter side: size 4 by 1 with radius 2 gets 0.5,
        // which makes a pill.
        var r = Math.Clamp(cornerRadius, 0f, Math.Min(h.X, h.Y));
        if (r <= 0f) return Rectangle(centre, size, color, rotationDegrees);
        Span<Vector2> outline = stackalloc Vector2[4 * (CornerSegments + 1)];
        Span<Vector2> cornerCentres = [new(h.X - r, h.Y - r), new(-h.X + r, h.Y - r), new(-h.X + r, -h.Y + r), new(h.X - r, -h.Y + r)];
        var n = 0;
        for (var corner = 0; corner < 4; corner++)
        {
            for (var i = 0; i <= CornerSegments; i++)
            {
                // Corner 1 runs from 90 to 180 degrees, so the corner centres must stay in
                // counter-clockwise order from the upper right.
                var angle = (corner + i / (float)CornerSegments) * MathF.PI / 2f;
                outline[n++] = cornerCentres[corner] + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            }
        }
        Place(outline, centre, rotationDegrees);
        return Polygon(color, outline);
    }

    public SpriteBuilder Circle(Vector2 centre, float radius, Color color)
    {
        // Written as a negated test so that NaN is refused as well.
        if (!(radius > 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "A circle needs a positive radius.");
        var start = _points.Count;
        for (var i = 0; i < CircleSegments; i++)
        {
            var angle = i * 2f * MathF.PI / CircleSegments;
            _points.Add(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius);
        }
        // Centre and radius are kept beside the outline: Sprite.Draw uses them under uniform scale
        // and the outline otherwise.
        _shapes.Add((SpriteShapeKind.Circle, color, start, CircleSegments, centre, radius, 0f));
        return this;
    }

    public SpriteBuilder Ellipse(Vector2 centre, Vector2 radii, Color color, float rotationDegrees = 0f)
    {
        // Equal radii still give a polygon here, never a circle shape.
        CheckSize(radii);
        Span<Vector2> outline = stackalloc Vector2[CircleSegments];
        for (var i = 0; i < CircleSegments; i++)
        {
            var angle = i * 2f * MathF.PI / CircleSegments;
            outline[i] = new Vector2(MathF.Cos(angle) * radii.X, MathF.Sin(angle) * radii.Y);
        }
        Place(outline, centre, rotationDegrees);
        return Polygon(color, outline);
    }

    /// <summary>A straight stroke; <paramref name="width"/> is in sprite units.</summary>
    public SpriteBuilder Line(Vector2 from, Vector2 to, float width, Color color)
    {
        if (!(width > 0f)) throw new ArgumentOutOfRangeException(nameof(width), "A line needs a positive width.");
        var start = _points.Count;
        _points.Add(from);
        _points.Add(to);
        _shapes.Add((SpriteShapeKind.Line, color, start, 2, default, 0f, width));
        return this;
    }

    public Sprite Build(string name)
    {
        if (_shapes.Count == 0) throw new InvalidOperationException($"Sprite '{name}' has no shapes.");
        var points = new Vector2[_points.Count];
        for (var i = 0; i < points.Length; i++) points[i] = _points[i] - _pivot;

        // Starts inside out, so the first point sets both corners.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var shapes = new SpriteShape[_shapes.Count];
        for (var i = 0; i < shapes.Length; i++)
        {
            var s = _shapes[i];
            // Only circles use this; for other kinds it is just the negated pivot.
            var centre = s.Centre - _pivot;
            shapes[i] = new SpriteShape(s.Kind, s.Color, s.Start, s.Count, centre, s.Radius, s.Width);
            // Half the stroke on both axes covers a line at any angle: (0,0) to (4,0) with width 1
            // gives bounds from (-0.5,-0.5) to (4.5,0.5). For other kinds it is zero.
            var pad = new Vector2(s.Width / 2f);
            for (var p = s.Start; p < s.Start + s.Count; p++)
            {
                min = Vector2.Min(min, points[p] - pad);
                max = Vector2.Max(max, points[p] + pad);
            }
            if (s.Kind == SpriteShapeKind.Circle)
            {
                // The outline polygon lies inside the true circle.
                min = Vector2.Min(min, centre - new Vector2(s.Radius));
                max = Vector2.Max(max, centre + new Vector2(s.Radius));
            }
        }
        return new Sprite(name, shapes, points, min, max);
    }

    private static void CheckSize(Vector2 size)
    {
        // Negated so that NaN fails too.
        if (!(size.X > 0f && size.Y > 0f)) throw new ArgumentOutOfRangeException(nameof(size), "Shapes need a positive size.");
    }

    private static void Place(Span<Vector2> points, Vector2 centre, float rotationDegrees)
    {
        // Row vectors apply the left matrix first; swapping the two would swing the shape around
        // the origin.
        var m = Matrix3x2.CreateRotation(rotationDegrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(centre);
        for (var i = 0; i < points.Length; i++) points[i] = Vector2.Transform(points[i], m);
    }

    // Every turn goes the same way and the turns add up to one full revolution (which rules out stars).
    private static bool IsConvex(ReadOnlySpan<Vector2> points)
    {
        var sign = 0;
        var turning = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var c = points[(i + 2) % points.Length];
            if (!float.IsFinite(a.X) || !float.IsFinite(a.Y)) return false;
            var ab = b - a;
            var bc = c - b;
            var cross = ab.X * bc.Y - ab.Y * bc.X;
            // Adds the signed turn at b. A square sums to 4 times 90 degrees, one revolution; a
            // five-pointed star turns 5 times 144, two revolutions, though every turn has the same
            // sign.
            turning += MathF.Atan2(cross, Vector2.Dot(ab, bc));
            // A point on a straight edge has no side to compare, but its angle is already added,
            // so an edge doubling back still counts a half turn.
            if (MathF.Abs(cross) < 1e-9f) continue;
            var s = Math.Sign(cross);
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        // A sign of zero means that no corner turned measurably, as when the points lie on one
        // line. The tolerance, in radians, absorbs rounding in the sum.
        return sign != 0 && MathF.Abs(MathF.Abs(turning) - 2f * MathF.PI) < 0.01f;
    }
}
