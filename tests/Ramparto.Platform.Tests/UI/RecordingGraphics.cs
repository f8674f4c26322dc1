/*
 * Stands in for a real drawing backend and keeps each draw request as a DrawCall that tests can
 * inspect. BeginFrame empties the list and the drawing methods append in call order, so after a
 * tick Calls holds that frame alone, with later entries painted over earlier ones. Some requests
 * are recorded in a simpler form, and clipping leaves no trace.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.UI;

public enum DrawKind
{
    Rectangle,
    Polygon,
    Triangle,
    Circle,
    Text,
    Texture,
}

/// <summary>One call made to the backend: the shape's points (a rectangle or texture as top-left and size), colour, and text or texture details.</summary>
public sealed record DrawCall(DrawKind Kind, Vector2[] Points, Color Color, string? Text = null, float Size = 0f, Texture2D? Texture = null);

/// <summary>A backend that records what it is asked to draw. Its text metric differs from the headless estimate on purpose.</summary>
public sealed class RecordingGraphics : IGraphics
{
    /// <summary>
    /// Width of one character as a share of the font size. Expected positions in TextTests depend
    /// on it: "Hi" at size 30 measures 2 × 30 × 0.6 = 36.
    /// </summary>
    public const float Advance = 0.6f;

    public RecordingGraphics(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Off for allocation checks, where growing the list would count.</summary>
    public bool Recording { get; set; } = true;

    public List<DrawCall> Calls { get; } = new();

    public void BeginFrame(Color clear)
    {
        // With recording off the list isn't cleared either, so the last recorded frame stays
        // readable.
        if (Recording) Calls.Clear();
    }

    public void EndFrame() { }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (Recording) Calls.Add(new DrawCall(DrawKind.Triangle, [a, b, c], color));
    }

    public void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        // A span can't be stored in the record and its memory belongs to the caller, so the points
        // are copied.
        if (Recording) Calls.Add(new DrawCall(DrawKind.Polygon, points.ToArray(), color));
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        // Points holds just the centre; the radius goes into Size.
        if (Recording) Calls.Add(new DrawCall(DrawKind.Circle, [center], color, Size: radius));
    }

    public void FillRectangle(Vector2 topLeft, Vector2 size, Color color)
    {
        if (Recording) Calls.Add(new DrawCall(DrawKind.Rectangle, [topLeft, size], color));
    }

    /// <summary>
    /// Recorded as a plain rectangle in the top colour, so a test can't see the bottom colour.
    /// </summary>
    public void FillVerticalGradient(Vector2 topLeft, Vector2 size, Color top, Color bottom) => FillRectangle(topLeft, size, top);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        // A line counts as a Polygon with two points and its thickness in Size, so filtering by
        // that kind returns lines as well.
        if (Recording) Calls.Add(new DrawCall(DrawKind.Polygon, [from, to], color, Size: thickness));
    }

    public void DrawTexture(Texture2D texture, Vector2 topLeft, Vector2 size, Color tint)
    {
        if (Recording) Calls.Add(new DrawCall(DrawKind.Texture, [topLeft, size], tint, Texture: texture));
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        if (Recording) Calls.Add(new DrawCall(DrawKind.Text, [topLeft], color, text, size));
    }

    /// <summary>
    /// Counts every character on a single line, line breaks included, so callers have to split the
    /// text first.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size * Advance, size);

    public void BeginClip(Vector2 topLeft, Vector2 size) { }

    public void EndClip() { }

    /// <summary>
    /// Evaluated lazily against the live list: enumerate it before the next frame, or copy it, to
    /// keep the results.
    /// </summary>
    public IEnumerable<DrawCall> Of(DrawKind kind) => Calls.Where(c => c.Kind == kind);
}
