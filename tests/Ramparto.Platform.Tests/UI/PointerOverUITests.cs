/*
 * Checks which element the UI system reports under the pointer, and when in a frame that answer is
 * ready. Build lays out one element that catches the pointer and four that must not, at separate
 * spots; the other tests use it or make their own tree. Input steps are queued first and then
 * played one per frame, so a test reads the state left after the last step, or lets a component
 * such as AimProbe sample it during the frames.
 */
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.UI;

public class PointerOverUITests
{
    private static UIRig Build()
    {
        var rig = new UIRig();
        var canvas = rig.AddCanvas();
        UIRig.AddImage(canvas, "Panel", 0, 0, 300, 300);
        UIRig.AddBox(canvas, "Label", 400, 0, 300, 100).AddComponent(new Text { Value = "Score" });
        UIRig.AddImage(canvas, "Hidden", 800, 0, 100, 100).GameObject.SetActive(false);
        UIRig.AddImage(canvas, "Decoration", 1000, 0, 100, 100).RaycastTarget = false;
        var loose = rig.Engine.CreateObject("Loose"); // centred on the window, but under no canvas
        loose.AddComponent(new UIRect());
        loose.AddComponent(new Image());
        return rig;
    }

    /// <summary>
    /// Only the first point hits a catching element. The others fall in turn on a text label, an
    /// inactive image, an image with raycasts off, and an image outside any canvas.
    /// </summary>
    [Theory]
    [InlineData(150, 150, "Panel")]
    [InlineData(500, 50, null)]
    [InlineData(850, 50, null)]
    [InlineData(1050, 50, null)]
    [InlineData(640, 360, null)]
    public void Reports_the_element_under_the_pointer_that_catches_it(float x, float y, string? expected)
    {
        using var rig = Build();
        rig.Input.MoveTo(new Vector2(x, y));
        rig.Play();

        Assert.Equal((expected is not null, expected), (rig.UI.IsPointerOverUI, rig.UI.PointerTarget?.Name));
    }

    [Fact]
    public void A_press_that_began_on_the_UI_stays_marked_while_dragged_off_it()
    {
        using var rig = Build();
        rig.Input.Press(new Vector2(150, 150)).MoveTo(new Vector2(640, 360));
        rig.Play();
        Assert.Equal((true, false), (rig.UI.PressStartedOverUI, rig.UI.IsPointerOverUI));

        // A new press away from the UI must replace the remembered answer, not add to it.
        rig.Input.Release().Press(new Vector2(640, 360));
        rig.Play();
        Assert.False(rig.UI.PressStartedOverUI);
    }

    /// <summary>
    /// Samples the UI answer from inside its own Update, and only on frames where the pointer goes
    /// down, so the list holds one entry per press.
    /// </summary>
    private sealed class AimProbe : Component
    {
        public List<bool> PressesOverUI { get; } = new();

        protected internal override void Update()
        {
            if (Engine.Input.PointerDown) PressesOverUI.Add(UISystem.For(Engine).IsPointerOverUI);
        }
    }

    [Fact]
    public void Gameplay_that_updates_before_the_canvas_already_sees_this_frames_answer()
    {
        using var rig = new UIRig();
        // The probe must be created before the canvas, as the test is about a component that runs
        // earlier in the frame.
        var probe = rig.Engine.CreateObject("Aim").AddComponent(new AimProbe());
        UIRig.AddImage(rig.AddCanvas(), "Button", 0, 0, 100, 100);
        rig.Tick();

        rig.Input.Press(new Vector2(50, 50)).Release().Press(new Vector2(600, 600)).Release();
        rig.Play();

        Assert.Equal(new[] { true, false }, probe.PressesOverUI);
    }

    /// <summary>
    /// Accepts points left of x = 150, the middle of the 300 wide button it sits on, and counts how
    /// often it is consulted.
    /// </summary>
    private sealed class LeftHalfOnly : Component, ITouchFilter
    {
        public int Asked { get; private set; }
        public bool AskedWithCamera { get; private set; }

        public bool IsRaycastLocationValid(Vector2 screenPoint, Platform.Rendering.Camera? eventCamera)
        {
            Asked++;
            // Once true it stays true, so a single check at the end covers all the earlier calls.
            AskedWithCamera |= eventCamera is not null;
            return screenPoint.X < 150f;
        }
    }

    [Fact]
    public void A_touch_filter_that_refuses_lets_the_pointer_through_to_what_lies_below()
    {
        using var rig = new UIRig();
        var canvas = rig.AddCanvas();
        var below = new ClickCounter();
        var above = new ClickCounter();
        UIRig.AddButton(canvas, "Below", 0, 0, 300, 300, below);
        var filter = UIRig.AddButton(canvas, "Above", 0, 0, 300, 300, above).GameObject.AddComponent(new LeftHalfOnly());

        rig.Click(new Vector2(100, 100));
        // Above refuses x = 200, and the click must then reach Below rather than get lost.
        rig.Click(new Vector2(200, 100));
        Assert.Equal((1, 1), (above.Clicks, below.Clicks));
        Assert.False(filter.AskedWithCamera);
        var asked = filter.Asked;

        // A switched-off filter is not asked.
        filter.Enabled = false;
        // The same point now goes to Above, and the unchanged count shows that the disabled filter
        // was skipped, not asked and overruled.
        rig.Click(new Vector2(200, 100));
        Assert.Equal((2, 1, asked), (above.Clicks, below.Clicks, filter.Asked));
    }
}
