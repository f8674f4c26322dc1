namespace Ramparto;

/// <summary>How this run of the game was asked to play, as the program hands it over at launch.</summary>
public sealed record GameOptions
{
    public static GameOptions Default { get; } = new();

    /// <summary>The game plays itself through the pointer, from the menu through the tutorial into match after match.</summary>
    public bool Autoplay { get; init; }
}
