using System.Numerics;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// Orthographic camera: it looks at its object's position and shows <see cref="OrthographicSize"/>
/// world units above and below the centre, whatever the window size.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;

    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Camera size must be positive.");
    }

    public Color Background { get; set; } = new(30, 30, 40);

    /// <summary>Extra offset added to the position, used by shakes without moving the object.</summary>
    public Vector2 ShakeOffset { get; set; }

    public Vector2 ScreenSize => Engine.Input.ScreenSize;

    /// <summary>World units per pixel is 2·size / screen height.</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var screen = ScreenSize;
            var pixelsPerUnit = screen.Y / (2f * _orthographicSize);
            var centre = Transform.Position + ShakeOffset;
            return Matrix3x2.CreateTranslation(-centre)
                   * Matrix3x2.CreateScale(pixelsPerUnit, -pixelsPerUnit)
                   * Matrix3x2.CreateTranslation(screen / 2f);
        }
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => Vector2.Transform(world, WorldToScreenMatrix);

    public Vector2 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix, out var inverse);
        return Vector2.Transform(screen, inverse);
    }

    /// <summary>Half the visible width in world units.</summary>
    public float HalfWidth => _orthographicSize * ScreenSize.X / Math.Max(1f, ScreenSize.Y);

    protected internal override void OnEnable() => Engine.Rendering.AddCamera(this);
    protected internal override void OnDisable() => Engine.Rendering.RemoveCamera(this);
}
