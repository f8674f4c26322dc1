/*
 * Fixes the strings that name a reward record's fields; being constants, they are compiled into
 * callers, so changing one means rebuilding dependent assemblies.
 */
namespace Marl.Core.Schema;

/// <summary>Keys of a reward record.</summary>
public static class RewardItem
{
    public const string RewardType = "tp";
    public const string GameElementId = "ge";
    public const string Quantity = "qt";
    public const string IsConsumable = "ic";
    public const string RewardDescription = "ti";
    public const string CustomData = "cd";
    public const string ReplacedItem = "ri";
    public const string AppliedTo = "at";
}
