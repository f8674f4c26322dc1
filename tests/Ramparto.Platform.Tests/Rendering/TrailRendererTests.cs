/*
 * Checks when a trail records points, when it lets them go and what it draws. MovingTrail and Fly
 * give a steady case: each frame moves the object by Step, farther than the minimum distance, so
 * each frame adds a point. Frames last 1/60 s, so the lifetime of 0.5 s equals 30 frames at normal
 * speed.
 */
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

public sealed class TrailRendererTests
{
    private const float Step = 0.1f;

    private static TrailRenderer MovingTrail(RenderFixture f, out GameObject obj)
    {
        obj = f.Create("Throwable");
        return obj.AddComponent(new TrailRenderer { Lifetime = 0.5f, MinVertexDistance = 0.05f });
    }

    private static void Fly(RenderFixture f, GameObject obj, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // Moved before the tick, so the frame already sees the new position.
            obj.Transform.Position += new Vector2(Step, 0f);
            f.Frames();
        }
    }

    /// <summary>
    /// At half speed a frame ages the points by only 1/120 s, so 60 of them fit into the lifetime.
    /// Flying 120 frames outlasts both cases, and one point either way allows for rounding.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(0.5f, 60)]
    public void Trail_keeps_the_points_of_its_lifetime_in_scaled_time(float timeScale, int framesKept)
    {
        using var f = new RenderFixture();
        f.Engine.Time.TimeScale = timeScale;
        var trail = MovingTrail(f, out var obj);

        Fly(f, obj, 120);

        Assert.InRange(trail.PositionCount, framesKept - 1, framesKept + 1);
        var span = obj.Transform.Position.X - trail.GetPosition(0).X;
        Assert.InRange(span, (framesKept - 1) * Step, (framesKept + 1) * Step);
        Assert.Equal(trail.PositionCount, f.Graphics.Calls.Count);
    }

    [Fact]
    public void A_resting_trail_fades_out_and_adds_no_points()
    {
        using var f = new RenderFixture();
        var trail = MovingTrail(f, out var obj);
        Fly(f, obj, 20);

        // 31 frames are one more than the lifetime, enough for the newest point to expire as well.
        f.Frames(31);

        Assert.Equal(0, trail.PositionCount);
        Assert.Empty(f.Graphics.Calls);
    }

    [Fact]
    public void Points_are_recorded_only_after_the_minimum_distance()
    {
        using var f = new RenderFixture();
        var obj = f.Create("Slow");
        // The lifetime of 5 s outlasts the 21 frames, so no point expires. 0.125 is four steps of
        // 0.03125, both exact in binary, so the fourth step meets the distance without rounding.
        var trail = obj.AddComponent(new TrailRenderer { Lifetime = 5f, MinVertexDistance = 0.125f });
        f.Frames();
        for (var i = 0; i < 20; i++)
        {
            obj.Transform.Position += new Vector2(0.03125f, 0f);
            f.Frames();
        }

        // One point at the start, then one every fourth frame.
        Assert.Equal(6, trail.PositionCount);
        Assert.Equal(0.625f, trail.GetPosition(5).X);
    }

    [Fact]
    public void Clear_and_not_emitting_drop_the_ribbon()
    {
        using var f = new RenderFixture();
        var trail = MovingTrail(f, out var obj);
        Fly(f, obj, 10);

        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
        trail.Emitting = false;
        Fly(f, obj, 10);
        Assert.Equal(0, trail.PositionCount);
        Assert.Empty(f.Graphics.Calls);

        trail.Emitting = true;
        Fly(f, obj, 3);
        // Three frames give three points, the oldest two steps back, so the ribbon does not reach
        // over the stretch flown without emitting.
        Assert.Equal(3, trail.PositionCount);
        Assert.Equal(obj.Transform.Position.X - 2 * Step, trail.GetPosition(0).X, 0.001f);
    }
}
