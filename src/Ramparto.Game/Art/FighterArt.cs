using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// The fighters' pictures and the fixed points of their layout, in metres relative to the fighter's
/// origin (the centre of the soles), facing +x. A fighter is about <see cref="Height"/> tall with a big head.
/// Each skin has the same layout, so the game code does not care which one it drives.
/// </summary>
public static class FighterArt
{
    public const int SkinCount = 4;
    public const float Height = 2.2f;

    /// <summary>Where the upper body turns: the hips.</summary>
    public static readonly Vector2 HipPivot = new(0f, 0.55f);

    /// <summary>The throwing shoulder, relative to the fighter.</summary>
    public static readonly Vector2 ShoulderPosition = new(0.12f, 1.1f);

    /// <summary>The throwing hand of the aiming pose, relative to the fighter: where the held throwable hangs.</summary>
    public static readonly Vector2 AimPivotPosition = new(0.8f, 1.1f);

    /// <summary>
    /// The front hand of the standing pose, relative to the fighter: raised beside the head, ready to throw.
    /// Fighter 1 throws from here, so its throws start high and fall onto the other fighter.
    /// </summary>
    public static readonly Vector2 HoldingHandPosition = new(0.72f, 1.6f);

    public static readonly Vector2 HeadCentre = new(0.06f, 1.7f);
    public const float HeadRadius = 0.5f;

    /// <summary>Centre of the speech bubble, above the head; the bubble is <see cref="SpeechBubbleSize"/> big.</summary>
    public static readonly Vector2 SpeechBubblePosition = new(0.2f, 3.25f);
    public static readonly Vector2 SpeechBubbleSize = new(2.6f, 1.0f);

    /// <summary>Where a raised shield is held, relative to the fighter.</summary>
    public static readonly Vector2 ShieldPosition = new(0.95f, 1.2f);

    public static CircleShape HeadCollider => new(HeadCentre, HeadRadius);
    public static BoxShape BodyCollider => new(new Vector2(0f, 0.95f), new Vector2(0.9f, 0.8f));
    public static BoxShape LegsCollider => new(new Vector2(0f, 0.28f), new Vector2(0.72f, 0.56f));

    /// <summary>The slow-motion trigger area around the fighter.</summary>
    public static BoxShape SlowMoZone => new(new Vector2(0f, 1.1f), new Vector2(3f, 4f));

    /// <summary>The collider of a raised shield of <paramref name="skin"/>, relative to the fighter.</summary>
    public static BoxShape ShieldCollider(int skin) => CheckSkin(skin) switch
    {
        0 => new(ShieldPosition + new Vector2(0f, 0.02f), new Vector2(0.5f, 1.6f)),
        1 => new(ShieldPosition, new Vector2(0.5f, 1.5f)),
        2 => new(ShieldPosition + new Vector2(0.05f, 0f), new Vector2(0.6f, 1.8f)),
        _ => new(ShieldPosition, new Vector2(0.5f, 1.4f)),
    };

    public static string SkinName(int skin) => CheckSkin(skin) switch
    {
        0 => "Knight",
        1 => "Viking",
        2 => "Ninja",
        _ => "Pirate",
    };

    private static readonly Lazy<Sprite[]> Whole = new(() => Skins(s => FighterPainter.WholeBody(FighterLook.Of(s))));
    private static readonly Lazy<Sprite[]> Upper = new(() => Skins(s => FighterPainter.UpperBody(FighterLook.Of(s))));
    private static readonly Lazy<Sprite[]> Lower = new(() => Skins(s => FighterPainter.LowerBody(FighterLook.Of(s))));
    private static readonly Lazy<Sprite[]> Shields = new(() => Skins(s => ShieldPainter.Shield(s)));
    private static readonly Lazy<Sprite> Bubble = new(BuildBubble);
    private static readonly Lazy<Sprite> Stars = new(BuildStars);
    private static readonly Lazy<Sprite> Confetti = new(BuildCheer);

