using Ramparto.Platform.Core;

namespace Ramparto.Art;

/// <summary>Turns its object at a steady rate in scaled time: a spinning axe, circling stars.</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float DegreesPerSecond { get; set; }

    protected override void Update()
    {
        // Kept in one turn so the angle never grows large enough to lose precision.
        Transform.LocalRotation = (Transform.LocalRotation + DegreesPerSecond * Time.DeltaTime) % 360f;
    }
}
