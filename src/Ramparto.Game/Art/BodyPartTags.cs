namespace Ramparto.Art;

/// <summary>Tags of the fighter's hit areas; the damage multipliers are keyed by these.</summary>
public static class BodyPartTags
{
    public const string Head = "Head";
    public const string Body = "Body";
    public const string Legs = "Legs";
    public const string Shield = "Shield";
}
