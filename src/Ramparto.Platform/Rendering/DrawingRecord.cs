using System.Numerics;
using System.Runtime.InteropServices;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// A backend that writes down what it is asked to draw instead of drawing it, so that one frame's drawing
/// can be compared with the last and drawn later on any backend. It measures text with the real backend.
/// Recording again reuses its buffers: a steady frame allocates nothing.
/// </summary>
internal sealed class DrawingRecord : IGraphics
{
    private readonly List<Command> _commands = new();
    private readonly List<Vector2> _points = new();
    private IGraphics? _measure;
    private Vector2[] _moved = new Vector2[64];
    private Vector2 _min;
    private Vector2 _max;
    private Vector2 _callMin = new(float.MaxValue);
    private Vector2 _callMax = new(float.MinValue);

    // Each renderer that follows the camera on its own is a group with the transform from its drawing to the window.
    private readonly List<Matrix3x2> _groups = new();
    private int _group = WorldGroup;
    private readonly List<Run> _runs = new();
    private const int WorldGroup = -1;

    private enum Kind : byte
    {
        Triangle,
        Polygon,
        Circle,
        Rectangle,
        Gradient,
        Line,
        Texture,
        Text,
        BeginClip,
        EndClip,
        Picture,
    }

    /// <summary>
    /// One call: its points in the shared list, up to two colours, a size, the text or texture, and the group
    /// of a renderer that follows the camera on its own (a parallax layer), or <see cref="WorldGroup"/> for
    /// calls that keep their place in the world or on the window.
    /// </summary>
    private readonly record struct Command(Kind Kind, int Start, int Count, Color First, Color Second, float Size, object? Content, int Group, Vector2 Min, Vector2 Max);

    /// <summary>
    /// Calls next to each other that move alike with the camera: one renderer that follows the camera on its
    /// own, or the calls between such renderers. <see cref="CoverTop"/> is the highest row from which one of
    /// its calls covers everything below opaquely across <see cref="CoverLeft"/> to <see cref="CoverRight"/>.
    /// </summary>
    private record struct Run(int First, int End, int Group, Vector2 Min, Vector2 Max, float CoverTop, float CoverLeft, float CoverRight, float CoverBottom);

    // How far a point may be from where the camera's move alone would put it: float rounding, far below a pixel.
    private const float MovedTolerance = 0.01f;

    /// <summary>The backend's size when the recording started.</summary>
    public int Width { get; private set; }

    public int Height { get; private set; }

    public int Count => _commands.Count;

    /// <summary>The camera's world-to-window transform the record was made under.</summary>
    public Matrix3x2 Camera { get; private set; } = Matrix3x2.Identity;

    /// <summary>
    /// Marks the calls recorded from now on as made by a renderer that follows the camera on its own, drawing
    /// through <paramref name="toWindow"/> (its own transform and the camera's): when the camera moves, they move
    /// as that transform does, not as the world.
    /// </summary>
    public void FollowCamera(in Matrix3x2 toWindow)
    {
        _group = _groups.Count;
        _groups.Add(toWindow);
    }

    /// <summary>Marks the calls recorded from now on as keeping their place in the world (or on the window).</summary>
    public void KeepToWorld() => _group = WorldGroup;

    /// <summary>How many runs of calls that move alike the record holds.</summary>
    public int RunCount => _runs.Count;

    /// <summary>The backend the record is made for, which measures its text and makes its pictures.</summary>
    public IGraphics? Target => _measure;

