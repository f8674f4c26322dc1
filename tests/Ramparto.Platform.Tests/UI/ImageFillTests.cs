/*
 * Checks which part of a plain or rounded image is drawn for a given fill amount, for horizontal
 * and radial fills. Build makes a drawing rig with one image, the test sets the fill and ticks
 * once, and the assertions inspect the shapes held by RecordingGraphics. Plain horizontal fills
 * are compared as rectangles; rounded and radial ones by their extent and by the surface that Area
 * computes, so the tests don't depend on the exact vertices or triangles.
 */
using System.Numerics;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// The caller owns the returned rig and must dispose it, which each test does with a
    /// discard-named using variable. The image is added after the rig's own first frame, so it
    /// needs another Tick to be drawn.
    /// </summary>
    private static (UIRig Rig, Image Image) Build(float x, float y, float width, float height)
    {
        var rig = new UIRig(draw: true);
        var image = UIRig.AddImage(rig.AddCanvas(), "Image", x, y, width, height);
        return (rig, image);
    }

    /// <summary>
    /// A fill from the right keeps the right edge fixed: 100 + 200 - 0.25 × 200 = 250. The amount
    /// 1.5 must act as 1, giving the full width of 200 and not 300.
    /// </summary>
    [Theory]
    [InlineData(1f, HorizontalFillOrigin.Left, 100, 200)]
    [InlineData(0.25f, HorizontalFillOrigin.Left, 100, 50)]
    [InlineData(0.25f, HorizontalFillOrigin.Right, 250, 50)]
    [InlineData(1.5f, HorizontalFillOrigin.Right, 100, 200)]
    public void Horizontal_fill_covers_its_share_from_the_origin(float amount, HorizontalFillOrigin origin, float expectedX, float expectedWidth)
    {
        var (rig, image) = Build(100, 100, 200, 100);
        using var _ = rig;
        image.FillAmount = amount;
        image.FillOrigin = origin;

        rig.Tick();

        var rect = Assert.Single(rig.Graphics!.Calls);
        Assert.Equal(new[] { new Vector2(expectedX, 100), new Vector2(expectedWidth, 100) }, rect.Points);
    }

    [Theory]
    [InlineData(ImageFillMethod.Horizontal)]
    [InlineData(ImageFillMethod.Radial360)]
    public void Empty_fill_draws_nothing(ImageFillMethod method)
    {
        var (rig, image) = Build(100, 100, 200, 100);
        using var _ = rig;
        image.FillMethod = method;
        image.FillAmount = 0f;

        rig.Tick();

        Assert.Empty(rig.Graphics!.Calls);
    }

    [Fact]
    public void Rounded_horizontal_fill_is_cut_at_the_fill_line_and_keeps_the_corners()
    {
        var (rig, image) = Build(100, 100, 200, 100);
        using var _ = rig;
        image.CornerRadius = 20f;
        image.FillAmount = 0.5f;

        rig.Tick();

        var points = Assert.Single(rig.Graphics!.Calls).Points;
        Assert.Equal(100f, points.Min(p => p.X), 3);
        Assert.Equal(200f, points.Max(p => p.X), 3);
        Assert.DoesNotContain(new Vector2(100, 100), points); // the corner is rounded off
        // Only the two left corners are rounded, as the cut at x = 200 is straight. Each loses the
        // square of the radius minus a quarter disc, 400 - 314.16, so about 171.7 goes from the
        // 10000 in total. The tolerance of 50 allows for arcs drawn as straight segments, yet is
        // too small to pass a square-cornered shape.
        var corners = 2 * (20f * 20f - MathF.PI * 20f * 20f / 4f);
        Assert.Equal(100f * 100f - corners, Area(points), 100f * 100f * 0.005f);
    }

    /// <summary>
    /// The square covers 40000 around its centre (200, 200). An eighth turn from the top reaches
    /// the top-right corner, which gives a triangle of 100 × 100 / 2 = 5000.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 5000f)]
    [InlineData(0.25f, 10000f)]
    [InlineData(0.5f, 20000f)]
    [InlineData(0.75f, 30000f)]
    public void Radial_fill_sweeps_clockwise_from_the_top(float amount, float expectedArea)
    {
        var (rig, image) = Build(100, 100, 200, 200);
        using var _ = rig;
        image.FillMethod = ImageFillMethod.Radial360;
        image.FillAmount = amount;

        rig.Tick();

        var triangles = rig.Graphics!.Of(DrawKind.Triangle).ToList();
        Assert.Equal(expectedArea, triangles.Sum(t => Area(t.Points)), 1f);
        // Area alone can't tell direction or starting point. Up to a quarter turn the points must
        // stay right of and above the centre, and up to a half turn right of it.
        if (amount <= 0.25f) Assert.All(triangles.SelectMany(t => t.Points), p => Assert.True(p.X >= 200f - 1e-3f && p.Y <= 200f + 1e-3f, $"{p} outside the top-right quarter"));
        if (amount <= 0.5f) Assert.All(triangles.SelectMany(t => t.Points), p => Assert.True(p.X >= 200f - 1e-3f, $"{p} on the left half"));
    }

    [Fact]
    public void Radial_fill_of_a_round_image_stops_short_of_the_top()
    {
        var (rig, image) = Build(100, 100, 200, 200);
        using var _ = rig;
        image.CornerRadius = 100f;
        image.FillMethod = ImageFillMethod.Radial360;
        image.FillAmount = 0.98f;

        rig.Tick();

        // The outline is a 24-sided polygon; the slice must leave out the last 2 % of it.
        var polygon = 0.5f * 24 * 100f * 100f * MathF.Sin(MathF.PI / 12f);
        var drawn = rig.Graphics!.Of(DrawKind.Triangle).Sum(t => Area(t.Points));
        // The missing 2 % is about 621 while the tolerance is about 124, so a slice that closes
        // the full circle fails.
        Assert.Equal(0.98f * polygon, drawn, polygon * 0.004f);
    }

    /// <summary>
    /// Uses the shoelace formula: cross products of neighbouring points are summed, with the last
    /// point joined to the first by the modulo. Points must follow the outline in order, but either
    /// winding works because the sign is dropped.
    /// </summary>
    private static float Area(Vector2[] polygon)
    {
        var twice = 0f;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) / 2f;
    }
}
