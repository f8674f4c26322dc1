/*
 * Checks how an Image draws a sprite or a texture instead of its plain shape. Both cases put 2:1
 * content into a 200 × 200 square, so fitting without distortion must leave a 200 × 100 area
 * centred between y = 150 and y = 250. The recorded calls show the position, the tint and which
 * source was drawn.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.UI;

public class ImageSpriteTests
{
    [Fact]
    public void A_sprite_is_fitted_into_the_rectangle_centred_upright_and_tinted()
    {
        using var rig = new UIRig(draw: true);
        // A 2 × 1 bar off its pivot, with a dot near its top edge to tell up from down.
        var sprite = new SpriteBuilder()
            .Rectangle(new Vector2(5f, 5f), new Vector2(2f, 1f), Color.White)
            .Circle(new Vector2(5f, 5.4f), 0.1f, Color.White)
            .Build("bar");
        var image = UIRig.AddImage(rig.AddCanvas(), "Icon", 100, 100, 200, 200, new Color(255, 0, 0));
        image.Sprite = sprite;
        image.FillAmount = 0.5f; // applies to the plain shape only

        rig.Tick();

        // The sprite's bounds are 2 × 1 around (5, 5), with the dot inside them, so the scale is
        // min(200 / 2, 200 / 1) = 100.
        var bar = Assert.Single(rig.Graphics!.Of(DrawKind.Polygon)).Points;
        Assert.Equal(100f, bar.Min(p => p.X), 3);
        Assert.Equal(300f, bar.Max(p => p.X), 3);
        Assert.Equal(150f, bar.Min(p => p.Y), 3);
        Assert.Equal(250f, bar.Max(p => p.Y), 3);
        var dot = Assert.Single(rig.Graphics.Of(DrawKind.Circle));
        // The dot sits 0.4 above the sprite's centre. Sprite y points up and screen y down, so it
        // lands at 200 - 0.4 × 100 = 160; an upside-down sprite would give 240.
        Assert.Equal(new Vector2(200f, 160f), dot.Points[0]);
        Assert.Equal(10f, dot.Size, 3);
        Assert.All(rig.Graphics.Calls, c => Assert.Equal(new Color(255, 0, 0), c.Color));
    }

    [Fact]
    public void A_texture_takes_the_sprites_place_fitted_centred_and_tinted()
    {
        using var rig = new UIRig(draw: true);
        var texture = new Texture2D(4, 2, new byte[4 * 2 * 4]);
        var image = UIRig.AddImage(rig.AddCanvas(), "Avatar", 100, 100, 200, 200, new Color(255, 0, 0));
        image.Sprite = new SpriteBuilder().Rectangle(Vector2.Zero, Vector2.One, Color.White).Build("stand-in");
        image.Texture = texture;

        rig.Tick();

        var call = Assert.Single(rig.Graphics!.Calls);
        Assert.Equal(DrawKind.Texture, call.Kind);
        Assert.Same(texture, call.Texture);
        Assert.Equal([new Vector2(100f, 150f), new Vector2(200f, 100f)], call.Points);
        Assert.Equal(new Color(255, 0, 0), call.Color);

        // Clearing the texture must bring the sprite back, seen as a polygon. The single call also
        // relies on the recorder dropping the previous frame.
        image.Texture = null;
        rig.Tick();
        Assert.Equal(DrawKind.Polygon, Assert.Single(rig.Graphics.Calls).Kind);
    }
}