    /// <summary>The standing fighter, drawn when not aiming; origin at the soles.</summary>
    public static Sprite WholeBody(int skin) => Whole.Value[CheckSkin(skin)];

    /// <summary>Torso, head and both arms, the throwing arm stretched along +x; pivot at <see cref="HipPivot"/>.</summary>
    public static Sprite UpperBody(int skin) => Upper.Value[CheckSkin(skin)];

    /// <summary>The legs; origin at the soles. Together with <see cref="UpperBody"/> it lines up with <see cref="WholeBody"/>.</summary>
    public static Sprite LowerBody(int skin) => Lower.Value[CheckSkin(skin)];

    /// <summary>The skin's shield, drawn relative to the fighter (it is placed at the fighter's origin).</summary>
    public static Sprite Shield(int skin) => Shields.Value[CheckSkin(skin)];

    /// <summary>A white bubble centred on its origin with its tail pointing down.</summary>
    public static Sprite SpeechBubble => Bubble.Value;

    /// <summary>A ring of dizzy stars around the origin, spun over the head after a hit.</summary>
    public static Sprite DizzyStars => Stars.Value;

    /// <summary>Sparkles and confetti around the origin, shown over the head of a winner.</summary>
    public static Sprite Cheer => Confetti.Value;

    internal static int CheckSkin(int skin) =>
        (uint)skin < SkinCount ? skin : throw new ArgumentOutOfRangeException(nameof(skin), $"Skins run from 0 to {SkinCount - 1}; got {skin}.");

    private static Sprite[] Skins(Func<int, Sprite> build)
    {
        var sprites = new Sprite[SkinCount];
        for (var i = 0; i < sprites.Length; i++) sprites[i] = build(i);
        return sprites;
    }

    private static Sprite BuildBubble()
    {
        var size = SpeechBubbleSize;
        var b = new SpriteBuilder();
        Vector2[] tail = [new(-0.22f, -size.Y / 2f + 0.05f), new(0.22f, -size.Y / 2f + 0.05f), new(0f, -size.Y / 2f - 0.38f)];
        b.InkPolygon(Color.White, tail, 0.06f);
        b.InkRound(Vector2.Zero, size, 0.4f, Color.White, ink: 0.06f);
        b.Polygon(Color.White, tail[0] + new Vector2(0.03f, 0.08f), tail[1] + new Vector2(-0.03f, 0.08f), tail[2] + new Vector2(0f, 0.08f));
        return b.Build("SpeechBubble");
    }

    private static Sprite BuildStars()
    {
        var b = new SpriteBuilder();
        var gold = new Color(255, 214, 64);
        for (var i = 0; i < 3; i++)
        {
            var a = i * 2f * MathF.PI / 3f;
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.36f;
            b.InkStar(p, 0.16f, 0.07f, 5, gold, 90f + i * 20f, 0.03f);
        }
        return b.Build("DizzyStars");
    }

    private static Sprite BuildCheer()
    {
        var b = new SpriteBuilder();
        Color[] colours = [new(255, 90, 90), new(255, 214, 64), new(90, 200, 255), new(140, 230, 110), new(230, 120, 255)];
        var random = new Random(9);
        for (var i = 0; i < 14; i++)
        {
            var a = MathF.PI * (0.05f + 0.9f * i / 13f);
            var r = 0.6f + 0.35f * random.NextSingle();
            var p = new Vector2(MathF.Cos(a) * r * 1.2f, MathF.Sin(a) * r * 0.8f);
            b.Rectangle(p, new Vector2(0.14f, 0.07f), colours[i % colours.Length], random.NextSingle() * 180f);
        }
        b.Star(new Vector2(-0.75f, 0.45f), 0.2f, 0.05f, 4, Color.White);
        b.Star(new Vector2(0.8f, 0.55f), 0.24f, 0.06f, 4, Color.White);
        b.Star(new Vector2(0.05f, 0.95f), 0.18f, 0.045f, 4, Color.White);
        return b.Build("Cheer");
    }
}
