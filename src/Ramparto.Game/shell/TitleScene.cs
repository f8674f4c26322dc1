/*
 * Sets up the opening scene with a main camera and one object whose private renderer paints the
 * whole picture on each draw, then lets ShellObjects add its own.
 */
using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto;

/// <summary>The opening scene: the arena's sky and the game's name.</summary>
public static class TitleScene
{
    public static void Build(SceneBuilder scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent(new Camera { OrthographicSize = 5f, Background = new Color(110, 190, 240) });
        scene.CreateObject("Title").AddComponent<TitleArt>();
        ShellObjects.AddTo(scene);
    }

    private sealed class TitleArt : Renderer
    {
        protected override void Draw(RenderContext context)
        {
            var g = context.Graphics;
            // Fills the full surface, so it has to come before the sun and the title.
            g.FillVerticalGradient(Vector2.Zero, new Vector2(g.Width, g.Height), new Color(90, 170, 235), new Color(200, 235, 255));
            g.FillCircle(context.ToScreen(new Vector2(-5f, 3f)), 60f, new Color(255, 220, 90));
            var title = "RAMPARTO";
            var size = g.Height / 6f;
            var extent = g.MeasureText(title, size);
            // Centred from the measured width: text 500 wide on a surface of 800 starts at x =
            // 150. The size follows the height, 120 for 720.
            g.DrawText(title, new Vector2((g.Width - extent.X) / 2f, g.Height * 0.3f), size, Color.White);
        }
    }
}
