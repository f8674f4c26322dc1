/*
 * Checks how Text measures itself and where its draw calls land. The first test has no backend and
 * so uses the built-in estimate; the others record at 1920 × 1080, where the scale of 1.5 applies
 * to the box, the font size and the shadow offset alike.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.UI;

public class TextTests
{
    [Fact]
    public void Headless_text_is_measured_with_the_estimate()
    {
        using var rig = new UIRig();
        var text = UIRig.AddBox(rig.AddCanvas(), "Label", 0, 0, 100, 40).AddComponent(new Text { FontSize = 20f, Value = "ab\r\ncdef" });

        // The width comes from the longer line, "cdef", and the height from two lines of 20. The
        // carriage return must count neither as a character nor as a line of its own.
        Assert.Equal(new Vector2(4 * 20f * TextMetrics.ApproximateAdvance, 40f), text.PreferredSize);
    }

    /// <summary>
    /// The box becomes 600 × 150 at (150, 150) and "Hi" measures 36 × 30. Centred gives 150 + (600
    /// - 36) / 2 = 432, and right-aligned 750 - 36 = 714.
    /// </summary>
    [Theory]
    [InlineData(HorizontalAlignment.Left, VerticalAlignment.Top, 150, 150)]
    [InlineData(HorizontalAlignment.Centre, VerticalAlignment.Middle, 432, 210)]
    [InlineData(HorizontalAlignment.Right, VerticalAlignment.Bottom, 714, 270)]
    public void Text_is_aligned_in_its_rect_at_the_scaled_size(HorizontalAlignment horizontal, VerticalAlignment vertical, float x, float y)
    {
        using var rig = new UIRig(1920, 1080, draw: true);
        UIRig.AddBox(rig.AddCanvas(), "Label", 100, 100, 400, 100)
            .AddComponent(new Text { Value = "Hi", FontSize = 20f, HorizontalAlignment = horizontal, VerticalAlignment = vertical });

        rig.Tick();

        var call = Assert.Single(rig.Graphics!.Calls);
        Assert.Equal(("Hi", 30f, new Vector2(x, y)), (call.Text, call.Size, call.Points[0]));
    }

    [Fact]
    public void Shadow_and_outline_are_drawn_under_the_text()
    {
        using var rig = new UIRig(1920, 1080, draw: true);
        var shadow = new Color(0, 0, 0, 100);
        var outline = new Color(0, 0, 0);
        UIRig.AddBox(rig.AddCanvas(), "Label", 100, 100, 400, 100).AddComponent(new Text
        {
            Value = "Hi", HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Top,
            ShadowColor = shadow, ShadowOffset = new Vector2(2, 4), OutlineColor = outline,
        });

        rig.Tick();

        var calls = rig.Graphics!.Calls;
        // One shadow, eight outline copies and the text itself, in that order, since later calls
        // cover earlier ones. The shadow offset (2, 4) scales to (3, 6), hence (153, 156).
        Assert.Equal(10, calls.Count);
        Assert.Equal((shadow, new Vector2(153, 156)), (calls[0].Color, calls[0].Points[0]));
        Assert.All(calls.Skip(1).Take(8), c => Assert.Equal(outline, c.Color));
        Assert.Equal((Color.White, new Vector2(150, 150)), (calls[^1].Color, calls[^1].Points[0]));
    }
}
