/*
 * Drives LineRenderer through whole frames and reads the polygons it leaves in the recorded
 * graphics calls. World units are checked as screen pixels: 72 to a unit, world origin at (640,
 * 360), with screen y running downwards. The cases cover tapering and colour, local space,
 * resizing the point list, and dashes that run across a joint.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

public sealed class LineRendererTests
{
    private static readonly Color Red = new(255, 0, 0);
    private static readonly Color Blue = new(0, 0, 255);

    [Fact]
    public void Points_become_joined_quads_with_width_and_colour_running_start_to_end()
    {
        using var f = new RenderFixture();
        var line = f.Create("Arc").AddComponent(new LineRenderer { StartWidth = 1f, EndWidth = 0.5f, StartColor = Red, EndColor = Blue });
        line.SetPositions([new(0f, 0f), new(1f, 0f), new(2f, 0f)]);

        f.Frames();

        // Three points make two segments, and each segment is one call.
        Assert.Equal(2, f.Graphics.Calls.Count);
        var (first, second) = (f.Graphics.Calls[0], f.Graphics.Calls[1]);
        Assert.Equal((640f, 712f), (first.Min.X, first.Max.X));
        // The second quad starts at 712, just where the first ends, so the joint has neither gap
        // nor overlap.
        Assert.Equal((712f, 784f), (second.Min.X, second.Max.X));
        // Half widths: 0.5 at the start, 0.375 at the middle, 0.25 at the end, in world units.
        Assert.Equal(360f - 36f, first.Min.Y, 0.01f);
        Assert.Equal(360f - 27f, second.Min.Y, 0.01f);
        // Only the two end corners lie beyond x = 783. They are sorted by y so that the test does
        // not depend on corner order; 0.25 units is 18 pixels either side of 360.
        Assert.Equal([new(784f, 342f), new(784f, 378f)], second.Points.Where(p => p.X > 783f).OrderBy(p => p.Y));
        // Each quad has a single colour, so this checks only which end of the blend dominates it.
        Assert.True(first.Color.R > first.Color.B && second.Color.B > second.Color.R);
    }

    [Fact]
    public void Local_space_points_move_with_the_object()
    {
        using var f = new RenderFixture();
        var obj = f.Create("Hand", new Vector2(1f, 1f));
        // The mirrored x scale takes local (1, 0) to world (0, 1), so the line spans x = 640 to
        // 712, one unit (72 pixels) above the centre.
        obj.Transform.LocalScale = new Vector2(-1f, 1f);
        var line = obj.AddComponent(new LineRenderer { UseWorldSpace = false, Width = 0.2f });
        line.SetPositions([Vector2.Zero, new(1f, 0f)]);

        f.Frames();

        var quad = Assert.Single(f.Graphics.Calls);
        Assert.Equal(640f, quad.Min.X, 0.01f);
        Assert.Equal(712f, quad.Max.X, 0.01f);
        Assert.Equal(360f - 72f, (quad.Min.Y + quad.Max.Y) / 2f, 0.01f);
    }

    [Fact]
    public void Count_can_shrink_and_grow_and_out_of_range_points_are_refused()
    {
        using var f = new RenderFixture();
        var line = f.Create("Arc").AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(2, new Vector2(4f, 4f));
        line.PositionCount = 0;
        f.Frames();
        Assert.Empty(f.Graphics.Calls);

        line.PositionCount = 3;
        // Points gained by growing again must start at zero; the (4, 4) set before the shrink must
        // not come back.
        Assert.Equal(Vector2.Zero, line.GetPosition(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector2.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = -1);
    }

    [Theory]
    // One unit of dash and one of gap over a six-unit line (72 px a unit, starting at x = 640).
    [InlineData(0f, new[] { 640f, 712f, 784f, 856f, 928f, 1000f })]
    // A quarter pattern lower moves every dash half a unit towards the end.
    [InlineData(-0.25f, new[] { 676f, 748f, 820f, 892f, 964f, 1036f })]
    // Whole patterns change nothing; a fraction above zero pulls the first dash in from before the start.
    [InlineData(-3f, new[] { 640f, 712f, 784f, 856f, 928f, 1000f })]
    [InlineData(0.25f, new[] { 640f, 676f, 748f, 820f, 892f, 964f, 1036f, 1072f })]
    public void Dashes_follow_the_pattern_and_its_offset_across_joints(float offset, float[] edges)
    {
        // The pattern is two units long, so an offset of 0.25 pulls it back by half a unit, or 36
        // pixels. The first dash keeps only 640 to 676, and a fourth starts at 1036 and is cut off
        // by the line's end at 1072.
        using var f = new RenderFixture();
        var line = f.Create("Help").AddComponent(new LineRenderer { Width = 0.2f, DashLength = 1f, GapLength = 1f, DashOffset = offset });
        // The joint at x = 2.5 splits a dash, which must still read as one.
        line.SetPositions([new(0f, 0f), new(2.5f, 0f), new(6f, 0f)]);

        f.Frames();

        var pieces = f.Graphics.Calls.Select(c => (From: c.Min.X, To: c.Max.X)).OrderBy(p => p.From).ToList();
        var merged = new List<float>();
        foreach (var (from, to) in pieces)
        {
            // A piece that starts where the last one ended continues the same dash, so only its
            // end moves. With offset 0, the pieces 784 to 820 and 820 to 856 become one dash from
            // 784 to 856.
            if (merged.Count > 0 && MathF.Abs(merged[^1] - from) < 0.01f) merged[^1] = to;
            else merged.AddRange([from, to]);
        }
        Assert.Equal(edges, merged, new Tolerance(0.01f));
    }

    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) <= epsilon;
        /// <summary>
        /// Values within epsilon count as equal and equal values must share a hash code, so all get
        /// the same one.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
