using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Screens;

/// <summary>The menu's small pictures, drawn in code and white unless noted, so a button's tint colours them.</summary>
internal static class MenuIcons
{
    private static readonly Lazy<Sprite> SpeakerSprite = new(() => new SpriteBuilder()
        .Rectangle(new Vector2(-0.55f, 0f), new Vector2(0.4f, 0.5f), Color.White)
        .Polygon(Color.White, new Vector2(-0.4f, 0.25f), new Vector2(0.05f, 0.6f), new Vector2(0.05f, -0.6f), new Vector2(-0.4f, -0.25f))
        .Line(new Vector2(0.28f, 0.22f), new Vector2(0.28f, -0.22f), 0.12f, Color.White)
        .Line(new Vector2(0.5f, 0.42f), new Vector2(0.5f, -0.42f), 0.12f, Color.White)
        .Build("speaker"));

    private static readonly Lazy<Sprite> MutedSprite = new(() => new SpriteBuilder()
        .Circle(Vector2.Zero, 0.7f, new Color(230, 70, 65))
        .Line(new Vector2(-0.42f, 0.42f), new Vector2(0.42f, -0.42f), 0.2f, Color.White)
        .Line(new Vector2(-0.42f, -0.42f), new Vector2(0.42f, 0.42f), 0.2f, Color.White)
        .Build("muted"));

    private static readonly Lazy<Sprite> PowerSprite = new(() =>
    {
        var b = new SpriteBuilder();
        // A ring open at the top, as short strokes, and the bar through the gap.
        const int segments = 14;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.PI / 2f + 0.6f + i * (2f * MathF.PI - 1.2f) / segments;
            var a1 = MathF.PI / 2f + 0.6f + (i + 1) * (2f * MathF.PI - 1.2f) / segments;
            b.Line(new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.5f, new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 0.5f, 0.14f, Color.White);
        }
        b.Line(new Vector2(0f, 0.68f), new Vector2(0f, 0.08f), 0.16f, Color.White);
        return b.Build("power");
    });

    private static readonly Lazy<Sprite> CoinSprite = new(() => new SpriteBuilder()
        .Circle(Vector2.Zero, 0.5f, new Color(230, 160, 20))
        .Circle(new Vector2(0f, 0.03f), 0.42f, new Color(255, 205, 50))
        .RoundedRectangle(new Vector2(0f, 0.03f), new Vector2(0.14f, 0.46f), 0.06f, new Color(230, 160, 20))
        .Build("coin"));

    /// <summary>A loudspeaker: sound is on.</summary>
    public static Sprite Speaker => SpeakerSprite.Value;

    /// <summary>A red badge with a cross, laid over the speaker when sound is off.</summary>
    public static Sprite Muted => MutedSprite.Value;

    public static Sprite Power => PowerSprite.Value;

    public static Sprite Coin => CoinSprite.Value;
}
