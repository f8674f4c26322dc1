using System.Numerics;

namespace Ramparto.Platform.Animation;

/// <summary>What a track animates on the object it targets.</summary>
public enum AnimatedProperty
{
    /// <summary>Transform local position (x, y).</summary>
    Position,

    /// <summary>Transform local rotation in degrees (x).</summary>
    Rotation,

    /// <summary>Transform local scale (x, y).</summary>
    Scale,

    /// <summary>Colour of the object's renderer (r, g, b, a in 0–255).</summary>
    Color,

    /// <summary>Shake offset of the object's camera (x, y).</summary>
    ShakeOffset,
}

/// <summary>
/// Keyframes for one property of one object, at normalised times 0–1 of the state, interpolated linearly.
/// <see cref="Path"/> names the object below the animator's: "" is the animator's own object, "Body/Arm" a grandchild.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] _times;
    private readonly Vector4[] _values;

    internal AnimationTrack(string path, AnimatedProperty property, float[] times, Vector4[] values)
    {
        Path = path;
        Property = property;
        _times = times;
        _values = values;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public int KeyCount => _times.Length;

    internal int BindingIndex { get; set; }

    public Vector4 Sample(float normalizedTime)
    {
        if (normalizedTime <= _times[0]) return _values[0];
        var last = _times.Length - 1;
        if (normalizedTime >= _times[last]) return _values[last];
        var i = 1;
        while (_times[i] < normalizedTime) i++;
        var span = _times[i] - _times[i - 1];
        var t = span > 0f ? (normalizedTime - _times[i - 1]) / span : 1f;
        return Vector4.Lerp(_values[i - 1], _values[i], t);
    }
}
