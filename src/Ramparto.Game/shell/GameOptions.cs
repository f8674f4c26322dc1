namespace Ramparto;

/// <summary>How this run of the game was asked to play, as the program hands it over at launch.</summary>
public sealed record GameOptions
{
    public static GameOptions Default { get; } = new();

    /// <summary>The local fighter plays itself through the pointer; the run goes straight into a match.</summary>
    public bool Autoplay { get; init; }
}
