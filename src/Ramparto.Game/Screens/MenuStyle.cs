/*
 * Fixed colours for the menu, which MenuWidgets reads directly for cards and text outlines, while
 * button colours reach its builders as arguments.
 */
using Ramparto.Platform.Rendering;

namespace Ramparto.Screens;

/// <summary>The menu's palette: bright faces over darker edges, dark ink for text on light cards.</summary>
internal static class MenuStyle
{
    public static readonly Color Ink = new(42, 48, 78);
    public static readonly Color SoftInk = new(95, 104, 140);
    public static readonly Color Card = new(255, 255, 255);
    /// <summary>
    /// Repeats Ink's red, green and blue at alpha 60 of 255, about 24% opaque; a change to Ink does
    /// not carry over.
    /// </summary>
    public static readonly Color CardShade = new(42, 48, 78, 60);
    public static readonly Color Track = new(42, 48, 78, 45);
    public static readonly Color Dim = new(20, 24, 40, 170);

    public static readonly Color Play = new(255, 150, 35);
    /// <summary>
    /// ChunkyButton takes face and edge separately and also shadows the caption with the edge, so
    /// keep it darker than its face.
    /// </summary>
    public static readonly Color PlayEdge = new(205, 100, 15);
    public static readonly Color Go = new(70, 195, 95);
    public static readonly Color GoEdge = new(40, 145, 65);
    public static readonly Color Sky = new(70, 150, 235);
    public static readonly Color SkyEdge = new(40, 105, 190);
    public static readonly Color Stop = new(235, 80, 70);
    public static readonly Color StopEdge = new(180, 50, 45);
    public static readonly Color Gold = new(255, 200, 40);
    public static readonly Color Xp = new(95, 130, 245);
}
