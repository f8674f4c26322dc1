using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>A standing fighter's idle on the menu: it breathes, rising a little and settling again.</summary>
public sealed class IdleBob : Component
{
    /// <summary>Layout pixels the picture rises at the top of a breath.</summary>
    public float rise = 5f;

    /// <summary>Seconds a breath takes.</summary>
    public float period = 1.8f;

    /// <summary>Where in the breath it starts (radians), so fighters side by side do not breathe in step.</summary>
    public float phase;

    private UIRect? _rect;
    private Vector2 _restPosition;
    private Vector2 _restSize;

    protected override void Start()
    {
        _rect = GameObject.RequireComponent<UIRect>();
        _restPosition = _rect.AnchoredPosition;
        _restSize = _rect.SizeDelta;
    }

    protected override void Update()
    {
        if (_rect is null) return;
        var breath = 0.5f + 0.5f * MathF.Sin((float)(Time.UnscaledTime * 2.0 * Math.PI / period) + phase);
        // Layout y grows downwards: rising is negative. The chest swells a little as it rises.
        _rect.AnchoredPosition = _restPosition - new Vector2(0f, rise * breath);
        _rect.SizeDelta = _restSize * new Vector2(1f - 0.01f * breath, 1f + 0.02f * breath);
    }
}
