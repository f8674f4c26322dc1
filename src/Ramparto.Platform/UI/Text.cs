using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.UI;

public enum HorizontalAlignment
{
    Left,
    Centre,
    Right,
}

public enum VerticalAlignment
{
    Top,
    Middle,
    Bottom,
}

/// <summary>
/// Text placed in its rectangle by the alignment, one line per line break, not wrapped. An outline and a
/// drop shadow keep it readable over the game. Unlike images it does not catch the pointer by default.
/// </summary>
public sealed class Text : Graphic
{
    private static readonly Vector2[] OutlineDirections =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    ];

    private string _value = "";
    private string[] _lines = [""];
    private float[] _widths = [0f];
    private float _measuredSize = -1f;
    private IGraphics? _measuredWith;
    private float _fontSize = 32f;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value == _value) return;
            _value = value;
            _lines = value.ReplaceLineEndings("\n").Split('\n');
            _widths = new float[_lines.Length];
            _measuredSize = -1f;
        }
    }

    /// <summary>Line height in reference pixels.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>Distance between line tops as a multiple of the line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public HorizontalAlignment HorizontalAlignment { get; set; } = HorizontalAlignment.Centre;
    public VerticalAlignment VerticalAlignment { get; set; } = VerticalAlignment.Middle;

    /// <summary>Colour of the outline; none when null.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Outline thickness in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Colour of the drop shadow; none when null.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Shadow offset in reference pixels, y down.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, 2f);

    /// <summary>Size of the whole text in reference pixels: widest line by the height of all lines.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var graphics = Engine.Rendering.Graphics;
            var width = 0f;
            foreach (var line in _lines) width = MathF.Max(width, TextMetrics.Measure(graphics, line, _fontSize).X);
            return new Vector2(width, BlockHeight(_fontSize));
        }
    }

    internal override void Draw(IGraphics graphics, in LayoutFrame frame, float alpha)
    {
        var size = _fontSize * frame.Scale;
        if (size < 1f || _value.Length == 0) return;
        Measure(graphics, size);
        var rect = frame.Rect;
        var height = BlockHeight(size);
        var y = VerticalAlignment switch
        {
            VerticalAlignment.Top => rect.Y,
            VerticalAlignment.Bottom => rect.Bottom - height,
            _ => rect.Y + (rect.Height - height) / 2f,
        };
        var color = (Color * Tint).Faded(alpha);
        var outlineWidth = OutlineWidth * frame.Scale;
        for (var i = 0; i < _lines.Length; i++)
        {
            var line = _lines[i];
            if (line.Length == 0) continue;
            var x = HorizontalAlignment switch
            {
                HorizontalAlignment.Left => rect.X,
                HorizontalAlignment.Right => rect.Right - _widths[i],
                _ => rect.X + (rect.Width - _widths[i]) / 2f,
            };
            var position = new Vector2(x, y + i * size * LineSpacing);
            if (ShadowColor is { } shadow) graphics.DrawText(line, position + ShadowOffset * frame.Scale, size, shadow.Faded(alpha));
            if (OutlineColor is { } outline && outlineWidth > 0f)
            {
                var outlineColor = outline.Faded(alpha);
                foreach (var direction in OutlineDirections) graphics.DrawText(line, position + direction * outlineWidth, size, outlineColor);
            }
            graphics.DrawText(line, position, size, color);
        }
    }

    private float BlockHeight(float size) => size + size * LineSpacing * (_lines.Length - 1);

    // Widths are cached per pixel size so a steady frame measures nothing.
    private void Measure(IGraphics graphics, float size)
    {
        if (size == _measuredSize && graphics == _measuredWith) return;
        for (var i = 0; i < _lines.Length; i++) _widths[i] = TextMetrics.Measure(graphics, _lines[i], size).X;
        _measuredSize = size;
        _measuredWith = graphics;
    }
}
