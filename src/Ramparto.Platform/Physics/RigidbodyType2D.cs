namespace Ramparto.Platform.Physics;

/// <summary>How a rigid body takes part in the simulation.</summary>
public enum RigidbodyType2D
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,

    /// <summary>Moved only by its velocity, its transform or <see cref="Rigidbody2D.MovePosition"/>; pushes dynamic bodies, ignores forces.</summary>
    Kinematic,

    /// <summary>Does not move in the simulation; follows its transform when that is moved.</summary>
    Static,
}
