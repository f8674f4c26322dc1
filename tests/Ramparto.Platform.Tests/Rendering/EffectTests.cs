/*
 * Runs a particle burst and a parallax layer through RenderFixture frames and checks the positions
 * and scale they end up with, not what they draw.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

public sealed class EffectTests
{
    /// <summary>
    /// Each call has its own fixture, so two results can differ only through the seed and the frame
    /// count. ToList copies the positions out before the fixture is disposed.
    /// </summary>
    private static List<Vector2> Burst(int seed, int frames)
    {
        using var f = new RenderFixture(seed);
        var burst = f.Create("Impact", new Vector2(1f, 2f)).AddComponent(new ParticleBurst { Count = 12, MinLifetime = 0.5f, MaxLifetime = 1f });
        f.Frames(frames);
        return Enumerable.Range(0, burst.AliveCount).Select(burst.GetParticlePosition).ToList();
    }

    [Fact]
    public void Burst_repeats_with_the_seed_and_dies_out_after_its_lifetime()
    {
        var first = Burst(seed: 7, frames: 10);
        Assert.Equal(12, first.Count);
        Assert.Equal(first, Burst(seed: 7, frames: 10));
        Assert.NotEqual(first, Burst(seed: 8, frames: 10));
        // The frame count has to outlast MaxLifetime, or the longest-lived particles would still
        // be counted.
        Assert.Empty(Burst(seed: 7, frames: 62));
    }

    [Fact]
    public void Parallax_layer_follows_the_camera_by_its_factor()
    {
        using var f = new RenderFixture();
        var hills = f.Create("Hills", new Vector2(0f, -2f));
        hills.AddComponent(new ParallaxLayer { Factor = new Vector2(0.5f, 0f), ZoomFactor = 1f });
        // This frame runs with the camera still at its starting place and size, so the changes
        // below are measured from there.
        f.Frames();

        f.Camera.Transform.Position = new Vector2(4f, 2f);
        f.Camera.OrthographicSize = 10f;
        f.Frames();

        // Before zooming: half the camera's sideways travel and none of its rise puts it at (2, -2), that is
        // (-2, -4) from the camera; the doubled view size doubles that offset.
        Assert.Equal(new Vector2(0f, -6f), hills.Transform.Position);
        Assert.Equal(new Vector2(2f, 2f), hills.Transform.LocalScale);
    }
}
