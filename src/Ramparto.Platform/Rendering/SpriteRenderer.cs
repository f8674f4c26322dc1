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

    public Sprite? Sprite { get; set; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    protected internal override void Draw(RenderContext context)
    {
        if (Sprite is null) return;
        var m = Transform.LocalToWorld;
        if (FlipX) m = MirrorX * m;
        if (FlipY) m = MirrorY * m;
        Sprite.Draw(context.Graphics, m * context.WorldToScreen, Color);
    }
}
