using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// A wide polyline in world space with a width and colour per point, drawn as joined quads.
/// Its arrays only grow, so a strip redrawn every frame with a steady point count allocates nothing.
/// </summary>
internal sealed class StripBuffer
{
    // Sharp corners would push a mitred joint far out; beyond this factor the joint is cut short.
    private const float MaxMiter = 2f;

    private Vector2[] _points = new Vector2[16];
    private float[] _widths = new float[16];
    private Color[] _colors = new Color[16];
    private Vector2[] _offsets = new Vector2[16];

    public int Count { get; private set; }

    public void Reset(int count)
    {
        if (_points.Length < count)
        {
            var size = Math.Max(count, _points.Length * 2);
            _points = new Vector2[size];
            _widths = new float[size];
            _colors = new Color[size];
            _offsets = new Vector2[size];
        }
        Count = count;
    }

    public void Set(int index, Vector2 worldPoint, float width, Color color)
    {
        _points[index] = worldPoint;
        _widths[index] = width;
        _colors[index] = color;
    }

    public void Draw(RenderContext context)
    {
        if (Count < 2) return;
        ComputeOffsets();
        Span<Vector2> quad = stackalloc Vector2[4];
        for (var i = 0; i < Count - 1; i++)
        {
            var color = Color.Lerp(_colors[i], _colors[i + 1], 0.5f);
            if (color.A == 0) continue;
            quad[0] = _points[i] + _offsets[i];
            quad[1] = _points[i + 1] + _offsets[i + 1];
            quad[2] = _points[i + 1] - _offsets[i + 1];
            quad[3] = _points[i] - _offsets[i];
            context.FillPolygon(quad, Matrix3x2.Identity, color);
        }
    }

    /// <summary>
    /// Draws only the dashes: along the line, pattern position u = distance / (dash + gap) + offset, and
    /// the first dash / (dash + gap) of every whole u is drawn.
    /// </summary>
    public void DrawDashed(RenderContext context, float dash, float gap, float offset)
    {
        if (Count < 2) return;
        ComputeOffsets();
        var period = dash + gap;
        // The pattern repeats every whole u, so only the offset's fraction matters; this keeps a long-running scroll precise.
        var phase = offset - MathF.Floor(offset);
        Span<Vector2> quad = stackalloc Vector2[4];
        var from = 0f;
        for (var i = 0; i < Count - 1; i++)
        {
            var length = Vector2.Distance(_points[i], _points[i + 1]);
            var to = from + length;
            var color = Color.Lerp(_colors[i], _colors[i + 1], 0.5f);
            if (length > 1e-6f && color.A != 0)
            {
                for (var k = MathF.Floor(from / period + phase); ; k += 1f)
                {
                    var dashStart = (k - phase) * period;
                    if (dashStart >= to) break;
                    var start = MathF.Max(dashStart, from);
                    var end = MathF.Min(dashStart + dash, to);
                    if (end <= start) continue;
                    var t0 = (start - from) / length;
                    var t1 = (end - from) / length;
                    quad[0] = Vector2.Lerp(_points[i] + _offsets[i], _points[i + 1] + _offsets[i + 1], t0);
                    quad[1] = Vector2.Lerp(_points[i] + _offsets[i], _points[i + 1] + _offsets[i + 1], t1);
                    quad[2] = Vector2.Lerp(_points[i] - _offsets[i], _points[i + 1] - _offsets[i + 1], t1);
                    quad[3] = Vector2.Lerp(_points[i] - _offsets[i], _points[i + 1] - _offsets[i + 1], t0);
                    context.FillPolygon(quad, Matrix3x2.Identity, color);
                }
            }
            from = to;
        }
    }

    private void ComputeOffsets()
    {
        var lastNormal = Vector2.UnitY;
        for (var i = 0; i < Count; i++)
        {
            var incoming = i > 0 ? Direction(_points[i - 1], _points[i]) : Vector2.Zero;
            var outgoing = i < Count - 1 ? Direction(_points[i], _points[i + 1]) : Vector2.Zero;
            var tangent = incoming + outgoing;
            var miter = 1f;
            if (tangent.LengthSquared() < 1e-12f)
            {
                // Repeated points (or a full reversal) have no direction of their own.
                tangent = outgoing != Vector2.Zero ? outgoing : incoming;
            }
            else
            {
                tangent = Vector2.Normalize(tangent);
                var segment = outgoing != Vector2.Zero ? outgoing : incoming;
                var cos = Vector2.Dot(tangent, segment);
                miter = Math.Min(MaxMiter, 1f / Math.Max(cos, 1f / MaxMiter));
            }
            var normal = tangent == Vector2.Zero ? lastNormal : new Vector2(-tangent.Y, tangent.X);
            lastNormal = normal;
            _offsets[i] = normal * (_widths[i] * 0.5f * miter);
        }
    }

    private static Vector2 Direction(Vector2 from, Vector2 to)
    {
        var d = to - from;
        var length = d.Length();
        return length > 1e-6f ? d / length : Vector2.Zero;
    }
}
