namespace Ramparto.Duel;

/// <summary>How hard the camera shakes when a fighter is hit; the member name is the camera animator's trigger.</summary>
public enum CamShakeLevel
{
    Strong = 0,
    Small = 1,
}
