/*
 * Composes each shield from flat layered shapes. Shield picks one painter by skin number, hands it
 * a new builder and the shield's centre, and builds the sprite once the painter returns. The
 * painters share no state and return nothing: they only add shapes to that builder, placed
 * relative to the centre. Later shapes cover earlier ones, so the order of the calls is part of
 * each picture.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>The four shields, drawn face-on in front of the fighter at <see cref="FighterArt.ShieldPosition"/>.</summary>
internal static class ShieldPainter
{
    public static Sprite Shield(int skin)
    {
        var b = new SpriteBuilder();
        var c = FighterArt.ShieldPosition;
        switch (skin)
        {
            case 0:
                Kite(b, c);
                break;
            case 1:
                RoundWooden(b, c);
                break;
            case 2:
                EnergyFan(b, c);
                break;
            // Skin 3 and any number outside 0 to 2, negatives included, get the barrel lid; this
            // switch rejects nothing.
            default:
                BarrelLid(b, c);
                break;
        }
        return b.Build(FighterArt.SkinName(skin) + "Shield");
    }

    private static void Kite(SpriteBuilder b, Vector2 c)
    {
        var silver = new Color(214, 222, 232);
        var red = new Color(226, 60, 56);
        var gold = new Color(255, 204, 64);
        // A negative grow shrinks the kite: at -0.07 the top right corner goes from (0.36, 0.78)
        // to (0.29, 0.71) and the tip from -0.8 to -0.688. The tip moves 1.6 times as far because
        // its corner is sharper. The points must stay convex for InkPolygon.
        Vector2[] Outline(float grow) =>
        [
            c + new Vector2(-0.36f - grow, 0.78f + grow), c + new Vector2(0.36f + grow, 0.78f + grow),
            c + new Vector2(0.38f + grow, 0.1f), c + new Vector2(0f, -0.8f - grow * 1.6f), c + new Vector2(-0.38f - grow, 0.1f),
        ];
        b.InkPolygon(silver, Outline(0f));
        b.Polygon(red, Outline(-0.07f));
        b.Rectangle(c + new Vector2(0f, 0.08f), new Vector2(0.13f, 1.2f), gold);
        b.Rectangle(c + new Vector2(0f, 0.32f), new Vector2(0.6f, 0.13f), gold);
        b.Polygon(new Color(255, 255, 255, 70), c + new Vector2(-0.28f, 0.7f), c + new Vector2(-0.12f, 0.7f), c + new Vector2(-0.28f, 0.2f));
    }

    private static void RoundWooden(SpriteBuilder b, Vector2 c)
    {
        const float r = 0.72f;
        var iron = new Color(120, 128, 140);
        var wood = new Color(196, 136, 78);
        var paint = new Color(76, 176, 80);
        b.InkCircle(c, r, iron);
        b.Circle(c, r - 0.08f, wood);
        // Painted quarters, as on a raider's shield.
        b.Polygon(paint, Ink.Sector(c, r - 0.08f, 0f, 90f, 8));
        b.Polygon(paint, Ink.Sector(c, r - 0.08f, 180f, 270f, 8));
        // Seams fall at x = -0.45, -0.15, 0.15 and 0.45; the limit of 0.46 leaves room for float
        // rounding, which could otherwise drop the last one.
        for (var x = -0.45f; x <= 0.46f; x += 0.3f)
        {
            // Half the chord of a circle 0.01 inside the wood: at x = 0.45 it is about 0.44. The
            // root needs x to stay within 0.63.
            var half = MathF.Sqrt((r - 0.09f) * (r - 0.09f) - x * x);
            b.Line(c + new Vector2(x, -half), c + new Vector2(x, half), 0.025f, new Color(110, 70, 40, 140));
        }
        b.InkCircle(c, 0.2f, iron);
        b.Circle(c + new Vector2(-0.05f, 0.06f), 0.08f, new Color(200, 206, 216));
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f + 0.4f;
            // Radius 0.68 is the middle of the iron rim, which runs from 0.64 to 0.72.
            b.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - 0.04f), 0.03f, new Color(230, 232, 236));
        }
    }

    private static void EnergyFan(SpriteBuilder b, Vector2 c)
    {
        var pivot = c + new Vector2(-0.4f, 0f);
        const float r = 0.98f;
        const int blades = 7;
        var glow = new Color(120, 240, 255, 70);
        b.Polygon(glow, Ink.Sector(pivot, r + 0.14f, -68f, 68f, 14));
        for (var i = 0; i < blades; i++)
        {
            // Seven blades share 128 degrees, about 18.3 each: the first spans -64 to -45.7 and
            // the last ends at 64.
            var from = -64f + i * 128f / blades;
            var to = from + 128f / blades;
            var colour = i % 2 == 0 ? new Color(150, 110, 230, 220) : new Color(236, 110, 200, 220);
            b.Polygon(colour, Ink.Sector(pivot, r, from, to, 3));
        }
        // One more rib than blades, so both outer edges get one; drawn after the blades, the ribs
        // cover the seams between colours.
        for (var i = 0; i <= blades; i++)
        {
            var a = (-64f + i * 128f / blades) * MathF.PI / 180f;
            b.Line(pivot, pivot + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, 0.04f, new Color(60, 36, 90));
        }
        b.InkCircle(pivot, 0.1f, new Color(232, 66, 80));
        b.Star(pivot + new Vector2(0.6f, 0.45f), 0.14f, 0.03f, 4, Color.White);
        b.Star(pivot + new Vector2(0.75f, -0.35f), 0.1f, 0.025f, 4, Color.White);
    }

    private static void BarrelLid(SpriteBuilder b, Vector2 c)
    {
        const float r = 0.68f;
        var wood = new Color(170, 112, 62);
        var iron = new Color(76, 76, 88);
        b.InkCircle(c, r, wood);
        for (var x = -0.4f; x <= 0.41f; x += 0.2f)
        {
            var half = MathF.Sqrt(r * r - x * x) - 0.02f;
            b.Line(c + new Vector2(x, -half), c + new Vector2(x, half), 0.035f, Ink.Darker(wood, 0.35f));
        }
        foreach (var y in new[] { -0.32f, 0.32f })
        {
            // At y = 0.32 this gives 0.6, which puts the rivets at x = -0.5 and 0.5.
            var half = MathF.Sqrt(r * r - y * y);
            b.Line(c + new Vector2(-half, y), c + new Vector2(half, y), 0.1f, iron);
            b.Circle(c + new Vector2(-half + 0.1f, y), 0.03f, new Color(200, 200, 210));
            b.Circle(c + new Vector2(half - 0.1f, y), 0.03f, new Color(200, 200, 210));
        }
        b.InkRound(c, new Vector2(0.16f, 0.5f), 0.06f, Ink.Darker(wood, 0.2f), ink: 0.03f);
        b.Ellipse(c + new Vector2(-0.28f, 0.42f), new Vector2(0.12f, 0.06f), new Color(255, 255, 255, 60), 30f);
    }
}
