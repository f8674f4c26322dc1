using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// A throwable's object tree: a "Sprite" child with the picture and a "Trail" child with the trail.
/// Both start as a held throwable does: the trail does not emit. The collider is left to the caller:
/// a circle of <see cref="ColliderRadius"/> on the root.
/// </summary>
public sealed record ThrowableRig(GameObject Root, int Skin, SpriteRenderer Sprite, TrailRenderer Trail, float ColliderRadius)
{
    public static ThrowableRig Build(GameObject root, int skin)
    {
        ArgumentNullException.ThrowIfNull(root);
        var picture = ThrowableArt.Sprite(skin);
        var spriteObject = root.CreateChild("Sprite");
        var sprite = spriteObject.AddComponent(new SpriteRenderer { Sprite = picture, SortingOrder = ArtOrder.Throwable, Baked = true });
        var spin = ThrowableArt.SpinDegreesPerSecond(skin);
        if (spin != 0f) spriteObject.AddComponent(new Spin { DegreesPerSecond = spin });

        var colour = ThrowableArt.TrailColor(skin);
        var trail = root.CreateChild("Trail").AddComponent(new TrailRenderer
        {
            Lifetime = 0.3f,
            MinVertexDistance = 0.08f,
            StartWidth = 0.42f,
            EndWidth = 0.04f,
            StartColor = colour,
            EndColor = colour.WithAlpha(0),
            Emitting = false,
            SortingOrder = ArtOrder.ThrowableTrail,
        });
        return new ThrowableRig(root, skin, sprite, trail, ThrowableArt.ColliderRadius(skin));
    }
}
