/*
 * Checks which contact and trigger notifications objects receive, in what order, and what hooks
 * may do while these are delivered. Most tests use Drop or the bed's helpers to place bodies,
 * attach a ContactLog to the sides of interest, advance time with Run and compare the recorded
 * events. Event lists are compared whole where a missing or repeated notification must fail the
 * test, while stays are only counted. A log has to be attached before the contact begins, or it
 * misses the enter event.
 */
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Physics;

namespace Ramparto.Platform.Tests.Physics;

public sealed class ContactTests
{
    public enum Build
    {
        TemplateWithChildCollider,
        RigidbodyAddedAfterCollider,
    }

    /// <summary>A crate dropped 2 m onto a static box, built either way a game builds bodies.</summary>
    private static (Rigidbody2D Crate, ContactLog Log, ContactLog Ground) Drop(PhysicsBed bed, Build build)
    {
        // The floor's top face is at 0.5 and the crate's underside starts at 2.5, which gives the
        // 2 m drop.
        var ground = bed.Ground("Floor", new Vector2(0f, 0f), new Vector2(10f, 1f));
        var groundLog = ground.GameObject.AddComponent<ContactLog>();
        GameObject crate;
        if (build == Build.TemplateWithChildCollider)
        {
            // The collider is created before the rigid body it belongs to, as a template may do.
            var template = new ObjectTemplate("Crate", root =>
            {
                root.Tag = "Crate";
                root.Layer = PhysicsBed.PlayerLayer;
                // Tag and layer are the collider's own object's, not the body's.
                var hull = root.CreateChild("Hull");
                hull.Tag = "Crate";
                hull.Layer = PhysicsBed.PlayerLayer;
                hull.AddComponent<BoxCollider2D>();
                root.AddComponent<Rigidbody2D>().Mass = 2f;
                root.AddComponent<ContactLog>();
            });
            crate = bed.Engine.Instantiate(template, new Placement(new Vector2(0f, 3f)));
        }
        else
        {
            crate = bed.Engine.CreateObject("Crate");
            crate.Tag = "Crate";
            crate.Layer = PhysicsBed.PlayerLayer;
            crate.Transform.Position = new Vector2(0f, 3f);
            // The collider comes before the rigid body on purpose: for a while it stands alone,
            // and it must join the body once that is added.
            crate.AddComponent<BoxCollider2D>();
            crate.AddComponent<Rigidbody2D>();
            crate.AddComponent<ContactLog>();
        }
        return (crate.RequireComponent<Rigidbody2D>(), crate.RequireComponent<ContactLog>(), groundLog);
    }

    [Theory]
    [InlineData(Build.TemplateWithChildCollider)]
    [InlineData(Build.RigidbodyAddedAfterCollider)]
    public void A_falling_body_lands_once_and_keeps_reporting_while_it_rests(Build build)
    {
        using var bed = new PhysicsBed();
        var (crate, log, groundLog) = Drop(bed, build);

        bed.Run(2f);

        // Comparing the whole list also proves that no exit or second enter occurs, as a bouncing
        // or flickering contact would cause.
        Assert.Equal(["enter:Floor"], log.Events);
        // The floor is told the other collider's object: the child that carries the shape.
        Assert.Equal([build == Build.TemplateWithChildCollider ? "enter:Hull" : "enter:Crate"], groundLog.Events);
        // A 2 m fall takes about 0.64 s, so more than 1.3 s of the run is spent resting and
        // reporting stays.
        Assert.True(log.Stays > 30, $"only {log.Stays} stay notifications while resting");
        // Resting height is the floor's top at 0.5 plus half the crate's height, 0.5.
        Assert.Equal(1f, crate.Position.Y, 0.05f);
        Assert.Equal(1f, crate.Transform.Position.Y, 0.05f);

        // The other side's tag and layer come from its object.
        Assert.Equal("Ground", log.LastOther!.Tag);
        Assert.Equal(PhysicsBed.GroundLayer, log.LastOther.GameObject.Layer);
        Assert.Equal("Crate", groundLog.LastOther!.Tag);
        Assert.Equal(PhysicsBed.PlayerLayer, groundLog.LastOther.GameObject.Layer);

        // Contact points lie on the floor's top face; normals point away from the other side.
        Assert.NotEmpty(log.EnterContacts);
        Assert.All(log.EnterContacts, p =>
        {
            Assert.Equal(0.5f, p.Point.Y, 0.05f);
            Assert.Equal(1f, p.Normal.Y, 0.01f);
            Assert.Equal("Floor", p.Collider.Name);
        });
        Assert.All(groundLog.EnterContacts, p => Assert.Equal(-1f, p.Normal.Y, 0.01f));
        // The crate met the floor at about 6 m/s, downwards as seen from the crate.
        Assert.InRange(log.EnterRelativeVelocity.Y, -7f, -5f);
        // Falling 2 m gives √(2 × 9.81 × 2) ≈ 6.3 m/s; seen from the floor the same speed has the
        // opposite sign.
        Assert.InRange(groundLog.EnterRelativeVelocity.Y, 5f, 7f);
    }

