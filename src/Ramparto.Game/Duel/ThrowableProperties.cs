namespace Ramparto.Duel;

/// <summary>The tuning of a fighter's thrown object. Field order is the order of the record's JSON text.</summary>
[Serializable]
public class ThrowableProperties
{
    /// <summary>Index of the throwable template; kept equal to the fighter's skin.</summary>
    public int skinID;

    /// <summary>The fighter that owns and throws it; set when the record is given to a fighter.</summary>
    public int playerID;

    public float damage;

    /// <summary>Multiplies the throw direction into the launch impulse.</summary>
    public float speed;

    public float mass;

    /// <summary>The shake played when the owner of this record is hit.</summary>
    public CamShakeLevel camShakeLevel = CamShakeLevel.Strong;

    public ThrowableProperties()
    {
    }

    public ThrowableProperties(ThrowableProperties properties)
    {
        skinID = properties.skinID;
        playerID = properties.playerID;
        damage = properties.damage;
        speed = properties.speed;
        mass = properties.mass;
        camShakeLevel = properties.camShakeLevel;
    }
}
