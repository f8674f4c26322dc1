/*
 * Pins down when a button clicks, which of several overlapping buttons gets the click, and how its
 * state colours the graphic. Most tests build a UIRig with a canvas, add buttons tied to a
 * ClickCounter, describe pointer or key input on rig.Input, and then let Play, Tick or Click run
 * it before counting. Input has no effect on the UI until one of those calls runs, so changes made
 * to a button between two runs are seen only by the later one. The tint tests create the rig with
 * drawing on and read the recorded rectangles instead.
 */
using System.Numerics;
using Ramparto.Platform.Input;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// These points fit the usual button at 50, 50 with size 200 by 100, which covers x 50 to 250
    /// and y 50 to 150. Moving that button means checking all three again.
    /// </summary>
    private static readonly Vector2 Inside = new(150, 100);
    private static readonly Vector2 AlsoInside = new(240, 140);
    private static readonly Vector2 Outside = new(600, 500);

    [Theory]
    [InlineData("press and release inside", true, 1, "in", "in")]
    [InlineData("moved within the button", true, 1, "in", "in2")]
    [InlineData("released outside", true, 0, "in", "out")]
    [InlineData("pressed outside, released inside", true, 0, "out", "in")]
    [InlineData("left and came back", true, 1, "in", "out", "in")]
    [InlineData("not interactable", false, 0, "in", "in")]
    public void Clicks_only_when_pressed_and_released_over_an_interactable_button(string why, bool interactable, int expected, params string[] path)
    {
        using var rig = new UIRig();
        var clicks = new ClickCounter();
        var button = UIRig.AddButton(rig.AddCanvas(), "Button", 50, 50, 200, 100, clicks);
        button.Interactable = interactable;

        // The first name in the path is where the press lands, the rest are moves while held, and
        // the release happens at the last one. For "in", "out", "in" the pointer is back over the
        // button by then, so it counts as a click.
        rig.Input.Press(Point(path[0]));
        foreach (var step in path.Skip(1)) rig.Input.MoveTo(Point(step));
        rig.Input.Release();
        rig.Play();

        // Assert.True is used so that a failure can name the case through why.
        Assert.True(expected == clicks.Clicks, $"{why}: {clicks.Clicks} clicks");
    }

    [Fact]
    public void Taps_that_go_down_and_up_within_one_frame_each_click_once()
    {
        using var rig = new UIRig();
        var clicks = new ClickCounter();
        UIRig.AddButton(rig.AddCanvas(), "Button", 50, 50, 200, 100, clicks);

        // The first two taps hit the button at different points and the third misses it, hence 2.
        rig.Input.Tap(Inside).Tap(AlsoInside).Tap(Outside);
        rig.Play();

        Assert.Equal(2, clicks.Clicks);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_press_that_was_not_interactable_throughout_does_not_click(bool atPress, bool atRelease)
    {
        using var rig = new UIRig();
        var clicks = new ClickCounter();
        var button = UIRig.AddButton(rig.AddCanvas(), "Button", 50, 50, 200, 100, clicks);
        button.Interactable = atPress;
        rig.Input.Press(Inside);
        rig.Play();
        button.Interactable = atRelease;
        // Lets the UI see the value set above. Without this tick, the case that switches the
        // button off would be back to true before anything noticed.
        rig.Tick();
        // Both cases release over an interactable button, so the missing click can only come from
        // the earlier state.
        button.Interactable = true;
        rig.Input.Release();
        rig.Play();

        Assert.Equal(0, clicks.Clicks);
    }

    /// <summary>
    /// Hiding the canvas must end the press. The real release happens while hidden, and a second
    /// press starts outside and is dragged in, so when the canvas returns the pointer is held over
    /// the button just as before. A button that still remembered the first press would click on the
    /// last release.
    /// </summary>
    [Fact]
    public void A_press_whose_release_went_unseen_while_the_canvas_was_hidden_does_not_click_later()
    {
        using var rig = new UIRig();
        var clicks = new ClickCounter();
        var canvas = rig.AddCanvas();
        UIRig.AddButton(canvas, "Button", 50, 50, 200, 100, clicks);
        rig.Input.Press(Inside);
        rig.Play();

        canvas.SetActive(false);
        rig.Input.Release().Press(Outside).MoveTo(Inside);
        rig.Play();
        canvas.SetActive(true);
        rig.Input.Release();
        rig.Play();

        Assert.Equal(0, clicks.Clicks);
    }

    [Fact]
    public void The_top_most_button_takes_the_click_by_canvas_order_then_sibling_order()
    {
        using var rig = new UIRig();
        var high = rig.AddCanvas("High", sortingOrder: 5);
        var low = rig.AddCanvas("Low", sortingOrder: 0);
        var onHigh = new ClickCounter();
        var lowFirst = new ClickCounter();
        var lowLast = new ClickCounter();
        UIRig.AddButton(high, "OnHigh", 0, 0, 300, 300, onHigh);
        UIRig.AddButton(low, "LowFirst", 0, 0, 300, 300, lowFirst);
        UIRig.AddButton(low, "LowLast", 0, 0, 300, 300, lowLast);

        rig.Click(Inside);
        // Moves the canvas from 5 to below the other's 0. The second click then falls to LowLast,
        // the later sibling, while LowFirst beneath it gets neither.
        high.GetComponent<Canvas>()!.SortingOrder = -1;
        rig.Click(Inside);

        Assert.Equal((1, 0, 1), (onHigh.Clicks, lowFirst.Clicks, lowLast.Clicks));
    }

    /// <summary>
    /// Being disabled stops a button from clicking, not from catching the pointer, so nothing
    /// passes through to the button it covers.
    /// </summary>
    [Fact]
    public void A_disabled_button_on_top_swallows_the_click_of_the_one_below()
    {
        using var rig = new UIRig();
        var canvas = rig.AddCanvas();
        var below = new ClickCounter();
        UIRig.AddButton(canvas, "Below", 0, 0, 300, 300, below);
        UIRig.AddButton(canvas, "Above", 0, 0, 300, 300, new ClickCounter()).Interactable = false;

        rig.Click(Inside);

        Assert.Equal(0, below.Clicks);
    }

    [Fact]
    public void A_label_over_the_button_forwards_the_pointer_to_it()
    {
        using var rig = new UIRig();
        var clicks = new ClickCounter();
        var button = UIRig.AddButton(rig.AddCanvas(), "Button", 50, 50, 200, 100, clicks);
        button.GameObject.CreateChild("Label").AddComponent(new UIRect()).Stretch();
        // RaycastTarget makes the label itself the thing hit, so the click has to travel up to its
        // parent, the button.
        button.GameObject.Transform.Find("Label")!.GameObject.AddComponent(new Text { Value = "Go", RaycastTarget = true });

        rig.Click(Inside);

        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void Buttons_and_shortcuts_work_while_the_game_is_paused()
    {
        using var rig = new UIRig();
        var clicks = new ClickCounter();
        var button = UIRig.AddButton(rig.AddCanvas(), "Resume", 50, 50, 200, 100, clicks);
        button.Shortcut = Key.P;
        // A time scale of zero stops scaled game time; a pause menu's Resume button depends on
        // input not being tied to it.
        rig.Engine.Time.TimeScale = 0f;

        rig.Click(Inside);
        rig.Input.PressKey(Key.P);
        rig.Tick();

        Assert.Equal(2, clicks.Clicks);
    }

    /// <summary>
    /// Names the one thing each case changes. Plain and OtherKey have no branch in the test's
    /// switch: the first changes nothing, the second only the key that is pressed.
    /// </summary>
    public enum ShortcutSetup
    {
        Plain,
        OtherKey,
        NotInteractable,
        Inactive,
        GroupLocked,
        GroupInvisible,
    }

    [Theory]
    [InlineData(ShortcutSetup.Plain, 1)]
    [InlineData(ShortcutSetup.OtherKey, 0)]
    [InlineData(ShortcutSetup.NotInteractable, 0)]
    [InlineData(ShortcutSetup.Inactive, 0)]
    [InlineData(ShortcutSetup.GroupLocked, 0)]
    [InlineData(ShortcutSetup.GroupInvisible, 0)]
    public void Shortcut_clicks_a_visible_interactable_button(ShortcutSetup setup, int expected)
    {
        using var rig = new UIRig();
        var clicks = new ClickCounter();
        var panel = rig.AddCanvas().CreateChild("Panel");
        // The group sits on the button's parent, so the two group cases check that its lock and
        // its zero alpha reach down to the child.
        var group = panel.AddComponent(new CanvasGroup());
        var button = UIRig.AddButton(panel, "Jump", 50, 50, 200, 100, clicks);
        button.Shortcut = Key.Space;
        switch (setup)
        {
            case ShortcutSetup.NotInteractable: button.Interactable = false; break;
            case ShortcutSetup.Inactive: button.GameObject.SetActive(false); break;
            case ShortcutSetup.GroupLocked: group.Interactable = false; break;
            case ShortcutSetup.GroupInvisible: group.Alpha = 0f; break;
        }

        rig.Input.PressKey(setup == ShortcutSetup.OtherKey ? Key.Enter : Key.Space);
        rig.Tick(2);

        Assert.Equal(expected, clicks.Clicks);
    }

    /// <summary>
    /// A shortcut has no pointer position to decide by, so the canvas order does: Popup with order
    /// 1 wins over Hud, and the key is used up by one click.
    /// </summary>
    [Fact]
    public void Of_two_buttons_with_one_shortcut_only_the_top_most_clicks()
    {
        using var rig = new UIRig();
        var under = new ClickCounter();
        var over = new ClickCounter();
        UIRig.AddButton(rig.AddCanvas("Popup", sortingOrder: 1), "Confirm", 0, 0, 100, 100, over).Shortcut = Key.Enter;
        UIRig.AddButton(rig.AddCanvas("Hud"), "Start", 0, 0, 100, 100, under).Shortcut = Key.Enter;

        rig.Input.PressKey(Key.Enter);
        rig.Tick();

        Assert.Equal((0, 1), (under.Clicks, over.Clicks));
    }

    [Fact]
    public void The_button_graphic_is_tinted_by_its_state()
    {
        using var rig = new UIRig(draw: true);
        var colors = new ColorBlock(new Color(255, 255, 255), new Color(200, 200, 255), new Color(100, 100, 100), new Color(50, 50, 50, 128));
        var button = UIRig.AddButton(rig.AddCanvas(), "Button", 50, 50, 200, 100, new ClickCounter());
        button.Colors = colors;
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(255, 0, 0);
        // Single also demands that exactly one rectangle was drawn, so each call needs a fresh
        // frame behind it.
        Color Drawn() => rig.Graphics!.Of(DrawKind.Rectangle).Single().Color;

        rig.Tick();
        Assert.Equal((SelectionState.Normal, new Color(255, 0, 0)), (button.State, Drawn()));

        rig.Input.MoveTo(Inside);
        rig.Play();
        // The tint multiplies the image's own colour channel by channel on a scale of 255: red 255
        // × 200 / 255 gives 200, while green and blue stay 0 whatever the tint.
        Assert.Equal((SelectionState.Highlighted, new Color(200, 0, 0)), (button.State, Drawn()));

        rig.Input.Press(Inside);
        rig.Play();
        Assert.Equal((SelectionState.Pressed, new Color(100, 0, 0)), (button.State, Drawn()));

        rig.Input.MoveTo(Outside);
        rig.Play();
        // The pointer is still held here, but away from the button it no longer shows as pressed.
        Assert.Equal(SelectionState.Normal, button.State);

        rig.Input.Release();
        rig.Play();
        button.Interactable = false;
        rig.Tick();
        // Alpha is multiplied too: 255 × 128 / 255 gives 128.
        Assert.Equal((SelectionState.Disabled, new Color(50, 0, 0, 128)), (button.State, Drawn()));
    }

    [Fact]
    public void A_target_graphic_given_up_front_takes_the_tint_instead_of_the_buttons_own_image()
    {
        using var rig = new UIRig(draw: true);
        var box = UIRig.AddBox(rig.AddCanvas(), "Button", 50, 50, 200, 100);
        box.AddComponent(new Image { Color = new Color(0, 0, 255) });
        var icon = UIRig.AddImage(box, "Icon", 0, 0, 20, 20, new Color(0, 255, 0));
        // TargetGraphic is set before the button is added, so the Image already on the same object
        // must not replace it. Being disabled gives the button a tint that shows.
        box.AddComponent(new Button { TargetGraphic = icon, Interactable = false });

        rig.Tick();

        var drawn = rig.Graphics!.Of(DrawKind.Rectangle).Select(c => c.Color).ToArray();
        var disabled = ColorBlock.Default.Disabled;
        // The parent is drawn before its child, so the box's untouched blue comes first and the
        // tinted icon second.
        Assert.Equal(new[] { new Color(0, 0, 255), new Color(0, 255, 0) * disabled }, drawn);
    }

    /// <summary>
    /// Any name other than "in" and "in2" means outside, so a new point needs its own arm here.
    /// </summary>
    private static Vector2 Point(string name) => name switch
    {
        "in" => Inside,
        "in2" => AlsoInside,
        _ => Outside,
    };
}
