using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// A wide polyline through a list of points, in world space or in the object's local space, with
/// width and colour running from the first point to the last, solid or dashed. Points may be rewritten
/// every frame; storage only grows when the count does.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private readonly StripBuffer _strip = new();
    private Vector2[] _positions = new Vector2[8];
    private int _count;

    /// <summary>True: points are world positions. False: they move with the object's transform.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Length of each dash along the line, in world units; 0 draws the line solid.</summary>
    public float DashLength
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Dash length must be zero or more.");
    }

    /// <summary>Length of the gap after each dash, in world units.</summary>
    public float GapLength
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Gap length must be zero or more.");
    }

    /// <summary>
    /// Shifts the dash pattern along the line, in whole patterns (one dash and one gap), as a texture offset
    /// shifts a tiled texture: lowering it moves the dashes from the first point towards the last.
    /// </summary>
    public float DashOffset
    {
        get;
        set => field = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>Sets both widths.</summary>
    public float Width
    {
        set => StartWidth = EndWidth = value;
    }

    /// <summary>Number of points; new points start at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            if (value > _count) Array.Clear(_positions, _count, value - _count);
            _count = value;
        }
    }

    public void SetPosition(int index, Vector2 position)
    {
        CheckIndex(index);
        _positions[index] = position;
    }

    public Vector2 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    /// <summary>Replaces every point; the count becomes the span's length.</summary>
    public void SetPositions(ReadOnlySpan<Vector2> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    protected internal override void Draw(RenderContext context)
    {
        if (_count < 2) return;
        var toWorld = UseWorldSpace ? Matrix3x2.Identity : Transform.LocalToWorld;
        _strip.Reset(_count);
        for (var i = 0; i < _count; i++)
        {
            var t = i / (float)(_count - 1);
            _strip.Set(
                i,
                Vector2.Transform(_positions[i], toWorld),
                StartWidth + (EndWidth - StartWidth) * t,
                Color.Lerp(StartColor, EndColor, t) * Color);
        }
        if (DashLength > 0f && GapLength > 0f) _strip.DrawDashed(context, DashLength, GapLength, DashOffset);
        else _strip.Draw(context);
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} is outside the line's {_count} points.");
    }
}
