using System.Numerics;

namespace Ramparto.Platform.Animation;

/// <summary>
/// Keyframes for a camera shake state (<see cref="AnimatorStateBuilder.ShakeOffset"/>): jolts back and
/// forth in varying directions, dying away to rest. The same seed gives the same shake.
/// </summary>
public static class CameraShake
{
    public static (float Time, Vector2 Value)[] Keys(float amplitude, int jolts = 8, int seed = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(jolts, 1);
        var random = new Random(seed);
        var keys = new (float Time, Vector2 Value)[jolts + 2];
        keys[0] = (0f, Vector2.Zero);
        var angle = random.NextSingle() * 2f * MathF.PI;
        for (var i = 1; i <= jolts; i++)
        {
            var strength = amplitude * (1f - (i - 1) / (float)jolts);
            keys[i] = (i / (float)(jolts + 1), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * strength);
            // Roughly the opposite way each time, so the view jitters about its rest position.
            angle += MathF.PI + (random.NextSingle() - 0.5f) * MathF.PI / 2f;
        }
        keys[^1] = (1f, Vector2.Zero);
        return keys;
    }
}
