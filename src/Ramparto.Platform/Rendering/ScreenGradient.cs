using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>Fills the whole window with a vertical gradient, whatever the camera does: a sky behind the world.</summary>
public sealed class ScreenGradient : Renderer
{
    public Color Top { get; set; } = new(90, 170, 240);
    public Color Bottom { get; set; } = new(200, 235, 255);

    // As far past the window as a cached picture keeps a border.
    private const float Reach = PictureCache.Border;

    protected internal override void Draw(RenderContext context)
    {
        var g = context.Graphics;
        var (top, bottom) = (Top * Color, Bottom * Color);
        var left = -g.Width * Reach;
        var width = g.Width * (1f + 2f * Reach);
        var band = g.Height * Reach;
        // Past the window's top and bottom the end colours go on, under the gradient's first and last row so that
        // their faded edges do not show: nothing there is on the window, but a cached picture of the sky moved
        // with a shaking or zooming camera still has sky at its edges.
        g.FillRectangle(new Vector2(left, -band), new Vector2(width, band + 1f), top);
        g.FillRectangle(new Vector2(left, g.Height - 1f), new Vector2(width, band + 1f), bottom);
        g.FillVerticalGradient(new Vector2(left, 0f), new Vector2(width, g.Height), top, bottom);
    }
}
