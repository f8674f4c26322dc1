using Ramparto.Platform.Core;

namespace Ramparto.Platform.Rendering;

/// <summary>Draws the frame: world renderers through the main camera, then the user interface on top.</summary>
public sealed class RenderSystem
{
    private readonly Engine _engine;
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();

    // One cache per run of static renderers, in drawing order.
    private readonly PictureCaches _caches = new();
    private readonly RenderContext? _context;
    private readonly IImageDecoder? _images;
    private bool _orderDirty;

    internal RenderSystem(Engine engine, IGraphics? graphics, IImageDecoder? images)
    {
        _engine = engine;
        Graphics = graphics;
        _images = images;
        if (graphics is not null) _context = new RenderContext(graphics);
    }

    /// <summary>The backend, or null when the run draws nothing (headless).</summary>
    public IGraphics? Graphics { get; }

    /// <summary>Decodes a PNG or JPEG file through the host's decoder, as <see cref="Texture2D.Decode"/> describes.</summary>
    public Texture2D? DecodeImage(ReadOnlySpan<byte> encoded) =>
        Texture2D.Decode(encoded, _images ?? throw new InvalidOperationException("This engine was given no image decoder, so it cannot decode pictures."));

    /// <summary>The first enabled camera tagged as main, else the first enabled camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.CompareTag(Camera.MainCameraTag)) return c;
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The world's enabled renderers, in the order the last drawn frame drew them (new ones last until the next).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Drawn after the world, in screen space; the UI layer hooks in here.</summary>
    public event Action<IGraphics>? DrawOverlay;

    internal void Register(Renderer r)
    {
        _renderers.Add(r);
        _orderDirty = true;
    }

    internal void Unregister(Renderer r) => _renderers.Remove(r);

    internal void AddCamera(Camera c) => _cameras.Add(c);
    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void Render()
    {
        if (Graphics is null || _context is null) return;
        var camera = MainCamera;
        Graphics.BeginFrame(camera?.Background ?? Color.Black);
        if (camera is not null)
        {
            _context.WorldToScreen = camera.WorldToScreenMatrix;
            _context.PixelsPerUnit = _engine.Input.ScreenHeight / (2f * camera.OrthographicSize);
            if (_orderDirty)
            {
                SortRenderers();
                _orderDirty = false;
            }
            DrawRenderers(Graphics, _context);
        }
        else _caches.Dispose();
        DrawOverlay?.Invoke(Graphics);
        Graphics.EndFrame();
    }

    internal void Dispose() => _caches.Dispose();

    private void DrawRenderers(IGraphics graphics, RenderContext context)
    {
        _caches.BeginFrame();
        PictureCache? open = null;
        DrawingRecord? record = null;
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            if (r.IsStatic && open is null)
            {
                open = _caches.Next();
                record = open.Begin(graphics, context.WorldToScreen);
                context.Graphics = record;
                context.IsRecording = true;
            }
            else if (!r.IsStatic && open is not null)
            {
                open.End(graphics);
                open = null;
                context.Graphics = graphics;
                context.IsRecording = false;
            }
            // A layer that follows the camera on its own does not move as the world does when the camera moves.
            if (open is not null)
            {
                if (r.GameObject.GetComponent<ParallaxLayer>() is not null) record!.FollowCamera(r.Transform.LocalToWorld * context.WorldToScreen);
                else record!.KeepToWorld();
            }
            try
            {
                r.Draw(context);
            }
            catch (Exception e) when (_engine.Failures.Contain(e, r, nameof(Renderer.Draw)))
            {
            }
        }
        if (open is not null)
        {
            open.End(graphics);
            context.Graphics = graphics;
            context.IsRecording = false;
        }
        _caches.EndFrame();
    }

    // Insertion sort: stable (equal orders keep the order in which they were enabled), allocation-free,
    // and linear on the nearly sorted list that one newly enabled renderer leaves behind.
    private void SortRenderers()
    {
        for (var i = 1; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var j = i - 1;
            while (j >= 0 && _renderers[j].SortingOrder > r.SortingOrder)
            {
                _renderers[j + 1] = _renderers[j];
                j--;
            }
            _renderers[j + 1] = r;
        }
    }

    /// <summary>Renderers re-sort themselves when their order changes; this forces a re-sort.</summary>
    public void MarkOrderDirty() => _orderDirty = true;
}
