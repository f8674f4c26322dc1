/*
 * Checks that poses pass both ways between the transform tree and the physics simulation. Moved,
 * turned or mirrored transforms must carry their colliders along, including those on children, and
 * a dynamic body must write its pose back into its transform, even below a mirrored parent. The
 * tests change a transform or a body, run the bed where the simulation has to step, then compare
 * query hits or positions with values worked out by hand.
 */
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Physics;

namespace Ramparto.Platform.Tests.Physics;

public sealed class TransformSyncTests
{
    /// <summary>
    /// The expected point is the hand's local (2, 0) scaled, then turned, then shifted. In the last
    /// row the scale of -1 gives (-2, 0), the quarter turn makes that (0, -2), and the parent at
    /// (3, 0) puts it at (3, -2).
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 1f, 2f, 5f)]
    [InlineData(0f, 5f, 90f, 1f, 0f, 7f)]
    [InlineData(0f, 5f, 0f, -1f, -2f, 5f)]
    [InlineData(3f, 0f, 90f, -1f, 3f, -2f)]
    public void A_child_collider_follows_its_moved_kinematic_parent(float x, float y, float rotation, float scaleX, float expectedX, float expectedY)
    {
        using var bed = new PhysicsBed();
        var parent = bed.Engine.CreateObject("Arm");
        parent.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        var hand = parent.CreateChild("Hand", new Vector2(2f, 0f));
        hand.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        // This run puts the hand into the simulation at its old place (2, 0), so that the last
        // assertion can show that no collider was left behind there.
        bed.Run(0.1f);

        parent.Transform.Position = new Vector2(x, y);
        parent.Transform.Rotation = rotation;
        parent.Transform.LocalScale = new Vector2(scaleX, 1f);
        bed.Run(0.1f);

        Assert.Equal("Hand", bed.Physics.OverlapCircle(new Vector2(expectedX, expectedY), 0.1f)?.Name);
        Assert.Null(bed.Physics.OverlapCircle(new Vector2(2f, 0f), 0.1f));
    }

    [Fact]
    public void A_mirrored_object_mirrors_an_off_centre_shape()
    {
        using var bed = new PhysicsBed();
        var fighter = bed.Engine.CreateObject("Fighter");
        var head = fighter.AddComponent<PolygonCollider2D>();
        head.Points = [new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(1f, 1f)];
        Assert.Equal("Fighter", bed.Physics.OverlapCircle(new Vector2(0.8f, 0.3f), 0.05f)?.Name);

        // No step runs after the mirroring, so the query itself has to see the new scale. The
        // triangle covers only x from 0 to 1, so a shape left unmirrored would still be hit at 0.8
        // and missed at -0.8.
        fighter.Transform.LocalScale = new Vector2(-1f, 1f);

        Assert.Equal("Fighter", bed.Physics.OverlapCircle(new Vector2(-0.8f, 0.3f), 0.05f)?.Name);
        Assert.Null(bed.Physics.OverlapCircle(new Vector2(0.8f, 0.3f), 0.05f));
    }

    [Fact]
    public void A_body_resting_on_a_lowered_platform_follows_it_down()
    {
        using var bed = new PhysicsBed();
        var tower = bed.Engine.CreateObject("Tower");
        tower.Transform.Position = new Vector2(0f, 0f);
        tower.CreateChild("Top").AddComponent<BoxCollider2D>().Size = new Vector2(4f, 1f);
        var crate = bed.Crate("Crate", new Vector2(0f, 1.5f));
        bed.Run(3f); // long enough for the crate to fall asleep
        Assert.Equal(1f, crate.Position.Y, 0.05f);

        // The platform's top sinks from 0.5 to -0.5, so the crate's centre must go from 1 to 0.
        // Gravity does not move a sleeping body, so the change has to wake the crate or it would
        // hang at 1.
        tower.Transform.Position = new Vector2(0f, -1f);
        bed.Run(1f);

        Assert.Equal(0f, crate.Position.Y, 0.05f);
    }

    [Fact]
    public void A_dynamic_body_writes_its_pose_into_a_mirrored_child_transform()
    {
        using var bed = new PhysicsBed();
        var holder = bed.Engine.CreateObject("Holder");
        holder.Transform.LocalScale = new Vector2(-1f, 1f);
        // Mirrored by the holder, local (1, 0) is world (-1, 0), and one second at (-2, 1) ends at
        // (-3, 1). The body's world pose has to be converted into the holder's space when written
        // back, where x is then 3.
        var stone = holder.CreateChild("Stone", new Vector2(1f, 0f));
        var rb = stone.AddComponent<Rigidbody2D>();
        stone.AddComponent<CircleCollider2D>();
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(-2f, 1f);
        rb.AngularVelocity = 90f;

        bed.Run(1f, tick: 0.02f);

        Assert.Equal(-3f, stone.Transform.Position.X, 0.02f);
        Assert.Equal(1f, stone.Transform.Position.Y, 0.02f);
        Assert.Equal(rb.Position.X, stone.Transform.Position.X, 0.001f);
        // The body turned a quarter turn counter-clockwise; so did the object's up axis on screen.
        Assert.Equal(-1f, stone.Transform.Up.X, 0.05f);
        Assert.Equal(0f, stone.Transform.Up.Y, 0.05f);
    }

    [Fact]
    public void A_held_kinematic_object_rides_with_its_holder_and_flies_from_the_hand_when_released()
    {
        using var bed = new PhysicsBed();
        var fighter = bed.Engine.CreateObject("Fighter");
        fighter.Transform.Position = new Vector2(0f, 5f);
        var body = fighter.AddComponent<Rigidbody2D>();
        body.FreezeRotation = true;
        body.Mass = 60f;
        var torso = fighter.AddComponent<BoxCollider2D>();
        torso.Size = new Vector2(1f, 2f);
        var hand = fighter.CreateChild("Hand", new Vector2(0.5f, 0.5f));
        var stone = bed.Engine.Instantiate(new ObjectTemplate("Stone", o =>
        {
            o.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            o.AddComponent<CircleCollider2D>().Radius = 0.2f;
        }), new Placement(hand.Transform.Position), hand.Transform);
        var throwable = stone.RequireComponent<Rigidbody2D>();
        throwable.Mass = 2f;
        // The hand sits on the torso's right edge at x = 0.5, so the held stone overlaps the
        // torso; without this the two would collide.
        bed.Physics.IgnoreCollision(stone.RequireComponent<Collider2D>(), torso);
        bed.Run(0.5f, tick: 0.02f);
        var release = hand.Transform.Position;
        Assert.True(release.Y < 4.5f, "the fighter should have fallen, carrying the hand");
        // The held body follows its parent into the simulation, at most one step behind.
        Assert.Equal(release.Y, throwable.Position.Y, 0.15f);

        // Detached before it turns dynamic, so that the fighter's transform no longer carries it.
        // It must keep its world position, which the checks against release rely on.
        stone.Transform.SetParent(null);
        throwable.BodyType = RigidbodyType2D.Dynamic;
        // An impulse of 10 on a mass of 2 gives a speed of 5, which one tick of 0.02 turns into
        // 0.1 of travel. The fighter must feel no recoil.
        throwable.AddForce(new Vector2(10f, 0f), ForceMode2D.Impulse);
        bed.Run(0.02f, tick: 0.02f);

        Assert.Equal(5f, throwable.Velocity.X, 0.01f);
        Assert.Equal(release.X + 0.1f, stone.Transform.Position.X, 0.02f);
        Assert.Equal(release.Y, stone.Transform.Position.Y, 0.05f);
        Assert.Equal(0f, body.Velocity.X, 0.001f);
    }
}
