using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.UI;

/// <summary>Shapes of <see cref="Image"/>: rounded rectangles, horizontal cuts of them and pie slices, drawn without allocating.</summary>
internal static class ImageGeometry
{
    public const int CornerSegments = 6;
    private const int MaxOutline = 1 + 4 * (CornerSegments + 1) + 1;

    // Per thread, because engines in different threads (tests, a hosted bot) draw at the same time.
    [ThreadStatic] private static Vector2[]? t_outline;
    [ThreadStatic] private static Vector2[]? t_clip;

    public static void FillShape(IGraphics graphics, in ScreenRect rect, float radius, Color color)
    {
        if (radius <= 0f)
        {
            graphics.FillRectangle(rect.Position, rect.Size, color);
            return;
        }
        var outline = Buffer(ref t_outline);
        var count = Outline(rect, radius, outline);
        graphics.FillConvexPolygon(outline.AsSpan(0, count), color);
    }

    /// <summary>The part of the shape between two vertical lines.</summary>
    public static void FillBetween(IGraphics graphics, in ScreenRect rect, float radius, float fromX, float toX, Color color)
    {
        if (toX <= fromX) return;
        if (radius <= 0f)
        {
            graphics.FillRectangle(new Vector2(fromX, rect.Y), new Vector2(toX - fromX, rect.Height), color);
            return;
        }
        var outline = Buffer(ref t_outline);
        var clip = Buffer(ref t_clip);
        var count = Outline(rect, radius, outline);
        count = ClipX(outline.AsSpan(0, count), clip, fromX, keepAbove: true);
        count = ClipX(clip.AsSpan(0, count), outline, toX, keepAbove: false);
        if (count >= 3) graphics.FillConvexPolygon(outline.AsSpan(0, count), color);
    }

    /// <summary>A clockwise slice from the top centre covering <paramref name="amount"/> of the full turn, as a triangle fan.</summary>
    public static void FillRadial(IGraphics graphics, in ScreenRect rect, float radius, float amount, Color color)
    {
        var outline = Buffer(ref t_outline);
        var count = Outline(rect, radius, outline);
        outline[count] = outline[0];
        var centre = rect.Center;
        var target = amount * MathF.Tau;
        var previous = outline[0];
        var previousAngle = 0f;
        for (var i = 1; i <= count; i++)
        {
            var vertex = outline[i];
            var angle = i == count ? MathF.Tau : AngleFromTop(centre, vertex);
            // Along a convex outline the angle only grows; a drop means it wrapped past the top.
            if (angle < previousAngle) angle = MathF.Tau;
            if (angle >= target)
            {
                graphics.FillTriangle(centre, previous, RayHit(centre, target, previous, vertex), color);
                return;
            }
            graphics.FillTriangle(centre, previous, vertex, color);
            previous = vertex;
            previousAngle = angle;
        }
    }

    /// <summary>
    /// The outline clockwise on screen, starting at the centre of the top edge: one point per corner when
    /// square, an arc per corner when rounded.
    /// </summary>
    private static int Outline(in ScreenRect rect, float radius, Span<Vector2> into)
    {
        var count = 0;
        into[count++] = new Vector2(rect.X + rect.Width / 2f, rect.Y);
        count = Corner(into, count, new Vector2(rect.Right - radius, rect.Y + radius), radius, -MathF.PI / 2f);
        count = Corner(into, count, new Vector2(rect.Right - radius, rect.Bottom - radius), radius, 0f);
        count = Corner(into, count, new Vector2(rect.X + radius, rect.Bottom - radius), radius, MathF.PI / 2f);
        count = Corner(into, count, new Vector2(rect.X + radius, rect.Y + radius), radius, MathF.PI);
        return count;
    }

    private static int Corner(Span<Vector2> into, int count, Vector2 centre, float radius, float startAngle)
    {
        if (radius <= 0f)
        {
            into[count++] = centre;
            return count;
        }
        for (var s = 0; s <= CornerSegments; s++)
        {
            var a = startAngle + MathF.PI / 2f * s / CornerSegments;
            into[count++] = centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return count;
    }

    /// <summary>Keeps the part of a convex polygon on one side of the vertical line x = <paramref name="bound"/>.</summary>
    private static int ClipX(ReadOnlySpan<Vector2> input, Span<Vector2> output, float bound, bool keepAbove)
    {
        var count = 0;
        for (var i = 0; i < input.Length; i++)
        {
            var current = input[i];
            var previous = input[i == 0 ? input.Length - 1 : i - 1];
            var currentIn = keepAbove ? current.X >= bound : current.X <= bound;
            var previousIn = keepAbove ? previous.X >= bound : previous.X <= bound;
            if (currentIn != previousIn)
            {
                var t = (bound - previous.X) / (current.X - previous.X);
                output[count++] = new Vector2(bound, previous.Y + (current.Y - previous.Y) * t);
            }
            if (currentIn) output[count++] = current;
        }
        return count;
    }

    /// <summary>Clockwise angle of <paramref name="point"/> around <paramref name="centre"/>, 0 straight up, in [0, 2π).</summary>
    private static float AngleFromTop(Vector2 centre, Vector2 point)
    {
        var d = point - centre;
        var a = MathF.Atan2(d.X, -d.Y);
        return a < 0f ? a + MathF.Tau : a;
    }

    /// <summary>Where the ray from <paramref name="centre"/> at <paramref name="angle"/> crosses the edge a–b.</summary>
    private static Vector2 RayHit(Vector2 centre, float angle, Vector2 a, Vector2 b)
    {
        var direction = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var edge = b - a;
        var denominator = Cross(edge, direction);
        if (MathF.Abs(denominator) < 1e-6f) return b;
        var s = Math.Clamp(Cross(centre - a, direction) / denominator, 0f, 1f);
        return a + edge * s;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static Vector2[] Buffer(ref Vector2[]? slot) => slot ??= new Vector2[MaxOutline + 2];
}
