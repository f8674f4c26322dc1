using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Physics;

/// <summary>
/// A collision shape on an object. It joins the <see cref="Rigidbody2D"/> on its own object or the nearest
/// ancestor, placed, scaled and mirrored by its transform relative to that body; without one it stands on a
/// static body of its own that follows its transform. Tag and layer are its object's. While the component
/// is enabled on an active object the shape is in the world.
/// </summary>
public abstract class Collider2D : Component
{
    private static int s_nextId;

    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;

    private protected Collider2D() => Id = Interlocked.Increment(ref s_nextId);

    /// <summary>A sensor: reports trigger notifications and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            ShapeChanged();
        }
    }

    /// <summary>Shift of the shape's centre in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "The offset must be finite.");
            if (_offset == value) return;
            _offset = value;
            ShapeChanged();
        }
    }

    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Friction cannot be negative.");
            _friction = value;
            ShapeChanged();
        }
    }

    /// <summary>Restitution: 0 stops dead, 1 bounces back at full speed.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Bounciness cannot be negative.");
            _bounciness = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider is part of; null when it stands on its own static body or is out of the world.</summary>
    public Rigidbody2D? AttachedRigidbody => Attached;

    internal int Id { get; }

    /// <summary>Between enable and disable: the physics world keeps a shape for it.</summary>
    internal bool InWorld { get; set; }

    internal Fixture? Fixture { get; set; }
    internal Body? OwnBody { get; set; }
    internal Rigidbody2D? Attached { get; set; }

    /// <summary>Transform version the shape and attachment were last checked against.</summary>
    internal int SyncedVersion { get; set; }

    /// <summary>Object-local to body-frame matrix the current shape was built with.</summary>
    internal Matrix3x2 ShapeMatrix { get; set; }

    /// <summary>Colliders this one never touches; kept on both sides.</summary>
    internal List<Collider2D>? Ignored { get; set; }

    /// <summary>The shape in the body's frame, or null when it has no area there (a zero scale).</summary>
    internal abstract Shape? CreateShape(in Matrix3x2 toBody);

    private protected void ShapeChanged()
    {
        if (InWorld) Engine.Physics.Rebuild(this);
    }

    protected internal sealed override void Awake() => GameObject.LayerChanged += OnLayerChanged;

    protected internal sealed override void OnEnable() => Engine.Physics.AddCollider(this);

    protected internal sealed override void OnDisable() => Engine.Physics.RemoveCollider(this);

    protected internal sealed override void OnDestroy()
    {
        GameObject.LayerChanged -= OnLayerChanged;
        Engine.Physics.ForgetCollider(this);
    }

    private void OnLayerChanged(GameObject _) => ShapeChanged();
}
