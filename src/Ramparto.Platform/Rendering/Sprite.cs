using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// An immutable vector picture in local units: shapes drawn in order, each with its own colour.
/// Coordinates are stored relative to the pivot, so the pivot lands on the owner's position.
/// Build one with <see cref="SpriteBuilder"/>.
/// </summary>
public sealed class Sprite
{
    private readonly SpriteShape[] _shapes;
    private readonly Vector2[] _points;

    // One scratch buffer per sprite, sized to its largest polygon, so drawing never allocates.
    // Drawing happens on the main thread only.
    private readonly Vector2[] _scratch;

    internal Sprite(string name, SpriteShape[] shapes, Vector2[] points, Vector2 min, Vector2 max)
    {
        Name = name;
        _shapes = shapes;
        _points = points;
        Min = min;
        Max = max;
        var largest = 0;
        foreach (var s in shapes) largest = Math.Max(largest, s.Count);
        _scratch = new Vector2[largest];
    }

    public string Name { get; }

    /// <summary>Lower-left corner of the bounds, relative to the pivot.</summary>
    public Vector2 Min { get; }

    /// <summary>Upper-right corner of the bounds, relative to the pivot.</summary>
    public Vector2 Max { get; }

    public Vector2 Size => Max - Min;

    public int ShapeCount => _shapes.Length;

    /// <summary>Draws the sprite through <paramref name="localToScreen"/> (sprite units to window pixels), tinted.</summary>
    public void Draw(IGraphics graphics, in Matrix3x2 localToScreen, Color tint)
    {
        var m = localToScreen;
        // Circles stay circles only under uniform scale; otherwise their polygon outline is drawn.
        var xLength = new Vector2(m.M11, m.M12).Length();
        var yLength = new Vector2(m.M21, m.M22).Length();
        var uniform = MathF.Abs(xLength - yLength) <= 0.01f * Math.Max(xLength, yLength);
        var scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));

        foreach (ref readonly var shape in _shapes.AsSpan())
        {
            var color = shape.Color * tint;
            if (color.A == 0) continue;
            switch (shape.Kind)
            {
                case SpriteShapeKind.Circle when uniform:
                    graphics.FillCircle(Vector2.Transform(shape.Centre, m), shape.Radius * xLength, color);
                    break;
                case SpriteShapeKind.Line:
                    graphics.DrawLine(
                        Vector2.Transform(_points[shape.Start], m),
                        Vector2.Transform(_points[shape.Start + 1], m),
                        Math.Max(1f, shape.Width * scale),
                        color);
                    break;
                default:
                    for (var i = 0; i < shape.Count; i++) _scratch[i] = Vector2.Transform(_points[shape.Start + i], m);
                    graphics.FillConvexPolygon(_scratch.AsSpan(0, shape.Count), color);
                    break;
            }
        }
    }

    public override string ToString() => $"Sprite({Name}, {_shapes.Length} shapes)";
}

internal enum SpriteShapeKind : byte
{
    Polygon,
    Circle,
    Line,
}

/// <summary>
/// One shape of a sprite. Polygons and lines keep their points in the sprite's shared array;
/// a circle keeps a polygon outline there too, for mirrored or squashed transforms.
/// </summary>
internal readonly record struct SpriteShape(SpriteShapeKind Kind, Color Color, int Start, int Count, Vector2 Centre, float Radius, float Width);
