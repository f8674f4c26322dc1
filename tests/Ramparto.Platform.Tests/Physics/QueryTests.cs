/*
 * Checks which colliders a circle query reports, depending on its reach, the layer mask, the
 * trigger setting and whether a body takes part in the simulation. Row lays out a fixed scene that
 * two of the tests probe; the other two build their own bed, for a single crate and for the layer
 * names. No test here asks for a simulation step, so the queries must see colliders as soon as
 * they are added or changed.
 */
using System.Numerics;
using Ramparto.Platform.Physics;

namespace Ramparto.Platform.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>A ground box, a ball on the player layer and a trigger zone on the ground layer, in a row.</summary>
    private static PhysicsBed Row()
    {
        // On the x axis Block spans -1 to 1, Ball 4.5 to 5.5 and Zone 9.5 to 10.5, and the probes
        // rest on these edges. At y = 1.05 a radius of 0.1 reaches down to 0.95 and touches Block;
        // at 1.2 it reaches only 1.1 and misses.
        var bed = new PhysicsBed();
        bed.Ground("Block", Vector2.Zero, new Vector2(2f, 2f));
        var ball = bed.Engine.CreateObject("Ball");
        ball.Layer = PhysicsBed.PlayerLayer;
        ball.Transform.Position = new Vector2(5f, 0f);
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        bed.Ground("Zone", new Vector2(10f, 0f), new Vector2(1f, 1f)).IsTrigger = true;
        return bed;
    }

    [Theory]
    [InlineData(0f, 0f, 0.1f, "", "Block")]
    [InlineData(0f, 1.05f, 0.1f, "", "Block")]
    [InlineData(0f, 1.2f, 0.1f, "", null)]
    [InlineData(5f, 0.65f, 0.2f, "", "Ball")]
    [InlineData(5f, 0f, 0.2f, "Ground", null)]
    [InlineData(5f, 0f, 0.2f, "Player", "Ball")]
    [InlineData(5f, 0f, 0.2f, "Ground,Player", "Ball")]
    [InlineData(10f, 0f, 0.2f, "Ground", "Zone")]
    public void OverlapCircle_finds_what_the_circle_touches_on_the_mask(float x, float y, float radius, string layers, string? expected)
    {
        using var bed = Row();
        var mask = layers.Length == 0 ? LayerMask.Everything : LayerMask.GetMask(layers.Split(','));

        var found = bed.Physics.OverlapCircle(new Vector2(x, y), radius, mask);

        Assert.Equal(expected, found?.Name);
    }

    [Fact]
    public void The_list_form_collects_every_overlap_and_triggers_can_be_left_out()
    {
        using var bed = Row();
        // The stale null must be gone after the query: if hits were appended to it, reading c.Name
        // below would throw.
        var results = new List<Collider2D> { null! };

        // The circle reaches from x = -1 to 11 and so touches all three. The names are sorted
        // because the test does not depend on the order of the hits.
        var count = bed.Physics.OverlapCircle(new Vector2(5f, 0f), 6f, results, LayerMask.Everything);
        Assert.Equal(3, count);
        Assert.Equal(["Ball", "Block", "Zone"], results.Select(c => c.Name).Order());

        bed.Physics.QueriesHitTriggers = false;
        // Ball drops out by its layer and Zone as a trigger, which leaves Block.
        bed.Physics.OverlapCircle(new Vector2(5f, 0f), 6f, results, LayerMask.GetMask("Ground"));
        Assert.Equal(["Block"], results.Select(c => c.Name));
    }

    [Fact]
    public void Bodies_out_of_the_simulation_are_not_found()
    {
        using var bed = new PhysicsBed();
        var crate = bed.Crate("Crate", Vector2.Zero);
        crate.GravityScale = 0f;
        Assert.NotNull(bed.Physics.OverlapCircle(Vector2.Zero, 0.1f));

        crate.Simulated = false;
        Assert.Null(bed.Physics.OverlapCircle(Vector2.Zero, 0.1f));

        // Put back first, so that the last miss can come only from the disabled collider.
        crate.Simulated = true;
        crate.RequireComponent<Collider2D>().Enabled = false;
        Assert.Null(bed.Physics.OverlapCircle(Vector2.Zero, 0.1f));
    }

    [Fact]
    public void Masks_are_built_from_layer_names()
    {
        using var bed = new PhysicsBed();
        Assert.Equal((1 << PhysicsBed.GroundLayer) | (1 << PhysicsBed.PlayerLayer), LayerMask.GetMask("Ground", "Player"));
        Assert.Equal(1, LayerMask.GetMask("Default"));
        Assert.Equal(0, LayerMask.GetMask("NoSuchLayer"));
        Assert.Equal("Ground", Layers.LayerToName(PhysicsBed.GroundLayer));
        Assert.Equal(-1, Layers.NameToLayer("NoSuchLayer"));
        Assert.Throws<InvalidOperationException>(() => Layers.Define(PhysicsBed.GroundLayer, "Other"));
        Assert.Throws<InvalidOperationException>(() => Layers.Define(20, "Ground"));
    }
}
