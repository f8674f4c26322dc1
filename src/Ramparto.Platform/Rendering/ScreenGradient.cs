using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>Fills the whole window with a vertical gradient, whatever the camera does: a sky behind the world.</summary>
public sealed class ScreenGradient : Renderer
{
    public Color Top { get; set; } = new(90, 170, 240);
    public Color Bottom { get; set; } = new(200, 235, 255);

    protected internal override void Draw(RenderContext context)
    {
        var g = context.Graphics;
        g.FillVerticalGradient(Vector2.Zero, new Vector2(g.Width, g.Height), Top * Color, Bottom * Color);
    }
}
