namespace Ramparto.Art;

/// <summary>
/// Sorting orders of everything the game draws, lowest first. The backdrop is negative so that
/// anything placed at the default order 0 lands in front of it.
/// </summary>
public static class ArtOrder
{
    public const int Sky = -100;
    public const int Sun = -90;
    public const int Clouds = -85;
    public const int HillsFar = -80;
    public const int HillsMid = -70;
    public const int HillsNear = -60;
    public const int TowerColumn = -40;
    public const int TowerPlatform = -39;

    /// <summary>In front of the tower columns, so a lowered tower sinks behind the grass.</summary>
    public const int Ground = -30;

    public const int FighterLegs = 10;
    public const int FighterWholeBody = 10;
    public const int FighterUpperBody = 11;
    public const int Shield = 13;
    public const int FighterEffects = 14;
    public const int ThrowableTrail = 19;
    public const int Throwable = 20;
    public const int ImpactBelow = 28;
    public const int Impact = 30;
    public const int ImpactAbove = 31;
    public const int SpeechBubble = 40;
}
