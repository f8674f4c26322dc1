using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// Leaves a fading ribbon behind a moving object: it records the object's world position whenever it has
/// moved <see cref="MinVertexDistance"/>, and each point lives <see cref="Lifetime"/> seconds of scaled time.
/// Width and colour run from the start (the object) to the end (the oldest point) by age.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private readonly StripBuffer _strip = new();

    // Ring buffer, oldest point first.
    private Vector2[] _points = new Vector2[32];
    private double[] _times = new double[32];
    private int _first;
    private int _count;
    private Vector2 _lastRecorded;
    private bool _hasRecorded;
    private float _lifetime = 0.5f;

    /// <summary>Seconds of scaled time a point stays in the trail.</summary>
    public float Lifetime
    {
        get => _lifetime;
        set => _lifetime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "A trail's lifetime must be positive.");
    }

    /// <summary>How far the object must move before the next point is recorded.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>While false no points are added; the recorded ones still age away.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Recorded points, not counting the live point at the object.</summary>
    public int PositionCount => _count;

    /// <summary>Recorded point <paramref name="index"/>, oldest first.</summary>
    public Vector2 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Point {index} is outside the trail's {_count} points.");
        return _points[(_first + index) % _points.Length];
    }

    /// <summary>Drops every point, e.g. after the object was moved without travelling.</summary>
    public void Clear()
    {
        _count = 0;
        _first = 0;
        _hasRecorded = false;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Clear();
    }

    protected internal override void LateUpdate()
    {
        var now = Time.Time;
        while (_count > 0 && now - _times[_first] > _lifetime)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        if (!Emitting) return;
        var position = Transform.Position;
        if (_hasRecorded && Vector2.DistanceSquared(position, _lastRecorded) < MinVertexDistance * MinVertexDistance) return;
        Push(position, now);
        _lastRecorded = position;
        _hasRecorded = true;
    }

    protected internal override void Draw(RenderContext context)
    {
        var live = Emitting && _hasRecorded;
        var total = _count + (live ? 1 : 0);
        if (total < 2) return;
        _strip.Reset(total);
        var now = Time.Time;
        for (var i = 0; i < _count; i++)
        {
            var slot = (_first + i) % _points.Length;
            SetPoint(i, _points[slot], (float)((now - _times[slot]) / _lifetime));
        }
        if (live) SetPoint(_count, Transform.Position, 0f);
        _strip.Draw(context);
    }

    private void SetPoint(int index, Vector2 position, float age)
    {
        age = Math.Clamp(age, 0f, 1f);
        _strip.Set(index, position, StartWidth + (EndWidth - StartWidth) * age, Color.Lerp(StartColor, EndColor, age) * Color);
    }

    private void Push(Vector2 position, double time)
    {
        if (_count == _points.Length)
        {
            var points = new Vector2[_points.Length * 2];
            var times = new double[_points.Length * 2];
            for (var i = 0; i < _count; i++)
            {
                var slot = (_first + i) % _points.Length;
                points[i] = _points[slot];
                times[i] = _times[slot];
            }
            _points = points;
            _times = times;
            _first = 0;
        }
        var next = (_first + _count) % _points.Length;
        _points[next] = position;
        _times[next] = time;
        _count++;
    }
}
