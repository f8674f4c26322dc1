/*
 * Proves that a settled UI handles layout, input and drawing without allocating managed memory.
 * The test builds one panel that mixes the costlier features, such as rounded corners, outlined
 * text, a radial fill and a slider, then plays PressAndRelease several times and measures only the
 * last pass. Each pass has to follow the same pattern, or the measured one could meet work that
 * the earlier ones had not warmed up.
 */
using System.Numerics;
using Ramparto.Platform.Input;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void A_steady_frame_of_layout_input_and_drawing_allocates_nothing()
    {
        using var rig = new UIRig(draw: true);
        // Keeps the test's own log of draw calls out of the measurement.
        rig.Graphics!.Recording = false;
        var canvas = rig.AddCanvas();
        var panel = canvas.CreateChild("Panel");
        panel.AddComponent(new CanvasGroup { Alpha = 0.8f });
        var clicks = new ClickCounter();
        var button = UIRig.AddButton(panel, "Button", 50, 50, 200, 100, clicks);
        button.Shortcut = Key.Space;
        button.GetComponent<Image>()!.CornerRadius = 12f;
        UIRig.AddBox(button.GameObject, "Label", 0, 0, 200, 100)
            .AddComponent(new Text { Value = "Play\nnow", OutlineColor = Ramparto.Platform.Rendering.Color.Black, ShadowColor = Ramparto.Platform.Rendering.Color.Black });
        var timer = UIRig.AddImage(panel, "Timer", 400, 50, 80, 80);
        timer.FillMethod = ImageFillMethod.Radial360;
        timer.FillAmount = 0.6f;
        var bar = UIRig.AddImage(panel, "Bar", 400, 200, 300, 20);
        bar.CornerRadius = 10f;
        bar.FillAmount = 0.3f;
        var slider = UIRig.AddBox(panel, "Slider", 400, 300, 300, 20).AddComponent(new Slider { Interactable = true });
        slider.FillRect = slider.GameObject.CreateChild("Fill").AddComponent(new UIRect());

        // Warm up with the same input pattern that is measured.
        for (var round = 0; round < 3; round++) PressAndRelease(rig);
        var before = GC.GetAllocatedBytesForCurrentThread();
        PressAndRelease(rig);
        // Taken before the asserts, which may allocate themselves. The counter covers the current
        // thread only.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // Shows that the input really reached the button: four passes, each with one pointer click
        // and one Space shortcut, make 8.
        Assert.Equal(8, clicks.Clicks);
    }

    /// <summary>
    /// Ends with the pointer up, so that the next pass begins with a fresh press.
    /// </summary>
    private static void PressAndRelease(UIRig rig)
    {
        rig.Input.PointerPosition = new Vector2(100, 100);
        rig.Input.PointerHeld = true;
        rig.Tick();
        rig.Input.PointerPosition = new Vector2(120, 110);
        rig.Tick();
        rig.Input.PointerHeld = false;
        rig.Tick();
        rig.Input.PressKey(Key.Space);
        rig.Tick();
        // Lies on the slider, which spans x 400 to 700 and y 300 to 320, so this press adds no
        // button click.
        rig.Input.PointerPosition = new Vector2(500, 310);
        rig.Input.PointerHeld = true;
        rig.Tick();
        rig.Input.PointerHeld = false;
        rig.Tick(5);
    }
}
