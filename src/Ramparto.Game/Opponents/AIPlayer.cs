using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Duel;
using Ramparto.Platform.Core;
using Ramparto.Screens;

namespace Ramparto.Opponents;

/// <summary>
/// The computer opponent of a single-player match, on the fighter at start point 1. It has no view of
/// the flight: it draws a throw from a small random model, aims, and throws a second later, and now and
/// then jumps or raises its shield while the human reloads — all through the roster's operations. Its aim
/// drifts with the hits exchanged; in the tutorial it stays passive until the human first hits it.
/// </summary>
public sealed class AIPlayer : Component
{
    public const string TutorialCombatText = "AWESOME!\nDEFEAT THE ENEMY";
    public const float TutorialCombatTextSeconds = 3f;

    /// <summary>Seconds from start until the main loop begins.</summary>
    public const float StartDelay = 4f;

    /// <summary>Human health at or below which the aim follows the bracketing pattern.</summary>
    public const float LowHealth = 150f;

    /// <summary>How far <see cref="maxAngle"/> moves with each hit taken or dealt.</summary>
    public const float AngleDrift = 0.005f;

    public const float TutorialHitProbability = 0.2f;
    public const float EarlyHitProbability = 0.5f;
    public const float LateHitProbability = 0.7f;

    // Resolution of the inclusive uniform draw: 2^24 steps are exact in a float.
    private const int UniformSteps = 1 << 24;

    /// <summary>The human's fighter.</summary>
    public NetworkPlayer? player;

    /// <summary>The fighter this AI drives (the human's enemy).</summary>
    public NetworkPlayer? enemy;

    public bool canThrow = true;

    // The power bounds are in reverse order on purpose: the draw lies between them either way.
    public float minPower = 0.3f;
    public float maxPower = 0.2f;
    public float minAngle;
    public float maxAngle = 0.055f;
    public float throwPower;
    public float throwangle;
    public AIState state = AIState.Attack;
    public int numberOfShots;
    public float maxHitProbability;

    /// <summary>Matches played from which the AI aims with the higher probability.</summary>
    public int maxRound = 3;

    private static PlayerController Roster => PlayerController.instance ?? throw new InvalidOperationException("The computer opponent needs the player roster.");

    protected override void Start()
    {
        enemy = RequireComponent<NetworkPlayer>();
        enemy.OnHit += OnHit;
        player = Roster.myPlayer ?? throw new InvalidOperationException("The computer opponent has no human fighter to face.");
        player.OnHit += OnDamage;
        Invoke(nameof(StartAI), StartDelay);
        if (PlayerProfile.inTutorial)
        {
            state = AIState.Wait;
            maxHitProbability = TutorialHitProbability;
        }
        else
        {
            maxHitProbability = PlayerProfile.iRoundCount < maxRound ? EarlyHitProbability : LateHitProbability;
        }
    }

    protected override void OnDestroy()
    {
        if (enemy is not null) enemy.OnHit -= OnHit;
        if (player is not null) player.OnHit -= OnDamage;
    }

    public void SwitchState(AIState newState) => state = newState;

    public void StartAI() => StartRoutine(RandomPowerUps());

    /// <summary>The main loop: every 2 to 5 seconds a throw attempt, or a jump or shield when the moment is right.</summary>
    private IEnumerator RandomPowerUps()
    {
        yield return new WaitForSeconds(Engine.Random.Next(2, 6));
        var v = Uniform(0f, 1f);
        if (v > 0.7f && MayUseAbility())
        {
            if (v <= 0.9f) Roster.MakePlayerJump(enemy!.playerID);
            else Roster.MakePlayerDeflect(enemy!.playerID);
            yield return new WaitForSeconds(1f);
            StartRoutine(RandomPowerUps());
            yield break;
        }
        StartRoutine(RandomThrow());
        StartRoutine(RandomPowerUps());
    }

    // Dodge or block only while the human's throw is under way, and never in the tutorial.
    private bool MayUseAbility() =>
        enemy!.state == PlayerState.Ready && !PlayerProfile.inTutorial && player!.state == PlayerState.Reload;

    private IEnumerator RandomThrow()
    {
        if (!enemy!.CanAttack() || !canThrow || state != AIState.Attack) yield break;
        canThrow = false;
        StartRoutine(CanThrow());
        AIBehaviour();
        Roster.GetPlayer(enemy.playerID)?.Aim(new Vector2(-throwPower, throwangle));
        yield return new WaitForSeconds(1f);
        // A round that ended while the AI held its aim leaves the fighter waiting; the throw is dropped
        // rather than thrown into the pause between rounds.
        if (enemy.state != PlayerState.Ready)
        {
            Log.LogDebug("Throw dropped: fighter {Id} is {State}", enemy.playerID, enemy.state);
            yield break;
        }
        Roster.MakePlayerThrow(enemy.playerID, new Vector2(-throwPower, throwangle));
    }

    private IEnumerator CanThrow()
    {
        yield return new WaitForSeconds(1f);
        canThrow = true;
    }

    /// <summary>
    /// Chooses <see cref="throwPower"/> and <see cref="throwangle"/>. Against a human at low health it
    /// brackets: two throws at one of the vertical bounds, then one inside them; otherwise it aims inside
    /// the bounds with <see cref="maxHitProbability"/> and at the upper bound the rest of the time.
    /// </summary>
    public void AIBehaviour()
    {
        var health = player?.properties?.health ?? throw new InvalidOperationException("The computer opponent has no human fighter record to read.");
        if (health <= LowHealth)
        {
            throwPower = Uniform(minPower, maxPower);
            if (numberOfShots > 1)
            {
                throwangle = Uniform(minAngle + 0.02f, maxAngle);
                numberOfShots = 0;
            }
            else
            {
                throwangle = Uniform(0f, 1f) < 0.8f ? maxAngle : minAngle;
                numberOfShots += 1;
            }
            return;
        }
        var u = Uniform(0f, 1f);
        throwPower = Uniform(minPower, maxPower);
        throwangle = u < maxHitProbability ? Uniform(minAngle, maxAngle) : maxAngle;
    }

    /// <summary>The human's fighter was hit: aim a little higher.</summary>
    public void OnDamage(float damage, Vector3 position) => maxAngle += AngleDrift;

    /// <summary>This AI's fighter was hit: aim a little lower; the tutorial's first hit begins its combat phase.</summary>
    public void OnHit(float damage, Vector3 position)
    {
        maxAngle -= AngleDrift;
        if (!PlayerProfile.inTutorial || PlayerProfile.tutorialCombat) return;
        var hud = GamePlayUIController.instance;
        hud?.ShowInfoText(TutorialCombatText, TutorialCombatTextSeconds);
        state = AIState.Attack;
        PlayerProfile.tutorialCombat = true;
        if (hud?.tutorialLR is { } helpArc) helpArc.Enabled = false;
        if (PlayerProfile.isFirstShotHit) return;
        TutorialStep.Report(6);
        PlayerProfile.isFirstShotHit = true;
    }

    /// <summary>A uniform draw from the run's random source between <paramref name="a"/> and <paramref name="b"/>, both included, in either order.</summary>
    private float Uniform(float a, float b) => a + (b - a) * (Engine.Random.Next(UniformSteps + 1) / (float)UniformSteps);
}
