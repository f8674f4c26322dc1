/*
 * Checks how a fighter's record is copied and how PlayerManager replaces itself. The copy tests
 * build a PlayerProperties by hand or from JSON and pass it to the copy constructor; the manager
 * test adds two managers to one engine and watches which of them PlayerManager.instance names.
 */
using Ramparto.Duel;
using Ramparto.Game.Tests.Support;

namespace Ramparto.Game.Tests.Duel;

public sealed class PlayerRecordsTests
{
    [Fact]
    public void A_fighters_copy_shares_the_multipliers_owns_its_throwable_and_drops_the_rematch_request()
    {
        var source = new PlayerProperties
        {
            name = "A",
            skinID = 2,
            health = 90,
            maxHealth = 100,
            jumpHeight = 3,
            throwableSpawnTime = 1.5f,
            shieldUpTime = 2,
            isRematch = true,
            throwableProperties = new ThrowableProperties { skinID = 2, playerID = 1, damage = 10, speed = 5, mass = 1.5f, camShakeLevel = CamShakeLevel.Small },
            damageMultipliers = [new DamageMultiplier { tag = "Head", multiplier = 2 }],
        };

        var copy = new PlayerProperties(source);

        Assert.False(copy.isRematch);
        Assert.Same(source.damageMultipliers, copy.damageMultipliers);
        Assert.NotSame(source.throwableProperties, copy.throwableProperties);
        // The rematch flag is the one value the copy is meant to differ in, so it is levelled
        // first; the JSON comparison then covers the remaining written fields at once.
        source.isRematch = false;
        Assert.Equal(PlayerPropertiesJson.ToJson(source), PlayerPropertiesJson.ToJson(copy));
    }

    [Fact]
    public void A_record_without_a_throwable_cannot_be_copied_for_a_fighter()
    {
        // Reading accepts a record that names no throwable; it is the copy constructor that
        // refuses it.
        var received = PlayerPropertiesJson.FromJson("{\"name\":\"A\"}");
        Assert.Throws<ArgumentException>(() => new PlayerProperties(received));
    }

    [Fact]
    public void A_later_manager_replaces_the_registered_one_and_both_survive_scene_loads_until_replaced()
    {
        using var env = new GameTestEnvironment();
        var first = env.AddPlayerManager("A");
        Assert.Same(first, PlayerManager.instance);
        Assert.True(first.GameObject.Scene.IsPersistent);

        var second = env.AddPlayerManager("B");
        // The replaced manager's object is checked for destruction after a frame has run.
        env.Engine.Tick(1 / 60f);

        Assert.Same(second, PlayerManager.instance);
        Assert.True(first.GameObject.IsDestroyed);
        Assert.False(second.GameObject.IsDestroyed);
        Assert.True(second.GameObject.Scene.IsPersistent);
    }
}
