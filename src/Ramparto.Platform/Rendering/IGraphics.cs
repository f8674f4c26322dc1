using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// A drawing backend. Every coordinate is in window pixels with the origin at the top-left corner;
/// the render system converts world space before calling it.
/// </summary>
public interface IGraphics
{
    int Width { get; }
    int Height { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>Fills a convex polygon given in either winding.</summary>
    void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color);

    void FillCircle(Vector2 center, float radius, Color color);
    void FillRectangle(Vector2 topLeft, Vector2 size, Color color);
    void FillVerticalGradient(Vector2 topLeft, Vector2 size, Color top, Color bottom);
    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws the whole texture stretched over the rectangle, each pixel multiplied by <paramref name="tint"/>.</summary>
    void DrawTexture(Texture2D texture, Vector2 topLeft, Vector2 size, Color tint);

    /// <summary>Draws text in the UI font; <paramref name="size"/> is the line height in pixels.</summary>
    void DrawText(string text, Vector2 topLeft, float size, Color color);

    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to a rectangle until <see cref="EndClip"/>.</summary>
    void BeginClip(Vector2 topLeft, Vector2 size);
    void EndClip();

    /// <summary>
    /// An offscreen picture of the given size that drawing can be turned into and that can be drawn back,
    /// or null when the backend keeps none; what would be cached is then drawn anew each frame.
    /// </summary>
    IPicture? CreatePicture(int width, int height) => null;
}

/// <summary>An offscreen picture made by <see cref="IGraphics.CreatePicture"/>, in the backend's window pixels.</summary>
public interface IPicture : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>
    /// Clears the picture to transparent and sends the backend's drawing into it until <see cref="EndDrawing"/>;
    /// the picture's top-left pixel takes what would be drawn at the window's top-left pixel.
    /// </summary>
    void BeginDrawing();

    /// <summary>
    /// As <see cref="BeginDrawing()"/>, but clears only the given rectangle of the picture's pixels and keeps
    /// drawing inside it until <see cref="EndDrawing"/>: the rest of the picture stays as it was.
    /// </summary>
    void BeginDrawing(int x, int y, int width, int height);

    void EndDrawing();

    /// <summary>
    /// Draws the picture's <paramref name="width"/> × <paramref name="height"/> pixels from (sourceX, sourceY)
    /// at (x, y) on the window, blended over what is there; <paramref name="opaque"/> says every one of those
    /// pixels is opaque, so they may simply replace what is below.
    /// </summary>
    void Draw(int sourceX, int sourceY, int x, int y, int width, int height, bool opaque);

    /// <summary>
    /// Draws the whole picture, smoothly resampled, on the parallelogram with these three corners (the
    /// fourth follows), each pixel multiplied by <paramref name="tint"/>; <paramref name="opaque"/> says every
    /// pixel of it that lands on the window is opaque, so they may simply replace what is below.
    /// </summary>
    void DrawMapped(Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Color tint, bool opaque = false);

    /// <summary>
    /// Draws the picture scaled by <paramref name="scale"/> with its top-left corner at <paramref name="topLeft"/>,
    /// smoothly resampled and blended over what is there, but only inside <paramref name="parts"/>, rectangles of
    /// whole window pixels that do not overlap: each pixel comes out as drawing the whole picture would make it.
    /// </summary>
    void DrawScaledParts(Vector2 topLeft, float scale, ReadOnlySpan<(int X, int Y, int Width, int Height)> parts);
}