    [Fact]
    public void A_collider_on_a_child_notifies_both_its_own_object_and_the_rigidbody_object()
    {
        using var bed = new PhysicsBed();
        var (crate, rootLog, _) = Drop(bed, Build.TemplateWithChildCollider);
        // Attached before the run, so the child's own log is present when the crate lands; the
        // root's log came with the template.
        var hullLog = crate.Transform.Find("Hull")!.GameObject.AddComponent<ContactLog>();

        bed.Run(2f);

        Assert.Equal(["enter:Floor"], rootLog.Events);
        Assert.Equal(["enter:Floor"], hullLog.Events);
    }

    /// <summary>
    /// The ways a contact can end: by moving apart, or by one side being disabled, destroyed or
    /// deactivated while still touching.
    /// </summary>
    public enum Leave
    {
        LiftedAway,
        FloorColliderDisabled,
        FloorDestroyed,
        CrateDeactivated,
    }

    [Theory]
    [InlineData(Leave.LiftedAway)]
    [InlineData(Leave.FloorColliderDisabled)]
    [InlineData(Leave.FloorDestroyed)]
    [InlineData(Leave.CrateDeactivated)]
    public void Parting_reports_one_exit_and_the_stays_stop(Leave how)
    {
        using var bed = new PhysicsBed();
        var (crate, log, groundLog) = Drop(bed, Build.RigidbodyAddedAfterCollider);
        bed.Run(2f);
        // Kept in a variable now, because the cases below disable or destroy this object.
        var floor = groundLog.GameObject;

        switch (how)
        {
            case Leave.LiftedAway:
                // Without gravity the lifted crate stays up; otherwise it could fall back and land
                // a second time during the runs below.
                crate.GravityScale = 0f;
                crate.Position = new Vector2(0f, 5f);
                break;
            case Leave.FloorColliderDisabled:
                floor.RequireComponent<BoxCollider2D>().Enabled = false;
                break;
            case Leave.FloorDestroyed:
                bed.Engine.Destroy(floor);
                break;
            case Leave.CrateDeactivated:
                // Watch from the floor: the crate's own listener goes inactive with it.
                crate.GameObject.SetActive(false);
                break;
        }
        // This short run lets the exit arrive; the stay count is read after it, so any stay in the
        // next half second is one too many.
        bed.Run(0.2f);
        var watcher = how == Leave.CrateDeactivated ? groundLog : log;
        var stays = watcher.Stays;
        bed.Run(0.5f);

        var other = how == Leave.CrateDeactivated ? "Crate" : "Floor";
        Assert.Equal(["enter:" + other, "exit:" + other], watcher.Events);
        Assert.Equal(stays, watcher.Stays);
        // Resting at y = 1, the crate falls about 2.4 m in the 0.7 s that follow, so it ends
        // clearly below 0.
        if (how is Leave.FloorColliderDisabled or Leave.FloorDestroyed) Assert.True(crate.Position.Y < 0f, "the crate should fall once the floor is gone");
    }

    [Fact]
    public void A_trigger_reports_enter_and_exit_to_both_sides_and_stops_nothing()
    {
        using var bed = new PhysicsBed();
        var zone = bed.Ground("Zone", Vector2.Zero, new Vector2(2f, 2f));
        zone.IsTrigger = true;
        var zoneLog = zone.GameObject.AddComponent<ContactLog>();
        var ball = bed.Engine.CreateObject("Ball");
        ball.Transform.Position = new Vector2(0f, 3f);
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.25f;
        var ballLog = ball.AddComponent<ContactLog>();

        bed.Run(2f);

        Assert.Equal(["trigger-enter:Zone", "trigger-exit:Zone"], ballLog.Events);
        Assert.Equal(["trigger-enter:Ball", "trigger-exit:Ball"], zoneLog.Events);
        Assert.True(ballLog.TriggerStays > 0);
        // Neither side may count a trigger overlap as a solid contact, so both ordinary stay
        // counters remain at zero.
        Assert.Equal(0, ballLog.Stays + zoneLog.Stays);
        // Unhindered, the ball falls about 19.6 m in two seconds, from 3 to around -16.6.
        Assert.True(ball.Transform.Position.Y < -5f, "a trigger must not hold the ball up");
    }

