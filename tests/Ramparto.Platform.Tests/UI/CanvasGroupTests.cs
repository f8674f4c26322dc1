/*
 * Checks how a CanvasGroup passes its alpha, interactability and raycast blocking on to the
 * elements below it. Each test builds a small tree with UIRig, then draws one frame or plays
 * queued pointer steps, and reads the outcome from the recorded draw calls, the click counters and
 * the UI system. The pointer tests run at the 1280 × 720 reference size, so layout units equal
 * screen pixels.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.UI;

public class CanvasGroupTests
{
    private static readonly Vector2 OnButton = new(100, 100);

    [Fact]
    public void Nested_group_alphas_multiply_into_every_graphic_below()
    {
        using var rig = new UIRig(draw: true);
        var outer = rig.AddCanvas().CreateChild("Outer");
        outer.AddComponent(new CanvasGroup { Alpha = 0.5f });
        UIRig.AddImage(outer, "OuterImage", 0, 0, 10, 10, new Color(10, 20, 30));
        var inner = outer.CreateChild("Inner");
        inner.AddComponent(new CanvasGroup { Alpha = 0.5f });
        UIRig.AddImage(inner, "InnerImage", 20, 0, 10, 10, new Color(10, 20, 30, 200));

        rig.Tick();

        // The outer image starts opaque: 255 × 0.5 = 127.5, expected as 127. The inner one passes
        // both groups: 200 × 0.5 × 0.5 = 50.
        var alphas = rig.Graphics!.Of(DrawKind.Rectangle).Select(c => c.Color.A).ToArray();
        Assert.Equal(new byte[] { 127, 50 }, alphas);
    }

    [Fact]
    public void A_locked_group_disables_its_buttons_but_still_blocks_the_pointer()
    {
        using var rig = new UIRig();
        var panel = rig.AddCanvas().CreateChild("Panel");
        var group = panel.AddComponent(new CanvasGroup { Interactable = false });
        var clicks = new ClickCounter();
        var button = UIRig.AddButton(panel, "Button", 50, 50, 200, 100, clicks);

        rig.Input.Press(OnButton).Release();
        rig.Play();
        Assert.Equal((0, SelectionState.Disabled, true), (clicks.Clicks, button.State, rig.UI.IsPointerOverUI));

        // The same button must work again without being rebuilt, so the lock has to be read live
        // from the group.
        group.Interactable = true;
        rig.Click(OnButton);
        Assert.Equal(1, clicks.Clicks);
    }

    [Fact]
    public void A_group_that_does_not_block_raycasts_lets_the_pointer_through()
    {
        using var rig = new UIRig();
        var below = new ClickCounter();
        UIRig.AddButton(rig.AddCanvas("Below"), "Below", 0, 0, 200, 200, below);
        var overlay = rig.AddCanvas("Overlay", sortingOrder: 1).CreateChild("Overlay");
        overlay.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        var over = new ClickCounter();
        UIRig.AddButton(overlay, "Over", 0, 0, 400, 400, over);

        rig.Click(OnButton);
        // This point lies inside Over (0 to 400) but outside Below (0 to 200), so a group that
        // still blocked would report the pointer as over the UI.
        rig.Input.MoveTo(new Vector2(300, 300));
        rig.Play();

        Assert.Equal((1, 0, false), (below.Clicks, over.Clicks, rig.UI.IsPointerOverUI));
    }
}
