using Ramparto.Platform.Physics;

namespace Ramparto.Duel;

/// <summary>The physics layers of the arena and what meets what.</summary>
public static class DuelLayers
{
    /// <summary>Platforms, towers and the ground: what a fighter can stand on.</summary>
    public const int Ground = 8;

    public const int Fighter = 9;
    public const int Throwable = 10;

    /// <summary>The slow-motion zones, which only look out for throws.</summary>
    public const int Zone = 11;

    public static int GroundMask => 1 << Ground;

    /// <summary>Names the layers (naming them again is harmless) and sets which of them meet in <paramref name="physics"/>.</summary>
    public static void Configure(PhysicsWorld physics)
    {
        Layers.Define(Ground, nameof(Ground));
        Layers.Define(Fighter, nameof(Fighter));
        Layers.Define(Throwable, nameof(Throwable));
        Layers.Define(Zone, nameof(Zone));
        // A zone overlapping the scenery or a fighter would be tested every step for nothing.
        for (var layer = 0; layer < Layers.Count; layer++)
        {
            if (layer != Throwable) physics.IgnoreLayerCollision(Zone, layer);
        }
    }
}