    [Fact]
    public void Changing_a_body_or_destroying_an_object_from_a_hook_applies_after_the_step()
    {
        using var bed = new PhysicsBed();
        var (crate, log, groundLog) = Drop(bed, Build.RigidbodyAddedAfterCollider);
        // NaN fails the comparison below if the hook never runs, so a missed landing cannot pass
        // unnoticed.
        var landedAt = float.NaN;
        // Runs during delivery of the enter notification and changes both sides of the very
        // contact being reported.
        log.OnEnter = collision =>
        {
            crate.BodyType = RigidbodyType2D.Static;
            crate.Engine.Destroy(collision.GameObject);
            landedAt = crate.Position.Y;
        };

        bed.Run(2f);

        Assert.Equal(RigidbodyType2D.Static, crate.BodyType);
        Assert.Equal(Vector2.Zero, crate.Velocity);
        // The crate must stay where it was when the hook made it static, with no leftover speed or
        // later step moving it.
        Assert.Equal(landedAt, crate.Transform.Position.Y, 0.001f);
        Assert.True(groundLog.GameObject.IsDestroyed);
        // The floor still heard about the landing in the same step.
        Assert.Equal(["enter:Crate"], groundLog.Events);
    }

    [Fact]
    public void An_object_marked_for_destruction_hears_no_further_notifications()
    {
        using var bed = new PhysicsBed();
        var left = bed.Ground("Left", new Vector2(-1.5f, 0f), new Vector2(1f, 1f)).GameObject.AddComponent<ContactLog>();
        var right = bed.Ground("Right", new Vector2(1.5f, 0f), new Vector2(1f, 1f)).GameObject.AddComponent<ContactLog>();
        // The plank spans x from -2 to 2, so it lies across both blocks and its flat underside
        // reaches their equally high tops together.
        var plank = bed.Crate("Plank", new Vector2(0f, 2f), new Vector2(4f, 0.5f));
        var log = plank.GameObject.AddComponent<ContactLog>();
        // The first enter marks the plank for destruction while the second block's notification is
        // still to come.
        log.OnEnter = collision => plank.Engine.Destroy(plank.GameObject);

        bed.Run(1f);

        // One event in total: neither the second enter nor an exit may reach the plank after it
        // was marked.
        Assert.Single(log.Events);
        // The floors both heard the landing (and later the plank leaving).
        Assert.Equal(1, left.Count("enter:Plank"));
        Assert.Equal(1, right.Count("enter:Plank"));
    }

    [Fact]
    public void Switching_a_touching_body_between_dynamic_and_kinematic_keeps_the_contact()
    {
        using var bed = new PhysicsBed();
        bed.Ground("Floor", Vector2.Zero, new Vector2(10f, 1f));
        // Bottom and Top start exactly stacked, with faces at 1.5 touching, so their contact
        // exists before the type is switched.
        var bottom = bed.Crate("Bottom", new Vector2(0f, 1f));
        var top = bed.Crate("Top", new Vector2(0f, 2f));
        var log = bottom.GameObject.AddComponent<ContactLog>();
        bed.Run(1f);

        top.BodyType = RigidbodyType2D.Kinematic;
        bed.Run(0.5f);
        top.BodyType = RigidbodyType2D.Dynamic;
        bed.Run(0.5f);

        Assert.Equal(1, log.Count("enter:Top"));
        // An exit here would mean that the switch tore the contact down and built it again, which
        // would also raise the enter count to two.
        Assert.Equal(0, log.Count("exit:Top"));
    }

    [Fact]
    public void A_failing_hook_does_not_stop_the_other_notifications()
    {
        // The bed fails fast by default, so a test whose hook throws has to ask for the mode that
        // carries on.
        using var bed = new PhysicsBed(HookFailureMode.LogAndContinue);
        var (_, log, groundLog) = Drop(bed, Build.RigidbodyAddedAfterCollider);
        log.OnEnter = _ => throw new InvalidOperationException("broken listener");

        bed.Run(2f);

        Assert.Equal(["enter:Crate"], groundLog.Events);
        // The listener that threw is not cut off either: its own stays keep counting after the
        // failed enter.
        Assert.True(log.Stays > 30);
    }
}
