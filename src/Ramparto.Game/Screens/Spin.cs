using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto.Screens;

/// <summary>Turns a picture round and round, as a throwable tumbles in flight.</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees a second, clockwise.</summary>
    public float speed = 90f;

    private Image? _image;

    protected override void Start() => _image = GameObject.RequireComponent<Image>();

    protected override void Update()
    {
        if (_image is null) return;
        _image.Rotation = (_image.Rotation + speed * Time.UnscaledDeltaTime) % 360f;
    }
}
