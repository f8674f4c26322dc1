/*
 * Draws each small match-screen picture from simple shapes and shares one sprite per picture. A
 * private lazy field holds the drawing steps and the public property reads its value, so the first
 * read builds the sprite and later reads return the same instance. Shapes paint in call order,
 * later ones over earlier ones, and y grows upwards, so both the order of the calls and the signs
 * matter when a picture is changed.
 */
using System.Numerics;
using Ramparto.Art;
using Ramparto.Platform.Rendering;

namespace Ramparto.Screens;

/// <summary>The match screen's small pictures, drawn in code; white unless noted, so a button's tint colours them.</summary>
internal static class HudIcons
{
    /// <summary>
    /// Shared by the won-round star and the burst, so a change here recolours both.
    /// </summary>
    private static readonly Color Gold = new(255, 205, 45);

    /// <summary>
    /// Rectangles are given by centre and full size: the shaft spans y from -0.35 to 0.11 and so
    /// runs 0.01 into the head, whose base lies at 0.1, leaving no seam.
    /// </summary>
    private static readonly Lazy<Sprite> JumpSprite = new(() => new SpriteBuilder()
        .Polygon(Color.White, new Vector2(0f, 0.62f), new Vector2(0.5f, 0.1f), new Vector2(-0.5f, 0.1f))
        .Rectangle(new Vector2(0f, -0.12f), new Vector2(0.32f, 0.46f), Color.White)
        .RoundedRectangle(new Vector2(0f, -0.55f), new Vector2(0.9f, 0.14f), 0.07f, Color.White)
        .Build("hud-jump"));

