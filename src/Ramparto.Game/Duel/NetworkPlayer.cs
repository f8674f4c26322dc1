using System.Collections;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;
using Ramparto.Platform.Physics;
using Ramparto.Platform.Rendering;
using Ramparto.Screens;
using Ramparto.Shell;

namespace Ramparto.Duel;

/// <summary>A hit taken: the damage dealt and where to show it.</summary>
public delegate void OnHitDelegate(float amount, Vector3 position);

/// <summary>
/// One fighter on its tower. It carries out what the roster routes to it — aim, throw, jump, shield, take
/// a hit — and reports a lethal hit to the match flow; it decides nothing on its own.
/// </summary>
/// <remarks>
/// Layout of the fighter template: the rigid body on the root; UpperBody whose first child's first child is
/// the aim pivot (fighter 0's hand); LowerBody; WholeBody; HoldingHand (fighter 1's hand); FootPoint; one
/// animator per skin; one shield per skin; the speech bubble.
/// </remarks>
public sealed class NetworkPlayer : Component, Platform.Replays.IHashedState
{
    /// <summary>Radius of the ground test around the foot point.</summary>
    public const float GroundTestRadius = 0.2f;

    /// <summary>A jump is not tested for landing sooner than this.</summary>
    public const float GroundTestDelay = 0.2f;

    public int playerID = -1;
    public int roundWon;
    public PlayerProperties? properties;
    public PlayerState state = PlayerState.Wait;

    /// <summary>Layers that count as ground.</summary>
    public LayerMask layers;

    public Transform? holdingHand;
    public Transform? footPoint;
    public bool isFlipped;
    public bool isGrounded = true;
    public ThrowableObject? throwableInHand;

    /// <summary>Air drag on this fighter's throws (linear damping, per second): tuned for the computer opponent, none for a player.</summary>
    public float throwableDrag;

    /// <summary>Configured; not read.</summary>
    public GameObject? skin;

    public GameObject[] shields = [];
    public Animator[] skinsAnim = [];
    public SpeechBubble? speechBubble;
    public Vector3 iniScale;
    public Rigidbody2D? rb2D;
    public SpriteRenderer? upperbody;
    public SpriteRenderer? lowerbody;
    public SpriteRenderer? wholebody;
    public Vector2 vectorUp = Vector2.UnitY;
    public Vector3 aimAngle;

    /// <summary>Notified of every hit taken; the health bars and the computer opponent listen.</summary>
    public event OnHitDelegate? OnHit;

    private PlayerProperties Record => properties ?? throw new InvalidOperationException($"Fighter {playerID} has no record.");

    /// <summary>The hand: the upper body's first child's first child. Fighter 0 holds its throwable here; the arc and hit markers start here.</summary>
    public Transform AimPivot => upperbody!.Transform.GetChild(0).GetChild(0);

    protected override void Awake() => rb2D = GetComponent<Rigidbody2D>();

    // ----- Set-up -----

    public void InitPlayer()
    {
        var scale = Transform.LocalScale;
        iniScale = new Vector3(scale.X, scale.Y, 1f);
        SetSkin();
        SpawnThrowable();
    }

    public void SetSkin()
    {
        skinsAnim[Record.skinID].GameObject.SetActive(true);
        if (isFlipped && speechBubble is not null) speechBubble.Transform.LocalScale = new Vector2(-1f, 1f);
    }

    /// <summary>Puts a fresh throwable in the hand, replacing (and so ending) the one this fighter last held.</summary>
    public void SpawnThrowable()
    {
        if (state == PlayerState.Reload) ChangeState(PlayerState.Ready);
        if (throwableInHand is { IsAlive: true } previous) Destroy(previous.GameObject);
        var record = Record.throwableProperties!;
        var template = PrefabManager.instance!.throwableObject[record.skinID];
        var hand = playerID == 0 ? AimPivot : holdingHand!;
        var created = Instantiate(template, new Placement(hand.Position, hand.Rotation), hand);
        throwableInHand = created.RequireComponent<ThrowableObject>();
        throwableInHand.InitProperties(record, throwableDrag);
        throwableInHand.isFlipped = isFlipped;
    }

    public Animator? GetCurrentSkin() => properties is null ? null : skinsAnim[properties.skinID];

    // ----- Aim and throw -----

    /// <summary>Ready, and the skin's animator in a state that allows an attack.</summary>
    public bool CanAttack() =>
        state == PlayerState.Ready && GetCurrentSkin() is { } animator && animator.GetCurrentAnimatorStateInfo(0).IsTag("canAttack");

    public void Aim(Vector2 direction)
    {
        var angle = MathF.Atan2(direction.Y, direction.X) * 57.29578f;
        if (isFlipped) angle -= 180f;
        aimAngle.Z = angle;
        // Never upside down: past straight up the body turns the other way round.
        var body = aimAngle.Z > -90f && aimAngle.Z <= 90f ? aimAngle.Z : aimAngle.Z - 180f;
        upperbody!.Transform.Rotation = FacingTurn(body);
        // After the body, which may carry the hand: the throwable shows the aim itself.
        if (throwableInHand is { IsAlive: true } held) held.Transform.Rotation = aimAngle.Z;
    }

    /// <summary>
    /// A turn for a part of this fighter. A mirrored fighter mirrors its parts' turns too, so while it faces
    /// left the turn is reversed to keep the part pointing where the fighter aims.
    /// </summary>
    private float FacingTurn(float degrees) => Transform.LocalScale.X < 0f ? -degrees : degrees;

