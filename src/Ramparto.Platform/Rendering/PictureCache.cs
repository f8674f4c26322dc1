using System.Numerics;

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
/// </summary>
internal sealed class PictureCache : IDisposable
{
    /// <summary>
    /// The border a picture keeps around the window, a share of the window's width and height on each side:
    /// room for a camera shake and for zooming out a quarter.
    /// </summary>
    public const float Border = 0.125f;

    /// <summary>
    /// Frames a stretch that only the camera moved stays drawn from the old picture once the camera stands
    /// still; then the picture is made again where it stands. A picture moved with the camera is right
    /// for what keeps its place in the world, not quite for layers that follow the camera on their own.
    /// </summary>
    public const int SettleFrames = 30;

    // Pictures grow in steps of this many pixels, so that a stretch changing its size a little keeps its picture.
    private const int SizeStep = 64;

    // Three records: the one being recorded, the last frame's, and the one the picture holds (which may be the last frame's).
    private readonly DrawingRecord[] _records = [new(), new(), new()];
    private DrawingRecord _recording;
    private DrawingRecord? _last;
    private DrawingRecord? _pictured;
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
        if (_pictured is not null && _repeats < SettleFrames && now.MovedWithCamera(_pictured, out var move) && DrawMoved(target, now, move)) return;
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
    }

    /// <summary>A record that is neither <paramref name="last"/> nor the picture's.</summary>
    private DrawingRecord Spare(DrawingRecord last)
    {
        foreach (var r in _records)
        {
            if (r != last && r != _pictured) return r;
        }
        throw new InvalidOperationException("Three records cannot all be in use.");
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
        if (part.Width == 0 || part.Height == 0) return true;
        _picture.BeginDrawing(part.X - _x, part.Y - _y, part.Width, part.Height);
        now.Replay(target, new Vector2(-_x, -_y));
        _picture.EndDrawing();
        return true;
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
        (_x, _y, _width, _height) = ClipToWindow(record.PixelBounds, target, Border);
        _onWindow = ClipToWindow((_x, _y, _width, _height), target, 0f);
        _opaque = record.StartsByCovering(_onWindow.X, _onWindow.Y, _onWindow.Width, _onWindow.Height);
        _pictured = record;
        if (_width == 0 || _height == 0) return true; // all of it off the window: nothing to draw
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
        _picture.BeginDrawing();
        record.Replay(target, new Vector2(-_x, -_y));
        _picture.EndDrawing();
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
