/*
 * Builds an impact effect from five particle bursts, each a component on its own named child of
 * the root passed in. BuildExplosion configures them and Burst attaches them. Depth comes from the
 * sorting order and not from list order: flash and smoke lie below, debris in the middle, ring and
 * sparks above. Smoke takes Duration as its longest lifetime and the other bursts end sooner, so a
 * longer burst would need Duration raised too.
 */
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// The impact effect: a bright flash, a ring of sparks racing outwards, flying debris and a puff of
/// smoke. Every burst plays when the object starts and is over within <see cref="Duration"/> seconds.
/// </summary>
public static class ImpactArt
{
    /// <summary>The longest any particle lives; the object may be destroyed after this.</summary>
    public const float Duration = 1.1f;

    /// <summary>
    /// Returns the bursts in the order they are created, flash first. A null root throws before any
    /// child is made, and a second call on the same root adds another full set. The ring keeps its
    /// round shape because its minimum and maximum speed are equal and it has no gravity.
    /// </summary>
    public static IReadOnlyList<ParticleBurst> BuildExplosion(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return
        [
            Burst(root, "Flash", new ParticleBurst
            {
                Count = 1, MinSpeed = 0f, MaxSpeed = 0f, MinLifetime = 0.16f, MaxLifetime = 0.16f, Gravity = default,
                StartSize = 1.3f, EndSize = 2.6f, StartColor = new Color(255, 246, 200, 230), EndColor = new Color(255, 220, 120, 0),
                SortingOrder = ArtOrder.ImpactBelow,
            }),
            Burst(root, "Smoke", new ParticleBurst
            {
                Count = 7, MinSpeed = 0.4f, MaxSpeed = 1.6f, MinLifetime = 0.7f, MaxLifetime = Duration, Gravity = new(0f, 1.2f),
                StartSize = 0.7f, EndSize = 1.4f, StartColor = new Color(250, 246, 236, 190), EndColor = new Color(210, 206, 200, 0),
                SortingOrder = ArtOrder.ImpactBelow,
            }),
            Burst(root, "Debris", new ParticleBurst
            {
                Count = 14, MinSpeed = 3f, MaxSpeed = 8f, MinLifetime = 0.5f, MaxLifetime = 0.9f, Gravity = new(0f, -16f),
                DirectionDegrees = 90f, SpreadDegrees = 220f,
                StartSize = 0.24f, EndSize = 0.1f, StartColor = new Color(184, 140, 96), EndColor = new Color(150, 110, 76, 60),
                SortingOrder = ArtOrder.Impact,
            }),
            Burst(root, "Ring", new ParticleBurst
            {
                Count = 30, MinSpeed = 7f, MaxSpeed = 7f, MinLifetime = 0.26f, MaxLifetime = 0.3f, Gravity = default,
                StartSize = 0.34f, EndSize = 0.12f, StartColor = Color.White, EndColor = new Color(255, 210, 80, 0),
                SortingOrder = ArtOrder.ImpactAbove,
            }),
            Burst(root, "Sparks", new ParticleBurst
            {
                Count = 16, MinSpeed = 5f, MaxSpeed = 11f, MinLifetime = 0.2f, MaxLifetime = 0.42f, Gravity = new(0f, -6f),
                StartSize = 0.16f, EndSize = 0f, StartColor = new Color(255, 214, 80), EndColor = new Color(255, 110, 40, 0),
                SortingOrder = ArtOrder.ImpactAbove,
            }),
        ];
    }

    /// <summary>
    /// Passes back what AddComponent returns, so callers hold the burst attached to the child.
    /// </summary>
    private static ParticleBurst Burst(GameObject root, string name, ParticleBurst burst) => root.CreateChild(name).AddComponent(burst);
}
