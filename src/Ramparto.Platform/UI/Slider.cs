using System.Numerics;

namespace Ramparto.Platform.UI;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
}

/// <summary>
/// A value between a minimum and a maximum, shown by stretching <see cref="FillRect"/> across the slider.
/// Most sliders here are bars, so a slider is not interactable until told; an interactable one follows
/// the pointer while pressed.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private UIRect? _fillRect;

    public Slider() => Interactable = false;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Kept between the minimum and maximum; NaN reads as the minimum.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as 0–1 between minimum and maximum; 0 when they are equal.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * (float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public SliderDirection Direction
    {
        get;
        set
        {
            field = value;
            UpdateFill();
        }
    }

    /// <summary>The element stretched to show the value; its horizontal anchors are set by the slider.</summary>
    public UIRect? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateFill();
        }
    }

    public UIEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    internal override void OnPointerDown(Vector2 position) => FollowPointer(position);
    internal override void OnPointerDrag(Vector2 position) => FollowPointer(position);

    private void FollowPointer(Vector2 position)
    {
        var rect = ScreenRect;
        if (rect.Width <= 0f) return;
        var t = (position.X - rect.X) / rect.Width;
        NormalizedValue = Direction == SliderDirection.LeftToRight ? t : 1f - t;
    }

    private void Set(float value, bool notify)
    {
        var clamped = float.IsNaN(value) ? MathF.Min(_min, _max) : Math.Clamp(value, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (clamped == _value) return;
        _value = clamped;
        UpdateFill();
        if (notify) OnValueChanged.Invoke(clamped);
    }

    private void UpdateFill()
    {
        if (_fillRect is null) return;
        var t = NormalizedValue;
        var (from, to) = Direction == SliderDirection.LeftToRight ? (0f, t) : (1f - t, 1f);
        _fillRect.AnchorMin = _fillRect.AnchorMin with { X = from };
        _fillRect.AnchorMax = _fillRect.AnchorMax with { X = to };
    }
}
