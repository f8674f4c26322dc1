/*
 * Checks a Slider's value rules, its fill rectangle, its change event and its response to
 * dragging. The value and event tests need no engine and use a bare Slider; the other two place
 * one in a UIRig, 200 wide from x = 100, so a share of the value maps directly to pixels.
 */
using System.Numerics;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.UI;

public class SliderTests
{
    /// <summary>
    /// Beyond plain clamping, NaN must fall back to the minimum, and an empty range (5 to 5) must
    /// normalise to 0 rather than divide by zero. For 400 to 1000, 450 gives 50 / 600.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f, 0.5f)]
    [InlineData(0f, 1f, 1.5f, 1f, 1f)]
    [InlineData(0f, 1f, -1f, 0f, 0f)]
    [InlineData(400f, 1000f, 450f, 450f, 50f / 600f)]
    [InlineData(0f, 100f, float.NaN, 0f, 0f)]
    [InlineData(5f, 5f, 7f, 5f, 0f)]
    public void Value_is_kept_in_range_and_normalised(float min, float max, float value, float expectedValue, float expectedNormalised)
    {
        // Initialisers run in written order, so the range is set before the value that has to fit
        // it.
        var slider = new Slider { MinValue = min, MaxValue = max, Value = value };

        Assert.Equal(expectedValue, slider.Value, 4);
        Assert.Equal(expectedNormalised, slider.NormalizedValue, 4);
    }

    /// <summary>
    /// A quarter of 200 is 50 wide. From the right it starts at 300 - 50 = 250.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 100f)]
    [InlineData(SliderDirection.RightToLeft, 250f)]
    public void Fill_rect_stretches_over_the_value(SliderDirection direction, float expectedX)
    {
        using var rig = new UIRig();
        var slider = UIRig.AddBox(rig.AddCanvas(), "Health", 100, 100, 200, 20).AddComponent(new Slider { Direction = direction });
        var fill = slider.GameObject.CreateChild("Fill").AddComponent(new UIRect());
        fill.Stretch();
        slider.FillRect = fill;

        slider.Value = 0.25f;

        LayoutTests.AssertRect(new ScreenRect(expectedX, 100, 50, 20), fill.ScreenRect);
    }

    [Fact]
    public void Value_changes_are_announced_once_and_only_when_notifying()
    {
        var slider = new Slider();
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        slider.Value = 0.5f;
        slider.Value = 0.5f;
        slider.SetValueWithoutNotify(0.7f);
        // Listeners must get the clamped value 1, not the 2 assigned. The repeated 0.5 and the
        // silent 0.7 add no entry.
        slider.Value = 2f;

        Assert.Equal(new[] { 0.5f, 1f }, seen);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.75f)]
    public void Only_an_interactable_slider_follows_the_pointer(bool interactable, float expected)
    {
        using var rig = new UIRig();
        var slider = UIRig.AddBox(rig.AddCanvas(), "Volume", 100, 100, 200, 20).AddComponent(new Slider { Interactable = interactable });

        // The press alone would give (150 - 100) / 200 = 0.25; the expected 0.75 shows that the
        // slider keeps following while held.
        rig.Input.Press(new Vector2(150, 110)).MoveTo(new Vector2(250, 110)).Release();
        rig.Play();

        Assert.Equal(expected, slider.Value, 4);
    }
}
