/*
 * Paints a fighter as vector shapes and builds three sprites per look: whole body, upper body and
 * lower body. Each public method starts a fresh SpriteBuilder, passes it through the private
 * painters and builds it under a name made from the skin. Later shapes cover earlier ones, so the
 * order of calls is the layering, and reordering them changes the picture. The skin number picks
 * the costume parts, with skin 3 handled by the default branches. Shoulder, hands, hips and head
 * centre come from FighterArt, which FighterRig also uses to place its objects, while many face
 * and torso points are plain coordinates that do not follow them.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// Draws a fighter in fighter coordinates (soles at the origin, facing +x). The whole body is exactly
/// the legs followed by the upper body, so switching between the two never moves a pixel except the throwing arm.
/// </summary>
internal static class FighterPainter
{
    /// <summary>
    /// The back arm holds one pose in both upper-body variants, so its two points are fixed here;
    /// the front arm's points come from FighterArt because the rig puts its joints on them.
    /// </summary>
    private static readonly Vector2 BackShoulder = new(-0.22f, 1.1f);
    private static readonly Vector2 BackHand = new(-0.38f, 0.78f);
    /// <summary>
    /// Sleeves are drawn 0.02 wider than this, so they hide the edge of the hand-coloured arm
    /// beneath them.
    /// </summary>
    private const float ArmWidth = 0.2f;
    private const float HandRadius = 0.125f;

    private static readonly Color Steel = new(192, 202, 214);
    private static readonly Color SteelDark = new(136, 148, 164);
    private static readonly Color White = new(255, 255, 255);
    private static readonly Color Mouth = new(124, 40, 52);
    /// <summary>
    /// Alpha 110 of 255 lets the skin tone show through, so one blush works on each face.
    /// </summary>
    private static readonly Color Blush = new(255, 120, 120, 110);

    /// <summary>
    /// Legs go first so that the torso covers their tops. The front hand is painted at
    /// HoldingHandPosition, where the rig has its HoldingHand object.
    /// </summary>
    public static Sprite WholeBody(FighterLook look)
    {
        var b = new SpriteBuilder();
        Legs(b, look);
        Upper(b, look, aiming: false);
        return b.Build(FighterArt.SkinName(look.Skin) + "Whole");
    }

    /// <summary>
    /// The pivot is the hip point at which the rig places the UpperBody object, so the picture
    /// lines up with the legs and turns about the hips. Moving one without the other would shift
    /// the torso when aiming starts.
    /// </summary>
    public static Sprite UpperBody(FighterLook look)
    {
        var b = new SpriteBuilder().Pivot(FighterArt.HipPivot);
        Upper(b, look, aiming: true);
        return b.Build(FighterArt.SkinName(look.Skin) + "Upper");
    }

    /// <summary>
    /// No pivot is set because the rig keeps the LowerBody object at the root's origin, where the
    /// soles are. Sharing Legs with WholeBody keeps the two pictures identical from the hips down.
    /// </summary>
    public static Sprite LowerBody(FighterLook look)
    {
        var b = new SpriteBuilder();
        Legs(b, look);
        return b.Build(FighterArt.SkinName(look.Skin) + "Lower");
    }

    private static void Legs(SpriteBuilder b, FighterLook look)
    {
        // The back leg is darker and drawn before the front one, for depth. Both span y 0.11 to
        // 0.57, so their tops tuck under the torso, which starts at 0.51, and their lower ends
        // under the boots.
        b.InkRound(new Vector2(-0.17f, 0.34f), new Vector2(0.26f, 0.46f), 0.1f, Ink.Darker(look.Trousers, 0.18f));
        b.InkRound(new Vector2(0.15f, 0.34f), new Vector2(0.27f, 0.46f), 0.1f, look.Trousers);
        Boot(b, look, new Vector2(-0.1f, 0.11f), Ink.Darker(look.Boots, 0.18f));
        Boot(b, look, new Vector2(0.23f, 0.11f), look.Boots);
    }

    /// <summary>
    /// A centre at y 0.11 with a height of 0.22 puts the sole exactly on y 0. The colour arrives
    /// already darkened for the back boot, so the plate line and fur are lightened from it and not
    /// from look.Boots, which keeps them in shade too.
    /// </summary>
    private static void Boot(SpriteBuilder b, FighterLook look, Vector2 centre, Color colour)
    {
        b.InkRound(centre, new Vector2(0.42f, 0.22f), 0.1f, colour);
        switch (look.Skin)
        {
            case 0: // steel sabatons: a light plate line
                b.Rectangle(centre + new Vector2(0.02f, 0.05f), new Vector2(0.3f, 0.04f), Ink.Lighter(colour, 0.4f));
                break;
            case 1: // fur wraps
                b.InkRound(centre + new Vector2(-0.04f, 0.12f), new Vector2(0.32f, 0.11f), 0.05f, Ink.Lighter(colour, 0.25f), ink: 0.03f);
                break;
            case 2: // split-toe tabi
                b.Rectangle(centre + new Vector2(0.12f, 0f), new Vector2(0.03f, 0.16f), Ink.Line);
                break;
            default: // buckled sea boots
                b.Rectangle(centre + new Vector2(-0.02f, 0.04f), new Vector2(0.1f, 0.09f), look.Buckle);
                break;
        }
    }

    /// <summary>
    /// Runs from back to front: far arm, hair or plume, torso, head, near arm. The aiming flag
    /// changes only where the near hand goes.
    /// </summary>
    private static void Upper(SpriteBuilder b, FighterLook look, bool aiming)
    {
        BackArm(b, look);
        BehindHead(b, look);
        Torso(b, look);
        Head(b, look);
        FrontArm(b, look, aiming ? FighterArt.AimPivotPosition : FighterArt.HoldingHandPosition);
        // The beard hangs in front of the arm raised beside it, so the fist shows beside the beard, not across it.
        if (look.Skin == 1) VikingBeard(b, look);
    }

    /// <summary>
    /// Lays a full-length arm in the hand colour, then a sleeve over the half nearest the shoulder,
    /// ending at the midpoint (-0.3, 0.94), then the fist. Each colour is darkened by 0.15 to push
    /// the arm back.
    /// </summary>
    private static void BackArm(SpriteBuilder b, FighterLook look)
    {
        b.InkCapsule(BackShoulder, BackHand, ArmWidth, Ink.Darker(look.Hand, 0.15f));
        b.InkCapsule(BackShoulder, Vector2.Lerp(BackShoulder, BackHand, 0.5f), ArmWidth + 0.02f, Ink.Darker(look.Sleeve, 0.15f));
        b.InkCircle(BackHand, HandRadius * 0.9f, Ink.Darker(look.Hand, 0.15f));
    }

    /// <summary>
    /// Built like the back arm but unshaded, and stretched to whichever hand point is passed in.
    /// That point has to match the rig's joint, or things attached to the hand would float beside
    /// the fist.
    /// </summary>
    private static void FrontArm(SpriteBuilder b, FighterLook look, Vector2 hand)
    {
        var shoulder = FighterArt.ShoulderPosition;
        b.InkCapsule(shoulder, hand, ArmWidth, look.Hand);
        b.InkCapsule(shoulder, Vector2.Lerp(shoulder, hand, 0.5f), ArmWidth + 0.02f, look.Sleeve);
        b.InkCircle(hand, HandRadius, look.Hand);
        if (look.Skin == 0)
        {
            // Knight's pauldron over the shoulder.
            b.InkEllipse(shoulder + new Vector2(-0.03f, 0f), new Vector2(0.16f, 0.12f), Steel);
            b.Ellipse(shoulder + new Vector2(-0.06f, 0.04f), new Vector2(0.07f, 0.04f), Ink.Lighter(Steel, 0.5f));
        }
        else if (look.Skin == 2)
        {
            // A wrist band 78% of the way to the hand, 0.06 along the arm and 0.22 across it. The
            // rotation is in degrees, hence the conversion from Atan2: an arm pointing straight
            // ahead gives 0, one pointing straight up gives 90.
            b.Rectangle(Vector2.Lerp(shoulder, hand, 0.78f), new Vector2(0.06f, ArmWidth + 0.02f), look.Accent,
                MathF.Atan2(hand.Y - shoulder.Y, hand.X - shoulder.X) * 180f / MathF.PI);
        }
    }

    /// <summary>
    /// The body block spans x -0.43 to 0.43 and y 0.51 to 1.35, and the darker strip shades its
    /// back side. Costume details come next and the belt last, so the belt covers whatever reaches
    /// down to it.
    /// </summary>
    private static void Torso(SpriteBuilder b, FighterLook look)
    {
        var centre = new Vector2(0f, 0.93f);
        var size = new Vector2(0.86f, 0.84f);
        b.InkRound(centre, size, 0.3f, look.Shirt);
        b.RoundedRectangle(centre + new Vector2(-0.27f, 0f), new Vector2(0.22f, 0.62f), 0.1f, Ink.Darker(look.Shirt, 0.12f));
        switch (look.Skin)
        {
            case 0:
                b.Rectangle(new Vector2(0.06f, 0.97f), new Vector2(0.14f, 0.56f), look.Accent);
                b.Rectangle(new Vector2(0.06f, 1.06f), new Vector2(0.44f, 0.13f), look.Accent);
                break;
            case 1:
                // The step of 0.14 is less than a tuft's diameter of 0.22, so neighbours overlap
                // and read as one fur collar.
                for (var x = -0.34f; x <= 0.36f; x += 0.14f) b.InkCircle(new Vector2(x, 1.3f), 0.11f, new Color(206, 170, 126), 0.03f);
                b.Capsule(new Vector2(-0.3f, 1.2f), new Vector2(0.3f, 0.72f), 0.1f, look.Belt);
                b.Circle(new Vector2(0.02f, 0.96f), 0.05f, look.Buckle);
                break;
            case 2:
                // The smaller shirt-coloured triangle covers most of the dark one, leaving a dark
                // V as the suit's crossed neckline.
                b.Polygon(Ink.Darker(look.Shirt, 0.25f), new Vector2(-0.16f, 1.33f), new Vector2(0.26f, 1.33f), new Vector2(0.1f, 1.05f));
                b.Polygon(look.Shirt, new Vector2(-0.08f, 1.34f), new Vector2(0.18f, 1.34f), new Vector2(0.1f, 1.14f));
                break;
            default:
                foreach (var y in new[] { 0.8f, 0.96f, 1.12f })
                {
                    // The torso's corners have a radius of 0.3 and begin to curve in at y 1.05, so
                    // the stripe at 1.12 is cut to 0.74 to stay inside the outline; the two lower
                    // ones keep 0.84.
                    var width = y > 1.1f ? 0.74f : 0.84f;
                    b.Rectangle(new Vector2(0f, y), new Vector2(width, 0.075f), new Color(255, 240, 214));
                }
                b.Polygon(look.SkinTone, new Vector2(0f, 1.34f), new Vector2(0.26f, 1.34f), new Vector2(0.14f, 1.16f));
                break;
        }
        // Belt with buckle; the ninja's is a sash with tails at the back.
        b.Rectangle(new Vector2(0f, 0.64f), new Vector2(0.84f, 0.12f), look.Belt);
        if (look.Skin == 2)
        {
            b.InkCapsule(new Vector2(-0.36f, 0.62f), new Vector2(-0.52f, 0.4f), 0.08f, look.Belt, 0.03f);
            b.InkCapsule(new Vector2(-0.34f, 0.62f), new Vector2(-0.42f, 0.36f), 0.08f, look.Belt, 0.03f);
        }
        else
        {
            b.InkRound(new Vector2(0.16f, 0.64f), new Vector2(0.16f, 0.14f), 0.03f, look.Buckle, ink: 0.03f);
        }
    }

    /// <summary>
    /// Painted before torso and head, which hide the inner ends of these shapes so they seem to
    /// grow from behind. Negative x offsets are the back of the head, as the fighter faces +x.
    /// </summary>
    private static void BehindHead(SpriteBuilder b, FighterLook look)
    {
        var h = FighterArt.HeadCentre;
        switch (look.Skin)
        {
            case 0: // plume streaming back
                b.InkEllipse(h + new Vector2(-0.42f, 0.56f), new Vector2(0.3f, 0.11f), look.Shirt, 25f);
                b.InkEllipse(h + new Vector2(-0.2f, 0.68f), new Vector2(0.28f, 0.12f), look.Shirt, 12f);
                break;
            case 1: // hair below the helmet
                b.InkCircle(h + new Vector2(-0.36f, -0.12f), 0.24f, look.Accent);
                b.InkCircle(h + new Vector2(-0.3f, -0.36f), 0.18f, look.Accent);
                break;
            case 2: // headband tails
                b.InkCapsule(h + new Vector2(-0.42f, 0.27f), h + new Vector2(-0.86f, 0.38f), 0.09f, look.Accent, 0.03f);
                b.InkCapsule(h + new Vector2(-0.42f, 0.25f), h + new Vector2(-0.8f, 0.1f), 0.09f, look.Accent, 0.03f);
                break;
            default: // dark curls
                b.InkCircle(h + new Vector2(-0.4f, 0.06f), 0.17f, new Color(70, 44, 36));
                b.InkCircle(h + new Vector2(-0.43f, -0.16f), 0.15f, new Color(70, 44, 36));
                break;
        }
    }

    /// <summary>
    /// Layers the head ball, ear, face and headgear in that order, so helmets and hats overlap the
    /// face. The ninja's ball takes the shirt colour to become a hood, has no ear, and gets its
    /// eyes from NinjaMask instead of Face.
    /// </summary>
    private static void Head(SpriteBuilder b, FighterLook look)
    {
        var h = FighterArt.HeadCentre;
        var r = FighterArt.HeadRadius;
        var ninja = look.Skin == 2;
        b.InkCircle(h, r, ninja ? look.Shirt : look.SkinTone);
        if (!ninja)
        {
            var ear = h + new Vector2(-0.29f, -0.06f);
            b.InkEllipse(ear, new Vector2(0.08f, 0.1f), Ink.Darker(look.SkinTone, 0.06f), ink: 0.035f);
        }
        switch (look.Skin)
        {
            case 0:
                Face(b, look, brows: false, mouth: true, patch: false);
                KnightHelmet(b, look);
                break;
            case 1:
                // The mouth is left out because the beard, painted later by Upper, covers that
                // spot.
                Face(b, look, brows: true, mouth: false, patch: false);
                VikingHelmet(b);
                break;
            case 2:
                NinjaMask(b, look);
                break;
            default:
                // Shades the lower face; it must precede Face so that the mouth and moustache land
                // on top of it.
                b.Polygon(Ink.Darker(look.SkinTone, 0.06f), Ink.Sector(h + new Vector2(0.24f, -0.14f), 0.26f, 210f, 330f));
                Face(b, look, brows: true, mouth: true, patch: true);
                PirateHat(b, look);
                break;
        }
    }

    /// <summary>
    /// Absolute fighter coordinates, not offsets from the head centre, so moving the head means
    /// moving these as well. Both eyes lie on the +x side, which turns the face towards the front.
    /// </summary>
    private static readonly Vector2 BackEye = new(0.2f, 1.76f);
    private static readonly Vector2 FrontEye = new(0.42f, 1.76f);

    /// <summary>
    /// The flags say which features the headgear or beard leaves to be drawn. A patch replaces the
    /// front eye and also drops the brow above it.
    /// </summary>
    private static void Face(SpriteBuilder b, FighterLook look, bool brows, bool mouth, bool patch)
    {
        Eye(b, BackEye, new Vector2(0.085f, 0.11f));
        if (patch)
        {
            // The strap comes before the patch, so the patch hides its front end.
            b.Capsule(FrontEye + new Vector2(0.02f, 0.04f), new Vector2(-0.36f, 1.98f), 0.04f, Ink.Line);
            b.InkEllipse(FrontEye, new Vector2(0.1f, 0.1f), new Color(30, 26, 34), ink: 0.02f);
        }
        else
        {
            Eye(b, FrontEye, new Vector2(0.085f, 0.11f));
        }
        // The viking's brows use the same darkened accent as the moustache in VikingBeard; change
        // both together.
        var browColour = look.Skin == 1 ? Ink.Darker(look.Accent, 0.2f) : Ink.Line;
        var browWidth = look.Skin == 1 ? 0.075f : 0.05f;
        if (brows)
        {
            b.Capsule(new Vector2(0.12f, 1.94f), new Vector2(0.27f, 1.9f), browWidth, browColour);
            if (!patch) b.Capsule(new Vector2(0.36f, 1.9f), new Vector2(0.5f, 1.93f), browWidth, browColour);
        }
        b.InkCircle(new Vector2(0.55f, 1.66f), 0.075f, Ink.Darker(look.SkinTone, 0.1f), 0.03f);
        b.Circle(new Vector2(0.2f, 1.58f), 0.06f, Blush);
        if (mouth)
        {
            b.Polygon(Mouth, Ink.Sector(new Vector2(0.37f, 1.53f), 0.1f, 190f, 350f, 8));
            b.Rectangle(new Vector2(0.37f, 1.515f), new Vector2(0.14f, 0.03f), White);
        }
        if (look.Skin == 3)
        {
            // The moustache repeats the brown of the curls in BehindHead, so the two literals must
            // stay equal for the hair to match.
            b.Ellipse(new Vector2(0.38f, 1.585f), new Vector2(0.1f, 0.045f), new Color(70, 44, 36), 15f);
            b.Ellipse(new Vector2(0.53f, 1.585f), new Vector2(0.08f, 0.04f), new Color(70, 44, 36), -20f);
            b.InkCircle(new Vector2(-0.23f, 1.53f), 0.04f, look.Buckle, 0.02f);
        }
    }

    /// <summary>
    /// Pupil and glint scale with the horizontal radius, but their shift towards +x is fixed. At
    /// 0.085 the pupil reaches 0.028 + 0.049 = 0.077 and stays inside the white; below a radius of
    /// about 0.067 it would stick out.
    /// </summary>
    private static void Eye(SpriteBuilder b, Vector2 centre, Vector2 radii)
    {
        b.InkEllipse(centre, radii, White, ink: 0.03f);
        b.Circle(centre + new Vector2(0.028f, -0.01f), radii.X * 0.58f, Ink.Line);
        b.Circle(centre + new Vector2(0.045f, 0.02f), radii.X * 0.2f, White);
    }

    /// <summary>
    /// The dome is a half disc whose flat edge lies 0.15 above the head centre; the brow band,
    /// covering 0.135 to 0.285, is drawn afterwards to hide that edge. The nose guard uses absolute
    /// coordinates because it has to meet the front eye.
    /// </summary>
    private static void KnightHelmet(SpriteBuilder b, FighterLook look)
    {
        var h = FighterArt.HeadCentre;
        b.InkPolygon(Steel, Ink.Sector(h + new Vector2(0f, 0.15f), 0.56f, 0f, 180f, 16));
        b.Polygon(Ink.Lighter(Steel, 0.45f), Ink.Sector(h + new Vector2(-0.08f, 0.23f), 0.36f, 95f, 160f, 6));
        b.InkRound(h + new Vector2(0f, 0.21f), new Vector2(1.16f, 0.15f), 0.06f, SteelDark);
        b.InkRound(new Vector2(0.53f, 1.78f), new Vector2(0.08f, 0.3f), 0.04f, SteelDark, ink: 0.03f);
        // Places five rivets, at -0.4, -0.2, 0, 0.2 and 0.4. The limit of 0.45 leaves room for
        // float rounding, so the last one is not lost.
        for (var x = -0.4f; x <= 0.45f; x += 0.2f) b.Circle(new Vector2(h.X + x, h.Y + 0.21f), 0.025f, look.Accent);
        b.InkRound(h + new Vector2(-0.02f, 0.73f), new Vector2(0.12f, 0.1f), 0.03f, SteelDark, ink: 0.03f);
    }

    /// <summary>
    /// Horns go first so that the dome covers their wide roots, and the band comes after the centre
    /// rib to hide its lower end. No look is passed in, so the rivets carry their own gold.
    /// </summary>
    private static void VikingHelmet(SpriteBuilder b)
    {
        var h = FighterArt.HeadCentre;
        var horn = new Color(248, 234, 204);
        Horn(b, h + new Vector2(-0.42f, 0.3f), h + new Vector2(-0.82f, 0.42f), h + new Vector2(-0.84f, 0.86f), horn);
        Horn(b, h + new Vector2(0.46f, 0.3f), h + new Vector2(0.86f, 0.42f), h + new Vector2(0.88f, 0.86f), horn);
        b.InkPolygon(Steel, Ink.Sector(h + new Vector2(0f, 0.2f), 0.55f, 0f, 180f, 16));
        b.Polygon(Ink.Lighter(Steel, 0.45f), Ink.Sector(h + new Vector2(-0.08f, 0.28f), 0.34f, 95f, 160f, 6));
        b.InkRound(h + new Vector2(0f, 0.68f), new Vector2(0.1f, 0.1f), 0.04f, SteelDark, ink: 0.03f);
        b.Rectangle(h + new Vector2(0f, 0.48f), new Vector2(0.08f, 0.46f), SteelDark);
        b.InkRound(h + new Vector2(0f, 0.23f), new Vector2(1.14f, 0.15f), 0.06f, SteelDark);
        for (var x = -0.4f; x <= 0.45f; x += 0.2f) b.Circle(new Vector2(h.X + x, h.Y + 0.23f), 0.025f, new Color(255, 204, 64));
    }

    // A curved, tapering horn: quads along a quadratic curve, outlines first so the segments merge.
    private static void Horn(SpriteBuilder b, Vector2 root, Vector2 control, Vector2 tip, Color colour)
    {
        // Eight quads need nine pairs of edge points, hence the arrays of segments + 1.
        const int segments = 8;
        var left = new Vector2[segments + 1];
        var right = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var t = i / (float)segments;
            var p = (1 - t) * (1 - t) * root + 2 * (1 - t) * t * control + t * t * tip;
            // The curve's derivative gives its direction, and turning that by 90 degrees gives the
            // sideways normal. The control point must differ from both root and tip, since a zero
            // direction cannot be normalised.
            var d = 2 * (1 - t) * (control - root) + 2 * t * (tip - control);
            var n = Vector2.Normalize(new Vector2(-d.Y, d.X));
            // Half the horn's thickness: 0.145 at the root (t = 0), narrowing to 0.015 at the tip
            // (t = 1), so the end is blunt rather than a zero-width point.
            var w = 0.13f * (1f - t) + 0.015f;
            left[i] = p + n * w;
            right[i] = p - n * w;
        }
        // With outline and fill in a single pass, each quad's outline would cut across the fill of
        // the one before it.
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < segments; i++)
            {
                // The corners run up the left edge and back down the right; any order that crosses
                // over would give a bow-tie shape.
                Vector2[] quad = [left[i], left[i + 1], right[i + 1], right[i]];
                if (pass == 0) b.InkPolygon(Ink.Line, quad);
                else b.Polygon(colour, quad);
            }
        }
    }

    private static void VikingBeard(SpriteBuilder b, FighterLook look)
    {
        (Vector2 Centre, float Radius)[] tufts =
        [
            (new(0.1f, 1.39f), 0.24f), (new(0.34f, 1.41f), 0.22f), (new(0.22f, 1.23f), 0.22f), (new(0.44f, 1.27f), 0.14f), (new(-0.08f, 1.47f), 0.16f),
        ];
        // Every tuft's enlarged dark disc goes down before any fill, so the fills erase the inner
        // lines and only the beard's outer contour remains.
        foreach (var (c, r) in tufts) b.Circle(c, r + Ink.Width, Ink.Line);
        foreach (var (c, r) in tufts) b.Circle(c, r, look.Accent);
        b.Circle(new Vector2(0.18f, 1.31f), 0.1f, Ink.Lighter(look.Accent, 0.2f));
        var dark = Ink.Darker(look.Accent, 0.2f);
        b.InkEllipse(new Vector2(0.36f, 1.57f), new Vector2(0.13f, 0.06f), dark, 12f, 0.03f);
        b.InkEllipse(new Vector2(0.52f, 1.58f), new Vector2(0.1f, 0.055f), dark, -15f, 0.03f);
    }

    /// <summary>
    /// Opens a skin-coloured slot in the hood, x 0.01 to 0.55 and y 1.64 to 1.90, and fits smaller
    /// eyes than Face uses into it. The brows slope down towards each other for a stern look. The
    /// knot at the back sits where BehindHead starts the headband tails.
    /// </summary>
    private static void NinjaMask(SpriteBuilder b, FighterLook look)
    {
        var h = FighterArt.HeadCentre;
        b.InkRound(new Vector2(0.28f, 1.77f), new Vector2(0.54f, 0.26f), 0.12f, look.SkinTone, ink: 0.03f);
        Eye(b, new Vector2(0.2f, 1.76f), new Vector2(0.075f, 0.085f));
        Eye(b, new Vector2(0.41f, 1.76f), new Vector2(0.075f, 0.085f));
        b.Capsule(new Vector2(0.1f, 1.88f), new Vector2(0.28f, 1.82f), 0.06f, Ink.Line);
        b.Capsule(new Vector2(0.34f, 1.82f), new Vector2(0.52f, 1.88f), 0.06f, Ink.Line);
        b.InkCircle(new Vector2(0.53f, 1.6f), 0.07f, look.Shirt, 0.03f);
        b.InkRound(h + new Vector2(0f, 0.28f), new Vector2(0.92f, 0.13f), 0.05f, look.Accent, -4f);
        b.InkCircle(h + new Vector2(-0.42f, 0.26f), 0.08f, look.Accent, 0.03f);
    }

    private static void PirateHat(SpriteBuilder b, FighterLook look)
    {
        // A bicorne seen from the side: a round crown with gold trim on a wide brim.
        var h = FighterArt.HeadCentre;
        var felt = new Color(44, 38, 54);
        var crown = h + new Vector2(0.04f, 0.28f);
        // The accent shape is larger than the felt one laid over it, which leaves a trim 0.08 wide
        // at the sides and 0.05 at the top. The brim follows and hides the flat bottoms of both.
        b.InkPolygon(look.Accent, HalfEllipse(crown, new Vector2(0.66f, 0.52f)));
        b.Polygon(felt, HalfEllipse(crown + new Vector2(0f, 0.02f), new Vector2(0.58f, 0.45f)));
        b.InkEllipse(crown, new Vector2(0.74f, 0.1f), felt);
        // Skull and crossbones.
        var s = h + new Vector2(0.06f, 0.5f);
        b.Capsule(s + new Vector2(-0.13f, -0.1f), s + new Vector2(0.13f, 0.08f), 0.04f, White);
        b.Capsule(s + new Vector2(-0.13f, 0.08f), s + new Vector2(0.13f, -0.1f), 0.04f, White);
        b.Circle(s + new Vector2(0f, 0.02f), 0.085f, White);
        b.Rectangle(s + new Vector2(0f, -0.07f), new Vector2(0.09f, 0.06f), White);
        // Eye sockets use the felt colour, so they look like holes through the skull to the hat.
        b.Circle(s + new Vector2(-0.03f, 0.02f), 0.022f, felt);
        b.Circle(s + new Vector2(0.03f, 0.02f), 0.022f, felt);
    }

    /// <summary>
    /// Takes the upper half of a unit circle around zero, then scales each point per axis before
    /// moving it: (0, 1) becomes the top of the arch, centre + (0, radii.Y). Scaling after the move
    /// would shift the centre too.
    /// </summary>
    private static Vector2[] HalfEllipse(Vector2 centre, Vector2 radii)
    {
        var points = Ink.Sector(Vector2.Zero, 1f, 0f, 180f, 16);
        for (var i = 0; i < points.Length; i++) points[i] = centre + points[i] * radii;
        return points;
    }
}
