namespace Ramparto.Platform.UI;

/// <summary>
/// What a child lays itself out in: the parent's rectangle, the canvas scale, and a version that changes
/// whenever either does, so cached child rectangles know when to recompute.
/// </summary>
internal readonly record struct LayoutFrame(ScreenRect Rect, float Scale, long Version)
{
    /// <summary>Versions below zero never match a cache, so detached elements always recompute.</summary>
    public const long Uncached = -1;

    private static long s_lastVersion;

    /// <summary>Unique across all engines of the process, so a re-parented element never mistakes a new parent for its old one.</summary>
    public static long NextVersion() => Interlocked.Increment(ref s_lastVersion);
}
