namespace Ramparto.Platform.Physics;

public enum ForceMode2D
{
    /// <summary>A continuous force (newtons) acting over the next physics step.</summary>
    Force,

    /// <summary>An instant change of momentum (newton-seconds): velocity changes at once by impulse ÷ mass.</summary>
    Impulse,
}
