/*
 * Checks how sprites and their renderers become backend calls: placement through the camera,
 * mirroring, scaling, sorting and tinting, and what bounds and polygons the sprite builder yields
 * or refuses. The renderer tests build a sprite, attach it to an object in a RenderFixture, run a
 * frame and compare the recorded calls with pixels worked out by hand. World y points up and
 * window y down, so a higher world point has the smaller pixel y.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.Tests.Rendering;

public sealed class SpriteRendererTests
{
    private static readonly Color Red = new(255, 0, 0);
    private static readonly Color Green = new(0, 255, 0);
    private static readonly Color Blue = new(0, 0, 255);

    // Points right along +x, so a mirror puts the tip on the other side of the pivot.
    private static readonly Sprite Arrow = new SpriteBuilder().Polygon(Red, new(0f, 0f), new(1f, 0f), new(0f, 0.5f)).Build("arrow");

    [Fact]
    public void Sprite_is_placed_through_the_camera_with_its_pivot_on_the_object()
    {
        using var f = new RenderFixture();
        // With the camera at (2, 1), a world point lands at pixel (640 + (x - 2) × 72, 360 - (y -
        // 1) × 72). The object at (3, 2) is therefore one unit right of and above the window's
        // centre.
        f.Camera.Transform.Position = new Vector2(2f, 1f);
        var sprite = new SpriteBuilder()
            .Rectangle(new Vector2(0f, 0.5f), new Vector2(2f, 1f), Red)
            .Circle(new Vector2(0f, 2f), 0.5f, Blue)
            .Pivot(new Vector2(0f, 0.5f))
            .Build("box");
        f.Create("Box", new Vector2(3f, 2f)).AddComponent(new SpriteRenderer { Sprite = sprite });

        f.Frames();

        // World x 2..4, y 1.5..2.5 (the pivot, the rectangle's centre, sits on the object).
        var box = Assert.Single(f.Graphics.Calls, c => c.Kind == "polygon");
        // The left edge, world x 2, is the camera's own x and so the window's centre; the right
        // edge, two units on, lies 144 pixels further.
        Assert.Equal(640f, box.Min.X, 0.01f);
        Assert.Equal(784f, box.Max.X, 0.01f);
        Assert.Equal(360f - 1.5f * 72f, box.Min.Y, 0.01f);
        Assert.Equal(360f - 0.5f * 72f, box.Max.Y, 0.01f);
        Assert.Equal(Red, box.Color);
        var circle = Assert.Single(f.Graphics.Calls, c => c.Kind == "circle");
        // The circle's centre is 1.5 above the pivot, so it sits at world (3, 3.5), which is 1
        // right of and 2.5 above the camera.
        Assert.Equal(new Vector2(640f + 72f, 360f - 2.5f * 72f), circle.Points[0]);
        Assert.Equal(36f, circle.Size, 0.01f);
        // The sprite's bounds are measured from the pivot: the rectangle gives the sides and the
        // bottom, the circle's top at 2 + 0.5 - 0.5 gives the upper limit.
        Assert.Equal(new Vector2(-1f, -0.5f), sprite.Min);
        Assert.Equal(new Vector2(1f, 2f), sprite.Max);
    }

    /// <summary>
    /// Scale and FlipX each mirror about the pivot, so both together cancel out and the tip points
    /// right again.
    /// </summary>
    [Theory]
    [InlineData(1f, false, false)]
    [InlineData(-1f, false, true)]
    [InlineData(1f, true, true)]
    [InlineData(-1f, true, false)]
    public void Negative_scale_and_FlipX_mirror_the_picture(float scaleX, bool flipX, bool tipLeft)
    {
        using var f = new RenderFixture();
        var obj = f.Create("Fighter", new Vector2(1f, 0f));
        obj.Transform.LocalScale = new Vector2(scaleX, 1f);
        obj.AddComponent(new SpriteRenderer { Sprite = Arrow, FlipX = flipX });

        f.Frames();

        var arrow = Assert.Single(f.Graphics.Calls);
        var pivotX = 640f + 72f;
        // The pivot stays at pixel 712 in each case. Only the tip changes sides, to 640 or 784,
        // and the height of half a unit still goes upwards.
        Assert.Equal(tipLeft ? pivotX - 72f : pivotX, arrow.Min.X, 0.01f);
        Assert.Equal(tipLeft ? pivotX : pivotX + 72f, arrow.Max.X, 0.01f);
        Assert.Equal(360f - 36f, arrow.Min.Y, 0.01f);
    }

    /// <summary>
    /// Scaling by (-1, 1) leaves both radii equal, so the backend still gets a circle. Scaling by
    /// (2, 0.5) makes an ellipse, which arrives as a polygon 288 × 72 pixels in extent.
    /// </summary>
    [Fact]
    public void Circle_stays_round_when_mirrored_and_follows_a_squash_as_an_outline()
    {
        using var f = new RenderFixture();
        var sprite = new SpriteBuilder().Circle(Vector2.Zero, 1f, Blue).Build("ball");
        var mirrored = f.Create("Mirrored");
        mirrored.Transform.LocalScale = new Vector2(-1f, 1f);
        mirrored.AddComponent(new SpriteRenderer { Sprite = sprite });
        var squashed = f.Create("Squashed");
        squashed.Transform.LocalScale = new Vector2(2f, 0.5f);
        // The higher order fixes which call comes second, as the assertions pick the calls by
        // index.
        squashed.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = 1 });

        f.Frames();

        Assert.Equal(2, f.Graphics.Calls.Count);
        Assert.Equal(("circle", 72f), (f.Graphics.Calls[0].Kind, f.Graphics.Calls[0].Size));
        var outline = f.Graphics.Calls[1];
        Assert.Equal("polygon", outline.Kind);
        Assert.Equal(2f * 72f * 2f, outline.Max.X - outline.Min.X, 0.1f);
        Assert.Equal(0.5f * 72f * 2f, outline.Max.Y - outline.Min.Y, 0.1f);
    }

    /// <summary>
    /// The squares share one place and differ only in colour, so the list of colours is the draw
    /// order. MiddleA and MiddleB tie at 3 and keep the order they were created in, also after the
    /// resort.
    /// </summary>
    [Fact]
    public void Renderers_draw_by_sorting_order_and_resort_when_an_order_changes()
    {
        using var f = new RenderFixture();
        var square = new SpriteBuilder().Rectangle(Vector2.Zero, Vector2.One, Color.White).Build("square");
        var front = f.Create("Front").AddComponent(new SpriteRenderer { Sprite = square, Color = Red, SortingOrder = 5 });
        f.Create("Back").AddComponent(new SpriteRenderer { Sprite = square, Color = Green, SortingOrder = -1 });
        f.Create("MiddleA").AddComponent(new SpriteRenderer { Sprite = square, Color = Blue, SortingOrder = 3 });
        f.Create("MiddleB").AddComponent(new SpriteRenderer { Sprite = square, Color = Color.Black, SortingOrder = 3 });

        f.Frames();
        Assert.Equal([Green, Blue, Color.Black, Red], f.Graphics.Calls.Select(c => c.Color));

        // Moves the front square below Back's -1, so it must now be drawn first.
        front.SortingOrder = -2;
        f.Frames();
        Assert.Equal([Red, Green, Blue, Color.Black], f.Graphics.Calls.Select(c => c.Color));

        front.Enabled = false;
        f.Frames();
        Assert.Equal([Green, Blue, Color.Black], f.Graphics.Calls.Select(c => c.Color));
    }

    /// <summary>
    /// Each channel is multiplied as a share of 255: red 200 × 255 / 255 stays 200, green 100 × 0
    /// becomes 0, and the opaque shape takes the tint's alpha of 51.
    /// </summary>
    [Fact]
    public void Tint_multiplies_the_shape_colours()
    {
        using var f = new RenderFixture();
        var sprite = new SpriteBuilder().Rectangle(Vector2.Zero, Vector2.One, new Color(200, 100, 50)).Build("tinted");
        f.Create("Tinted").AddComponent(new SpriteRenderer { Sprite = sprite, Color = new Color(255, 0, 255, 51) });

        f.Frames();

        Assert.Equal(new Color(200, 0, 50, 51), Assert.Single(f.Graphics.Calls).Color);
    }

    /// <summary>
    /// The radius of 5 is far more than half the height of 0.5. The bounds must still be those of
    /// the 3 × 1 rectangle, so the corners may not push outwards.
    /// </summary>
    [Fact]
    public void Rounded_rectangle_with_a_full_radius_is_a_pill()
    {
        var pill = new SpriteBuilder().RoundedRectangle(Vector2.Zero, new Vector2(3f, 1f), 5f, Red).Build("pill");

        Assert.Equal(new Vector2(-1.5f, -0.5f), pill.Min);
        Assert.Equal(new Vector2(1.5f, 0.5f), pill.Max);
    }

    /// <summary>
    /// Three ways to fail: too few points for an area, a dent at (1, 0.2) where the outline turns
    /// the other way, and an outline that crosses itself.
    /// </summary>
    public static TheoryData<Vector2[]> NotConvex => new()
    {
        { [new(0f, 0f), new(1f, 0f)] },
        { [new(0f, 0f), new(2f, 0f), new(1f, 0.2f), new(2f, 2f), new(0f, 2f)] },
        // A five-pointed star drawn in one stroke turns the same way at every corner, but twice round.
        { [new(0f, 1f), new(0.59f, -0.81f), new(-0.95f, 0.31f), new(0.95f, 0.31f), new(-0.59f, -0.81f)] },
    };

    [Theory]
    [MemberData(nameof(NotConvex))]
    public void Polygons_that_are_not_convex_are_refused(Vector2[] points)
    {
        // Build is not called, so the exception has to come from Polygon itself.
        Assert.Throws<ArgumentException>(() => new SpriteBuilder().Polygon(Red, points));
    }
}