    /// <summary>The smallest rectangle of whole pixels holding everything recorded, edge fades included; empty when nothing was.</summary>
    public (int X, int Y, int Width, int Height) PixelBounds
    {
        get
        {
            if (_commands.Count == 0 || !(_min.X <= _max.X && _min.Y <= _max.Y)) return default;
            var x0 = (int)MathF.Floor(_min.X - EdgeFringe.Width);
            var y0 = (int)MathF.Floor(_min.Y - EdgeFringe.Width);
            var x1 = (int)MathF.Ceiling(_max.X + EdgeFringe.Width);
            var y1 = (int)MathF.Ceiling(_max.Y + EdgeFringe.Width);
            return (x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>
    /// Whether the first calls fill the whole rectangle with opaque colour (a sky, a backdrop, the bands
    /// around it), so that everything recorded is opaque there. Each of those calls must span the
    /// rectangle's width; a filled rectangle counts without its faded edge.
    /// </summary>
    public bool StartsByCovering(int x, int y, int width, int height) => StartsByCovering(0, _commands.Count, x, y, width, height);

    private bool StartsByCovering(int first, int end, int x, int y, int width, int height)
    {
        // Leading opaque boxes, each stretching the covered rows down from the top for as long as they reach it.
        var covered = (float)y;
        var bottom = y + height;
        var calls = CollectionsMarshal.AsSpan(_commands)[first..end];
        for (var pass = 0; pass < calls.Length && covered < bottom; pass++)
        {
            var reached = covered;
            foreach (var c in calls)
            {
                if (c.Kind is not (Kind.Gradient or Kind.Rectangle) || c.First.A != 255 || (c.Kind == Kind.Gradient && c.Second.A != 255)) break;
                var inset = c.Kind == Kind.Rectangle ? EdgeFringe.Width : 0f;
                var topLeft = _points[c.Start] + new Vector2(inset);
                var bottomRight = _points[c.Start] + _points[c.Start + 1] - new Vector2(inset);
                if (topLeft.X <= x && bottomRight.X >= x + width && topLeft.Y <= reached && bottomRight.Y > reached) reached = bottomRight.Y;
            }
            if (reached == covered) break;
            covered = reached;
        }
        return covered >= bottom;
    }

    /// <summary>Forgets what was recorded and starts again for a backend of <paramref name="measure"/>'s size, under <paramref name="camera"/>.</summary>
    public void Start(IGraphics measure, in Matrix3x2 camera)
    {
        _measure = measure;
        Camera = camera;
        _group = WorldGroup;
        _groups.Clear();
        _runs.Clear();
        _callMin = new Vector2(float.MaxValue);
        _callMax = new Vector2(float.MinValue);
        Width = measure.Width;
        Height = measure.Height;
        _commands.Clear();
        _points.Clear();
        _min = new Vector2(float.MaxValue);
        _max = new Vector2(float.MinValue);
    }

    /// <summary>Whether both records hold the very same calls with the very same arguments, for a backend of the same size.</summary>
    public bool SameAs(DrawingRecord other)
    {
        if (Width != other.Width || Height != other.Height) return false;
        if (_commands.Count != other._commands.Count || _points.Count != other._points.Count) return false;
        if (!CollectionsMarshal.AsSpan(_points).SequenceEqual(CollectionsMarshal.AsSpan(other._points))) return false;
        var mine = CollectionsMarshal.AsSpan(_commands);
        var theirs = CollectionsMarshal.AsSpan(other._commands);
        for (var i = 0; i < mine.Length; i++)
        {
            ref readonly var a = ref mine[i];
            ref readonly var b = ref theirs[i];
            if (!SameCall(a, b) || !a.Size.Equals(b.Size)) return false;
        }
        return true;
    }

    /// <summary>
    /// Whether this record draws what <paramref name="earlier"/> drew, moved only by the camera's change from
    /// that record's to this one's (a shift and a zoom, <paramref name="move"/>): each call the same but for
    /// its place, which is either where the camera's move puts it, or unmoved on the window (a sky), or,
    /// for a renderer that follows the camera on its own, anywhere.
    /// </summary>
    public bool MovedWithCamera(DrawingRecord earlier, out Matrix3x2 move)
    {
        move = Matrix3x2.Identity;
        if (Width != earlier.Width || Height != earlier.Height || Camera == earlier.Camera) return false;
        if (_commands.Count != earlier._commands.Count || _points.Count != earlier._points.Count) return false;
        if (!Matrix3x2.Invert(earlier.Camera, out var undo)) return false;
        move = undo * Camera;
        // Cameras shift and zoom; a turn or an uneven stretch is not a move a picture is drawn through.
        var scale = move.M11;
        if (!(scale > 0f) || move.M12 != 0f || move.M21 != 0f || MathF.Abs(move.M22 - scale) > 1e-4f * scale) return false;
        var mine = CollectionsMarshal.AsSpan(_commands);
        var theirs = CollectionsMarshal.AsSpan(earlier._commands);
        var points = CollectionsMarshal.AsSpan(_points);
        var earlierPoints = CollectionsMarshal.AsSpan(earlier._points);
        for (var i = 0; i < mine.Length; i++)
        {
            ref readonly var a = ref mine[i];
            ref readonly var b = ref theirs[i];
            if (!SameCall(a, b)) return false;
            var now = points.Slice(a.Start, a.Count);
            var then = earlierPoints.Slice(b.Start, b.Count);
            if (a.Group != WorldGroup)
            {
                if (!GroupMove(earlier, a.Group, out var own) || !Moved(a.Kind, now, then, a.Size, b.Size, own, own.M11)) return false;
                continue;
            }
            var unmoved = a.Size.Equals(b.Size) && now.SequenceEqual(then);
            if (!unmoved && !Moved(a.Kind, now, then, a.Size, b.Size, move, scale)) return false;
        }
        return true;
    }

    /// <summary>
    /// For a record that <see cref="MovedWithCamera"/> from <paramref name="earlier"/> by <paramref name="move"/>:
    /// how each run moved, into <paramref name="moves"/> (one per run); false where a run of calls that keep to
    /// the world holds some that stayed on the window and some that moved, so that no one move places the run.
    /// </summary>
    public bool RunMoves(DrawingRecord earlier, in Matrix3x2 move, Span<Matrix3x2> moves)
    {
        var points = CollectionsMarshal.AsSpan(_points);
        var earlierPoints = CollectionsMarshal.AsSpan(earlier._points);
        for (var r = 0; r < _runs.Count; r++)
        {
            var run = _runs[r];
            if (run.Group != WorldGroup)
            {
                if (!GroupMove(earlier, run.Group, out moves[r])) return false;
                continue;
            }
            bool? unmoved = null;
            for (var i = run.First; i < run.End; i++)
            {
                var a = _commands[i];
                var b = earlier._commands[i];
                var still = a.Size.Equals(b.Size) && points.Slice(a.Start, a.Count).SequenceEqual(earlierPoints.Slice(b.Start, b.Count));
                // A call that stays put under a move that keeps it there (a point at the zoom's centre) goes either way.
                if (still && Moved(a.Kind, points.Slice(a.Start, a.Count), earlierPoints.Slice(b.Start, b.Count), a.Size, b.Size, move, move.M11)) continue;
                if (unmoved is { } u && u != still) return false;
                unmoved = still;
            }
            moves[r] = unmoved == true ? Matrix3x2.Identity : move;
        }
        return true;
    }

    /// <summary>How the group's drawing moved from <paramref name="earlier"/> to this record; false for a turn or an uneven stretch.</summary>
    private bool GroupMove(DrawingRecord earlier, int group, out Matrix3x2 move)
    {
        move = Matrix3x2.Identity;
        if (group >= _groups.Count || group >= earlier._groups.Count || !Matrix3x2.Invert(earlier._groups[group], out var undo)) return false;
        move = undo * _groups[group];
        var scale = move.M11;
        return scale > 0f && MathF.Abs(move.M12) < 1e-5f * scale && MathF.Abs(move.M21) < 1e-5f * scale && MathF.Abs(move.M22 - scale) <= 1e-4f * scale;
    }

    /// <summary>The smallest rectangle of whole pixels holding what the run draws, edge fades included.</summary>
    public (int X, int Y, int Width, int Height) RunPixelBounds(int run)
    {
        var r = _runs[run];
        var x0 = (int)MathF.Floor(r.Min.X - EdgeFringe.Width);
        var y0 = (int)MathF.Floor(r.Min.Y - EdgeFringe.Width);
        return (x0, y0, (int)MathF.Ceiling(r.Max.X + EdgeFringe.Width) - x0, (int)MathF.Ceiling(r.Max.Y + EdgeFringe.Width) - y0);
    }

    /// <summary>
    /// The window row from which the run, moved by <paramref name="move"/>, hides everything below it from
    /// <paramref name="left"/> to <paramref name="right"/> and down to <paramref name="bottom"/> (a hillside, the
    /// ground); infinity where it hides no such part.
    /// </summary>
    public float RunHidesBelow(int run, in Matrix3x2 move, float left, float right, float bottom)
    {
        var r = _runs[run];
        if (float.IsPositiveInfinity(r.CoverTop)) return float.PositiveInfinity;
        var topLeft = Vector2.Transform(new Vector2(r.CoverLeft, r.CoverTop), move);
        var bottomRight = Vector2.Transform(new Vector2(r.CoverRight, r.CoverBottom), move);
        return topLeft.X <= left && bottomRight.X >= right && bottomRight.Y >= bottom ? MathF.Ceiling(topLeft.Y) : float.PositiveInfinity;
    }

    /// <summary>Whether the run's first calls fill the rectangle opaquely, as <see cref="StartsByCovering"/> says of the whole record.</summary>
    public bool RunStartsByCovering(int run, int x, int y, int width, int height) => StartsByCovering(_runs[run].First, _runs[run].End, x, y, width, height);

    /// <summary>
    /// Marks the cells of a grid (<paramref name="columns"/> a row, <paramref name="cell"/> pixels square, its first
    /// at <paramref name="origin"/>) that any of the run's calls reaches into, edge fades included.
    /// </summary>
    public void MarkRunCells(int run, Vector2 origin, int cell, Span<bool> cells, int columns)
    {
        var rows = cells.Length / columns;
        var r = _runs[run];
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(_commands)[r.First..r.End])
        {
            if (!(c.Min.X <= c.Max.X && c.Min.Y <= c.Max.Y)) continue;
            var from = (c.Min - new Vector2(EdgeFringe.Width) - origin) / cell;
            var to = (c.Max + new Vector2(EdgeFringe.Width) - origin) / cell;
            var x0 = Math.Max(0, (int)MathF.Floor(from.X));
            var y0 = Math.Max(0, (int)MathF.Floor(from.Y));
            var x1 = Math.Min(columns - 1, (int)MathF.Floor(to.X));
            var y1 = Math.Min(rows - 1, (int)MathF.Floor(to.Y));
            if (x1 < x0) continue;
            for (var y = y0; y <= y1; y++) cells.Slice(y * columns + x0, x1 - x0 + 1).Fill(true);
        }
    }

    /// <summary>Makes the run's calls on <paramref name="target"/>, moved by <paramref name="offset"/>.</summary>
    public void ReplayRun(int run, IGraphics target, Vector2 offset) => Replay(target, offset, _runs[run].First, _runs[run].End);

    /// <summary>
    /// Whether this record makes the same calls as <paramref name="earlier"/>, under the same camera, some of
    /// them with other places or colours; <paramref name="changed"/> is then the rectangle of whole pixels
    /// that those calls covered, before and after, edge fades included. False for records that clip.
    /// </summary>
    public bool ChangedWithin(DrawingRecord earlier, out (int X, int Y, int Width, int Height) changed)
    {
        changed = default;
        if (Width != earlier.Width || Height != earlier.Height || Camera != earlier.Camera) return false;
        if (_commands.Count != earlier._commands.Count || _points.Count != earlier._points.Count) return false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var mine = CollectionsMarshal.AsSpan(_commands);
        var theirs = CollectionsMarshal.AsSpan(earlier._commands);
        var points = CollectionsMarshal.AsSpan(_points);
        var earlierPoints = CollectionsMarshal.AsSpan(earlier._points);
        for (var i = 0; i < mine.Length; i++)
        {
            ref readonly var a = ref mine[i];
            ref readonly var b = ref theirs[i];
            // A clip of the record's own would undo the one that limits drawing to the change.
            if (a.Kind is Kind.BeginClip || a.Kind != b.Kind || a.Start != b.Start || a.Count != b.Count) return false;
            if (SameCall(a, b) && a.Size.Equals(b.Size) && points.Slice(a.Start, a.Count).SequenceEqual(earlierPoints.Slice(b.Start, b.Count))) continue;
            min = Vector2.Min(min, Vector2.Min(a.Min, b.Min));
            max = Vector2.Max(max, Vector2.Max(a.Max, b.Max));
        }
        if (!(min.X <= max.X && min.Y <= max.Y)) return true;
        var x0 = (int)MathF.Floor(min.X - EdgeFringe.Width);
        var y0 = (int)MathF.Floor(min.Y - EdgeFringe.Width);
        changed = (x0, y0, (int)MathF.Ceiling(max.X + EdgeFringe.Width) - x0, (int)MathF.Ceiling(max.Y + EdgeFringe.Width) - y0);
        return true;
    }

    private static bool Moved(Kind kind, ReadOnlySpan<Vector2> now, ReadOnlySpan<Vector2> then, float size, float earlierSize, in Matrix3x2 move, float scale)
    {
        if (MathF.Abs(size - earlierSize * scale) > MovedTolerance + 1e-4f * MathF.Abs(size)) return false;
        // Boxes keep their top-left corner and then their size; every other call keeps only places.
        var sized = kind is Kind.Rectangle or Kind.Gradient or Kind.Texture or Kind.BeginClip;
        for (var i = 0; i < now.Length; i++)
        {
            var expected = sized && i == 1 ? then[i] * scale : Vector2.Transform(then[i], move);
            if (Vector2.DistanceSquared(now[i], expected) > MovedTolerance * MovedTolerance) return false;
        }
        return true;
    }

    private static bool SameCall(in Command a, in Command b) =>
        a.Kind == b.Kind && a.Start == b.Start && a.Count == b.Count && a.First == b.First && a.Second == b.Second
        && a.Group == b.Group && SameContent(a.Content, b.Content);

    /// <summary>Makes the recorded calls on <paramref name="target"/>, in order, everything moved by <paramref name="offset"/>.</summary>
    public void Replay(IGraphics target, Vector2 offset = default) => Replay(target, offset, 0, _commands.Count);

    private void Replay(IGraphics target, Vector2 offset, int first, int end)
    {
        var points = CollectionsMarshal.AsSpan(_points);
        foreach (ref readonly var c in CollectionsMarshal.AsSpan(_commands)[first..end])
        {
            var p = points.Slice(c.Start, c.Count);
            var at = c.Count > 0 ? p[0] + offset : offset;
            switch (c.Kind)
            {
                case Kind.Triangle: target.FillTriangle(at, p[1] + offset, p[2] + offset, c.First); break;
                case Kind.Polygon when offset == Vector2.Zero: target.FillConvexPolygon(p, c.First); break;
                case Kind.Polygon:
                    if (_moved.Length < p.Length) _moved = new Vector2[Math.Max(p.Length, 2 * _moved.Length)];
                    for (var i = 0; i < p.Length; i++) _moved[i] = p[i] + offset;
                    target.FillConvexPolygon(_moved.AsSpan(0, p.Length), c.First);
                    break;
                case Kind.Circle: target.FillCircle(at, c.Size, c.First); break;
                case Kind.Rectangle: target.FillRectangle(at, p[1], c.First); break;
                case Kind.Gradient: target.FillVerticalGradient(at, p[1], c.First, c.Second); break;
                case Kind.Line: target.DrawLine(at, p[1] + offset, c.Size, c.First); break;
                case Kind.Texture: target.DrawTexture((Texture2D)c.Content!, at, p[1], c.First); break;
                case Kind.Text: target.DrawText((string)c.Content!, at, c.Size, c.First); break;
                case Kind.BeginClip: target.BeginClip(at, p[1]); break;
                case Kind.EndClip: target.EndClip(); break;
                case Kind.Picture: ((IPicture)c.Content!).DrawMapped(at, p[1] + offset, p[2] + offset, c.First); break;
            }
        }
    }

    public void BeginFrame(Color clear) => throw new InvalidOperationException("A drawing record holds drawing, not frames.");

    public void EndFrame() => throw new InvalidOperationException("A drawing record holds drawing, not frames.");

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var start = _points.Count;
        _points.Add(a);
        _points.Add(b);
        _points.Add(c);
        Include(a, b);
        Include(c, c);
        Add(Kind.Triangle, start, color);
    }

    public void FillConvexPolygon(ReadOnlySpan<Vector2> points, Color color)
    {
        var start = _points.Count;
        foreach (var p in points)
        {
            _points.Add(p);
            Include(p, p);
        }
        Add(Kind.Polygon, start, color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        var start = _points.Count;
        _points.Add(center);
        var r = new Vector2(MathF.Abs(radius));
        Include(center - r, center + r);
        Add(Kind.Circle, start, color, size: radius);
    }

    public void FillRectangle(Vector2 topLeft, Vector2 size, Color color) => AddBox(Kind.Rectangle, topLeft, size, color, default, null);

    public void FillVerticalGradient(Vector2 topLeft, Vector2 size, Color top, Color bottom) =>
        AddBox(Kind.Gradient, topLeft, size, top, bottom, null);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var start = _points.Count;
        _points.Add(from);
        _points.Add(to);
        var r = new Vector2(MathF.Abs(thickness) / 2f);
        Include(Vector2.Min(from, to) - r, Vector2.Max(from, to) + r);
        Add(Kind.Line, start, color, size: thickness);
    }

    public void DrawTexture(Texture2D texture, Vector2 topLeft, Vector2 size, Color tint) =>
        AddBox(Kind.Texture, topLeft, size, tint, default, texture);

    public void DrawText(string text, Vector2 topLeft, float size, Color color)
    {
        var start = _points.Count;
        _points.Add(topLeft);
        var extent = MeasureText(text, size);
        // Glyphs may reach a little past the measured box (italic overhangs, descenders): allow a margin of a fifth of the size.
        var margin = new Vector2(size / 5f);
        Include(topLeft - margin, topLeft + extent + margin);
        Add(Kind.Text, start, color, size: size, content: text);
    }

    public Vector2 MeasureText(string text, float size) => _measure?.MeasureText(text, size) ?? Vector2.Zero;

    public void BeginClip(Vector2 topLeft, Vector2 size)
    {
        var start = _points.Count;
        _points.Add(topLeft);
        _points.Add(size);
        Add(Kind.BeginClip, start, default);
    }

    public void EndClip() => Add(Kind.EndClip, _points.Count, default);

    /// <summary>Records <see cref="IPicture.DrawMapped"/> of a picture the target made.</summary>
    public void DrawPicture(IPicture picture, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Color tint)
    {
        var start = _points.Count;
        _points.Add(topLeft);
        _points.Add(topRight);
        _points.Add(bottomLeft);
        var bottomRight = topRight + bottomLeft - topLeft;
        Include(Vector2.Min(Vector2.Min(topLeft, topRight), Vector2.Min(bottomLeft, bottomRight)),
            Vector2.Max(Vector2.Max(topLeft, topRight), Vector2.Max(bottomLeft, bottomRight)));
        Add(Kind.Picture, start, tint, content: picture);
    }

    private void AddBox(Kind kind, Vector2 topLeft, Vector2 size, Color first, Color second, object? content)
    {
        var start = _points.Count;
        _points.Add(topLeft);
        _points.Add(size);
        Include(Vector2.Min(topLeft, topLeft + size), Vector2.Max(topLeft, topLeft + size));
        Add(kind, start, first, second, content: content);
    }

    private void Add(Kind kind, int start, Color first, Color second = default, float size = 0f, object? content = null)
    {
        var call = new Command(kind, start, _points.Count - start, first, second, size, content, _group, _callMin, _callMax);
        _commands.Add(call);
        if (_runs.Count == 0 || _runs[^1].Group != _group)
            _runs.Add(new Run(_commands.Count - 1, _commands.Count - 1, _group, new Vector2(float.MaxValue), new Vector2(float.MinValue), float.PositiveInfinity, 0f, 0f, 0f));
        var run = _runs[^1];
        run.End = _commands.Count;
        run.Min = Vector2.Min(run.Min, _callMin);
        run.Max = Vector2.Max(run.Max, _callMax);
        // Of the boxes that reach across the window and its border down to the border's bottom, the highest.
        if (OpaqueBox(call) is { } box && box.Top < run.CoverTop && box.Bottom >= Height * (1f + PictureCache.Border)
            && box.Left <= -Width * PictureCache.Border && box.Right >= Width * (1f + PictureCache.Border))
            (run.CoverTop, run.CoverLeft, run.CoverRight, run.CoverBottom) = (box.Top, box.Left, box.Right, box.Bottom);
        _runs[^1] = run;
        _callMin = new Vector2(float.MaxValue);
        _callMax = new Vector2(float.MinValue);
    }

    /// <summary>The part of an opaque box (a filled rectangle, a gradient, a polygon of four corners square to the window) without its faded edge.</summary>
    private (float Left, float Top, float Right, float Bottom)? OpaqueBox(in Command c)
    {
        if (c.First.A != 255 || (c.Kind == Kind.Gradient && c.Second.A != 255)) return null;
        Vector2 min, max;
        switch (c.Kind)
        {
            case Kind.Rectangle or Kind.Gradient:
                min = Vector2.Min(_points[c.Start], _points[c.Start] + _points[c.Start + 1]);
                max = Vector2.Max(_points[c.Start], _points[c.Start] + _points[c.Start + 1]);
                break;
            case Kind.Polygon when c.Count == 4:
                var p = CollectionsMarshal.AsSpan(_points).Slice(c.Start, 4);
                for (var i = 0; i < 4; i++)
                {
                    var q = p[(i + 1) % 4];
                    if (MathF.Abs(p[i].X - q.X) > 1e-3f && MathF.Abs(p[i].Y - q.Y) > 1e-3f) return null;
                }
                min = Vector2.Min(Vector2.Min(p[0], p[1]), Vector2.Min(p[2], p[3]));
                max = Vector2.Max(Vector2.Max(p[0], p[1]), Vector2.Max(p[2], p[3]));
                break;
            default:
                return null;
        }
        var inset = c.Kind == Kind.Gradient ? 0f : EdgeFringe.Width;
        return (min.X + inset, min.Y + inset, max.X - inset, max.Y - inset);
    }

    private void Include(Vector2 min, Vector2 max)
    {
        _min = Vector2.Min(_min, min);
        _max = Vector2.Max(_max, max);
        _callMin = Vector2.Min(_callMin, min);
        _callMax = Vector2.Max(_callMax, max);
    }

    // Texts are compared by value (a label rebuilt each frame is the same label); textures by identity.
    private static bool SameContent(object? a, object? b) =>
        ReferenceEquals(a, b) || (a is string s && b is string t && string.Equals(s, t, StringComparison.Ordinal));
}
