using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// A sprite drawn once into an offscreen picture and from then on drawn as that one picture, however it
/// is moved, turned, mirrored or tinted. The picture is made at twice the size the sprite is shown at,
/// rounded up to a quarter octave, so resampling keeps its edges sharp; it is made again when the sprite
/// changes or its size on the window leaves the quarter octave it was made for.
/// </summary>
internal sealed class SpriteBake : IDisposable
{
    /// <summary>Picture pixels per window pixel.</summary>
    public const float Oversample = 2f;

    /// <summary>Longest side a picture may have; a sprite shown bigger than that is drawn shape by shape.</summary>
    public const int MaxSide = 2048;

    // Room around the sprite for its edge fades and for resampling at its border.
    private const int Padding = 2;

    private Sprite? _sprite;
    private float _scale;
    private IPicture? _picture;
    private Vector2 _topLeft;
    private Vector2 _extent;

    /// <summary>Picture pixels per sprite unit of the current picture; 0 before the first.</summary>
    public float Scale => _picture is null ? 0f : _scale;

    /// <summary>How many times a picture has been made; a steady sprite makes one.</summary>
    public int Bakes { get; private set; }

    /// <summary>Picture pixels per sprite unit for a sprite shown at <paramref name="pixelsPerUnit"/>: the oversampled size rounded up to a quarter octave.</summary>
    public static float ScaleFor(float pixelsPerUnit) =>
        MathF.Pow(2f, MathF.Ceiling(MathF.Log2(pixelsPerUnit * Oversample) * 4f - 1e-4f) / 4f);

    /// <summary>
    /// Draws <paramref name="sprite"/> through <paramref name="localToScreen"/>; false when it cannot be baked
    /// and must be drawn shape by shape. Into a drawing record it records the picture, made by the record's backend.
    /// </summary>
    public bool Draw(IGraphics graphics, Sprite sprite, in Matrix3x2 localToScreen, Color tint)
    {
        var record = graphics as DrawingRecord;
        var backend = record?.Target ?? graphics;
        // The longer axis decides: the picture must be fine enough along both.
        var pixelsPerUnit = MathF.Max(new Vector2(localToScreen.M11, localToScreen.M12).Length(), new Vector2(localToScreen.M21, localToScreen.M22).Length());
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) return true;
        var scale = ScaleFor(pixelsPerUnit);
        if (_picture is null || !ReferenceEquals(sprite, _sprite) || scale != _scale)
        {
            if (!Bake(backend, sprite, scale)) return false;
        }
        var topLeft = Vector2.Transform(_topLeft, localToScreen);
        var topRight = Vector2.Transform(_topLeft + new Vector2(_extent.X, 0f), localToScreen);
        var bottomLeft = Vector2.Transform(_topLeft - new Vector2(0f, _extent.Y), localToScreen);
        if (record is not null) record.DrawPicture(_picture!, topLeft, topRight, bottomLeft, tint);
        else _picture!.DrawMapped(topLeft, topRight, bottomLeft, tint);
        return true;
    }

    public void Dispose()
    {
        _picture?.Dispose();
        _picture = null;
        _sprite = null;
    }

    private bool Bake(IGraphics graphics, Sprite sprite, float scale)
    {
        Dispose();
        var width = (int)MathF.Ceiling(sprite.Size.X * scale) + 2 * Padding;
        var height = (int)MathF.Ceiling(sprite.Size.Y * scale) + 2 * Padding;
        if (width > MaxSide || height > MaxSide) return false;
        _picture = graphics.CreatePicture(width, height);
        if (_picture is null) return false;
        _sprite = sprite;
        _scale = scale;
        // The picture's top-left corner and size in sprite units (y up).
        _topLeft = new Vector2(sprite.Min.X, sprite.Max.Y) + new Vector2(-Padding, Padding) / scale;
        _extent = new Vector2(width, height) / scale;
        var localToPicture = Matrix3x2.CreateTranslation(-_topLeft) * Matrix3x2.CreateScale(scale, -scale);
        _picture.BeginDrawing();
        sprite.Draw(graphics, localToPicture, Color.White);
        _picture.EndDrawing();
        Bakes++;
        return true;
    }
}
