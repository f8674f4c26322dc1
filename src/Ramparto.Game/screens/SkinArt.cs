/*
 * Draws four fighters and four throwables from plain shapes and hands them out by skin number,
 * which is the index into both arrays: 0 to 3, anything else throws. The first request for a
 * fighter draws all four and keeps them, so later requests return the same sprites; throwables are
 * kept and drawn separately in the same way. A fighter starts from the shared Body, gets its
 * headgear and face on the same builder, and ends with Build. Later shapes cover earlier ones, so
 * the order of calls is the layering.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto;

/// <summary>
/// The menu's pictures of each skin: the fighter and its throwable, by skin number. These are simple
/// stand-ins drawn here; the arena's own art replaces them by changing only this class.
/// </summary>
public static class SkinArt
{
    /// <summary>
    /// Not derived from the arrays: a new skin needs an entry in Fighters, one in Throwables and
    /// this number raised to match.
    /// </summary>
    public const int SkinCount = 4;

    private static readonly Color SkinTone = new(255, 214, 170);
    private static readonly Color Ink = new(45, 40, 55);
    private static readonly Color Boot = new(70, 52, 44);

    private static readonly Lazy<Sprite[]> Fighters = new(() => [Knight(), Viking(), Ninja(), Pirate()]);
    /// <summary>
    /// Paired with Fighters by position: knight and rock, viking and axe, ninja and shuriken,
    /// pirate and bomb. Reordering one array alone gives fighters each other's weapons.
    /// </summary>
    private static readonly Lazy<Sprite[]> Throwables = new(() => [Rock(), Axe(), Shuriken(), Bomb()]);

    /// <summary>The fighter of skin <paramref name="skin"/>, standing, facing the viewer.</summary>
    public static Sprite Fighter(int skin) => Fighters.Value[skin];

    /// <summary>What the fighter of skin <paramref name="skin"/> throws.</summary>
    public static Sprite Throwable(int skin) => Throwables.Value[skin];

    // ----- Fighters: a shared body, a hat and a face of their own -----

    private static SpriteBuilder Body(Color cloth, Color trim)
    {
        // The boots sit near y = 0 and the figure is centred on x = 0. The head is centred at y =
        // 2.12 with radius 0.64, so it tops out at 2.76; hats and faces use fixed numbers fitted
        // to that circle and must move with it.
        var b = new SpriteBuilder();
        b.RoundedRectangle(new Vector2(-0.34f, 0.36f), new Vector2(0.42f, 0.7f), 0.12f, Ink);
        b.RoundedRectangle(new Vector2(0.34f, 0.36f), new Vector2(0.42f, 0.7f), 0.12f, Ink);
        b.RoundedRectangle(new Vector2(-0.38f, 0.1f), new Vector2(0.56f, 0.24f), 0.1f, Boot);
        b.RoundedRectangle(new Vector2(0.38f, 0.1f), new Vector2(0.56f, 0.24f), 0.1f, Boot);
        b.RoundedRectangle(new Vector2(-0.92f, 1.12f), new Vector2(0.38f, 0.92f), 0.18f, trim);
        b.RoundedRectangle(new Vector2(0.92f, 1.12f), new Vector2(0.38f, 0.92f), 0.18f, trim);
        b.Circle(new Vector2(-0.94f, 0.66f), 0.2f, SkinTone);
        b.Circle(new Vector2(0.94f, 0.66f), 0.2f, SkinTone);
        // Comes after the legs and arms to hide where they join the torso; belt, buckle and head
        // then go on top.
        b.RoundedRectangle(new Vector2(0f, 1.12f), new Vector2(1.56f, 1.2f), 0.34f, cloth);
        b.Rectangle(new Vector2(0f, 0.68f), new Vector2(1.5f, 0.16f), Boot);
        b.RoundedRectangle(new Vector2(0f, 0.68f), new Vector2(0.28f, 0.22f), 0.05f, new Color(250, 200, 60));
        b.Circle(new Vector2(0f, 2.12f), 0.64f, SkinTone);
        return b;
    }

    /// <summary>
    /// Changes the builder it is given, so callers can ignore the result. Left means negative x,
    /// the viewer's left. Call it after the headgear, which could otherwise cover the eyes.
    /// </summary>
    private static SpriteBuilder Eyes(SpriteBuilder b, float y, bool leftEye = true, bool rightEye = true)
    {
        foreach (var (x, show) in new[] { (-0.24f, leftEye), (0.24f, rightEye) })
        {
            if (!show) continue;
            b.Circle(new Vector2(x, y), 0.15f, Color.White);
            // Both pupils shift the same way instead of mirroring, so the eyes look in one
            // direction: with y = 2.05 they land at x = -0.21 and 0.27, y = 2.03.
            b.Circle(new Vector2(x + 0.03f, y - 0.02f), 0.08f, Ink);
        }
        return b;
    }

    private static Sprite Knight()
    {
        var steel = new Color(180, 192, 210);
        var b = Body(new Color(60, 120, 225), new Color(45, 95, 190));
        b.Ellipse(new Vector2(0f, 2.4f), new Vector2(0.7f, 0.5f), steel);
        b.Rectangle(new Vector2(0f, 2.34f), new Vector2(1.42f, 0.18f), new Color(140, 152, 172));
        b.Ellipse(new Vector2(0f, 3.0f), new Vector2(0.12f, 0.26f), new Color(230, 60, 60));
        Eyes(b, 2.05f);
        b.Line(new Vector2(-0.16f, 1.78f), new Vector2(0.16f, 1.78f), 0.07f, Ink);
        return b.Build("knight");
    }

    private static Sprite Viking()
    {
        var horn = new Color(245, 235, 205);
        var b = Body(new Color(220, 72, 60), new Color(180, 55, 45));
        // The horns precede the helmet so that it hides their inner ends. The second is the first
        // with x negated.
        b.Polygon(horn, new Vector2(-0.5f, 2.4f), new Vector2(-1.0f, 3.05f), new Vector2(-0.3f, 2.62f));
        b.Polygon(horn, new Vector2(0.5f, 2.4f), new Vector2(1.0f, 3.05f), new Vector2(0.3f, 2.62f));
        b.Ellipse(new Vector2(0f, 2.42f), new Vector2(0.66f, 0.44f), new Color(150, 120, 90));
        b.Rectangle(new Vector2(0f, 2.3f), new Vector2(1.34f, 0.14f), new Color(120, 95, 70));
        Eyes(b, 2.06f);
        b.Ellipse(new Vector2(0f, 1.68f), new Vector2(0.5f, 0.34f), new Color(240, 140, 50));
        return b.Build("viking");
    }

    private static Sprite Ninja()
    {
        var hood = new Color(50, 44, 70);
        var b = Body(new Color(125, 80, 200), new Color(100, 60, 170));
        // At radius 0.66 on the head's own centre, the hood hides the whole 0.64 head; the next
        // shape paints a strip of skin back in for the eyes. A larger head in Body would show
        // around the hood.
        b.Circle(new Vector2(0f, 2.12f), 0.66f, hood);
        b.RoundedRectangle(new Vector2(0f, 2.08f), new Vector2(1.0f, 0.36f), 0.14f, SkinTone);
        b.Rectangle(new Vector2(0f, 2.46f), new Vector2(1.3f, 0.14f), new Color(230, 60, 70));
        b.Line(new Vector2(0.6f, 2.46f), new Vector2(1.05f, 2.2f), 0.1f, new Color(230, 60, 70));
        Eyes(b, 2.08f);
        return b.Build("ninja");
    }

    private static Sprite Pirate()
    {
        var bandana = new Color(230, 60, 70);
        var b = Body(new Color(60, 165, 95), new Color(45, 135, 75));
        b.Ellipse(new Vector2(0f, 2.42f), new Vector2(0.66f, 0.38f), bandana);
        b.Polygon(bandana, new Vector2(0.5f, 2.4f), new Vector2(0.98f, 2.5f), new Vector2(0.86f, 2.12f));
        b.Circle(new Vector2(0f, 2.62f), 0.09f, Color.White);
        // The right eye is left out because the patch takes its place at x = 0.24. The strap drawn
        // next passes y = 2.06 there, so the patch, centred at 2.03, covers its middle.
        Eyes(b, 2.04f, rightEye: false);
        b.Line(new Vector2(-0.55f, 2.4f), new Vector2(0.5f, 1.95f), 0.06f, Ink);
        b.Circle(new Vector2(0.24f, 2.03f), 0.16f, Ink);
        b.Line(new Vector2(-0.18f, 1.76f), new Vector2(0.2f, 1.8f), 0.07f, Ink);
        return b.Build("pirate");
    }

    // ----- Throwables -----

    private static Sprite Rock() => new SpriteBuilder()
        .Circle(Vector2.Zero, 0.5f, new Color(125, 125, 135))
        .Ellipse(new Vector2(0.08f, -0.1f), new Vector2(0.38f, 0.3f), new Color(105, 105, 118))
        .Circle(new Vector2(-0.18f, 0.2f), 0.12f, new Color(170, 170, 180))
        .Build("rock");

    private static Sprite Axe() => new SpriteBuilder()
        .Line(new Vector2(-0.45f, -0.5f), new Vector2(0.3f, 0.5f), 0.14f, new Color(140, 90, 50))
        .Polygon(new Color(190, 200, 215), new Vector2(0.1f, 0.3f), new Vector2(0.55f, 0.05f), new Vector2(0.62f, 0.42f), new Vector2(0.34f, 0.62f))
        .Build("axe");

    private static Sprite Shuriken()
    {
        var b = new SpriteBuilder();
        var steel = new Color(175, 185, 200);
        for (var i = 0; i < 4; i++)
        {
            // One blade per quarter turn. The side vector is perpendicular to the tip, so for i =
            // 0 the triangle is (0.55, 0), (0, 0.18), (0, -0.18), and for i = 1 it points straight
            // up.
            var a = i * MathF.PI / 2f;
            var tip = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.55f;
            var side = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 0.18f;
            b.Polygon(steel, tip, side, -side);
        }
        // Radius 0.2 covers the blades' base corners, which lie 0.18 from the centre.
        b.Circle(Vector2.Zero, 0.2f, steel);
        b.Circle(Vector2.Zero, 0.08f, Ink);
        return b.Build("shuriken");
    }

    /// <summary>
    /// The fuse starts at (0.2, 0.3), about 0.36 from the centre, so the 0.42 body drawn after it
    /// hides that end; the spark stays clear of the body.
    /// </summary>
    private static Sprite Bomb() => new SpriteBuilder()
        .Line(new Vector2(0.2f, 0.3f), new Vector2(0.42f, 0.58f), 0.08f, new Color(160, 120, 70))
        .Circle(new Vector2(0.46f, 0.62f), 0.1f, new Color(255, 200, 60))
        .Circle(Vector2.Zero, 0.42f, new Color(50, 50, 60))
        .Circle(new Vector2(-0.15f, 0.15f), 0.1f, new Color(120, 120, 135))
        .Build("bomb");
}
