namespace Ramparto;

/// <summary>The game's analytics vocabulary; its product name is the game store's.</summary>
public static partial class EventParameterMapping
{
    public const string APP_NAME = PlayerProfile.GameProduct;
}
