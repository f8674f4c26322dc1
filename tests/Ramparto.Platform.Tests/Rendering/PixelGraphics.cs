/*
 * Renders shapes and cached pictures in software, so that tests can compare final pixels. A shape
 * is bounded by Bounds, tested pixel by pixel in FillWhere and written by Surface.Blend to
 * whatever Target returns. That is the window unless a picture's BeginDrawing has put its own
 * surface in _into, where it stays until EndDrawing. Pictures are copied back texel for texel by
 * Draw or resampled by DrawScaled, through the same Target and Blend.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

/// <summary>
/// A backend that draws into pixels in memory, colours premultiplied by their alpha: shapes with hard edges
/// (a pixel is in when its centre is), pictures resampled bilinearly as a GPU samples them. Slow and simple,
/// enough to compare what a frame drawn from cached pictures shows with the same frame drawn shape by shape.
/// With <see cref="KeepsPictures"/> off it makes none, so everything is drawn anew each frame.
/// </summary>
internal sealed class PixelGraphics(int width, int height, bool keepsPictures) : IGraphics
{
    /// <summary>
    /// Stored row by row: pixel (x, y) is at y * Width + x.
    /// </summary>
    private readonly Vector4[] _window = new Vector4[width * height];
    /// <summary>
    /// The surface of the picture being drawn into, or null while drawing goes to the window.
    /// </summary>
    private Surface? _into;
    /// <summary>
    /// Applies to the window only; a picture's surface carries its own clip.
    /// </summary>
    private (int X, int Y, int Width, int Height)? _clip;

    public int Width { get; } = width;
    public int Height { get; } = height;
    public bool KeepsPictures { get; } = keepsPictures;

    /// <summary>The window's pixel at (x, y), premultiplied, 0 to 1.</summary>
    public Vector4 Pixel(int x, int y) => _window[y * Width + x];

    /// <summary>Shapes drawn on the window (not into a picture) since the frame began.</summary>
    public int ShapesOnWindow { get; private set; }

    public void BeginFrame(Color clear)
    {
        // Writes the array directly, so a clip left open does not limit the clear.
        Array.Fill(_window, Premultiplied(clear));
        ShapesOnWindow = 0;
    }

    public void EndFrame()
    {
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => FillConvexPolygon([a, b, c], color);

    public void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var corners = points.ToArray();
        FillWhere(Bounds(corners), p => Inside(corners, p), Premultiplied(color));
    }

    public void FillCircle(Vector2 center, float radius, Color color) =>
        FillWhere(Bounds([center - new Vector2(radius), center + new Vector2(radius)]), p => Vector2.DistanceSquared(p, center) <= radius * radius, Premultiplied(color));

    public void FillRectangle(Vector2 topLeft, Vector2 size, Color color) => FillConvexPolygon([topLeft, topLeft + size with { Y = 0f }, topLeft + size, topLeft + size with { X = 0f }], color);

    public void FillVerticalGradient(Vector2 topLeft, Vector2 size, Color top, Color bottom)
    {
        var (from, to) = (Premultiplied(top), Premultiplied(bottom));
        if (_into is null) ShapesOnWindow++;
        var surface = Target;
        var (x0, y0, x1, y1) = Bounds([topLeft, topLeft + size]);
        for (var y = y0; y < y1; y++)
        {
            // Sampled at the row's centre: in a gradient four pixels high that starts on a whole
            // pixel, the first row is 0.125 of the way down. The clamp holds rows beyond either
            // end at the end colour.
            var colour = Vector4.Lerp(from, to, Math.Clamp((y + 0.5f - topLeft.Y) / size.Y, 0f, 1f));
            for (var x = x0; x < x1; x++) surface.Blend(x, y, colour);
        }
    }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        // The line's direction turned by a right angle, half the thickness long, so the quad is
        // centred on the line and ends flat at its two points. The points must differ, as a zero
        // vector cannot be normalised.
        var side = Vector2.Normalize(new Vector2(from.Y - to.Y, to.X - from.X)) * (thickness / 2f);
        FillConvexPolygon([from + side, to + side, to - side, from - side], color);
    }

    public void DrawTexture(Texture2D texture, Vector2 topLeft, Vector2 size, Color tint) =>
        throw new NotSupportedException("Pixel tests draw shapes and pictures, not textures.");

    public void DrawText(string text, Vector2 topLeft, float size, Color color) =>
        throw new NotSupportedException("Pixel tests draw shapes and pictures, not text.");

    public Vector2 MeasureText(string text, float size) => new(text.Length * size / 2f, size);

    /// <summary>
    /// The corner is cut down to whole pixels and the size rounded up: x = 10.6 with width 5.2 lets
    /// columns 10 to 15 through. There is one clip and no stack, so a second BeginClip replaces the
    /// first.
    /// </summary>
    public void BeginClip(Vector2 topLeft, Vector2 size) =>
        _clip = ((int)topLeft.X, (int)topLeft.Y, (int)MathF.Ceiling(size.X), (int)MathF.Ceiling(size.Y));

    public void EndClip() => _clip = null;

    public IPicture? CreatePicture(int pictureWidth, int pictureHeight) => KeepsPictures ? new Picture(this, pictureWidth, pictureHeight) : null;

    /// <summary>
    /// The window's surface is built on each use, so it picks up the current clip. It wraps the
    /// _window array itself, so what is blended into it lands in the window.
    /// </summary>
    private Surface Target => _into ?? new Surface(_window, Width, Height, _clip);

    private static Vector4 Premultiplied(Color c)
    {
        // Colour channels are scaled by alpha, as Blend expects: (255, 0, 0, 128) becomes about
        // (0.5, 0, 0, 0.5).
        var a = c.A / 255f;
        return new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }

    /// <summary>
    /// A point is inside a convex polygon when it lies on the same side of every edge. The first
    /// nonzero sign sets the side, so both windings work.
    /// </summary>
    private static bool Inside(Vector2[] corners, Vector2 p)
    {
        var sign = 0;
        for (var i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            // A point exactly on an edge's line rules nothing out, so pixel centres on the border
            // count as inside.
            if (cross == 0f) continue;
            var s = cross > 0f ? 1 : -1;
            if (sign != 0 && s != sign) return false;
            sign = s;
        }
        return true;
    }

    /// <summary>
    /// Gives a box cut to the current target, with X1 and Y1 exclusive. It may be a little larger
    /// than the shape, since FillWhere tests each pixel. For a shape wholly off the target the
    /// ranges come out empty and the loops do not run.
    /// </summary>
    private (int X0, int Y0, int X1, int Y1) Bounds(ReadOnlySpan<Vector2> points)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var surface = Target;
        return (Math.Max(0, (int)MathF.Floor(min.X)), Math.Max(0, (int)MathF.Floor(min.Y)),
            Math.Min(surface.Width, (int)MathF.Ceiling(max.X) + 1), Math.Min(surface.Height, (int)MathF.Ceiling(max.Y) + 1));
    }

    private void FillWhere((int X0, int Y0, int X1, int Y1) box, Func<Vector2, bool> inside, Vector4 colour)
    {
        // Counted per call, even when the shape turns out to cover no pixel.
        if (_into is null) ShapesOnWindow++;
        var surface = Target;
        for (var y = box.Y0; y < box.Y1; y++)
        {
            for (var x = box.X0; x < box.X1; x++)
            {
                if (inside(new Vector2(x + 0.5f, y + 0.5f))) surface.Blend(x, y, colour);
            }
        }
    }

    /// <summary>Pixels drawn into, with the clip that keeps drawing inside a rectangle of them.</summary>
    private readonly record struct Surface(Vector4[] Pixels, int Width, int Height, (int X, int Y, int Width, int Height)? Clip)
    {
        /// <summary>
        /// With replace the colour overwrites the pixel, alpha included, but bounds and clip still
        /// apply.
        /// </summary>
        public void Blend(int x, int y, Vector4 colour, bool replace = false)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) return;
            if (Clip is { } c && (x < c.X || y < c.Y || x >= c.X + c.Width || y >= c.Y + c.Height)) return;
            ref var pixel = ref Pixels[y * Width + x];
            // Source over destination for premultiplied colours: half-transparent white (0.5 in
            // all four) over opaque black gives 0.5 grey with alpha 1.
            pixel = replace ? colour : colour + pixel * (1f - colour.W);
        }
    }

    private sealed class Picture(PixelGraphics owner, int width, int height) : IPicture
    {
        private readonly Vector4[] _pixels = new Vector4[width * height];
        private (int X, int Y, int Width, int Height)? _part;

        public int Width { get; } = width;
        public int Height { get; } = height;

        public void BeginDrawing()
        {
            // A whole redraw starts from transparent pixels and has no clip.
            Array.Clear(_pixels);
            _part = null;
            owner._into = new Surface(_pixels, Width, Height, null);
        }

        public void BeginDrawing(int x, int y, int partWidth, int partHeight)
        {
            _part = (x, y, partWidth, partHeight);
            var surface = new Surface(_pixels, Width, Height, _part);
            for (var py = y; py < y + partHeight; py++)
            {
                // Blending a transparent colour would change nothing, so the part is cleared with
                // replace. Pixels outside it keep their old content, and the surface's clip stops
                // the new shapes from spilling over them.
                for (var px = x; px < x + partWidth; px++) surface.Blend(px, py, Vector4.Zero, replace: true);
            }
            owner._into = surface;
        }

        public void EndDrawing() => owner._into = null;

        public void Draw(int sourceX, int sourceY, int x, int y, int drawWidth, int drawHeight, bool opaque)
        {
            var surface = owner.Target;
            for (var dy = 0; dy < drawHeight; dy++)
            {
                // One texel for each pixel, without scaling. Opaque overwrites what is there,
                // while otherwise the texel is blended over it.
                for (var dx = 0; dx < drawWidth; dx++) surface.Blend(x + dx, y + dy, Texel(sourceX + dx, sourceY + dy), opaque);
            }
        }

        public void DrawMapped(Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Color tint, bool opaque = false)
        {
            // Tints are not applied to the pixels, so any but white is refused rather than
            // silently ignored.
            Assert.Equal(Color.White, tint);
            // How far one picture pixel reaches on the target, along each side. Only across.X is
            // passed on as the scale, so the mapping must stretch both directions alike.
            var across = (topRight - topLeft) / Width;
            var down = (bottomLeft - topLeft) / Height;
            Assert.True(across.Y == 0f && down.X == 0f, "Pictures are drawn square to the window.");
            // The whole target is handed over as one part; DrawScaled skips the pixels the picture
            // does not reach.
            DrawScaled(topLeft, across.X, [(0, 0, owner.Target.Width, owner.Target.Height)], opaque);
        }

        public void DrawScaledParts(Vector2 topLeft, float scale, ReadOnlySpan<(int X, int Y, int Width, int Height)> parts) =>
            DrawScaled(topLeft, scale, parts, false);

        private void DrawScaled(Vector2 topLeft, float scale, ReadOnlySpan<(int X, int Y, int Width, int Height)> parts, bool opaque)
        {
            var surface = owner.Target;
            // Target pixels already visited in this call. Parts must not overlap, because a
            // translucent pixel blended twice would come out too strong.
            var covered = new HashSet<(int, int)>();
            foreach (var (x, y, partWidth, partHeight) in parts)
            {
                for (var py = y; py < y + partHeight; py++)
                {
                    for (var px = x; px < x + partWidth; px++)
                    {
                        Assert.True(covered.Add((px, py)), $"The pixel ({px}, {py}) was in two parts.");
                        // The picture's point under the pixel's centre, and the four texels around it.
                        var at = (new Vector2(px + 0.5f, py + 0.5f) - topLeft) / scale;
                        // Pixels whose centre falls outside the picture are left as they were, not
                        // filled from its edge.
                        if (at.X < 0f || at.Y < 0f || at.X >= Width || at.Y >= Height) continue;
                        // Texel centres lie at half coordinates, so half is taken off before
                        // splitting into index and fraction. At scale 2 from the origin, pixel 1
                        // maps to 0.75 and u = 0.25: three quarters of texel 0 and one quarter of
                        // texel 1.
                        var u = at.X - 0.5f;
                        var v = at.Y - 0.5f;
                        var (tx, ty) = ((int)MathF.Floor(u), (int)MathF.Floor(v));
                        var (fx, fy) = (u - tx, v - ty);
                        var colour = Vector4.Lerp(Vector4.Lerp(Texel(tx, ty), Texel(tx + 1, ty), fx), Vector4.Lerp(Texel(tx, ty + 1), Texel(tx + 1, ty + 1), fx), fy);
                        surface.Blend(px, py, colour, opaque);
                    }
                }
            }
        }

        /// <summary>
        /// Coordinates outside the picture take the nearest edge texel. Near a border DrawScaled
        /// asks for index -1 or Width, and this makes the edge blend with itself instead of reading
        /// the wrong row or past the array.
        /// </summary>
        private Vector4 Texel(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

        public void Dispose()
        {
        }
    }
}
