namespace Marl.Core.Schema;

/// <summary>Keys of a round-end reward breakdown.</summary>
public static class RoundEndBreakDownSchema
{
    public const string Key = "key";
    public const string Rewards = "rwd";
    public const string Description = "ds";
    public const string XP = "xp";
}
