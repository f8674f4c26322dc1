using System.Numerics;

namespace Ramparto.Platform.Rendering;

/// <summary>
/// Draws a <see cref="Sprite"/> with the object's transform and the renderer's tint. A negative
/// scale mirrors it; <see cref="FlipX"/> and <see cref="FlipY"/> mirror the picture alone, about its pivot.
/// Hide it by disabling the component.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private static readonly Matrix3x2 MirrorX = Matrix3x2.CreateScale(-1f, 1f);
    private static readonly Matrix3x2 MirrorY = Matrix3x2.CreateScale(1f, -1f);

    private SpriteBake? _bake;

    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>
    /// Draws the sprite from a picture of it made once, instead of shape by shape: for sprites of many
    /// shapes that move, turn or fade as a whole. Without offscreen pictures (headless) it is drawn as usual.
    /// </summary>
    public bool Baked { get; set; }

    /// <summary>Picture pixels per sprite unit of the baked picture in use; 0 when there is none.</summary>
    internal float BakedScale => _bake?.Scale ?? 0f;

    /// <summary>How many pictures of the sprite this renderer has made.</summary>
    internal int Bakes => _bake?.Bakes ?? 0;

    protected internal override void Draw(RenderContext context)
    {
        if (Sprite is null) return;
        var m = Transform.LocalToWorld;
        if (FlipX) m = MirrorX * m;
        if (FlipY) m = MirrorY * m;
        var toScreen = m * context.WorldToScreen;
        // In a cached stretch the shapes go into the stretch's picture instead.
        if (Baked && !context.IsRecording)
        {
            _bake ??= new SpriteBake();
            if (_bake.Draw(context.Graphics, Sprite, toScreen, Color)) return;
        }
        Sprite.Draw(context.Graphics, toScreen, Color);
    }

    // Kept while disabled: fighters switch between their body renderers all the time.
    protected internal override void OnDestroy() => _bake?.Dispose();
}
