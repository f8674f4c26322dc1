using System.Numerics;

namespace Ramparto.Duel;

/// <summary>
/// The drag-free flight of a throw, which both the aiming arc and the tutorial's help arc draw, and the
/// shot the tutorial teaches, onto which the aiming snaps and along which the help arc runs.
/// </summary>
public static class ThrowArc
{
    /// <summary>The force of the taught shot.</summary>
    public static readonly Vector2 TutorialShot = new(19f, 3.5f);

    // The window of aim forces that snap onto the taught shot, its bounds left out.
    private static readonly Vector2 WindowLow = new(18f, 2.5f);
    private static readonly Vector2 WindowHigh = new(20f, 4f);

    /// <summary>The middle of the window of aim forces that snap onto the taught shot.</summary>
    public static Vector2 TutorialWindowCentre => (WindowLow + WindowHigh) / 2f;

    /// <summary>Whether an aim's force is close enough to the taught shot to snap onto it (strictly inside the window).</summary>
    public static bool IsNearTutorialShot(Vector2 force) =>
        force.X > WindowLow.X && force.X < WindowHigh.X && force.Y > WindowLow.Y && force.Y < WindowHigh.Y;

    /// <summary>Where a throw from <paramref name="start"/> at <paramref name="velocity"/> is after <paramref name="seconds"/> under <paramref name="gravity"/>.</summary>
    public static Vector2 PositionAt(Vector2 start, Vector2 velocity, Vector2 gravity, float seconds) =>
        start + velocity * seconds + 0.5f * gravity * seconds * seconds;

    /// <summary>Fills <paramref name="points"/> with the flight, <paramref name="step"/> seconds apart from the start.</summary>
    public static void Fill(Span<Vector2> points, Vector2 start, Vector2 velocity, Vector2 gravity, float step)
    {
        for (var i = 0; i < points.Length; i++) points[i] = PositionAt(start, velocity, gravity, step * i);
    }
}
