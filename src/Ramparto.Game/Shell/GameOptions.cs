namespace Ramparto.Shell;

/// <summary>How this run of the game was asked to play, as the program hands it over at launch.</summary>
public sealed record GameOptions
{
    public static GameOptions Default { get; } = new();

    /// <summary>The game plays itself through the pointer, from the menu through the tutorial into match after match.</summary>
    public bool Autoplay { get; init; }

    /// <summary>With <see cref="Autoplay"/>: the matches after the tutorial are searched for online, not played against the computer.</summary>
    public bool AutoplayOnline { get; init; }

    /// <summary>With <see cref="Autoplay"/>: how well it fights, from 0 to 1 (see <see cref="Duel.Autoplay.Skill"/>).</summary>
    public float AutoplaySkill { get; init; } = Duel.Autoplay.DefaultSkill;
}
