using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Ramparto.Platform.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Ramparto.Platform.Physics;

/// <summary>
/// Puts its object into the physics simulation. Colliders on the object and its descendants (down to the next
/// rigid body) become its shapes. Dynamic and moving kinematic bodies write their pose into the transform after
/// each step; a transform moved by code (or by a parent) is pushed into the body before the next step.
/// Settings made before the body exists are kept and applied when it is created. A disabled component (or an
/// inactive object) takes the body out of the simulation, as <see cref="Simulated"/> = false does.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private bool _simulated = true;
    private bool _continuous;
    private bool _enabledInLoop;
    private Vector2 _velocity;
    private float _angularVelocity;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value) return;
            _bodyType = value;
            if (Body is null) return;
            Body.BodyType = value.ToAether();
            ApplyMass();
            PhysicsWorld.FindPairsNow(Body);
        }
    }

    /// <summary>Mass in kilograms. It holds whatever shapes are added or removed and whatever the body type becomes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Whether the physics still moves the body; a body at rest long enough sleeps until something wakes it.</summary>
    public bool IsAwake => Body is { Enabled: true, Awake: true };

    /// <summary>Linear velocity in metres per second.</summary>
    public Vector2 Velocity
    {
        get => Body is null ? _velocity : Body.LinearVelocity.ToNumerics();
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Velocity must be finite.");
            if (Body is null) _velocity = value;
            else Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Angular velocity in degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => Body is null ? _angularVelocity : Body.AngularVelocity * PhysicsMath.RadiansToDegrees;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Angular velocity must be finite.");
            if (Body is null) _angularVelocity = value;
            else Body.AngularVelocity = value * PhysicsMath.DegreesToRadians;
        }
    }

    /// <summary>Multiplier of the world's gravity for this body; 0 floats.</summary>
    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Gravity scale must be finite.");
            _gravityScale = value;
            if (Body is not null) Body.IgnoreGravity = UsesOwnGravity;
        }
    }

    /// <summary>Linear damping: the fraction of velocity lost per second, roughly.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Drag cannot be negative.");
            _drag = value;
            if (Body is not null) Body.LinearDamping = value;
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Angular drag cannot be negative.");
            _angularDrag = value;
            if (Body is not null) Body.AngularDamping = value;
        }
    }

    /// <summary>Keeps the body upright: contacts and torques do not turn it.</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            if (_freezeRotation == value) return;
            _freezeRotation = value;
            if (Body is null) return;
            Body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>Off: the body and its colliders leave the simulation (no contacts, no queries) but keep their state.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            UpdateEnabled();
        }
    }

    /// <summary>Sweeps the body against other moving bodies too, so a fast throw cannot pass through a thin target between steps.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body is not null) Body.IsBullet = value;
        }
    }

    /// <summary>World position of the body's origin (the object's position).</summary>
    public Vector2 Position
    {
        get => Body is null ? Transform.Position : Body.Position.ToNumerics();
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Position must be finite.");
            if (Body is null) Transform.Position = value;
            else Engine.Physics.Teleport(this, value, Body.Rotation);
        }
    }

    /// <summary>World rotation in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => Body is null ? Transform.Rotation : Body.Rotation * PhysicsMath.RadiansToDegrees;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Rotation must be finite.");
            if (Body is null) Transform.Rotation = value;
            else Engine.Physics.Teleport(this, Body.Position.ToNumerics(), value * PhysicsMath.DegreesToRadians);
        }
    }

    /// <summary>
    /// <see cref="ForceMode2D.Force"/> adds to the force acting on a dynamic body during the next physics step;
    /// <see cref="ForceMode2D.Impulse"/> changes its velocity now. Bodies that are not dynamic ignore both.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!PhysicsMath.IsFinite(force)) throw new ArgumentOutOfRangeException(nameof(force), "Force must be finite.");
        if (mode == ForceMode2D.Impulse) Body?.ApplyLinearImpulse(force.ToAether());
        else PendingForce += force;
    }

    /// <summary>Torque in newton-metres (counter-clockwise), as a force over the next step or as an angular impulse now.</summary>
    public void AddTorque(float torque, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(torque)) throw new ArgumentOutOfRangeException(nameof(torque), "Torque must be finite.");
        if (mode == ForceMode2D.Impulse) Body?.ApplyAngularImpulse(torque);
        else PendingTorque += torque;
    }

    /// <summary>
    /// Kinematic and dynamic bodies travel to <paramref name="position"/> during the next step, meeting what is in the
    /// way; a static body is placed there at once.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (!PhysicsMath.IsFinite(position)) throw new ArgumentOutOfRangeException(nameof(position), "Position must be finite.");
        if (_bodyType == RigidbodyType2D.Static)
        {
            Position = position;
            return;
        }
        MoveTarget = position;
        HasMoveTarget = true;
    }

    // ----- Engine side -----

    internal Body? Body { get; set; }
    internal int SyncedVersion { get; set; } = int.MinValue;
    internal Vector2 SyncedPosition { get; private set; }
    internal float SyncedAngle { get; private set; }
    internal Matrix3x2 FrameInverse { get; private set; } = Matrix3x2.Identity;
    internal Vector2 PendingForce { get; set; }
    internal float PendingTorque { get; set; }
    internal bool HasMoveTarget { get; set; }
    internal Vector2 MoveTarget { get; private set; }
    internal AVector2 SavedVelocity { get; set; }
    internal Vector2 PreStepVelocity { get; set; }
    internal bool UsesOwnGravity => _gravityScale != 1f;

    internal void SetFrame(Vector2 position, float angle)
    {
        SyncedPosition = position;
        SyncedAngle = angle;
        FrameInverse = PhysicsMath.FrameInverse(position, angle);
    }

    internal void Configure(Body body)
    {
        body.Tag = this;
        body.FixedRotation = _freezeRotation;
        body.IsBullet = _continuous;
        body.LinearDamping = _drag;
        body.AngularDamping = _angularDrag;
        body.IgnoreGravity = UsesOwnGravity;
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = _angularVelocity * PhysicsMath.DegreesToRadians;
        body.Enabled = _simulated && _enabledInLoop;
        Body = body;
        ApplyMass();
    }

    /// <summary>Aether recomputes mass from the shapes whenever they or the body type change; put ours back, scaling the inertia with it.</summary>
    internal void ApplyMass()
    {
        if (Body is not { BodyType: nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic } body) return;
        var shapeMass = body.Mass;
        var shapeInertia = body.Inertia;
        body.Mass = _mass;
        if (!_freezeRotation && shapeMass > 0f && shapeInertia > 0f) body.Inertia = shapeInertia * _mass / shapeMass;
    }

    private void UpdateEnabled()
    {
        if (Body is null) return;
        var enabled = _simulated && _enabledInLoop;
        if (Body.Enabled == enabled) return;
        Body.Enabled = enabled;
        PhysicsWorld.FindPairsNow(Body);
    }

    protected internal override void Awake() => Engine.Physics.EnsureBody(this);

    protected internal override void OnEnable()
    {
        _enabledInLoop = true;
        UpdateEnabled();
    }

    protected internal override void OnDisable()
    {
        _enabledInLoop = false;
        UpdateEnabled();
    }

    protected internal override void OnDestroy() => Engine.Physics.RemoveBody(this);
}
