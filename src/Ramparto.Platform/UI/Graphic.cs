using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.UI;

/// <summary>Something a canvas draws in its object's rectangle.</summary>
public abstract class Graphic : UIComponent
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the graphic catches the pointer (and counts for the pointer-over-UI test).</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Set by a control that uses this graphic to show its state; multiplies <see cref="Color"/>.</summary>
    internal Color Tint { get; set; } = Color.White;

    /// <summary>Draws in <paramref name="frame"/>; <paramref name="alpha"/> is the product of the enclosing groups.</summary>
    internal abstract void Draw(IGraphics graphics, in LayoutFrame frame, float alpha);
}
