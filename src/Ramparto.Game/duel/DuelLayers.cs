using Ramparto.Platform.Physics;

namespace Ramparto;

/// <summary>The physics layers of the arena.</summary>
public static class DuelLayers
{
    /// <summary>Platforms and the ground: what a fighter can stand on.</summary>
    public const int Ground = 8;

    public const int Fighter = 9;
    public const int Throwable = 10;

    public static int GroundMask => 1 << Ground;

    /// <summary>Names the layers; naming them again is harmless.</summary>
    public static void Define()
    {
        Layers.Define(Ground, nameof(Ground));
        Layers.Define(Fighter, nameof(Fighter));
        Layers.Define(Throwable, nameof(Throwable));
    }
}
