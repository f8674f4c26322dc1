namespace Ramparto.Duel;

/// <summary>The factor applied to a hit's base damage on the body part with this collider tag.</summary>
[Serializable]
public class DamageMultiplier
{
    public string? tag;
    public float multiplier;
}
