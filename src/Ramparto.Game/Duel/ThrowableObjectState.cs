namespace Ramparto.Duel;

/// <summary>A throwable's state; the game enters only InHand and Thrown.</summary>
public enum ThrowableObjectState
{
    Idle = 0,
    InHand = 1,
    Thrown = 2,
    Deflected = 3,
}
