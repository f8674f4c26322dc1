using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Ramparto.Platform.Physics;

/// <summary>Conversions between the engine's types and Aether's, and the body-frame maths both sides share.</summary>
internal static class PhysicsMath
{
    public const float DegreesToRadians = MathF.PI / 180f;
    public const float RadiansToDegrees = 180f / MathF.PI;

    // Relative transforms closer than this are treated as unchanged, so float noise from writing
    // poses back does not rebuild fixtures every step.
    private const float MatrixTolerance = 1e-4f;

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    public static BodyType ToAether(this RigidbodyType2D type) => type switch
    {
        RigidbodyType2D.Dynamic => BodyType.Dynamic,
        RigidbodyType2D.Kinematic => BodyType.Kinematic,
        _ => BodyType.Static,
    };

    /// <summary>
    /// The rigid frame (position and angle in radians) a body takes from an object's world matrix.
    /// The angle follows the object's up axis, so an object mirrored along x keeps its angle.
    /// </summary>
    public static void FrameOf(in Matrix3x2 world, out Vector2 position, out float angle)
    {
        position = new Vector2(world.M31, world.M32);
        angle = world.M21 * world.M21 + world.M22 * world.M22 > 1e-12f
            ? MathF.Atan2(-world.M21, world.M22)
            : MathF.Atan2(world.M12, world.M11);
    }

    public static Matrix3x2 Frame(Vector2 position, float angle) =>
        Matrix3x2.CreateRotation(angle) * Matrix3x2.CreateTranslation(position);

    public static Matrix3x2 FrameInverse(Vector2 position, float angle) =>
        Matrix3x2.CreateTranslation(-position) * Matrix3x2.CreateRotation(-angle);

    public static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b) =>
        MathF.Abs(a.M11 - b.M11) < MatrixTolerance && MathF.Abs(a.M12 - b.M12) < MatrixTolerance &&
        MathF.Abs(a.M21 - b.M21) < MatrixTolerance && MathF.Abs(a.M22 - b.M22) < MatrixTolerance &&
        MathF.Abs(a.M31 - b.M31) < MatrixTolerance && MathF.Abs(a.M32 - b.M32) < MatrixTolerance;

    public static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
