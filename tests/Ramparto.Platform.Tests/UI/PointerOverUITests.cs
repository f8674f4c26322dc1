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

        rig.Input.Release().Press(new Vector2(640, 360));
        rig.Play();
        Assert.False(rig.UI.PressStartedOverUI);
    }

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
        var probe = rig.Engine.CreateObject("Aim").AddComponent(new AimProbe());
        UIRig.AddImage(rig.AddCanvas(), "Button", 0, 0, 100, 100);
        rig.Tick();

        rig.Input.Press(new Vector2(50, 50)).Release().Press(new Vector2(600, 600)).Release();
        rig.Play();

        Assert.Equal(new[] { true, false }, probe.PressesOverUI);
    }
}
