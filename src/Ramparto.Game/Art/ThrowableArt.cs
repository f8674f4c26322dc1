/*
 * Maps a skin number to its throwable's picture, name, collider radius, trail colour and spin;
 * ThrowableRig.Build takes all but the name to assemble the object. Each lookup passes the number
 * through Check, so a bad skin throws instead of falling into a default arm. The pictures are
 * drawn together on the first call to Sprite and shared from then on.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// One throwable per skin: the knight's spiked mace ball, the viking's axe, the ninja's shuriken and
/// the pirate's bomb. Each is drawn centred on its origin, about 0.6 m across, pointing along +x.
/// </summary>
public static class ThrowableArt
{
    /// <summary>
    /// Raising this alone is not enough: Sprites needs a matching entry, and the default arms, now
    /// reached only by skin 3, would also catch skin 4.
    /// </summary>
    public const int Count = 4;

    /// <summary>
    /// The position in the array is the skin number, so the order must match the switches below.
    /// Lazy runs the drawing once, even when several threads ask.
    /// </summary>
    private static readonly Lazy<Sprite[]> Sprites = new(() => [Mace(), Axe(), Shuriken(), Bomb()]);

    public static Sprite Sprite(int skin) => Sprites.Value[Check(skin)];

    public static string Name(int skin) => Check(skin) switch
    {
        0 => "Mace",
        1 => "Axe",
        2 => "Shuriken",
        _ => "Bomb",
    };

    /// <summary>Radius of the throwable's circle collider, in metres.</summary>
    public static float ColliderRadius(int skin) => Check(skin) switch
    {
        0 => 0.3f,
        1 => 0.32f,
        2 => 0.28f,
        _ => 0.3f,
    };

    /// <summary>The colour at the head of the throwable's trail; it fades to nothing along the trail.</summary>
    public static Color TrailColor(int skin) => Check(skin) switch
    {
        0 => new Color(226, 236, 255, 210),
        1 => new Color(130, 232, 110, 200),
        2 => new Color(196, 132, 255, 210),
        _ => new Color(255, 176, 56, 230),
    };

    /// <summary>How fast the picture spins in flight (degrees per second); the axe and the shuriken whirl.</summary>
    public static float SpinDegreesPerSecond(int skin) => Check(skin) switch
    {
        1 => -900f,
        2 => -1080f,
        _ => 0f,
    };

    /// <summary>
    /// The cast turns a negative number into a huge one, so one comparison guards both ends: -1
    /// becomes 4294967295 and fails, just as 4 does.
    /// </summary>
    private static int Check(int skin) =>
        (uint)skin < Count ? skin : throw new ArgumentOutOfRangeException(nameof(skin), $"Throwables run from 0 to {Count - 1}; got {skin}.");

    private static Sprite Mace()
    {
        var b = new SpriteBuilder();
        var spike = new Color(96, 104, 120);
        // The first pass lays down every spike in the line colour and the second fills them, so no
        // spike's outline covers a neighbour's fill.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f + MathF.PI / 8f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var side = new Vector2(-dir.Y, dir.X) * 0.08f;
                // The base sits 0.18 from the centre, hidden by the ball of radius 0.25 drawn
                // later; the tip at 0.38 sticks out.
                Vector2[] tri = [dir * 0.18f + side, dir * 0.18f - side, dir * 0.38f];
                if (pass == 0) b.InkPolygon(Ink.Line, tri);
                else b.Polygon(spike, tri);
            }
        }
        b.InkCircle(Vector2.Zero, 0.25f, new Color(160, 170, 186));
        // Shifted by 0.05 with radius 0.2, this darker disc just touches the ball's edge at the
        // lower right and leaves a lighter crescent at the upper left.
        b.Circle(new Vector2(0.03f, -0.04f), 0.2f, new Color(140, 150, 166));
        b.Circle(new Vector2(-0.08f, 0.09f), 0.08f, new Color(226, 232, 242));
        return b.Build("Mace");
    }

    private static Sprite Axe()
    {
        var b = new SpriteBuilder();
        var steel = new Color(176, 190, 206);
        var edge = new Color(240, 246, 252);
        b.InkCapsule(new Vector2(-0.36f, 0f), new Vector2(0.16f, 0f), 0.1f, new Color(150, 92, 46));
        b.Capsule(new Vector2(-0.34f, 0f), new Vector2(-0.18f, 0f), 0.1f, new Color(90, 56, 30));
        b.InkPolygon(edge, Ink.Sector(new Vector2(0.04f, 0f), 0.4f, -50f, 50f, 10));
        // Radius 0.33 over 0.4 leaves a bright cutting edge 0.07 wide.
        b.Polygon(steel, Ink.Sector(new Vector2(0.04f, 0f), 0.33f, -48f, 48f, 10));
        b.InkRound(new Vector2(0.1f, 0f), new Vector2(0.14f, 0.16f), 0.04f, new Color(120, 130, 146), ink: 0.03f);
        b.Circle(new Vector2(0.24f, 0.08f), 0.035f, edge);
        return b.Build("Axe");
    }

    private static Sprite Shuriken()
    {
        var b = new SpriteBuilder();
        var steel = new Color(150, 130, 196);
        b.InkStar(Vector2.Zero, 0.34f, 0.12f, 4, steel, 45f);
        for (var i = 0; i < 4; i++)
        {
            // Must match the 45 degree rotation given to InkStar, so that each pale facet lies
            // along one side of an arm.
            var a = (45f + i * 90f) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            b.Polygon(new Color(214, 200, 246), dir * 0.1f, dir * 0.1f + side * 0.05f, dir * 0.3f);
        }
        b.InkCircle(Vector2.Zero, 0.06f, new Color(46, 34, 70), 0.03f);
        return b.Build("Shuriken");
    }

    private static Sprite Bomb()
    {
        var b = new SpriteBuilder();
        var fuse = new Color(150, 110, 70);
        // The two fuse pieces share the point (0.26, 0.32), which makes the bend; drawn before the
        // body, the fuse has its lower end covered by it.
        b.InkCapsule(new Vector2(0.16f, 0.2f), new Vector2(0.26f, 0.32f), 0.05f, fuse, 0.03f);
        b.InkCapsule(new Vector2(0.26f, 0.32f), new Vector2(0.24f, 0.42f), 0.05f, fuse, 0.03f);
        b.InkCircle(Vector2.Zero, 0.27f, new Color(44, 42, 56));
        b.Ellipse(new Vector2(-0.09f, 0.1f), new Vector2(0.09f, 0.06f), new Color(140, 140, 160), 35f);
        b.InkRound(new Vector2(0.15f, 0.18f), new Vector2(0.13f, 0.1f), 0.03f, new Color(110, 110, 126), 40f, 0.03f);
        // Both sparks share a centre just above the fuse's end, and the smaller pale one must come
        // second to show.
        b.Star(new Vector2(0.24f, 0.44f), 0.14f, 0.05f, 6, new Color(255, 150, 40));
        b.Star(new Vector2(0.24f, 0.44f), 0.08f, 0.03f, 6, new Color(255, 236, 120));
        return b.Build("Bomb");
    }
}
