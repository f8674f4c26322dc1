using System.Numerics;
using Microsoft.Extensions.Logging;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Ramparto.Platform.Core;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Ramparto.Platform.Core.Transform;

namespace Ramparto.Platform.Physics;

/// <summary>
/// The 2D physics world of the engine (Aether.Physics2D underneath), stepped once per fixed step after the
/// fixed-step hooks. Units are metres, kilograms and seconds.
/// </summary>
/// <remarks>
/// Each step: transforms moved by code are pushed into their bodies, the world is simulated, moving bodies
/// write their poses back into their transforms, and then contact and trigger notifications are delivered.
/// Game code never runs while Aether's world is locked, so changes made from hooks (body type, enabling,
/// destroying) apply at once and the next step sees them.
/// Aether caps a body's travel per step at <see cref="AetherSettings.MaxTranslation"/> (2 m, a constant), which at
/// the default 0.02 s step would clamp anything faster than 100 m/s; a step with a faster body is split
/// into enough sub-steps to stay under the cap.
/// </remarks>
public sealed class PhysicsWorld
{
    public static readonly Vector2 DefaultGravity = new(0f, -9.81f);

    internal const int MaxSubSteps = 16;
    private const float SafeTravelPerStep = AetherSettings.MaxTranslation * 0.75f;

    private World _world;
    private readonly ILogger _log;
    private readonly ContactTracker _contacts;
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _scratch = new();
    private readonly List<Collider2D> _layerScratch = new();
    private readonly uint[] _layerCollisions = new uint[Layers.Count];

    // Overlap query state, kept in fields so the query itself allocates nothing (Aether's exact overlap test allocates a little).
    private readonly QueryReportFixtureDelegate _overlapReport;
    private readonly CircleShape _queryCircle = new(1f, 0f);
    private AetherTransform _queryTransform;
    private int _queryMask;
    private List<Collider2D>? _queryResults;
    private Collider2D? _queryFirst;

    internal PhysicsWorld(Engine engine)
    {
        _log = engine.Logs.CreateLogger("Physics");
        _world = new World(DefaultGravity.ToAether());
        _world.ContactManager.ContactFilter = ShouldCollide;
        _contacts = new ContactTracker(engine.Failures);
        _overlapReport = ReportOverlap;
        Array.Fill(_layerCollisions, uint.MaxValue);
    }

    public Vector2 Gravity
    {
        get => _world.Gravity.ToNumerics();
        set
        {
            if (!PhysicsMath.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Gravity must be finite.");
            _world.Gravity = value.ToAether();
            // Resting bodies sleep and would not notice the change.
            foreach (var rb in _bodies)
            {
                if (rb.Body is { BodyType: BodyType.Dynamic } body) body.Awake = true;
            }
        }
    }

    /// <summary>Whether overlap queries report trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    // ----- Collision filtering -----

    /// <summary>Stops (or restores) contacts between every collider on <paramref name="layerA"/> and every one on <paramref name="layerB"/>.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        if (GetIgnoreLayerCollision(layerA, layerB) == ignore) return;
        if (ignore)
        {
            _layerCollisions[layerA] &= ~(1u << layerB);
            _layerCollisions[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollisions[layerA] |= 1u << layerB;
            _layerCollisions[layerB] |= 1u << layerA;
        }
        // Aether filters pairs when they form; rebuilding the shapes of one side re-forms them under the new rule.
        _layerScratch.Clear();
        foreach (var c in _colliders)
        {
            if (c.GameObject.Layer == layerA) _layerScratch.Add(c);
        }
        foreach (var c in _layerScratch) Rebuild(c);
        _layerScratch.Clear();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA, nameof(layerA));
        CheckLayer(layerB, nameof(layerB));
        return (_layerCollisions[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>Stops (or restores) contacts between two particular colliders, such as a throw and its thrower's body.</summary>
    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b || GetIgnoreCollision(a, b) == ignore) return;
        if (ignore)
        {
            (a.Ignored ??= new List<Collider2D>()).Add(b);
            (b.Ignored ??= new List<Collider2D>()).Add(a);
        }
        else
        {
            a.Ignored!.Remove(b);
            b.Ignored!.Remove(a);
        }
        // Only two colliders both in the world can be paired; otherwise the rule applies when the other one enters,
        // and rebuilding (which wakes the body) would be for nothing.
        if (a.InWorld && b.InWorld) Rebuild(a);
    }

    public bool GetIgnoreCollision(Collider2D a, Collider2D b) => a.Ignored?.Contains(b) == true;

    private bool ShouldCollide(Fixture fixtureA, Fixture fixtureB)
    {
        if (fixtureA.Tag is not Collider2D a || fixtureB.Tag is not Collider2D b) return true;
        if ((_layerCollisions[a.GameObject.Layer] & (1u << b.GameObject.Layer)) == 0) return false;
        return a.Ignored?.Contains(b) != true;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or >= Layers.Count) throw new ArgumentOutOfRangeException(name, $"Layers run from 0 to {Layers.Count - 1}.");
    }

