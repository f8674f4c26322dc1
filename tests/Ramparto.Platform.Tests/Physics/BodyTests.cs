/*
 * Checks how bodies move: mass, forces, speed, gravity, kinematic motion and what remains once a
 * rigid body is removed. Each test builds its own PhysicsBed, sets a body up, advances time
 * through Run and compares the result with a value worked out by hand. Tests that need exact
 * figures switch gravity off for the body and run single ticks of 0.02 s, so that one tick matches
 * one step.
 */
using System.Numerics;
using Ramparto.Platform.Physics;

namespace Ramparto.Platform.Tests.Physics;

public sealed class BodyTests
{
    /// <summary>
    /// Names what is done to the body after its mass is set; None is the plain case the others are
    /// measured against.
    /// </summary>
    public enum Change
    {
        None,
        ShapesAdded,
        ShapeResized,
        MadeDynamicFromKinematic,
        RotationFrozen,
        Mirrored,
    }

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.ShapesAdded)]
    [InlineData(Change.ShapeResized)]
    [InlineData(Change.MadeDynamicFromKinematic)]
    [InlineData(Change.RotationFrozen)]
    [InlineData(Change.Mirrored)]
    public void The_set_mass_survives_shape_and_type_changes_so_an_impulse_gives_impulse_over_mass(Change change)
    {
        using var bed = new PhysicsBed();
        var rb = bed.Crate("Stone", Vector2.Zero);
        rb.GravityScale = 0f;
        // Made kinematic before the mass is set, so that the later switch to dynamic has a mass of
        // 2 to preserve.
        if (change == Change.MadeDynamicFromKinematic) rb.BodyType = RigidbodyType2D.Kinematic;
        rb.Mass = 2f;

        switch (change)
        {
            case Change.ShapesAdded:
                rb.GameObject.CreateChild("Knob", new Vector2(1f, 0f)).AddComponent<CircleCollider2D>().Radius = 2f;
                rb.GameObject.AddComponent<PolygonCollider2D>();
                break;
            case Change.ShapeResized:
                rb.RequireComponent<BoxCollider2D>().Size = new Vector2(5f, 3f);
                break;
            case Change.MadeDynamicFromKinematic:
                rb.BodyType = RigidbodyType2D.Dynamic;
                break;
            case Change.RotationFrozen:
                rb.FreezeRotation = true;
                break;
            case Change.Mirrored:
                rb.Transform.LocalScale = new Vector2(-1f, 1f);
                break;
        }
        bed.Run(0.02f, tick: 0.02f);
        Assert.Equal(2f, rb.Mass);

        rb.AddForce(new Vector2(10f, 0f), ForceMode2D.Impulse);

        // Impulse over mass: 10 / 2 = 5. A mass recomputed from the changed shapes would give
        // another speed.
        Assert.Equal(5f, rb.Velocity.X, 0.001f);
        Assert.Equal(0f, rb.Velocity.Y, 0.001f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(300f)]
    public void A_force_acts_for_exactly_one_step(float startSpeed)
    {
        using var bed = new PhysicsBed();
        var rb = bed.Crate("Stone", Vector2.Zero);
        rb.GravityScale = 0f;
        rb.Mass = 2f;
        rb.Velocity = new Vector2(startSpeed, 0f);

        rb.AddForce(new Vector2(100f, 0f));
        bed.Run(0.02f, tick: 0.02f);
        // The gain is force × step / mass = 100 × 0.02 / 2 = 1, whatever the starting speed.
        Assert.Equal(startSpeed + 1f, rb.Velocity.X, 0.01f);

        bed.Run(0.1f, tick: 0.02f);
        // Five more ticks must add nothing; a force that was kept would gain another 1 in each.
        Assert.Equal(startSpeed + 1f, rb.Velocity.X, 0.01f);
    }

    [Fact]
    public void A_body_faster_than_the_per_step_travel_cap_keeps_its_speed()
    {
        using var bed = new PhysicsBed();
        var rb = bed.Crate("Shot", Vector2.Zero, new Vector2(0.2f, 0.2f));
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(300f, 0f);

        bed.Run(0.02f, tick: 0.02f);

        Assert.Equal(300f, rb.Velocity.X, 0.01f);
        // One step covers 300 × 0.02 = 6 m, so the position must not be cut short any more than
        // the speed.
        Assert.Equal(6f, rb.Transform.Position.X, 0.01f);
    }

    [Theory]
    [InlineData(1f, 0.02f)]
    [InlineData(1f, 0.008f)]
    [InlineData(2f, 0.02f)]
    [InlineData(0f, 0.02f)]
    public void Bodies_fall_by_gravity_times_their_scale_whatever_the_fixed_step(float gravityScale, float fixedStep)
    {
        using var bed = new PhysicsBed();
        bed.Engine.Time.FixedDeltaTime = fixedStep;
        var rb = bed.Crate("Stone", new Vector2(0f, 100f));
        rb.GravityScale = gravityScale;

        bed.Run(1f, tick: 0.02f);

        // Stepped integration (velocity first, then position) falls ½·g·t²·(1 + step) in time t = 1.
        Assert.Equal(-9.81f * gravityScale, rb.Velocity.Y, 0.05f);
        // For scale 1 and a step of 0.02 the drop is 4.905 × 1.02 ≈ 5.003, ending near 94.997; a
        // step of 0.008 ends near 95.056. The two differ by slightly more than the tolerance, so
        // the step term matters.
        Assert.Equal(100f - 4.905f * gravityScale * (1f + fixedStep), rb.Transform.Position.Y, 0.05f);
    }

    [Fact]
    public void The_gravity_vector_can_be_changed_and_wakes_resting_bodies()
    {
        using var bed = new PhysicsBed();
        Assert.Equal(new Vector2(0f, -9.81f), bed.Physics.Gravity);
        bed.Ground("Floor", Vector2.Zero, new Vector2(10f, 1f));
        var rb = bed.Crate("Crate", new Vector2(0f, 1f));
        // Two seconds let the crate settle on the floor, so the change of gravity meets a resting
        // body.
        bed.Run(2f);

        bed.Physics.Gravity = new Vector2(0f, 9.81f);
        bed.Run(1f);

        // From rest at about y = 1, one second of upward gravity adds roughly 4.9 m, well beyond
        // the limit of 3.
        Assert.True(rb.Position.Y > 3f, $"the crate should fall upwards, it is at {rb.Position.Y}");
    }

    [Fact]
    public void A_kinematic_body_moved_with_MovePosition_arrives_and_pushes_what_is_in_the_way()
    {
        using var bed = new PhysicsBed();
        var pusher = bed.Crate("Pusher", Vector2.Zero);
        pusher.BodyType = RigidbodyType2D.Kinematic;
        var crate = bed.Crate("Crate", new Vector2(1.5f, 0f));
        crate.GravityScale = 0f;

        // The pusher's right face goes from 0.5 to 1.5 while the crate's left face starts at 1, so
        // the crate is in the way of the last half metre.
        pusher.MovePosition(new Vector2(1f, 0f));
        bed.Run(0.02f, tick: 0.02f);

        Assert.Equal(1f, pusher.Transform.Position.X, 0.01f);
        // The speed that carried the body to its target must not linger, or it would drift on in
        // later steps.
        Assert.Equal(Vector2.Zero, pusher.Velocity);
        Assert.True(crate.Velocity.X > 0.5f, "the crate in the way should have been pushed");
    }

    [Fact]
    public void Removing_a_rigid_body_leaves_its_colliders_standing_as_static_shapes()
    {
        using var bed = new PhysicsBed();
        var rb = bed.Crate("Crate", new Vector2(0f, 3f));
        bed.Run(0.3f);
        var at = rb.Transform.Position;

        bed.Engine.Destroy(rb);
        bed.Run(1f);

        // Exact equality is meant: the crate was in mid-fall, and without its body it must not
        // move at all.
        Assert.Equal(at, rb.GameObject.Transform.Position);
        var collider = rb.GameObject.RequireComponent<Collider2D>();
        Assert.Null(collider.AttachedRigidbody);
        // Finding the very same collider shows that its shape is still in the physics world where
        // the crate stopped.
        Assert.Same(collider, bed.Physics.OverlapCircle(at, 0.1f));
    }
}
