namespace Ramparto.Duel;

/// <summary>The match flow's states.</summary>
public enum GameplayStates
{
    Loading = 0,
    StartRound = 1,
    Gameplay = 2,
    EndRound = 3,
    Win = 4,
    Lose = 5,
}
