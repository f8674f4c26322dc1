using Ramparto.Platform.Core;

namespace Ramparto.Screens;

/// <summary>Carries a cloud slowly across the sky and brings it back in on the far side.</summary>
public sealed class CloudDrift : Component
{
    /// <summary>World units a second, to the right.</summary>
    public float speed = 0.2f;

    /// <summary>The cloud goes round between minus and plus this x, out of sight of the widest window.</summary>
    public float wrapAt = 14f;

    protected override void Update()
    {
        var position = Transform.Position;
        position.X += speed * Time.UnscaledDeltaTime;
        if (position.X > wrapAt) position.X -= 2f * wrapAt;
        Transform.Position = position;
    }
}
