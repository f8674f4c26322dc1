using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// What a renderer draws with: the backend plus the camera's world-to-screen transform.
/// World-space helpers transform points into a reused buffer, so drawing allocates nothing.
/// </summary>
public sealed class RenderContext
{
    private Vector2[] _scratch = new Vector2[64];

    internal RenderContext(IGraphics graphics) => Graphics = graphics;

    /// <summary>Where drawing goes: the backend, or a record of a cached stretch of static renderers.</summary>
    public IGraphics Graphics { get; internal set; }

    /// <summary>True while drawing goes into a cached stretch's record rather than to the backend.</summary>
    public bool IsRecording { get; internal set; }
    public Matrix3x2 WorldToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>Pixels per world unit of the current camera.</summary>
    public float PixelsPerUnit { get; internal set; } = 1f;

    public Vector2 ToScreen(Vector2 world) => Vector2.Transform(world, WorldToScreen);

    /// <summary>Fills a convex polygon given in local coordinates of <paramref name="localToWorld"/>.</summary>
    public void FillPolygon(ReadOnlySpan<Vector2> localPoints, in Matrix3x2 localToWorld, Color color)
    {
        var m = localToWorld * WorldToScreen;
        var buffer = Scratch(localPoints.Length);
        for (var i = 0; i < localPoints.Length; i++) buffer[i] = Vector2.Transform(localPoints[i], m);
        Graphics.FillConvexPolygon(buffer.AsSpan(0, localPoints.Length), color);
    }

    public void FillCircle(Vector2 localCentre, float localRadius, in Matrix3x2 localToWorld, Color color)
    {
        var m = localToWorld * WorldToScreen;
        var centre = Vector2.Transform(localCentre, m);
        var radius = Vector2.TransformNormal(new Vector2(localRadius, 0f), m).Length();
        Graphics.FillCircle(centre, radius, color);
    }

    public void DrawLine(Vector2 worldFrom, Vector2 worldTo, float worldWidth, Color color) =>
        Graphics.DrawLine(ToScreen(worldFrom), ToScreen(worldTo), Math.Max(1f, worldWidth * PixelsPerUnit), color);

    private Vector2[] Scratch(int length)
    {
        if (_scratch.Length < length) _scratch = new Vector2[Math.Max(length, _scratch.Length * 2)];
        return _scratch;
    }
}
