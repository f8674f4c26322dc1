using Ramparto.Duel;
using Ramparto.Game.Tests.Duel;

namespace Ramparto.Game.Tests.Opponents;

/// <summary>What the opponent's fighter did over a stretch of play: throws released, jumps begun, shields raised.</summary>
public sealed class AIActions
{
    private readonly HashSet<ThrowableObject> _thrown = new();

    public int Throws => _thrown.Count;
    public int Jumps { get; private set; }
    public int Shields { get; private set; }
    public int Abilities => Jumps + Shields;

    /// <summary>
    /// Runs <paramref name="seconds"/> of play, calling <paramref name="force"/> before every frame (to hold a
    /// fighter in a state), and counts what fighter 1 does. The human is made too tough to lose meanwhile.
    /// </summary>
    public static AIActions Watch(MatchRig rig, float seconds, Action? force = null)
    {
        var actions = new AIActions();
        var ai = rig.Opponent;
        rig.Me.properties!.health = 1e6f;
        var wasGrounded = ai.isGrounded;
        var shield = ai.shields[ai.properties!.skinID];
        var shieldWasUp = shield.ActiveSelf;
        for (var i = 0; i < (int)(seconds / MatchRig.Step); i++)
        {
            force?.Invoke();
            rig.Frames(1);
            if (ai.throwableInHand is { state: ThrowableObjectState.Thrown } thrown) actions._thrown.Add(thrown);
            if (wasGrounded && !ai.isGrounded) actions.Jumps++;
            if (!shieldWasUp && shield.ActiveSelf) actions.Shields++;
            wasGrounded = ai.isGrounded;
            shieldWasUp = shield.ActiveSelf;
        }
        return actions;
    }
}
