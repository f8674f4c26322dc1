/*
 * Checks the rules that keep two colliders, or two whole layers, from touching each other. Each
 * test sets a rule on the physics world before, during or after a contact, runs the bed and reads
 * the crate's height: about 1 means that it rests on the floor, far below 0 that it fell through.
 * Rule chooses between the collider and the layer form, so that both pass through the same checks.
 */
using System.Numerics;
using Ramparto.Platform.Physics;

namespace Ramparto.Platform.Tests.Physics;

public sealed class FilterTests
{
    public enum Rule
    {
        ColliderPair,
        LayerPair,
    }

    [Theory]
    [InlineData(Rule.ColliderPair, false)]
    [InlineData(Rule.LayerPair, false)]
    [InlineData(Rule.ColliderPair, true)]
    [InlineData(Rule.LayerPair, true)]
    public void Ignored_pairs_pass_through_each_other(Rule rule, bool whileResting)
    {
        using var bed = new PhysicsBed();
        var floor = bed.Ground("Floor", Vector2.Zero, new Vector2(10f, 1f));
        var crate = bed.Crate("Crate", new Vector2(0f, 3f));
        var log = crate.GameObject.AddComponent<ContactLog>();
        // A local function, so the same rule can be set either before the fall or, after two
        // seconds, on a crate already at rest.
        void Ignore()
        {
            if (rule == Rule.ColliderPair) bed.Physics.IgnoreCollision(crate.RequireComponent<Collider2D>(), floor);
            else bed.Physics.IgnoreLayerCollision(PhysicsBed.PlayerLayer, PhysicsBed.GroundLayer);
        }

        if (whileResting) bed.Run(2f);
        Ignore();
        bed.Run(2f);

        Assert.True(crate.Position.Y < -5f, $"the crate should have fallen through, it is at {crate.Position.Y}");
        // A rule set during contact must end it with one exit; set beforehand, no contact may ever
        // be reported.
        Assert.Equal(whileResting ? ["enter:Floor", "exit:Floor"] : [], log.Events);
    }

    [Fact]
    public void A_pair_ignored_while_one_side_is_switched_off_stays_apart_once_it_is_on_and_the_other_sleeps_on()
    {
        using var bed = new PhysicsBed();
        var floor = bed.Ground("Floor", Vector2.Zero, new Vector2(10f, 1f));
        var sleeper = bed.Crate("Sleeper", new Vector2(3f, 1f));
        var sleeperBox = sleeper.RequireComponent<Collider2D>();
        var crate = bed.Crate("Crate", new Vector2(3f, 3f));
        var collider = crate.RequireComponent<Collider2D>();
        // With its collider off and its simulation stopped, the crate hangs at y = 3 while the
        // sleeper below it comes to rest.
        collider.Enabled = false;
        crate.Simulated = false;
        bed.Run(2f);
        // A precondition: if the sleeper were still awake here, the check after IgnoreCollision
        // would prove nothing.
        Assert.False(sleeper.Body!.Awake);

        bed.Physics.IgnoreCollision(collider, sleeperBox);

        Assert.False(sleeper.Body.Awake);
        collider.Enabled = true;
        crate.Simulated = true;
        bed.Run(1f);
        Assert.Equal(1f, crate.Position.Y, 0.05f); // through the sleeper, down onto the floor
        // Asked with the colliders swapped, since an ignored pair has no order.
        Assert.True(bed.Physics.GetIgnoreCollision(sleeperBox, collider));
    }

    [Theory]
    [InlineData(Rule.ColliderPair)]
    [InlineData(Rule.LayerPair)]
    public void A_lifted_rule_lets_the_pair_collide_again(Rule rule)
    {
        using var bed = new PhysicsBed();
        var floor = bed.Ground("Floor", Vector2.Zero, new Vector2(10f, 1f));
        var crate = bed.Crate("Crate", new Vector2(0f, 3f));
        var collider = crate.RequireComponent<Collider2D>();
        if (rule == Rule.ColliderPair) bed.Physics.IgnoreCollision(collider, floor);
        else bed.Physics.IgnoreLayerCollision(PhysicsBed.PlayerLayer, PhysicsBed.GroundLayer);
        // In 0.3 s the crate falls only about 0.44 m, so it is still above the floor when the rule
        // is lifted.
        bed.Run(0.3f);

        // The layer rule is lifted with its layers in the opposite order, which must still match
        // the pair set above.
        if (rule == Rule.ColliderPair) bed.Physics.IgnoreCollision(collider, floor, ignore: false);
        else bed.Physics.IgnoreLayerCollision(PhysicsBed.GroundLayer, PhysicsBed.PlayerLayer, ignore: false);
        bed.Run(2f);

        Assert.Equal(1f, crate.Position.Y, 0.05f);
        Assert.False(bed.Physics.GetIgnoreCollision(collider, floor));
        Assert.False(bed.Physics.GetIgnoreLayerCollision(PhysicsBed.PlayerLayer, PhysicsBed.GroundLayer));
    }

    [Fact]
    public void Moving_an_object_to_an_ignored_layer_drops_its_contacts()
    {
        using var bed = new PhysicsBed();
        bed.Ground("Floor", Vector2.Zero, new Vector2(10f, 1f));
        var crate = bed.Crate("Crate", new Vector2(0f, 3f));
        // The default layer is not part of the ignored pair, so the crate lands first and only the
        // later layer change may drop it.
        crate.GameObject.Layer = Layers.Default;
        bed.Physics.IgnoreLayerCollision(PhysicsBed.PlayerLayer, PhysicsBed.GroundLayer);
        bed.Run(2f);
        Assert.Equal(1f, crate.Position.Y, 0.05f);

        crate.GameObject.Layer = PhysicsBed.PlayerLayer;
        bed.Run(2f);

        Assert.True(crate.Position.Y < -5f);
    }
}
