using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>The colours of one skin; its hat, face and costume details are drawn by <see cref="FighterPainter"/>.</summary>
internal sealed record FighterLook(
    int Skin,
    Color SkinTone,
    Color Shirt,
    Color Sleeve,
    Color Trousers,
    Color Boots,
    Color Belt,
    Color Buckle,
    Color Hand,
    Color Accent)
{
    public static FighterLook Of(int skin) => FighterArt.CheckSkin(skin) switch
    {
        // Red knight: tabard over chain mail, steel helmet with a plume.
        0 => new(0, new(255, 214, 178), new(226, 60, 56), new(132, 142, 156), new(120, 130, 146), new(172, 182, 194),
            new(110, 68, 40), new(255, 204, 64), new(172, 182, 194), new(255, 204, 64)),
        // Green viking: tunic and fur, horned helmet, big ginger beard.
        1 => new(1, new(250, 204, 168), new(76, 176, 80), new(76, 176, 80), new(130, 88, 56), new(200, 164, 122),
            new(98, 62, 36), new(190, 196, 206), new(250, 204, 168), new(234, 128, 40)),
        // Purple ninja: suit and hood, only the eyes show, red headband.
        2 => new(2, new(246, 202, 166), new(128, 88, 198), new(128, 88, 198), new(104, 70, 168), new(62, 44, 92),
            new(232, 66, 80), new(232, 66, 80), new(70, 50, 104), new(232, 66, 80)),
        // Orange pirate: striped shirt, tricorn hat, eyepatch.
        _ => new(3, new(238, 188, 148), new(255, 150, 38), new(255, 150, 38), new(48, 70, 124), new(52, 42, 48),
            new(110, 68, 40), new(255, 204, 64), new(238, 188, 148), new(255, 204, 64)),
    };
}
