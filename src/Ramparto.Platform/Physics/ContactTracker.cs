/*
 * Keeps one record per touching collider pair and works in two phases: Collect compares the
 * world's contact list with the records of earlier steps and queues enter, stay and exit events,
 * and Deliver then calls the component hooks for them. A stamp raised on each Collect shows which
 * pairs were seen this time; those left with an older one have parted. The pair table and the
 * active list hold the same pairs and must change together. Collect has to follow the world step
 * and come before Deliver, which empties the queue even when an exception escapes.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Ramparto.Platform.Core;

namespace Ramparto.Platform.Physics;

/// <summary>
/// Turns Aether's touching contacts, read after each step, into enter/stay/exit notifications per collider pair
/// and delivers them. Nothing here runs inside Aether's callbacks, so hooks may change the world freely.
/// </summary>
internal sealed class ContactTracker
{
    private readonly Dictionary<PairKey, ContactPair> _pairs = new();
    private readonly List<ContactPair> _active = new();
    private readonly List<(ContactPair Pair, ContactPhase Phase)> _events = new();
    private readonly HookFailures _failures;
    private int _stamp;

    public ContactTracker(HookFailures failures) => _failures = failures;

    /// <summary>Compares the touching contacts after a step with those of the step before and queues the differences.</summary>
    public void Collect(World world)
    {
        _stamp++;
        var head = world.ContactList;
        // The contact list is circular and its head is only a marker, so the walk starts after the
        // head and ends on returning to it.
        for (var contact = head.Next; contact != head; contact = contact.Next)
        {
            if (!contact.IsTouching) continue;
            if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) continue;
            var trigger = contact.FixtureA.IsSensor || contact.FixtureB.IsSensor;
            var key = new PairKey(a, b);
            if (_pairs.TryGetValue(key, out var pair) && pair.IsTrigger != trigger)
            {
                // A collider turned into (or out of) a trigger while touching: end the old kind, begin the new.
                End(pair);
                // The pair must leave both collections here: still listed as active with an older
                // stamp, it would get a second Exit from the sweep below.
                _pairs.Remove(key);
                _active.Remove(pair);
                pair = null;
            }
            if (pair is null)
            {
                // The lower id becomes A whichever order Aether gives: colliders 7 and 3 are
                // stored with 3 as A.
                pair = a.Id < b.Id ? new ContactPair(a, b, trigger) : new ContactPair(b, a, trigger);
                _pairs.Add(key, pair);
                _active.Add(pair);
                _events.Add((pair, ContactPhase.Enter));
            }
            else if (pair.Stamp == _stamp) continue;
            else _events.Add((pair, ContactPhase.Stay));
            // Reached once per pair and step; a further touching contact of the same pair was
            // skipped above, so it adds neither an event nor points.
            pair.Stamp = _stamp;
            pair.Capture(contact);
        }

        // Going backwards makes the swap removal sound. With P, Q, R where Q has parted, R moves
        // into Q's slot, and R was already checked.
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var pair = _active[i];
            if (pair.Stamp == _stamp) continue;
            _active[i] = _active[^1];
            _active.RemoveAt(_active.Count - 1);
            _pairs.Remove(new PairKey(pair.A, pair.B));
            End(pair);
        }
    }

    /// <summary>Delivers the queued notifications to both sides of each pair.</summary>
    public void Deliver()
    {
        try
        {
            // Hooks cannot queue further notifications, so the count is fixed.
            for (var i = 0; i < _events.Count; i++)
            {
                var (pair, phase) = _events[i];
                if (pair.IsTrigger)
                {
                    DeliverTrigger(pair.A, pair.RigidbodyA, pair.B, phase);
                    DeliverTrigger(pair.B, pair.RigidbodyB, pair.A, phase);
                }
                else
                {
                    DeliverCollision(pair.A, pair.ForA!, phase);
                    DeliverCollision(pair.B, pair.ForB!, phase);
                }
            }
        }
        finally
        {
            _events.Clear();
        }
    }

    private void End(ContactPair pair)
    {
        // Only the points are cleared; bodies and relative velocity stay as last captured, so an
        // exit still reports them.
        pair.ForA?.ClearContacts();
        pair.ForB?.ClearContacts();
        _events.Add((pair, ContactPhase.Exit));
    }

    /// <summary>
    /// From the receiver's view OtherRigidbody is its own body. A collider on a child object
    /// notifies the child first and then the body's object; when both are the same object it hears
    /// once.
    /// </summary>
    private void DeliverCollision(Collider2D self, Collision2D collision, ContactPhase phase)
    {
        var own = self.GameObject;
        Notify(own, phase, collision, null);
        var body = collision.OtherRigidbody?.GameObject;
        if (body is not null && body != own) Notify(body, phase, collision, null);
    }

    private void DeliverTrigger(Collider2D self, Rigidbody2D? rigidbody, Collider2D other, ContactPhase phase)
    {
        var own = self.GameObject;
        Notify(own, phase, null, other);
        var body = rigidbody?.GameObject;
        if (body is not null && body != own) Notify(body, phase, null, other);
    }

    private void Notify(GameObject target, ContactPhase phase, Collision2D? collision, Collider2D? other)
    {
        // An object already marked for destruction hears nothing more, so one strike is not reported twice.
        if (IsDying(target)) return;
        var wanted = collision is not null ? ComponentHooks.Collision : ComponentHooks.Trigger;
        var components = target.Components;
        // The count is taken up front so that components added by a hook are not called for this
        // event; the second loop bound covers a list that a hook has shortened.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if ((c.Hooks & wanted) == 0 || !c.IsActiveAndEnabled) continue;
            // Contain runs as the exception filter: when it returns true the loop goes on to the
            // next component, otherwise the exception leaves Deliver and the remaining events are
            // dropped.
            try
            {
                if (collision is not null) NotifyCollision(c, phase, collision);
                else NotifyTrigger(c, phase, other!);
            }
            catch (Exception e) when (_failures.Contain(e, c, HookName(collision is not null, phase)))
            {
            }
        }
    }

    private static string HookName(bool collision, ContactPhase phase) => (collision, phase) switch
    {
        (true, ContactPhase.Enter) => nameof(Component.OnCollisionEnter2D),
        (true, ContactPhase.Stay) => nameof(Component.OnCollisionStay2D),
        (true, _) => nameof(Component.OnCollisionExit2D),
        (false, ContactPhase.Enter) => nameof(Component.OnTriggerEnter2D),
        (false, ContactPhase.Stay) => nameof(Component.OnTriggerStay2D),
        (false, _) => nameof(Component.OnTriggerExit2D),
    };

    private static void NotifyCollision(Component c, ContactPhase phase, Collision2D collision)
    {
        switch (phase)
        {
            case ContactPhase.Enter: c.OnCollisionEnter2D(collision); break;
            case ContactPhase.Stay: c.OnCollisionStay2D(collision); break;
            default: c.OnCollisionExit2D(collision); break;
        }
    }

    private static void NotifyTrigger(Component c, ContactPhase phase, Collider2D other)
    {
        switch (phase)
        {
            case ContactPhase.Enter: c.OnTriggerEnter2D(other); break;
            case ContactPhase.Stay: c.OnTriggerStay2D(other); break;
            default: c.OnTriggerExit2D(other); break;
        }
    }

    /// <summary>
    /// Climbs to the root, so an object below a destroyed ancestor counts as dying even while its
    /// own IsAlive is still true.
    /// </summary>
    private static bool IsDying(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.IsAlive) return true;
        }
        return false;
    }

    private enum ContactPhase
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct PairKey
    {
        /// <summary>
        /// Sorting the ids makes the key independent of argument order, so both orders find the
        /// same pair.
        /// </summary>
        public PairKey(Collider2D a, Collider2D b)
        {
            Low = Math.Min(a.Id, b.Id);
            High = Math.Max(a.Id, b.Id);
        }

        public int Low { get; }
        public int High { get; }
    }

    /// <summary>A touching pair of colliders, <see cref="A"/> having the lower id, with the collision each side receives.</summary>
    private sealed class ContactPair
    {
        public ContactPair(Collider2D a, Collider2D b, bool trigger)
        {
            A = a;
            B = b;
            IsTrigger = trigger;
            // Trigger pairs keep ForA and ForB null; Deliver relies on this matching IsTrigger
            // when it picks its branch.
            if (trigger) return;
            ForA = new Collision2D(b, a);
            ForB = new Collision2D(a, b);
        }

        public Collider2D A { get; }
        public Collider2D B { get; }
        public bool IsTrigger { get; }
        public Collision2D? ForA { get; }
        public Collision2D? ForB { get; }
        public Rigidbody2D? RigidbodyA { get; private set; }
        public Rigidbody2D? RigidbodyB { get; private set; }
        public int Stamp { get; set; }

        public void Capture(Contact contact)
        {
            // Stored rather than looked up at delivery, so an exit reaches the bodies of the last
            // touching step.
            RigidbodyA = A.AttachedRigidbody;
            RigidbodyB = B.AttachedRigidbody;
            if (ForA is null || ForB is null) return; // triggers carry no contact points

            // A collider without a rigid body counts as still: with A moving at (3, 0) against
            // one, ForA gets (3, 0) and ForB (-3, 0).
            var velocityA = RigidbodyA?.PreStepVelocity ?? Vector2.Zero;
            var velocityB = RigidbodyB?.PreStepVelocity ?? Vector2.Zero;
            // Update also empties the old points, so it must come before the AddContact calls.
            ForA.Update(RigidbodyB, RigidbodyA, velocityA - velocityB);
            ForB.Update(RigidbodyA, RigidbodyB, velocityB - velocityA);

            contact.GetWorldManifold(out var worldNormal, out var points);
            // Aether's normal points from its fixture A to its fixture B; make it point from B to A of this pair.
            var towardsA = -worldNormal.ToNumerics();
            // Aether's fixture order need not follow the ids. A normal of (0, 1) gives (0, -1)
            // when fixture A belongs to this pair's A, and is turned back to (0, 1) when it
            // belongs to B.
            if (contact.FixtureA.Tag != A) towardsA = -towardsA;
            for (var i = 0; i < contact.Manifold.PointCount; i++)
            {
                var point = points[i].ToNumerics();
                ForA.AddContact(point, towardsA);
                ForB.AddContact(point, -towardsA);
            }
        }
    }
}
