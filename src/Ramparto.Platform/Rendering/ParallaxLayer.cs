using System.Numerics;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// Moves a background layer with the camera by a factor, so distant scenery drifts slower than the
/// world: 0 stays put in the world, 1 travels with the camera. <see cref="ZoomFactor"/> does the same
/// for the camera's zoom (0: the layer zooms with the world, 1: it keeps its size on screen).
/// The starting pose of layer and camera is the reference.
/// </summary>
public sealed class ParallaxLayer : Component
{
    private Vector2 _origin;
    private Vector2 _originScale;
    private Vector2 _cameraOrigin;
    private float _cameraSize;
    private bool _captured;

    public Vector2 Factor { get; set; } = new(0.5f, 0.5f);
    public float ZoomFactor { get; set; }

    /// <summary>The camera followed; the main camera when not set.</summary>
    public Camera? Camera { get; set; }

    protected internal override void LateUpdate()
    {
        var camera = Camera ?? Engine.Rendering.MainCamera;
        if (camera is null) return;
        var cameraPosition = camera.Transform.Position;
        if (!_captured)
        {
            _origin = Transform.Position;
            _originScale = Transform.LocalScale;
            _cameraOrigin = cameraPosition;
            _cameraSize = camera.OrthographicSize;
            _captured = true;
        }
        var zoom = 1f + (camera.OrthographicSize / _cameraSize - 1f) * ZoomFactor;
        // Offset from the camera: what it was at the start, less the part of the camera's travel the layer does not follow.
        var relative = _origin - _cameraOrigin - (cameraPosition - _cameraOrigin) * (Vector2.One - Factor);
        Transform.Position = cameraPosition + relative * zoom;
        Transform.LocalScale = _originScale * zoom;
    }
}
