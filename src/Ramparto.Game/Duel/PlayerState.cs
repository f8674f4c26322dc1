namespace Ramparto.Duel;

/// <summary>A fighter's state; the game enters only Loading, Wait, Ready and Reload.</summary>
public enum PlayerState
{
    Loading = 0,
    Aim = 1,
    Reload = 2,
    Wait = 3,
    Ready = 4,
    Hit = 5,
    Jump = 6,
    Deflect = 7,
}
