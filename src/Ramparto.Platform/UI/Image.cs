using System.Numerics;
using Ramparto.Platform.Rendering;

namespace Ramparto.Platform.UI;

public enum ImageFillMethod
{
    /// <summary>A horizontal portion of the shape, growing from <see cref="Image.FillOrigin"/>.</summary>
    Horizontal,

    /// <summary>A pie slice growing clockwise from the top centre.</summary>
    Radial360,
}

public enum HorizontalFillOrigin
{
    Left,
    Right,
}

/// <summary>
/// A solid-colour rectangle, optionally with rounded corners and partly filled; or, when it has a
/// <see cref="Texture"/> or a <see cref="Sprite"/>, that picture fitted into the rectangle.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private SpriteBake? _bake;
    private float _cornerRadius;

    public Image() => RaycastTarget = true;

    /// <summary>Corner radius in reference pixels; capped at half the shorter side.</summary>
    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    }

    /// <summary>How much of the shape is drawn, 0–1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Drawn in place of the shape: scaled to fit the rectangle with its proportions kept, centred, and
    /// tinted by <see cref="Graphic.Color"/>. Fill and corners apply to the shape only.
    /// </summary>
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// A bitmap drawn like <see cref="Sprite"/>: fitted with its proportions kept, centred and tinted. It
    /// takes the sprite's place while set, so a sprite can stand in until a downloaded picture arrives.
    /// </summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Turn of the <see cref="Sprite"/> about the rectangle's centre, in degrees, clockwise on the screen.</summary>
    public float Rotation { get; set; }

    /// <summary>
    /// Draws <see cref="Sprite"/> from a picture of it made once, instead of shape by shape: for sprites of
    /// many shapes that move or turn. Without offscreen pictures (headless) it is drawn as usual.
    /// </summary>
    public bool Baked { get; set; }

    /// <summary>How many pictures of the sprite this image has made.</summary>
    internal int Bakes => _bake?.Bakes ?? 0;

    public ImageFillMethod FillMethod { get; set; } = ImageFillMethod.Horizontal;
    public HorizontalFillOrigin FillOrigin { get; set; } = HorizontalFillOrigin.Left;

    internal override void Draw(IGraphics graphics, in LayoutFrame frame, float alpha)
    {
        var color = (Color * Tint).Faded(alpha);
        var rect = frame.Rect;
        if (color.A == 0 || rect.Width <= 0f || rect.Height <= 0f) return;
        if (Texture is { } texture)
        {
            DrawTexture(graphics, texture, rect, color);
            return;
        }
        if (Sprite is { } sprite)
        {
            DrawSprite(graphics, sprite, rect, color, Rotation, Baked ? _bake ??= new SpriteBake() : null);
            return;
        }
        if (_fillAmount <= 0f) return;
        var radius = MathF.Min(_cornerRadius * frame.Scale, MathF.Min(rect.Width, rect.Height) / 2f);
        if (_fillAmount >= 1f) ImageGeometry.FillShape(graphics, rect, radius, color);
        else if (FillMethod == ImageFillMethod.Radial360) ImageGeometry.FillRadial(graphics, rect, radius, _fillAmount, color);
        else
        {
            var width = rect.Width * _fillAmount;
            var x = FillOrigin == HorizontalFillOrigin.Left ? rect.X : rect.Right - width;
            ImageGeometry.FillBetween(graphics, rect, radius, x, x + width, color);
        }
    }

    private static void DrawTexture(IGraphics graphics, Texture2D texture, in ScreenRect rect, Color tint)
    {
        var scale = MathF.Min(rect.Width / texture.Width, rect.Height / texture.Height);
        var size = new Vector2(texture.Width, texture.Height) * scale;
        graphics.DrawTexture(texture, rect.Center - size / 2f, size, tint);
    }

    protected internal override void OnDestroy() => _bake?.Dispose();

    private static void DrawSprite(IGraphics graphics, Sprite sprite, in ScreenRect rect, Color tint, float degrees, SpriteBake? bake)
    {
        var size = sprite.Size;
        if (!(size.X > 0f && size.Y > 0f)) return;
        var scale = MathF.Min(rect.Width / size.X, rect.Height / size.Y);
        // Sprites are authored y up; the window is y down.
        var toScreen = Matrix3x2.CreateTranslation(-(sprite.Min + sprite.Max) / 2f)
                       * Matrix3x2.CreateScale(scale, -scale)
                       * Matrix3x2.CreateRotation(degrees * MathF.PI / 180f)
                       * Matrix3x2.CreateTranslation(rect.Center);
        if (bake is not null && bake.Draw(graphics, sprite, toScreen, tint)) return;
        sprite.Draw(graphics, toScreen, tint);
    }
}
