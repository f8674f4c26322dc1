namespace Ramparto.Opponents;

/// <summary>What the computer opponent may do: only <see cref="Attack"/> throws.</summary>
public enum AIState
{
    Attack = 0,
    Wait = 1,
}