    /// <summary>Throws what is in the hand; false when the hand holds nothing that can still be thrown.</summary>
    public bool Throw(Vector2 direction)
    {
        if (throwableInHand is not { IsAlive: true, state: ThrowableObjectState.InHand } held)
        {
            Log.LogWarning("Fighter {Id} was told to throw with nothing in hand", playerID);
            return false;
        }
        if (playerID == 0) OnOffAimSprite(false);
        GetCurrentSkin()?.SetFloat("aim", 0f);
        ChangeState(PlayerState.Reload);
        held.Throw(direction);
        if (PlayerController.instance?.myPlayer is { } me && me.playerID == playerID) StartRoutine(MissCheck(held));
        return true;
    }

    // A throw that struck something that counts has been destroyed by then; one still about has missed.
    private IEnumerator MissCheck(ThrowableObject thrown)
    {
        yield return new WaitForSeconds(1f);
        if (thrown.IsAlive) GamePlayUIController.instance?.ShowMissText("MISS!!!", 1f);
    }

    // ----- Jump and shield -----

    public void Jump() => Jump(Record.jumpHeight);

    public void Jump(float jumpHeight)
    {
        if (!isGrounded) return;
        rb2D!.AddForce(vectorUp * jumpHeight, ForceMode2D.Force);
        isGrounded = false;
        OnOffAimSprite(false);
        GetCurrentSkin()?.SetBool("isGrounded", false);
        StartRoutine(GroundCheck());
    }

    private IEnumerator GroundCheck()
    {
        yield return new WaitForSeconds(GroundTestDelay);
        while (!isGrounded)
        {
            if (Engine.Physics.OverlapCircle(footPoint!.Position, GroundTestRadius, layers) is not null)
            {
                isGrounded = true;
                OnOffAimSprite(false);
                GetCurrentSkin()?.SetBool("isGrounded", true);
                yield break;
            }
            yield return null;
        }
    }

    public void ShieldUp()
    {
        if (MyGameManager.Instance is { } manager) manager.PlaySoundFX(manager.Sheild, false);
        OnOffAimSprite(false);
        GetCurrentSkin()?.SetBool("Deflect", true);
        shields[Record.skinID].SetActive(true);
        StartRoutine(ShieldDown(Record.skinID, Record.shieldUpTime));
    }

    private IEnumerator ShieldDown(int skinID, float after)
    {
        yield return new WaitForSeconds(after);
        OnOffAimSprite(false);
        GetCurrentSkin()?.SetBool("Deflect", false);
        shields[skinID].SetActive(false);
    }

    /// <summary>Aiming shows the split body so the upper body can turn; otherwise the whole body shows.</summary>
    public void OnOffAimSprite(bool value)
    {
        if (wholebody is not null) wholebody.Enabled = !value;
        if (upperbody is not null) upperbody.Enabled = value;
        if (lowerbody is not null) lowerbody.Enabled = value;
    }

    // ----- State -----

    public void ChangeState(PlayerState newState)
    {
        state = newState;
        switch (newState)
        {
            case PlayerState.Loading:
                if (rb2D is not null) rb2D.BodyType = RigidbodyType2D.Static;
                break;
            case PlayerState.Reload:
                if (rb2D is not null) rb2D.BodyType = RigidbodyType2D.Dynamic;
                GetCurrentSkin()?.SetInteger("States", 1);
                break;
            case PlayerState.Ready:
                if (rb2D is not null) rb2D.BodyType = RigidbodyType2D.Dynamic;
                if (GetCurrentSkin() is { } animator)
                {
                    animator.SetInteger("States", 0);
                    // Knocked down at the end of the last round; up again to fight this one.
                    animator.SetBool("Death", false);
                }
                break;
            case PlayerState.Wait:
            case PlayerState.Hit:
                if (rb2D is not null) rb2D.BodyType = RigidbodyType2D.Dynamic;
                break;
        }
    }

    // ----- Hits -----

    /// <summary>Applies <paramref name="damage"/> times every multiplier whose tag is <paramref name="tag"/>.</summary>
    public void TakeDamage(float damage, string tag)
    {
        var record = Record;
        var multipliers = record.damageMultipliers ?? [];
        for (var i = 0; i < multipliers.Length; i++)
        {
            if (multipliers[i] is not { } entry || !string.Equals(entry.tag, tag, StringComparison.Ordinal)) continue;
            var amount = entry.multiplier * damage;
            record.health -= amount;
            if (OnHit is { } listeners) listeners(amount, HitMarkerPosition(i));
            OnOffAimSprite(false);
            if (GetCurrentSkin() is { } animator)
            {
                animator.SetFloat("aim", 0f);
                animator.SetFloat("HitID", i);
                animator.SetTrigger("Hit");
            }
            TowerController.instance?.DecreasePlatformHeight(playerID, entry.multiplier);
            CheckDeath();
            speechBubble?.ShowText(record.skinID);
        }
    }

    /// <summary>Above the hand for the head, a little below for the body, well below for the legs; outwards by one.</summary>
    private Vector3 HitMarkerPosition(int entry)
    {
        var p = AimPivot.Position;
        p.Y += entry switch
        {
            0 => 0.7f,
            1 => -0.2f,
            2 => -1f,
            _ => 0f,
        };
        p.X += playerID == 0 ? 1f : -1f;
        return new Vector3(p, 0f);
    }

    public void CheckDeath()
    {
        if (Record.health <= 0f) GameplayController.instance?.SetRoundLoser(playerID);
    }

    public void ResetVaules()
    {
        if (properties is not null) properties.health = properties.maxHealth;
    }

    public void Rematch()
    {
        if (properties is not null) properties.isRematch = true;
    }

    public void AddTo(ref Platform.Replays.StateHash hash)
    {
        hash.Add(playerID);
        hash.Add(roundWon);
        hash.Add((int)state);
        hash.Add(isGrounded);
        hash.Add(properties?.health ?? float.NaN);
    }
}
