using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Core;
using Ramparto.Platform.Physics;

namespace Ramparto.Duel;

/// <summary>
/// Owns the tower platforms: every hit lowers one by a fixed step, down to a floor, and an undecided
/// round puts them all back at the starting height.
/// </summary>
public sealed class TowerController : Component
{
    private static readonly EngineLocal<TowerController?> s_instance = new();

    /// <summary>The one registered in the engine that runs the calling code.</summary>
    public static TowerController? instance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    /// <summary>The floor: a platform only moves down while its new height stays strictly above this.</summary>
    public float maxHeight;

    public float changeValue = 1f;

    /// <summary>Entry 1 is lowered by hits on fighter 0, entry 0 by hits on any other fighter.</summary>
    public Transform[] platforms = [];

    /// <summary>The starting height, taken from the first platform when the arena starts.</summary>
    public float defHeight;

    protected override void Awake() => instance = this;

    protected override void Start() => defHeight = platforms[0].Position.Y;

    /// <summary>Lowers the platform that a hit on <paramref name="playerID"/> moves; every hit moves the same step.</summary>
    public void DecreasePlatformHeight(int playerID, float multiplier)
    {
        var platform = platforms[playerID == 0 ? 1 : 0];
        var position = platform.Position;
        var newY = position.Y - changeValue;
        Log.LogDebug("{NewHeight}:{Floor}", newY, maxHeight);
        if (newY > maxHeight) platform.Position = new Vector2(position.X, newY);
    }

    public void ResetHeights()
    {
        foreach (var platform in platforms)
        {
            var position = platform.Position;
            CarryStandingFighters(platform, defHeight - position.Y);
            platform.Position = position with { Y = defHeight };
        }
    }

    // A platform put back up takes along the fighter above it, rather than rising through it. The fighter
    // may still be dropping onto it (the hit that ends a round lowers the platform first), so "above" counts.
    private void CarryStandingFighters(Transform platform, float rise)
    {
        if (rise <= 0f || PlayerController.instance is not { } roster) return;
        foreach (var fighter in roster.players)
        {
            if (fighter.footPoint is { } foot && IsAbove(foot.Position, platform)) fighter.Transform.Position += new Vector2(0f, rise);
        }
    }

    // The first box collider of the entry's tree is the top a fighter stands on: the entry's own, or that of
    // the platform a moved tower carries.
    private static bool IsAbove(Vector2 foot, Transform platform)
    {
        if (platform.GameObject.GetComponentInChildren<BoxCollider2D>() is not { } top) return false;
        var scale = top.Transform.LossyScale;
        var centre = top.Transform.Position + top.Offset * scale;
        var halfWidth = top.Size.X * 0.5f * MathF.Abs(scale.X);
        var surface = centre.Y + top.Size.Y * 0.5f * MathF.Abs(scale.Y);
        return MathF.Abs(foot.X - centre.X) <= halfWidth && foot.Y >= surface - NetworkPlayer.GroundTestRadius;
    }
}
