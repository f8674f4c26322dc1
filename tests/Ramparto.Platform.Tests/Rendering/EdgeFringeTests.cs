/*
 * Checks EdgeFringe.Compute, which fills an inner and an outer point for each corner it keeps and
 * returns how many it kept. The cases cover both windings of a square, repeated or flat corners,
 * and the limit on a needle's tip.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

public sealed class EdgeFringeTests
{
    private static readonly Vector2[] Square = [new(0f, 0f), new(10f, 0f), new(10f, 10f), new(0f, 10f)];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_fade_runs_from_half_a_pixel_inside_to_half_a_pixel_outside_in_either_winding(bool reversed)
    {
        var points = reversed ? Square.Reverse().ToArray() : Square;
        var inner = new Vector2[4];
        var outer = new Vector2[4];

        var n = EdgeFringe.Compute(points, inner, outer);

        Assert.Equal(4, n);
        for (var i = 0; i < n; i++)
        {
            var corner = points[i];
            // The square's centre is (5, 5), so comparing with 5 gives the outward diagonal
            // whatever the winding: corner (10, 0) gives (1, -1), hence inner (9.5, 0.5) and outer
            // (10.5, -0.5).
            var outward = new Vector2(corner.X > 5f ? 1f : -1f, corner.Y > 5f ? 1f : -1f);
            Assert.Equal(corner - outward * 0.5f, inner[i]);
            Assert.Equal(corner + outward * 0.5f, outer[i]);
        }
    }

    [Fact]
    public void Repeated_corners_are_dropped_and_a_polygon_without_area_gives_nothing()
    {
        var inner = new Vector2[8];
        var outer = new Vector2[8];

        // The second Square[1] and the closing Square[0] are dropped, so six points leave four.
        Assert.Equal(4, EdgeFringe.Compute([Square[0], Square[1], Square[1], Square[2], Square[3], Square[0]], inner, outer));
        Assert.Equal(0, EdgeFringe.Compute([new(0f, 0f), new(5f, 0f), new(10f, 0f)], inner, outer));
        // Without the repeat only two corners remain, too few to enclose anything.
        Assert.Equal(0, EdgeFringe.Compute([new(0f, 0f), new(5f, 0f), new(5f, 0f)], inner, outer));
    }

    [Fact]
    public void A_sharp_corner_is_cut_short()
    {
        var inner = new Vector2[3];
        var outer = new Vector2[3];

        // A needle: the tip's true mitre would reach 100 half-widths out.
        EdgeFringe.Compute([new(0f, -1f), new(200f, 0f), new(0f, 1f)], inner, outer);

        // About 2 pixels is four times the half-pixel offset; the lower bound makes sure the tip
        // still sticks out.
        Assert.InRange(Vector2.Distance(outer[1], new Vector2(200f, 0f)), 1.9f, 2.01f);
    }
}
