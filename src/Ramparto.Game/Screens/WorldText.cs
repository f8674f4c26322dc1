using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Screens;

/// <summary>Outlined text that stands at its object's place in the world, sized in world units.</summary>
public sealed class WorldText : Renderer
{
    private static readonly Vector2[] OutlineDirections = [new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f)];

    private string _value = "";
    private Vector2 _measured;
    private float _measuredSize = -1f;

    public string Value
    {
        get => _value;
        set
        {
            if (value == _value) return;
            _value = value ?? "";
            _measuredSize = -1f;
        }
    }

    /// <summary>Line height in world units.</summary>
    public float Size { get; set; } = 0.4f;

    public Color Outline { get; set; } = new(40, 30, 60);

    protected override void Draw(RenderContext context)
    {
        if (_value.Length == 0) return;
        var g = context.Graphics;
        var size = Size * context.PixelsPerUnit;
        if (size < 1f) return;
        // Measured once per pixel size, so a steady frame allocates nothing.
        if (size != _measuredSize)
        {
            _measured = g.MeasureText(_value, size);
            _measuredSize = size;
        }
        var topLeft = context.ToScreen(Transform.Position) - _measured / 2f;
        var outlineWidth = MathF.Max(1f, size / 14f);
        foreach (var direction in OutlineDirections) g.DrawText(_value, topLeft + direction * outlineWidth, size, Outline * Color);
        g.DrawText(_value, topLeft, size, Color);
    }
}
