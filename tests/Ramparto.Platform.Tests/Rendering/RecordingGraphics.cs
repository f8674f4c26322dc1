/*
 * Turns the drawing of a frame into plain data that rendering tests can assert on. The shape
 * methods reduce their arguments to points, one size and one colour and hand them to Add, which
 * counts the call and, while Record is on, keeps it in Calls. BeginFrame resets both, so what a
 * test reads after a tick belongs to the latest frame. Ending a frame and clipping do nothing, so
 * a shape inside a clip is recorded whole.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

/// <summary>One backend call of a frame, in window pixels.</summary>
internal sealed record DrawCall(string Kind, Vector2[] Points, float Size, Color Color)
{
    /// <summary>
    /// Folds from the largest float so that the first point replaces it; without points that start
    /// value itself comes back.
    /// </summary>
    public Vector2 Min => Points.Aggregate(new Vector2(float.MaxValue), Vector2.Min);
    public Vector2 Max => Points.Aggregate(new Vector2(float.MinValue), Vector2.Max);
}

/// <summary>A backend that keeps the calls of the last frame, or with <see cref="Record"/> off only counts them.</summary>
internal sealed class RecordingGraphics : IGraphics
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool Record { get; set; } = true;
    public List<DrawCall> Calls { get; } = new();
    public int CallCount { get; private set; }

    public void BeginFrame(Color clear)
    {
        Calls.Clear();
        CallCount = 0;
    }

    public void EndFrame()
    {
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add("triangle", [a, b, c], 0f, color);

    public void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color) => Add("polygon", points, 0f, color);

    public void FillCircle(Vector2 center, float radius, Color color) => Add("circle", [center], radius, color);

    public void FillRectangle(Vector2 topLeft, Vector2 size, Color color) => Add("rectangle", [topLeft, topLeft + size], 0f, color);

    /// <summary>
    /// Only the top colour is kept; the bottom one leaves no trace in the call.
    /// </summary>
    public void FillVerticalGradient(Vector2 topLeft, Vector2 size, Color top, Color bottom) => Add("gradient", [topLeft, topLeft + size], 0f, top);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Add("line", [from, to], thickness, color);

    public void DrawTexture(Texture2D texture, Vector2 topLeft, Vector2 size, Color tint) => Add("texture", [topLeft, topLeft + size], 0f, tint);

    public void DrawText(string text, Vector2 topLeft, float size, Color color) => Add("text", [topLeft], size, color);

    /// <summary>
    /// Needs no font: each char is half the size wide, so "abcd" at size 20 measures 40 × 20.
    /// </summary>
    public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2f, size);

    public void BeginClip(Vector2 topLeft, Vector2 size)
    {
    }

    public void EndClip()
    {
    }

    // A span, so that counting alone allocates nothing.
    private void Add(string kind, ReadOnlySpan<Vector2> points, float size, Color color)
    {
        CallCount++;
        if (Record) Calls.Add(new DrawCall(kind, points.ToArray(), size, color));
    }
}
