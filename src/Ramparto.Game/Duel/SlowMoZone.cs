using Ramparto.Platform.Core;
using Ramparto.Platform.Physics;

namespace Ramparto.Duel;

/// <summary>
/// A trigger around a fighter: while the fighter is in the air and an opponent's throw passes through,
/// the game runs in slow motion; the throw leaving the zone restores normal time.
/// </summary>
public sealed class SlowMoZone : Component
{
    /// <summary>The fighter that owns the zone: two levels up.</summary>
    public NetworkPlayer? player;

    protected override void Start() => player = Transform.Parent?.Parent?.GameObject.GetComponent<NetworkPlayer>();

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (player is null || !IsOpponentsThrow(other)) return;
        if (!player.isGrounded) GameplayController.instance?.SetSlowTime();
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (player is not null && IsOpponentsThrow(other)) GameplayController.instance?.NormalTime();
    }

    private bool IsOpponentsThrow(Collider2D other) =>
        other.GetComponent<ThrowableObject>() is { properties: { } record } && record.playerID != player!.playerID;
}
