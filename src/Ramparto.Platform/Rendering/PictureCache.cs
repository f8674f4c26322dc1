using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// A stretch of drawing kept as an offscreen picture and drawn back while it repeats exactly. Each frame
/// the drawing is recorded, not drawn; a frame unlike the one before is drawn as it is, the first frame
/// that repeats its predecessor is drawn into the picture, and from then on only the picture is drawn,
/// until the drawing changes in any way (a moved point, a colour, a text, the window's size).
/// The picture covers only what the stretch draws on the window, so drawing it back costs no more pixels
/// than the stretch itself covers.
/// </summary>
internal sealed class PictureCache : IDisposable
{
    // Pictures grow in steps of this many pixels, so that a stretch changing its size a little keeps its picture.
    private const int SizeStep = 64;

    private DrawingRecord _current = new();
    private DrawingRecord _previous = new();
    private IPicture? _picture;

    // Whether the picture holds what the previous record drew, and where on the window.
    private bool _pictureCurrent;
    private int _x, _y, _width, _height;
    private bool _opaque;

    /// <summary>Starts a frame's stretch: draw into the returned record, then call <see cref="End"/>.</summary>
    public IGraphics Begin(IGraphics target)
    {
        _current.Start(target);
        return _current;
    }

    /// <summary>Puts the stretch recorded since <see cref="Begin"/> on <paramref name="target"/>.</summary>
    public void End(IGraphics target)
    {
        var repeated = _current.SameAs(_previous);
        (_current, _previous) = (_previous, _current);
        if (_previous.Count == 0) return;
        if (!repeated)
        {
            _pictureCurrent = false;
            _previous.Replay(target);
            return;
        }
        if (!_pictureCurrent && !Redraw(target))
        {
            _previous.Replay(target);
            return;
        }
        if (_width > 0 && _height > 0) _picture!.Draw(_x, _y, _width, _height, _opaque);
    }

    public void Dispose()
    {
        _picture?.Dispose();
        _picture = null;
        _pictureCurrent = false;
    }

    /// <summary>Draws the previous record into the picture, made or remade big enough; false when the backend keeps none.</summary>
    private bool Redraw(IGraphics target)
    {
        var (x, y, width, height) = _previous.PixelBounds;
        var right = Math.Min(x + width, target.Width);
        var bottom = Math.Min(y + height, target.Height);
        _x = Math.Max(0, x);
        _y = Math.Max(0, y);
        _width = Math.Max(0, right - _x);
        _height = Math.Max(0, bottom - _y);
        _opaque = _previous.StartsByCovering(_x, _y, _width, _height);
        if (_width == 0 || _height == 0)
        {
            _pictureCurrent = true; // all of it off the window: nothing to draw
            return true;
        }
        if (_picture is not null && (_picture.Width < _width || _picture.Height < _height)) Dispose();
        _picture ??= target.CreatePicture(RoundUp(_width), RoundUp(_height));
        if (_picture is null) return false;
        _picture.BeginDrawing();
        _previous.Replay(target, new Vector2(-_x, -_y));
        _picture.EndDrawing();
        _pictureCurrent = true;
        return true;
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
