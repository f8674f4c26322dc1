using System.Collections;
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Physics;
using Ramparto.Platform.Rendering;
using Ramparto.Shell;

namespace Ramparto.Duel;

/// <summary>
/// What a fighter holds and throws. In hand it is an invisible, collision-free passenger of the hand;
/// thrown it is a visible rigid body with a trail that turns along its flight and strikes 0.2 s after
/// release. The master client turns a strike on the other fighter into a hit for both players.
/// </summary>
public sealed class ThrowableObject : Component
{
    /// <summary>The collider stays off this long after release, clear of the thrower's hand.</summary>
    public const float ColliderDelay = 0.2f;

    /// <summary>A thrown object that has hit nothing is gone after this long.</summary>
    public const float Lifetime = 5f;

    public const string ShieldTag = "Shield";

    /// <summary>How long an impact effect stays.</summary>
    public const float ExplosionLifetime = 2f;

    public ThrowableProperties? properties;
    public ThrowableObjectState state;
    public bool isFlipped;
    public Rigidbody2D? rb2D;
    public SpriteRenderer? spriteRenderer;
    public TrailRenderer? trailRenderer;

    public Collider2D? collider;

    public Vector3 angle;

    protected override void Awake()
    {
        rb2D = GetComponent<Rigidbody2D>();
        spriteRenderer = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        trailRenderer = GetComponentInChildren<TrailRenderer>(includeInactive: true);
        collider = GetComponent<Collider2D>();
        if (collider is not null) collider.Enabled = false;
    }

    /// <summary>
    /// Takes the owner's own throwable record (shared, not copied) and the air drag its flight will have,
    /// and settles in the hand.
    /// </summary>
    public void InitProperties(ThrowableProperties record, float drag)
    {
        properties = record;
        ChangeThrowableObjectState(ThrowableObjectState.InHand);
        if (rb2D is not null)
        {
            rb2D.Mass = record.mass;
            rb2D.Drag = drag;
        }
        if (spriteRenderer is not null) spriteRenderer.Enabled = false;
        if (trailRenderer is not null) trailRenderer.Emitting = false;
    }

    public void ChangeThrowableObjectState(ThrowableObjectState newState)
    {
        state = newState;
        if (rb2D is null) return;
        var held = newState == ThrowableObjectState.InHand;
        rb2D.BodyType = held ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
        // In the hand it touches nothing, so it stays out of the simulation instead of being woken by every
        // move of the hand.
        rb2D.Simulated = !held;
    }

    public void Throw(Vector2 direction)
    {
        if (spriteRenderer is not null) spriteRenderer.Enabled = true;
        if (trailRenderer is not null)
        {
            trailRenderer.Clear();
            trailRenderer.Emitting = true;
        }
        if (MyGameManager.Instance is { } manager) manager.PlaySoundFX(manager.Throw, false);

        Transform.SetParent(null, keepWorldPosition: true);
        // Mirrored exactly when its owner faces left, as the flight rotation below assumes.
        var scale = Vector2.Abs(Transform.LocalScale);
        Transform.LocalScale = isFlipped ? scale with { X = -scale.X } : scale;

        IgnoreThrower();
        ChangeThrowableObjectState(ThrowableObjectState.Thrown);
        rb2D?.AddForce(direction * properties!.speed, ForceMode2D.Impulse);
        StartRoutine(FlightRotation());
        StartRoutine(EnableColliderAfterRelease());
        Destroy(GameObject, Lifetime);
    }

    // The thrower's own body, shield and zone let its throws pass, so a throw that drops back flies on.
    private void IgnoreThrower()
    {
        if (collider is null || PlayerController.instance?.GetPlayer(properties!.playerID) is not { } thrower) return;
        var own = new List<Collider2D>();
        thrower.GameObject.GetComponentsInChildren(own, includeInactive: true);
        foreach (var part in own) Engine.Physics.IgnoreCollision(collider, part);
    }

    private IEnumerator FlightRotation()
    {
        while (state == ThrowableObjectState.Thrown)
        {
            var velocity = rb2D!.Velocity;
            angle.Z = MathF.Atan2(velocity.Y, velocity.X) * (180f / MathF.PI) - (isFlipped ? 180f : 0f);
            Transform.Rotation = angle.Z;
            // Half a frame: every wait lasts until the next frame, so this turns it once per frame.
            yield return null;
        }
    }

    private IEnumerator EnableColliderAfterRelease()
    {
        yield return new WaitForSeconds(ColliderDelay);
        if (collider is not null) collider.Enabled = true;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        // The struck collider is the other object's, at the first point of contact.
        var struck = collision.ContactCount > 0 ? collision.GetContact(0).Collider : collision.Collider;
        if (!struck.CompareTag(ShieldTag))
        {
            var fighter = struck.Transform.Parent?.Parent?.GameObject.GetComponent<NetworkPlayer>();
            if (fighter is null) return; // the ground, a tower: fly or roll on
            if (fighter.playerID == properties!.playerID) return; // the thrower itself
            if (Engine.Network.IsMasterClient) PlayerController.instance?.MakePlayerDamage(fighter.playerID, properties.damage, struck.Tag);
            GameplayController.instance?.NormalTime();
        }
        Impact();
    }

    private void Impact()
    {
        if (MyGameManager.Instance is { } manager) manager.PlaySoundFX(manager.Hit, false);
        if (PrefabManager.instance?.explosionFx is { } effect)
        {
            var explosion = Instantiate(effect, new Placement(Transform.Position));
            Destroy(explosion, ExplosionLifetime);
        }
        Destroy(GameObject);
    }
}
