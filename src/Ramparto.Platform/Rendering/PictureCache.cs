using System.Numerics;
using System.Runtime.InteropServices;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// A stretch of drawing kept as an offscreen picture and drawn back while it repeats exactly. Each frame
/// the drawing is recorded, not drawn; a frame unlike the one before is drawn as it is, the first frame
/// that repeats its predecessor is drawn into the picture, and from then on only the picture is drawn,
/// until the drawing changes in any way (a moved point, a colour, a text, the window's size).
/// A change that is only the camera's (a shake, a zoom) is not drawn anew: the picture is drawn moved and
/// scaled as the camera moved, and made again only once the camera has stood still a while somewhere else.
/// The picture covers what the stretch draws on the window and a border around it, so that a picture moved
/// with the camera still covers the window; drawn in place it costs only the pixels on the window.
/// A stretch holding layers that follow the camera on their own (a sun, hills drifting slower than the world)
/// also keeps each run of calls that move alike in a picture of its own: while the camera zooms, each is drawn
/// as its own move places it, back to front, each only where no nearer one hides it; once the camera stands
/// still, that drawing becomes the stretch's picture, so nothing on the window changes when it is made.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    /// <summary>
    /// The border a picture keeps around the window, a share of the window's width and height on each side:
    /// room for a camera shake and for zooming out a quarter.
    /// </summary>
    public const float Border = 0.125f;

    /// <summary>
    /// Frames a stretch that only the camera moved stays drawn from the old picture (or its layers) once the
    /// camera stands still; then the picture is made again where it stands.
    /// </summary>
    public const int SettleFrames = 30;

    // Pictures grow in steps of this many pixels, so that a stretch changing its size a little keeps its picture.
    private const int SizeStep = 64;

    // A moved layer is drawn only over the cells of this many of its pixels square that it draws into.
    private const int Cell = 32;
    private readonly List<(int X, int Y, int Width, int Height)> _parts = new();

    // Four records: the one being recorded, the last frame's, the one the picture holds and the one the layers
    // hold (any of the last three may be the same).
    private readonly DrawingRecord[] _records = [new(), new(), new(), new()];
    private DrawingRecord _recording;
    private DrawingRecord? _last;
    private DrawingRecord? _pictured;
    private DrawingRecord? _layered;
    private readonly List<Layer> _layers = new();
    private Matrix3x2[] _moves = new Matrix3x2[8];
    private IPicture? _picture;
    private int _repeats;

    // Where on the window the picture's top-left pixel goes, how much of it holds drawing, and the part on the window.
    private int _x, _y, _width, _height;
    private (int X, int Y, int Width, int Height) _onWindow;
    private bool _opaque;

    public PictureCache() => _recording = _records[0];

    /// <summary>Starts a frame's stretch drawn under <paramref name="camera"/>: draw into the returned record, then call <see cref="End"/>.</summary>
    public DrawingRecord Begin(IGraphics target, in Matrix3x2 camera)
    {
        _recording.Start(target, camera);
        return _recording;
    }

    /// <inheritdoc cref="Begin(IGraphics, in Matrix3x2)"/>
    public DrawingRecord Begin(IGraphics target) => Begin(target, Matrix3x2.Identity);

    /// <summary>Puts the stretch recorded since <see cref="Begin(IGraphics, in Matrix3x2)"/> on <paramref name="target"/>.</summary>
    public void End(IGraphics target)
    {
        var now = _recording;
        var previous = _last;
        var repeated = previous is not null && now.SameAs(previous);
        var previousRepeats = _repeats;
        _repeats = repeated ? _repeats + 1 : 0;
        _last = now;
        _recording = Spare(now);
        if (now.Count == 0) return;
        if (_pictured is not null && (repeated && previous == _pictured || now.SameAs(_pictured)))
        {
            _pictured = now;
            DrawInPlace();
            return;
        }
        if (RedrawChange(target, now))
        {
            DrawInPlace();
            return;
        }
        if (_pictured is not null && now.MovedWithCamera(_pictured, out var move))
        {
            // A shake only shifts: the stretch's picture is copied shifted. A zoom draws the layers, each as it moves.
            var shiftOnly = MathF.Abs(move.M11 - 1f) < 1e-5f;
            if (!shiftOnly && DrawLayers(target, now, _repeats >= SettleFrames || _layered is not null && now.SameAs(_layered))) return;
            if (_repeats < SettleFrames && DrawMoved(target, now, move)) return;
        }
        // A stretch that stood still a while and changes has most likely changed for good (a tower knocked
        // lower): it goes into the picture at once, not first drawn as it is and then into the picture.
        var settledChange = !repeated && previousRepeats >= SettleFrames;
        if (!(repeated || settledChange) || !Redraw(target, now))
        {
            now.Replay(target);
            return;
        }
        DrawInPlace();
    }

    public void Dispose()
    {
        _picture?.Dispose();
        _picture = null;
        _pictured = null;
        DropLayers();
    }

    /// <summary>A record that is neither <paramref name="last"/>, nor the picture's, nor the layers'.</summary>
    private DrawingRecord Spare(DrawingRecord last)
    {
        foreach (var r in _records)
        {
            if (r != last && r != _pictured && r != _layered) return r;
        }
        throw new InvalidOperationException("Four records cannot all be in use.");
    }

    /// <summary>
    /// The picture of one run of calls that move alike, where on the window its top-left pixel was, and which
    /// cells of it the run draws into.
    /// </summary>
    private sealed class Layer
    {
        public IPicture? Picture;
        public int X, Y, Width, Height;
        public bool[] Cells = [];
        public int Columns;
    }

    private void DropLayers()
    {
        foreach (var layer in _layers) layer.Picture?.Dispose();
        _layers.Clear();
        _layered = null;
    }

    /// <summary>
    /// Draws each run's layer back to front as the camera moved it since the layers were made, each only above
    /// the rows a nearer one hides across the window; with <paramref name="settle"/>, into the stretch's picture,
    /// which then holds <paramref name="now"/>, and that in place. False without layers or where a run cannot be
    /// placed by one move.
    /// </summary>
    private bool DrawLayers(IGraphics target, DrawingRecord now, bool settle)
    {
        if (_layered is null || _layers.Count != now.RunCount || !now.MovedWithCamera(_layered, out var move) && !now.SameAs(_layered)) return false;
        if (_moves.Length < _layers.Count) _moves = new Matrix3x2[Math.Max(_layers.Count, 2 * _moves.Length)];
        var moves = _moves.AsSpan(0, _layers.Count);
        if (now.SameAs(_layered)) moves.Fill(Matrix3x2.Identity);
        else if (!now.RunMoves(_layered, move, moves)) return false;
        if (!settle)
        {
            ComposeLayers(target, _layered, moves, Vector2.Zero, target.Width, target.Height);
            return true;
        }
        // The picture is made again from the layers, as they are drawn on the window: nothing there changes.
        if (!PlacePicture(target, now, out var picture)) return false;
        if (picture is null) return true;
        picture.BeginDrawing();
        ComposeLayers(target, _layered, moves, new Vector2(-_x, -_y), picture.Width, picture.Height);
        picture.EndDrawing();
        DrawInPlace();
        return true;
    }

    /// <summary>
    /// Puts the layers of <paramref name="layered"/> (the record they hold) on <paramref name="target"/> (the window,
    /// or the stretch's picture whose top-left pixel is the window's <paramref name="offset"/> away), moved by
    /// <paramref name="moves"/>, each only above the rows that nearer layers hide across the target.
    /// </summary>
    private void ComposeLayers(IGraphics target, DrawingRecord layered, ReadOnlySpan<Matrix3x2> moves, Vector2 offset, int width, int height)
    {
        // Front to back, the row from which nearer layers hide everything below, across all of the target.
        Span<float> hiddenFrom = _layers.Count <= 64 ? stackalloc float[_layers.Count] : new float[_layers.Count];
        var hidden = float.PositiveInfinity;
        for (var i = _layers.Count - 1; i >= 0; i--)
        {
            hiddenFrom[i] = hidden;
            hidden = MathF.Min(hidden, layered.RunHidesBelow(i, moves[i], -offset.X, width - offset.X, height - offset.Y));
        }
        var opaqueBottom = layered.RunStartsByCovering(0, -(int)offset.X, -(int)offset.Y, width, height);
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            if (layer.Picture is null) continue;
            var bottom = MathF.Min(hiddenFrom[i] + offset.Y, height);
            // The first layer may hide everything below it (a sky): then it replaces what is there.
            var opaque = i == 0 && opaqueBottom;
            if (Unmoved(moves[i]))
            {
                // Where it was made, a layer is copied, the rows nearer ones hide left out; a first layer whole, as a
                // copy of it costs less than leaving any of it out.
                var (x, y, w, h) = Intersect((layer.X + (int)offset.X, layer.Y + (int)offset.Y, layer.Width, layer.Height), (0, 0, width, height));
                if (!opaque) h = Math.Min(h, (int)MathF.Ceiling(bottom) - y);
                if (w > 0 && h > 0) layer.Picture.Draw(x - layer.X - (int)offset.X, y - layer.Y - (int)offset.Y, x, y, w, h, opaque);
                continue;
            }
            var scale = moves[i].M11;
            var topLeft = new Vector2(layer.X, layer.Y) * scale + new Vector2(moves[i].M31, moves[i].M32) + offset;
            var top = MathF.Max(topLeft.Y, 0f);
            if (bottom <= top || topLeft.X >= width || topLeft.X + layer.Width * scale <= 0f) continue;
            CellParts(layer, topLeft, scale, (int)top, (int)MathF.Min(MathF.Floor(bottom), height), width);
            layer.Picture.DrawScaledParts(topLeft, scale, CollectionsMarshal.AsSpan(_parts));
        }
    }

    // A layer that keeps its place on the window (a sun) comes out of its own transform and the camera's with float rounding.
    private static bool Unmoved(in Matrix3x2 move) =>
        MathF.Abs(move.M11 - 1f) < 1e-5f && MathF.Abs(move.M22 - 1f) < 1e-5f && MathF.Abs(move.M31) < 0.01f && MathF.Abs(move.M32) < 0.01f;

    /// <summary>
    /// Into <see cref="_parts"/>, the window rectangles that the layer's drawn cells cover, moved to
    /// <paramref name="topLeft"/> and scaled, between rows <paramref name="top"/> and <paramref name="bottom"/>:
    /// each cell edge rounded to the same whole pixel wherever it is used, so that no pixel is drawn twice.
    /// </summary>
    private void CellParts(Layer layer, Vector2 topLeft, float scale, int top, int bottom, int width)
    {
        _parts.Clear();
        var rows = layer.Cells.Length / Math.Max(1, layer.Columns);
        for (var r = 0; r < rows; r++)
        {
            var y0 = Math.Max(top, (int)MathF.Round(topLeft.Y + r * Cell * scale));
            var y1 = Math.Min(bottom, (int)MathF.Round(topLeft.Y + (r + 1) * Cell * scale));
            if (y1 <= y0) continue;
            var rowStart = _parts.Count;
            var cells = layer.Cells.AsSpan(r * layer.Columns, layer.Columns);
            for (var c = 0; c < cells.Length; c++)
            {
                if (!cells[c]) continue;
                var end = c;
                while (end < cells.Length && cells[end]) end++;
                var x0 = Math.Max(0, (int)MathF.Round(topLeft.X + c * Cell * scale));
                var x1 = Math.Min(width, (int)MathF.Round(topLeft.X + end * Cell * scale));
                c = end;
                if (x1 <= x0) continue;
                // A span the row above had too is drawn as one rectangle with it.
                var merged = false;
                for (var p = 0; p < rowStart; p++)
                {
                    var above = _parts[p];
                    if (above.X != x0 || above.Width != x1 - x0 || above.Y + above.Height != y0) continue;
                    _parts[p] = above with { Height = y1 - above.Y };
                    merged = true;
                    break;
                }
                if (!merged) _parts.Add((x0, y0, x1 - x0, y1 - y0));
            }
        }
    }

    /// <summary>
    /// Draws each run of a stretch holding layers that follow the camera on their own into a picture of its
    /// own; false where the stretch holds none (the stretch's picture alone serves) or a picture cannot be made.
    /// </summary>
    private bool MakeLayers(IGraphics target, DrawingRecord record)
    {
        DropLayers();
        if (record.RunCount < 2) return false;
        for (var i = 0; i < record.RunCount; i++)
        {
            var (x, y, width, height) = ClipToWindow(record.RunPixelBounds(i), target, Border);
            var layer = new Layer { X = x, Y = y, Width = width, Height = height };
            _layers.Add(layer);
            if (width == 0 || height == 0) continue;
            layer.Picture = target.CreatePicture(RoundUp(width), RoundUp(height));
            if (layer.Picture is null)
            {
                DropLayers();
                return false;
            }
            layer.Picture.BeginDrawing();
            record.ReplayRun(i, target, new Vector2(-x, -y));
            layer.Picture.EndDrawing();
            layer.Columns = (width + Cell - 1) / Cell;
            layer.Cells = new bool[layer.Columns * ((height + Cell - 1) / Cell)];
            record.MarkRunCells(i, new Vector2(x, y), Cell, layer.Cells, layer.Columns);
        }
        _layered = record;
        return true;
    }

    private void DrawInPlace()
    {
        var (x, y, width, height) = _onWindow;
        if (width > 0 && height > 0) _picture!.Draw(x - _x, y - _y, x, y, width, height, _opaque);
    }

    /// <summary>Draws the picture as the camera's <paramref name="move"/> puts it; false when it would not cover what the record draws on the window.</summary>
    private bool DrawMoved(IGraphics target, DrawingRecord now, in Matrix3x2 move)
    {
        var (x, y, width, height) = ClipToWindow(now.PixelBounds, target, 0f);
        if (width == 0 || height == 0) return true; // nothing of it on the window
        if (_picture is null || _width == 0 || _height == 0) return false;
        var scale = move.M11;
        var shift = new Vector2(move.M31, move.M32);
        // A shake only shifts: to the nearest whole pixel, the picture is copied rather than resampled (sharp, and
        // a fraction of the cost), at most half a pixel from where the world's moving things are drawn.
        var shiftOnly = MathF.Abs(scale - 1f) < 1e-5f;
        if (shiftOnly) shift = new Vector2(MathF.Round(shift.X), MathF.Round(shift.Y));
        var topLeft = new Vector2(_x, _y) * scale + shift;
        var bottomRight = new Vector2(_x + _width, _y + _height) * scale + shift;
        // The record's bounds hold a pixel's slack for the edge fades, which rounding may take off either side.
        const float slack = EdgeFringe.Width;
        if (topLeft.X > x + slack || topLeft.Y > y + slack || bottomRight.X < x + width - slack || bottomRight.Y < y + height - slack) return false;
        // What the picture shows on the window, and where that was when the picture was made.
        var shown = ClipToWindow(((int)MathF.Floor(topLeft.X), (int)MathF.Floor(topLeft.Y),
            (int)MathF.Ceiling(bottomRight.X) - (int)MathF.Floor(topLeft.X), (int)MathF.Ceiling(bottomRight.Y) - (int)MathF.Floor(topLeft.Y)), target, 0f);
        var fromX = (int)MathF.Floor((shown.X - shift.X) / scale);
        var fromY = (int)MathF.Floor((shown.Y - shift.Y) / scale);
        var opaque = _pictured!.StartsByCovering(fromX, fromY,
            (int)MathF.Ceiling((shown.X + shown.Width - shift.X) / scale) - fromX, (int)MathF.Ceiling((shown.Y + shown.Height - shift.Y) / scale) - fromY);
        if (shiftOnly)
        {
            _picture.Draw(shown.X - (int)shift.X - _x, shown.Y - (int)shift.Y - _y, shown.X, shown.Y, shown.Width, shown.Height, opaque);
            return true;
        }
        // The whole picture, its unused right and bottom included, which is transparent and off the window.
        _picture.DrawMapped(topLeft, topLeft + new Vector2(_picture.Width * scale, 0f), topLeft + new Vector2(0f, _picture.Height * scale), Color.White, opaque);
        return true;
    }

    /// <summary>
    /// Where a few of the picture's calls changed in place (a tower knocked lower, a health bar going down),
    /// draws only the rectangle they cover, before and after, into the picture anew: all the calls still go
    /// through, but the pixels outside it cost nothing. False where the change is not small or the record no
    /// longer fits the picture.
    /// </summary>
    private bool RedrawChange(IGraphics target, DrawingRecord now)
    {
        if (_pictured is null || _picture is null || _width == 0 || _height == 0 || !now.ChangedWithin(_pictured, out var changed)) return false;
        if ((_x, _y, _width, _height) != ClipToWindow(now.PixelBounds, target, Border)) return false;
        var part = Intersect(changed, (_x, _y, _width, _height));
        if ((long)part.Width * part.Height * 2 > (long)_width * _height) return false;
        _pictured = now;
        _opaque = now.StartsByCovering(_onWindow.X, _onWindow.Y, _onWindow.Width, _onWindow.Height);
        RedrawLayers(target, now, part);
        if (part.Width == 0 || part.Height == 0) return true;
        _picture.BeginDrawing(part.X - _x, part.Y - _y, part.Width, part.Height);
        now.Replay(target, new Vector2(-_x, -_y));
        _picture.EndDrawing();
        return true;
    }

    /// <summary>Draws the changed rectangle anew into the layers it touches; where they were made under another camera or no longer fit, lets go of them.</summary>
    private void RedrawLayers(IGraphics target, DrawingRecord now, (int X, int Y, int Width, int Height) part)
    {
        if (_layered is null) return;
        if (_layered.Camera != now.Camera || _layers.Count != now.RunCount)
        {
            DropLayers();
            return;
        }
        // A run that shrank (a tower knocked lower) or grew within its picture keeps the picture where it is.
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var (x, y, width, height) = ClipToWindow(now.RunPixelBounds(i), target, Border);
            var fits = width == 0 || height == 0 || layer.Picture is { } p && x >= layer.X && y >= layer.Y && x + width <= layer.X + p.Width && y + height <= layer.Y + p.Height
                && (x + width - layer.X + Cell - 1) / Cell <= layer.Columns && (y + height - layer.Y + Cell - 1) / Cell * layer.Columns <= layer.Cells.Length;
            if (!fits)
            {
                DropLayers();
                return;
            }
        }
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var (x, y, width, height) = ClipToWindow(now.RunPixelBounds(i), target, Border);
            if (width == 0 || height == 0 || layer.Picture is null) continue;
            (layer.Width, layer.Height) = (Math.Max(layer.Width, x + width - layer.X), Math.Max(layer.Height, y + height - layer.Y));
        }
        _layered = now;
        for (var i = 0; i < _layers.Count; i++)
        {
            var layer = _layers[i];
            var own = Intersect(part, (layer.X, layer.Y, layer.Width, layer.Height));
            if (layer.Picture is null || own.Width == 0 || own.Height == 0) continue;
            layer.Picture.BeginDrawing(own.X - layer.X, own.Y - layer.Y, own.Width, own.Height);
            now.ReplayRun(i, target, new Vector2(-layer.X, -layer.Y));
            layer.Picture.EndDrawing();
            now.MarkRunCells(i, new Vector2(layer.X, layer.Y), Cell, layer.Cells, layer.Columns);
        }
    }

    private static (int X, int Y, int Width, int Height) Intersect((int X, int Y, int Width, int Height) a, (int X, int Y, int Width, int Height) b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var right = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return (x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>Draws the record into the picture, made or remade big enough; false when the backend keeps none.</summary>
    private bool Redraw(IGraphics target, DrawingRecord record)
    {
        if (!PlacePicture(target, record, out var picture))
        {
            DropLayers();
            return false;
        }
        if (picture is null) return true;
        var layered = MakeLayers(target, record);
        picture.BeginDrawing();
        if (layered)
        {
            Span<Matrix3x2> unmoved = _moves.Length >= _layers.Count ? _moves.AsSpan(0, _layers.Count) : (_moves = new Matrix3x2[_layers.Count]);
            unmoved.Fill(Matrix3x2.Identity);
            ComposeLayers(target, record, unmoved, new Vector2(-_x, -_y), picture.Width, picture.Height);
        }
        else record.Replay(target, new Vector2(-_x, -_y));
        picture.EndDrawing();
        return true;
    }

    /// <summary>
    /// Places the picture over the record's pixels (the window grown by the border) and makes it, or makes it
    /// again, big enough; <paramref name="picture"/> is null when all of the record is off the window, which
    /// leaves nothing to draw. False when the backend keeps no picture.
    /// </summary>
    private bool PlacePicture(IGraphics target, DrawingRecord record, out IPicture? picture)
    {
        picture = null;
        (_x, _y, _width, _height) = ClipToWindow(record.PixelBounds, target, Border);
        _onWindow = ClipToWindow((_x, _y, _width, _height), target, 0f);
        _opaque = record.StartsByCovering(_onWindow.X, _onWindow.Y, _onWindow.Width, _onWindow.Height);
        _pictured = record;
        if (_width == 0 || _height == 0) return true;
        if (_picture is not null && (_picture.Width < _width || _picture.Height < _height))
        {
            _picture.Dispose();
            _picture = null;
        }
        _picture ??= target.CreatePicture(RoundUp(_width), RoundUp(_height));
        if (_picture is null)
        {
            _pictured = null;
            return false;
        }
        picture = _picture;
        return true;
    }

    /// <summary>The part of a rectangle of pixels inside the window grown by <paramref name="border"/> of its size on each side.</summary>
    private static (int X, int Y, int Width, int Height) ClipToWindow((int X, int Y, int Width, int Height) r, IGraphics target, float border)
    {
        var marginX = (int)MathF.Ceiling(target.Width * border);
        var marginY = (int)MathF.Ceiling(target.Height * border);
        var x = Math.Max(-marginX, r.X);
        var y = Math.Max(-marginY, r.Y);
        var right = Math.Min(r.X + r.Width, target.Width + marginX);
        var bottom = Math.Min(r.Y + r.Height, target.Height + marginY);
        return (x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    private static int RoundUp(int pixels) => (pixels + SizeStep - 1) / SizeStep * SizeStep;
}

/// <summary>
/// The picture caches of a frame's stretches, taken in drawing order: the n-th stretch of a frame uses the
/// n-th cache, and caches no frame reached let go of their pictures.
/// </summary>
internal sealed class PictureCaches : IDisposable
{
    private readonly List<PictureCache> _caches = new();
    private int _used;

    public void BeginFrame() => _used = 0;

    public PictureCache Next()
    {
        if (_used == _caches.Count) _caches.Add(new PictureCache());
        return _caches[_used++];
    }

    public void EndFrame()
    {
        for (var i = _caches.Count - 1; i >= _used; i--)
        {
            _caches[i].Dispose();
            _caches.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        _used = 0;
        EndFrame();
    }
}
