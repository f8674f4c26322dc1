namespace Ramparto.Duel;

/// <summary>
/// A fighter's record: name, skin, health, timings, hit multipliers and its throwable's tuning. Field
/// order is the order of the record's JSON text (<see cref="PlayerPropertiesJson"/>).
/// </summary>
[Serializable]
public class PlayerProperties
{
    public string? name = "PLAYER";
    public int skinID;
    public float health;
    public float maxHealth;
    public float jumpHeight;

    /// <summary>Seconds from a throw until the next throwable is in the hand.</summary>
    public float throwableSpawnTime;

    public float shieldUpTime;

    /// <summary>This player has asked for a rematch.</summary>
    public bool isRematch;

    public ThrowableProperties? throwableProperties;

    /// <summary>Hit-location multipliers; their order places the hit marker.</summary>
    public DamageMultiplier?[]? damageMultipliers;

    public PlayerProperties()
    {
    }

    /// <summary>
    /// A fighter's own copy: the throwable record is duplicated, the multiplier array is shared, and the
    /// rematch request is not carried over.
    /// </summary>
    public PlayerProperties(PlayerProperties properties)
    {
        // A record read from a peer may lack the throwable record; a fighter cannot be built from it.
        var throwable = properties.throwableProperties
            ?? throw new ArgumentException("The record has no throwable record to copy.", nameof(properties));
        name = properties.name;
        skinID = properties.skinID;
        health = properties.health;
        shieldUpTime = properties.shieldUpTime;
        maxHealth = properties.maxHealth;
        jumpHeight = properties.jumpHeight;
        throwableSpawnTime = properties.throwableSpawnTime;
        damageMultipliers = properties.damageMultipliers;
        throwableProperties = new ThrowableProperties(throwable);
    }
}