    // ----- Queries -----

    /// <summary>A collider on <paramref name="layerMask"/> that overlaps the circle, or null.</summary>
    public Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = LayerMask.Everything)
    {
        RunOverlap(point, radius, layerMask, null);
        var found = _queryFirst;
        _queryFirst = null;
        return found;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider on <paramref name="layerMask"/> that overlaps the circle; returns the count.</summary>
    public int OverlapCircle(Vector2 point, float radius, List<Collider2D> results, int layerMask = LayerMask.Everything)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        RunOverlap(point, radius, layerMask, results);
        return results.Count;
    }

    private void RunOverlap(Vector2 point, float radius, int layerMask, List<Collider2D>? results)
    {
        if (!PhysicsMath.IsFinite(point)) throw new ArgumentOutOfRangeException(nameof(point), "The point must be finite.");
        if (!(radius >= 0f) || !float.IsFinite(radius)) throw new ArgumentOutOfRangeException(nameof(radius), "The radius cannot be negative.");
        // Queries see transforms moved since the last step, as the next step would.
        SyncTransforms();
        _queryCircle.Radius = radius;
        _queryTransform = new AetherTransform(point.ToAether(), 0f);
        _queryMask = layerMask;
        _queryResults = results;
        _queryFirst = null;
        var box = new AABB(new AVector2(point.X - radius, point.Y - radius), new AVector2(point.X + radius, point.Y + radius));
        try
        {
            _world.QueryAABB(_overlapReport, ref box);
        }
        finally
        {
            _queryResults = null;
        }
    }

    private bool ReportOverlap(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c) return true;
        if ((_queryMask & (1 << c.GameObject.Layer)) == 0) return true;
        if (fixture.IsSensor && !QueriesHitTriggers) return true;
        var bodyTransform = fixture.Body.GetTransform();
        if (!AetherCollision.TestOverlap(_queryCircle, 0, fixture.Shape, 0, ref _queryTransform, ref bodyTransform)) return true;
        if (_queryResults is null)
        {
            _queryFirst = c;
            return false;
        }
        _queryResults.Add(c);
        return true;
    }

    /// <summary>
    /// Starts an empty world afresh, so a scene's physics runs the same whatever scenes came before it: a
    /// world that held bodies before hands out its internal ids in another order, and contacts are solved
    /// in the order of those ids.
    /// </summary>
    internal void RenewIfEmpty()
    {
        if (_bodies.Count > 0 || _colliders.Count > 0 || _world.BodyList.Count > 0) return;
        var gravity = _world.Gravity;
        _world = new World(gravity);
        _world.ContactManager.ContactFilter = ShouldCollide;
    }

    // ----- The step -----

    internal void Step(float seconds)
    {
        if (!(seconds > 0f)) return;
        SyncTransforms();
        var subSteps = PrepareBodies(seconds);
        var dt = seconds / subSteps;
        for (var i = 0; i < subSteps; i++)
        {
            ApplyForces();
            _world.Step(dt);
        }
        FinishBodies();
        _contacts.Collect(_world);
        _contacts.Deliver();
    }

    /// <summary>Pushes transforms moved since the last step into their bodies and refreshes shapes whose placement changed.</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < _bodies.Count; i++) PushPose(_bodies[i]);
        for (var i = 0; i < _colliders.Count; i++) RefreshCollider(_colliders[i]);
    }

    private int PrepareBodies(float seconds)
    {
        var maxTravel = 0f;
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (rb.HasMoveTarget)
            {
                rb.SavedVelocity = body.LinearVelocity;
                body.LinearVelocity = ((rb.MoveTarget - body.Position.ToNumerics()) / seconds).ToAether();
            }
            rb.PreStepVelocity = body.LinearVelocity.ToNumerics();
            if (body.BodyType != BodyType.Static && body.Enabled && body.Awake)
                maxTravel = MathF.Max(maxTravel, body.LinearVelocity.Length() * seconds);
        }
        return Math.Clamp((int)MathF.Ceiling(maxTravel / SafeTravelPerStep), 1, MaxSubSteps);
    }

    private void ApplyForces()
    {
        // Aether clears forces after every step, so continuous forces are applied again for each sub-step.
        var gravity = Gravity;
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (body.BodyType != BodyType.Dynamic || !body.Enabled) continue;
            var force = rb.PendingForce;
            if (rb.UsesOwnGravity && body.Awake) force += gravity * (rb.GravityScale * body.Mass);
            if (force != Vector2.Zero) body.ApplyForce(force.ToAether());
            if (rb.PendingTorque != 0f) body.ApplyTorque(rb.PendingTorque);
        }
    }

    private void FinishBodies()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (rb.HasMoveTarget)
            {
                body.LinearVelocity = rb.SavedVelocity;
                rb.HasMoveTarget = false;
            }
            rb.PendingForce = Vector2.Zero;
            rb.PendingTorque = 0f;
            if (body.BodyType == BodyType.Static || !body.Enabled) continue;
            var position = body.Position.ToNumerics();
            var angle = body.Rotation;
            if (position != rb.SyncedPosition || angle != rb.SyncedAngle) WritePose(rb, position, angle);
        }
    }

    // ----- Poses -----

    private void PushPose(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var version = t.Version;
        if (version == rb.SyncedVersion) return;
        rb.SyncedVersion = version;
        PhysicsMath.FrameOf(t.LocalToWorld, out var position, out var angle);
        rb.SetFrame(position, angle);
        MoveBody(rb.Body!, position, angle);
    }

    private static void MoveBody(Body body, Vector2 position, float angle)
    {
        if (body.Position.ToNumerics() == position && body.Rotation == angle) return;
        // Asleep, neither this body nor those resting on it would notice that it has moved.
        if (body.BodyType != BodyType.Static) body.Awake = true;
        WakeNeighbours(body);
        body.SetTransform(position.ToAether(), angle);
    }

    /// <summary>Wakes every movable body touching <paramref name="body"/>, so none sleeps on through a change under it.</summary>
    private static void WakeNeighbours(Body body)
    {
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            if (edge.Other.BodyType != BodyType.Static) edge.Other.Awake = true;
        }
    }

    /// <summary>
    /// Aether forms the pairs of a body whose type or enabled state changed only at the end of the next step, so
    /// touching pairs would report a spurious exit and enter. Placing the body where it is makes it look at once.
    /// </summary>
    internal static void FindPairsNow(Body body)
    {
        if (body.World is null || !body.Enabled) return;
        body.SetTransform(body.Position, body.Rotation);
    }

    /// <summary>Writes a body's pose into its transform, keeping the object's scale and mirroring.</summary>
    private static void WritePose(Rigidbody2D rb, Vector2 position, float angle)
    {
        var t = rb.Transform;
        // Object-to-frame part (scale, mirroring) stays; only the frame moves.
        var world = t.LocalToWorld * rb.FrameInverse * PhysicsMath.Frame(position, angle);
        var local = world;
        if (t.Parent is { } parent && Matrix3x2.Invert(parent.LocalToWorld, out var parentInverse)) local = world * parentInverse;
        var scale = t.LocalScale;
        var rotation = MathF.Abs(scale.X) > 1e-6f
            ? MathF.Atan2(local.M12 / scale.X, local.M11 / scale.X)
            : MathF.Atan2(-local.M21 / scale.Y, local.M22 / scale.Y);
        t.LocalPosition = new Vector2(local.M31, local.M32);
        t.LocalRotation = rotation * PhysicsMath.RadiansToDegrees;
        rb.SyncedVersion = t.Version;
        rb.SetFrame(position, angle);
    }

    internal void Teleport(Rigidbody2D rb, Vector2 position, float angle)
    {
        var body = rb.Body!;
        PushPose(rb);
        WritePose(rb, position, angle);
        MoveBody(body, position, angle);
    }

    // ----- Bodies -----

    internal void EnsureBody(Rigidbody2D rb)
    {
        if (rb.Body is not null) return;
        var t = rb.Transform;
        PhysicsMath.FrameOf(t.LocalToWorld, out var position, out var angle);
        var body = _world.CreateBody(position.ToAether(), angle, rb.BodyType.ToAether());
        rb.SyncedVersion = t.Version;
        rb.SetFrame(position, angle);
        rb.Configure(body);
        _bodies.Add(rb);

        // Colliders already in the world below this body now belong to it.
        _scratch.Clear();
        rb.GameObject.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
        {
            if (c.InWorld && c.Attached != rb && FindRigidbody(c.Transform) == rb) Rebuild(c);
        }
        _scratch.Clear();
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.Body = null;
        _bodies.Remove(rb);
        var orphans = new List<Collider2D>();
        foreach (var c in _colliders)
        {
            if (c.Attached != rb) continue;
            DetachShape(c);
            c.Attached = null;
            orphans.Add(c);
        }
        WakeNeighbours(body);
        _world.Remove(body);
        foreach (var c in orphans) Attach(c);
    }

    private static Rigidbody2D? FindRigidbody(Transform from)
    {
        for (var t = from; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody2D { IsDestroyed: false } rb) return rb;
            }
        }
        return null;
    }

    // ----- Colliders -----

    internal void AddCollider(Collider2D c)
    {
        _colliders.Add(c);
        Attach(c);
        c.InWorld = true;
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        _colliders.Remove(c);
        DetachShape(c);
        if (c.OwnBody is not null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
        }
        c.Attached = null;
    }

    /// <summary>Drops a destroyed collider from the ignore lists of its partners.</summary>
    internal void ForgetCollider(Collider2D c)
    {
        if (c.Ignored is null) return;
        foreach (var other in c.Ignored) other.Ignored?.Remove(c);
        c.Ignored = null;
    }

    /// <summary>Builds the collider's shape again from its current settings and placement.</summary>
    internal void Rebuild(Collider2D c)
    {
        DetachShape(c);
        Attach(c);
    }

    private void RefreshCollider(Collider2D c)
    {
        var t = c.Transform;
        var version = t.Version;
        if (version == c.SyncedVersion) return;
        c.SyncedVersion = version;
        var rb = FindRigidbody(t);
        if (rb != c.Attached)
        {
            Rebuild(c); // re-parented under another body, or its body went away
            return;
        }
        Matrix3x2 toBody;
        if (rb is null)
        {
            PhysicsMath.FrameOf(t.LocalToWorld, out var position, out var angle);
            MoveBody(c.OwnBody!, position, angle);
            toBody = t.LocalToWorld * PhysicsMath.FrameInverse(position, angle);
        }
        else toBody = t.LocalToWorld * rb.FrameInverse;
        if (!PhysicsMath.NearlyEqual(toBody, c.ShapeMatrix)) Rebuild(c);
    }

    private void Attach(Collider2D c)
    {
        var t = c.Transform;
        var rb = FindRigidbody(t);
        c.Attached = rb;
        Body body;
        Matrix3x2 frameInverse;
        if (rb is not null)
        {
            EnsureBody(rb);
            PushPose(rb);
            body = rb.Body!;
            frameInverse = rb.FrameInverse;
            if (c.OwnBody is not null)
            {
                _world.Remove(c.OwnBody);
                c.OwnBody = null;
            }
        }
        else
        {
            PhysicsMath.FrameOf(t.LocalToWorld, out var position, out var angle);
            if (c.OwnBody is null)
            {
                c.OwnBody = _world.CreateBody(position.ToAether(), angle, BodyType.Static);
                c.OwnBody.Tag = c;
            }
            else MoveBody(c.OwnBody, position, angle);
            body = c.OwnBody;
            frameInverse = PhysicsMath.FrameInverse(position, angle);
        }

        var toBody = t.LocalToWorld * frameInverse;
        c.ShapeMatrix = toBody;
        c.SyncedVersion = t.Version;
        var shape = c.CreateShape(toBody);
        if (shape is null)
        {
            _log.LogDebug("{Collider} has no area at its current scale and stays out of contacts", c);
            return;
        }
        var fixture = new Fixture(shape)
        {
            IsSensor = c.IsTrigger,
            Friction = c.Friction,
            Restitution = c.Bounciness,
            Tag = c,
        };
        body.Add(fixture);
        c.Fixture = fixture;
        rb?.ApplyMass();
    }

    private static void DetachShape(Collider2D c)
    {
        var fixture = c.Fixture;
        if (fixture is null) return;
        c.Fixture = null;
        var body = fixture.Body;
        if (body?.World is null) return;
        WakeNeighbours(body);
        body.Remove(fixture);
        (body.Tag as Rigidbody2D)?.ApplyMass();
    }
}
