/*
 * Guards against garbage made by drawing: it renders a sprite, a line, a trail and a burst for
 * many frames and requires that the current thread's count of allocated bytes does not grow. A
 * warm-up of 200 frames comes first, so that storage which grows on first use has its size before
 * counting starts. The number of draw calls is checked at the end, because drawing nothing would
 * allocate nothing too.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

public sealed class AllocationTests
{
    [Fact]
    public void Redrawing_sprites_lines_trails_and_bursts_allocates_nothing_once_warm()
    {
        using var f = new RenderFixture();
        f.Graphics.Record = false;
        var sprite = new SpriteBuilder()
            .RoundedRectangle(Vector2.Zero, new Vector2(1f, 2f), 0.2f, Color.White)
            .Circle(new Vector2(0f, 1.2f), 0.4f, Color.White)
            .Line(Vector2.Zero, Vector2.One, 0.1f, Color.Black)
            .Build("fighter");
        var fighter = f.Create("Fighter");
        fighter.AddComponent(new SpriteRenderer { Sprite = sprite });
        var line = f.Create("Arc").AddComponent(new LineRenderer());
        var throwable = f.Create("Throwable");
        throwable.AddComponent(new TrailRenderer { Lifetime = 0.5f });
        // The lifetime of 100 seconds keeps the 20 particles alive to the last frame, which the
        // draw count relies on.
        f.Create("Impact").AddComponent(new ParticleBurst { Count = 20, MinLifetime = 100f, MaxLifetime = 100f });

        // Whole frames through the engine: hooks, routines, physics and the draw of every renderer.
        void Frame(int i)
        {
            // Sprite, line and trail change from frame to frame, so the test cannot pass by
            // skipping unchanged renderers.
            fighter.Transform.LocalScale = new Vector2(i % 2 == 0 ? 1f : -1f, 1f);
            line.PositionCount = 80;
            for (var p = 0; p < 80; p++) line.SetPosition(p, new Vector2(p * 0.1f, MathF.Sin(p + i)));
            throwable.Transform.Position = new Vector2(i * 0.2f, 0f);
            f.Frames();
        }

        for (var i = 0; i < 200; i++) Frame(i);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 200; i < 400; i++) Frame(i);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Every renderer drew: 3 sprite shapes, 79 arc segments, 20 particles and the trail's ~30 segments.
        Assert.InRange(f.Graphics.CallCount, 3 + 79 + 20 + 25, 3 + 79 + 20 + 35);
    }
}
