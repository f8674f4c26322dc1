using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// Sits on a skin's object: when the skin is switched on it dresses the fighter's shared body
/// renderers in this skin's pictures, so choosing a skin is just activating its object.
/// </summary>
public sealed class FighterSkin : Component
{
    public required int Skin { get; init; }
    public required SpriteRenderer WholeBody { get; init; }
    public required SpriteRenderer UpperBody { get; init; }
    public required SpriteRenderer LowerBody { get; init; }

    protected override void OnEnable()
    {
        WholeBody.Sprite = FighterArt.WholeBody(Skin);
        UpperBody.Sprite = FighterArt.UpperBody(Skin);
        LowerBody.Sprite = FighterArt.LowerBody(Skin);
    }
}
