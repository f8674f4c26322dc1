namespace Ramparto;

/// <summary>The game's analytics vocabulary; its product name also names the game's own store.</summary>
public static partial class EventParameterMapping
{
    public const string APP_NAME = "Ramparto";
}
