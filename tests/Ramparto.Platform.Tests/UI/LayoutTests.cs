/*
 * Checks how UIRect turns anchors, pivot, offset and size into a screen rectangle, and that this
 * result stays current when something it depends on changes. A table of cases covers the placement
 * rule at several window sizes; the other tests cover stretched children, cached rectangles and
 * placing by screen point. Expected values follow from a canvas scale measured against 1280 × 720,
 * which multiplies offsets and sizes but leaves anchors at fractions of the parent. AssertRect
 * does the comparing and is also used by SliderTests.
 */
using System.Numerics;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.UI;

public class LayoutTests
{
    public sealed record Case(string Name, int Width, int Height, CanvasScaling Scaling, Vector2 AnchorMin, Vector2 AnchorMax,
        Vector2 Pivot, Vector2 Position, Vector2 Size, ScreenRect Expected)
    {
        /// <summary>
        /// Keeps a failing row readable, as the text a record generates would list all its members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// With both anchors on one point the parent adds nothing to the size, so the size delta is the
    /// element's whole size before scaling.
    /// </summary>
    private static Case Pinned(string name, int w, int h, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, ScreenRect expected,
        CanvasScaling scaling = CanvasScaling.FitInside) => new(name, w, h, scaling, anchor, anchor, pivot, position, size, expected);

    /// <summary>
    /// Bottom-right at 1920 × 1080 has scale 1.5: the pivot lands at (1920 - 15, 1080 - 30) =
    /// (1905, 1050), and taking off 150 × 75 gives (1755, 975). A stretched bar adds its delta to
    /// the parent's width, 1280 - 40 = 1240, and its middle pivot splits the gap into 20 on each
    /// side. FitInside takes the smaller ratio, so a 640 × 720 window scales by 0.5, whereas
    /// MatchHeight looks at height only and keeps 1.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        Pinned("top-left, reference window", 1280, 720, UIAnchor.TopLeft, UIAnchor.TopLeft, new(10, 20), new(100, 50), new(10, 20, 100, 50)),
        Pinned("top-left, 1.5x window", 1920, 1080, UIAnchor.TopLeft, UIAnchor.TopLeft, new(10, 20), new(100, 50), new(15, 30, 150, 75)),
        Pinned("bottom-right, reference window", 1280, 720, UIAnchor.BottomRight, UIAnchor.BottomRight, new(-10, -20), new(100, 50), new(1170, 650, 100, 50)),
        Pinned("bottom-right, 1.5x window", 1920, 1080, UIAnchor.BottomRight, UIAnchor.BottomRight, new(-10, -20), new(100, 50), new(1755, 975, 150, 75)),
        Pinned("bottom-right, wide window keeps the corner", 1600, 720, UIAnchor.BottomRight, UIAnchor.BottomRight, new(-10, -20), new(100, 50), new(1490, 650, 100, 50)),
        Pinned("centre, reference window", 1280, 720, UIAnchor.Centre, UIAnchor.Centre, new(0, -100), new(200, 80), new(540, 220, 200, 80)),
        Pinned("centre, wide window", 1600, 720, UIAnchor.Centre, UIAnchor.Centre, new(0, -100), new(200, 80), new(700, 220, 200, 80)),
        Pinned("pivot top-right on top anchor", 1280, 720, UIAnchor.Top, UIAnchor.TopRight, new(0, 10), new(200, 40), new(440, 10, 200, 40)),
        new("top bar stretched, reference window", 1280, 720, CanvasScaling.FitInside, UIAnchor.TopLeft, UIAnchor.TopRight, UIAnchor.Top, Vector2.Zero, new(-40, 60), new(20, 0, 1240, 60)),
        new("top bar stretched, 1.5x window", 1920, 1080, CanvasScaling.FitInside, UIAnchor.TopLeft, UIAnchor.TopRight, UIAnchor.Top, Vector2.Zero, new(-40, 60), new(30, 0, 1860, 90)),
        Pinned("narrow window fits inside", 640, 720, UIAnchor.TopLeft, UIAnchor.TopLeft, new(10, 20), new(100, 50), new(5, 10, 50, 25)),
        Pinned("narrow window matching height", 640, 720, UIAnchor.TopLeft, UIAnchor.TopLeft, new(10, 20), new(100, 50), new(10, 20, 100, 50), CanvasScaling.MatchHeight),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Element_is_placed_by_anchors_pivot_and_scaled_offsets(Case c)
    {
        using var rig = new UIRig(c.Width, c.Height);
        var canvas = rig.AddCanvas(scaling: c.Scaling);
        var rect = canvas.CreateChild("Element").AddComponent(new UIRect
        {
            AnchorMin = c.AnchorMin, AnchorMax = c.AnchorMax, Pivot = c.Pivot, AnchoredPosition = c.Position, SizeDelta = c.Size,
        });

        AssertRect(c.Expected, rect.ScreenRect);
    }

    /// <summary>
    /// The margins leave 100 - 10 by 50 - 10 at (10 + 5, 20 + 5). The second row is the first times
    /// 1.5, so margins must scale too.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 15, 25, 90, 40)]
    [InlineData(1920, 1080, 22.5f, 37.5f, 135, 60)]
    public void Stretched_child_keeps_its_margins_inside_the_parent(int width, int height, float x, float y, float w, float h)
    {
        using var rig = new UIRig(width, height);
        var parent = UIRig.AddBox(rig.AddCanvas(), "Panel", 10, 20, 100, 50);
        var child = parent.CreateChild("Inner").AddComponent(new UIRect());
        child.Stretch(5, 5, 5, 5);

        AssertRect(new ScreenRect(x, y, w, h), child.ScreenRect);
    }

    [Fact]
    public void Cached_rects_follow_window_resizes_parent_moves_and_reparenting()
    {
        using var rig = new UIRig();
        var canvas = rig.AddCanvas();
        var parent = UIRig.AddBox(canvas, "Panel", 100, 100, 200, 200);
        var other = UIRig.AddBox(canvas, "Other", 500, 300, 200, 200);
        var child = UIRig.AddBox(parent, "Child", 10, 10, 20, 20).GetComponent<UIRect>()!;
        // This first read matters: it gives the child a computed rectangle that the later steps
        // must make out of date.
        AssertRect(new ScreenRect(110, 110, 20, 20), child.ScreenRect);

        rig.Input.ScreenWidth = 1920;
        rig.Input.ScreenHeight = 1080;
        // The new window size reaches the UI through a frame. The moves further down are read back
        // with no tick between, so they must take effect at once.
        rig.Tick();
        AssertRect(new ScreenRect(165, 165, 30, 30), child.ScreenRect);

        parent.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, 0);
        AssertRect(new ScreenRect(15, 15, 30, 30), child.ScreenRect);

        // Without keeping the world position the child keeps its offset of (10, 10), now from
        // Other: (500 + 10) × 1.5 = 765 and (300 + 10) × 1.5 = 465.
        child.Transform.SetParent(other.Transform, keepWorldPosition: false);
        AssertRect(new ScreenRect(765, 465, 30, 30), child.ScreenRect);
    }

    [Fact]
    public void SetScreenPosition_puts_the_pivot_on_the_point_at_any_scale()
    {
        using var rig = new UIRig(1920, 1080);
        var parent = UIRig.AddBox(rig.AddCanvas(), "Panel", 100, 100, 400, 400);
        var marker = parent.CreateChild("Marker").AddComponent(new UIRect { SizeDelta = new Vector2(20, 20) });

        marker.SetScreenPosition(new Vector2(500, 400));

        // Comparing with the centre works because the marker keeps its default pivot. The scale of
        // 1.5 and the parent's offset would both show up here if the conversion skipped them.
        Assert.True(Vector2.Distance(new Vector2(500, 400), marker.ScreenRect.Center) < 1e-3f, marker.ScreenRect.ToString());
    }

    /// <summary>
    /// Each edge value may differ by less than a thousandth of a pixel, which absorbs float
    /// rounding from scaling. A NaN fails, since comparisons with it are false.
    /// </summary>
    internal static void AssertRect(ScreenRect expected, ScreenRect actual)
    {
        const float tolerance = 1e-3f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }
}