    private static readonly Lazy<Sprite> ShieldSprite = new(() => new SpriteBuilder()
        .Polygon(Color.White, new Vector2(-0.5f, 0.55f), new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0f), new Vector2(0f, -0.65f), new Vector2(-0.5f, 0f))
        .Polygon(new Color(255, 255, 255, 110), new Vector2(-0.08f, 0.45f), new Vector2(0.08f, 0.45f), new Vector2(0.08f, -0.45f), new Vector2(-0.08f, -0.45f))
        .Build("hud-shield"));

    /// <summary>
    /// Each bar is 0.22 wide and centred 0.2 from the middle, so the inner edges lie at ±0.09 and
    /// the gap is 0.18.
    /// </summary>
    private static readonly Lazy<Sprite> PauseSprite = new(() => new SpriteBuilder()
        .RoundedRectangle(new Vector2(-0.2f, 0f), new Vector2(0.22f, 0.9f), 0.08f, Color.White)
        .RoundedRectangle(new Vector2(0.2f, 0f), new Vector2(0.22f, 0.9f), 0.08f, Color.White)
        .Build("hud-pause"));

    /// <summary>
    /// The walls reach up to 0.06, just past the roof's base at 0.05, and the lintel's ends at
    /// ±0.18 overlap the walls' inner edges at ±0.16. The uncovered space below the lintel is the
    /// doorway.
    /// </summary>
    private static readonly Lazy<Sprite> HomeSprite = new(() => new SpriteBuilder()
        .Polygon(Color.White, new Vector2(0f, 0.62f), new Vector2(0.62f, 0.05f), new Vector2(-0.62f, 0.05f))
        .Rectangle(new Vector2(-0.28f, -0.26f), new Vector2(0.24f, 0.64f), Color.White)
        .Rectangle(new Vector2(0.28f, -0.26f), new Vector2(0.24f, 0.64f), Color.White)
        .Rectangle(new Vector2(0f, 0f), new Vector2(0.36f, 0.14f), Color.White)
        .Build("hud-home"));

    private static readonly Lazy<Sprite> RestartSprite = new(() =>
    {
        var b = new SpriteBuilder();
        // Most of a ring as short strokes, with the arrow head at its open end.
        const int segments = 16;
        // Radians: the strokes cover about 5.68 of the full 6.28, which leaves a gap of 0.6 on the
        // right, from -0.25 to 0.35.
        const float from = 0.35f;
        const float to = 2f * MathF.PI - 0.25f;
        for (var i = 0; i < segments; i++)
        {
            // A stroke's end uses the same formula as the next one's start, so neighbours meet
            // exactly. The product is a float before it is divided, so nothing truncates.
            var a0 = from + (to - from) * i / segments;
            var a1 = from + (to - from) * (i + 1) / segments;
            b.Line(new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.45f, new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.45f, 0.15f, Color.White);
        }
        // The start of the first stroke, about (0.42, 0.15), not a corner of the arrow head: the
        // offsets below place the corners around it.
        var tip = new Vector2(MathF.Cos(from), MathF.Sin(from)) * 0.45f;
        b.Polygon(Color.White, tip + new Vector2(-0.05f, 0.32f), tip + new Vector2(0.28f, -0.1f), tip + new Vector2(-0.26f, -0.12f));
        return b.Build("hud-restart");
    });

    private static readonly Lazy<Sprite> PlaySprite = new(() => new SpriteBuilder()
        .Polygon(Color.White, new Vector2(-0.35f, 0.5f), new Vector2(0.5f, 0f), new Vector2(-0.35f, -0.5f))
        .Build("hud-play"));

    private static readonly Lazy<Sprite> StarSprite = new(() => new SpriteBuilder()
        .InkStar(Vector2.Zero, 0.5f, 0.23f, 5, Gold, 90f, 0.07f)
        .Star(new Vector2(-0.06f, 0.08f), 0.2f, 0.09f, 5, new Color(255, 240, 170), 90f)
        .Build("hud-star"));

    /// <summary>
    /// Same radii, point count and angle as the gold star's body; change them together or a won
    /// star no longer matches its slot.
    /// </summary>
    private static readonly Lazy<Sprite> StarSlotSprite = new(() => new SpriteBuilder()
        .Star(Vector2.Zero, 0.5f, 0.23f, 5, new Color(43, 34, 51, 90), 90f)
        .Build("hud-star-slot"));

    private static readonly Lazy<Sprite> ReloadSprite = new(() => new SpriteBuilder()
        .Line(new Vector2(-0.62f, 0.2f), new Vector2(-0.2f, 0.2f), 0.1f, Color.White)
        .Line(new Vector2(-0.7f, -0.05f), new Vector2(-0.2f, -0.05f), 0.1f, Color.White)
        .Line(new Vector2(-0.6f, -0.3f), new Vector2(-0.2f, -0.3f), 0.1f, Color.White)
        .Circle(new Vector2(0.2f, 0f), 0.42f, Color.White)
        .Build("hud-reload"));

    /// <summary>
    /// The handle comes first so that the arrow covers its upper end.
    /// </summary>
    private static readonly Lazy<Sprite> PointerSprite = new(() => new SpriteBuilder()
        .InkCapsule(new Vector2(0.3f, -0.55f), new Vector2(0.5f, -0.98f), 0.2f, Color.White, 0.07f)
        .InkPolygon(Color.White, [new(0f, 0f), new(0.72f, -0.6f), new(0.02f, -0.92f)], 0.07f)
        .Build("hud-pointer"));

    /// <summary>
    /// Largest disc first: each smaller one leaves a ring 0.16 wide of the one beneath. The post's
    /// top at -0.35 hides behind the red disc, whose lower edge is at -0.4.
    /// </summary>
    private static readonly Lazy<Sprite> TargetSprite = new(() => new SpriteBuilder()
        .InkRound(new Vector2(0f, -0.8f), new Vector2(0.16f, 0.9f), 0.05f, new Color(160, 110, 70), 0f, 0.05f)
        .InkCircle(new Vector2(0f, 0.2f), 0.6f, new Color(235, 70, 60), 0.06f)
        .Circle(new Vector2(0f, 0.2f), 0.44f, Color.White)
        .Circle(new Vector2(0f, 0.2f), 0.28f, new Color(235, 70, 60))
        .Circle(new Vector2(0f, 0.2f), 0.12f, Color.White)
        .Build("hud-target"));

    /// <summary>
    /// Eight points repeat every 45 degrees, so turning the white star by 22 puts its points
    /// roughly midway between the gold ones.
    /// </summary>
    private static readonly Lazy<Sprite> BurstSprite = new(() => new SpriteBuilder()
        .InkStar(Vector2.Zero, 0.6f, 0.3f, 8, Gold, 90f, 0.06f)
        .Star(Vector2.Zero, 0.32f, 0.16f, 8, Color.White, 112f)
        .Build("hud-burst"));

    /// <summary>
    /// A factory that throws is not retried: the lazy value keeps the exception and throws it again
    /// on later reads.
    /// </summary>
    public static Sprite Jump => JumpSprite.Value;
    public static Sprite Shield => ShieldSprite.Value;
    public static Sprite Pause => PauseSprite.Value;
    public static Sprite Home => HomeSprite.Value;
    public static Sprite Restart => RestartSprite.Value;

    /// <summary>A "go on" triangle, for resume and continue.</summary>
    public static Sprite Play => PlaySprite.Value;

    /// <summary>A gold star in ink: one round won.</summary>
    public static Sprite Star => StarSprite.Value;

    /// <summary>A faint star: a round still to win.</summary>
    public static Sprite StarSlot => StarSlotSprite.Value;

    /// <summary>A ball in flight: the reload indicator's picture.</summary>
    public static Sprite Reload => ReloadSprite.Value;

    /// <summary>A white mouse pointer in ink, its tip at the origin.</summary>
    public static Sprite Pointer => PointerSprite.Value;

    /// <summary>A red and white target on a post.</summary>
    public static Sprite Target => TargetSprite.Value;

    /// <summary>A gold starburst in ink: a hit.</summary>
    public static Sprite Burst => BurstSprite.Value;
}
