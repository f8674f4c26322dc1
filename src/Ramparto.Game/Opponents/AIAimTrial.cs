using System.Numerics;
using Ramparto.Art;
using Ramparto.Duel;
using Ramparto.Platform.Core;

namespace Ramparto.Opponents;

/// <summary>
/// The hits exchanged before a measurement: <see cref="Taken"/> by the computer opponent, <see cref="Landed"/>
/// by it on the human (body hits, which never end a round). <see cref="ThisRound"/>: they fell in the
/// round being played, so the towers stand lowered and the human's health is down; otherwise they fell
/// in earlier rounds and only the opponent's aim remembers them.
/// </summary>
public readonly record struct AIDrift(int Taken, int Landed, bool ThisRound)
{
    public static AIDrift None => default;

    public override string ToString() =>
        Taken == 0 && Landed == 0 ? "no hits" : $"{Taken} taken, {Landed} landed{(ThisRound ? " this round" : " in earlier rounds")}";
}

/// <summary>
/// Measures how often the computer opponent hits a human fighter that stands still, in a single-player
/// match running on an engine: every throw is the opponent's own choice (<see cref="AIPlayer.AIBehaviour"/>,
/// from the run's random source), thrown through the roster by its fighter and left to the physics. The
/// match is held in one state — accuracy setting, drift, towers, health — for the whole measurement; the
/// opponent's own loop is held back meanwhile so that every throw is counted. For the benchmark and the tests.
/// </summary>
public sealed class AIAimTrial
{
    /// <summary>A human that cannot lose the round while it is shot at.</summary>
    private const float Unbeatable = 1e6f;

    private readonly Engine _engine;
    private readonly float _step;
    private readonly PlayerController _roster;
    private readonly NetworkPlayer _human;
    private readonly NetworkPlayer _opponent;
    private readonly AIPlayer _ai;
    private readonly float _startingMaxAngle;
    private readonly Vector2[] _platforms;
    private readonly Vector2 _humanAt;
    private readonly Vector2 _opponentAt;
    private bool _hit;

    /// <summary>Takes over the match on <paramref name="engine"/>, which must be in play with both fighters ready to throw.</summary>
    public AIAimTrial(Engine engine, float step = 1f / 60f)
    {
        _engine = engine;
        _step = step;
        _roster = PlayerController.instance ?? throw new InvalidOperationException("The trial needs a match: no player roster.");
        _human = _roster.myPlayer ?? throw new InvalidOperationException("The trial needs the human's fighter.");
        _opponent = _roster.GetPlayer(1) ?? throw new InvalidOperationException("The trial needs the opponent's fighter.");
        _ai = _opponent.GetComponent<AIPlayer>() ?? throw new InvalidOperationException("Fighter 1 is not driven by the computer opponent.");
        if (GameplayController.instance is not { state: GameplayStates.Gameplay }) throw new InvalidOperationException("The trial needs a match in play.");
        _ai.state = AIState.Wait; // its own loop throws no more; this trial throws for it
        _startingMaxAngle = _ai.maxAngle;
        _platforms = Towers.platforms.Select(p => p.Position).ToArray();
        _humanAt = _human.Transform.Position;
        _opponentAt = _opponent.Transform.Position;
        _human.OnHit += (_, _) => _hit = true;
    }

    private static TowerController Towers => TowerController.instance ?? throw new InvalidOperationException("The trial needs the towers.");

    /// <summary>The share of <paramref name="throws"/> throws that hit the human, with the opponent set to <paramref name="maxHitProbability"/> after <paramref name="drift"/>.</summary>
    public float HitRate(float maxHitProbability, AIDrift drift, int throws)
    {
        var (maxAngle, health, platforms, humanAt, opponentAt) = Prepare(drift);
        _ai.maxHitProbability = maxHitProbability;
        _ai.numberOfShots = 0;
        var hits = 0;
        for (var i = 0; i < throws; i++)
        {
            _ai.maxAngle = maxAngle;
            _human.properties!.health = health;
            _ai.AIBehaviour();
            var direction = new Vector2(-_ai.throwPower, _ai.throwangle);
            _opponent.Aim(direction);
            _human.properties.health = Unbeatable;
            _hit = false;
            _roster.MakePlayerThrow(_opponent.playerID, direction);
            if (_opponent.state != PlayerState.Reload) throw new InvalidOperationException($"The opponent's fighter did not throw ({_opponent.state}).");
            RunUntil(() => _opponent.CanAttack(), "the opponent's next throwable");
            if (_hit) hits++;
            // A hit lowered the human's platform: put the arena back as it was.
            Place(platforms, humanAt, opponentAt);
        }
        _human.properties!.health = _human.properties.maxHealth;
        return hits / (float)throws;
    }

    /// <summary>Plays the hits of <paramref name="drift"/> into a fresh match state and returns the state to hold.</summary>
    private (float MaxAngle, float Health, Vector2[] Platforms, Vector2 HumanAt, Vector2 OpponentAt) Prepare(AIDrift drift)
    {
        _ai.maxAngle = _startingMaxAngle;
        _human.properties!.health = _human.properties.maxHealth;
        _opponent.properties!.health = _opponent.properties.maxHealth;
        Place(_platforms, _humanAt, _opponentAt);
        for (var i = 0; i < drift.Taken; i++) _roster.MakePlayerDamageRPC(_opponent.playerID, _human.properties.throwableProperties!.damage, BodyPartTags.Body);
        for (var i = 0; i < drift.Landed; i++) _roster.MakePlayerDamageRPC(_human.playerID, _opponent.properties.throwableProperties!.damage, BodyPartTags.Body);
        if (_human.properties.health <= 0f || _opponent.properties.health <= 0f) throw new InvalidOperationException($"The hits of {drift} would end the round.");
        if (!drift.ThisRound)
        {
            // As after the rounds they fell in: the towers back up, both fighters healed.
            Towers.ResetHeights();
            _human.properties.health = _human.properties.maxHealth;
            _opponent.properties.health = _opponent.properties.maxHealth;
        }
        // Let the fighters land on their platforms and get over the hits.
        RunFor(0.5f);
        RunUntil(() => _opponent.CanAttack(), "the opponent's recovery");
        var health = _human.properties.health;
        _opponent.properties.health = _opponent.properties.maxHealth;
        return (_ai.maxAngle, health, Towers.platforms.Select(p => p.Position).ToArray(), _human.Transform.Position, _opponent.Transform.Position);
    }

    private void Place(Vector2[] platforms, Vector2 humanAt, Vector2 opponentAt)
    {
        for (var i = 0; i < platforms.Length; i++) Towers.platforms[i].Position = platforms[i];
        Stand(_human, humanAt);
        Stand(_opponent, opponentAt);
    }

    private static void Stand(NetworkPlayer fighter, Vector2 at)
    {
        var body = fighter.rb2D!;
        body.Position = at;
        body.Velocity = Vector2.Zero;
    }

    private void RunFor(float seconds)
    {
        for (var t = 0f; t < seconds; t += _step) _engine.Tick(_step);
    }

    private void RunUntil(Func<bool> condition, string what)
    {
        const float MaxSeconds = 10f;
        for (var t = 0f; !condition(); t += _step)
        {
            if (t > MaxSeconds) throw new InvalidOperationException($"The trial waited {MaxSeconds} s for {what} in vain.");
            _engine.Tick(_step);
        }
    }
}
