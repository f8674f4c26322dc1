/*
 * Checks when static renderers, cached UI groups and baked sprites are drawn from pictures kept
 * between frames, and when those pictures must be made or patched anew. The scene tests run a few
 * frames so that pictures exist, change something and look at the last frame's calls: shapes mean
 * direct drawing, picture calls mean the cache was used. Redraw counters and Parts tell a picture
 * made again from one patched in place. The pixel figures rest on a window of 1280 by 720 and an
 * orthographic size of 5, which give 72 pixels a unit.
 */
using System.Numerics;
using Ramparto.Platform.Rendering;
using Ramparto.Platform.UI;

namespace Ramparto.Platform.Tests.Rendering;

public sealed class CachedDrawingTests
{
    private static readonly Color Red = new(255, 0, 0);
    private static readonly Color Blue = new(0, 0, 255);

    /// <summary>
    /// Two shapes, a polygon and a circle, with bounds from (-1, -0.5) to (1, 1.5). The shape
    /// counts and pixel boxes in the tests are worked out from these.
    /// </summary>
    private static readonly Sprite Box = new SpriteBuilder().Rectangle(Vector2.Zero, new Vector2(2f, 1f), Red).Circle(new Vector2(0f, 1f), 0.5f, Blue).Build("box");
    /// <summary>
    /// Its top is at the object's origin and it reaches 20 units down, well past the window's lower
    /// edge 5 units below the centre.
    /// </summary>
    private static readonly Sprite Column = new SpriteBuilder().Rectangle(new Vector2(0f, -10f), new Vector2(1f, 20f), Red).Build("column");
    private static readonly Sprite OtherBox = new SpriteBuilder().Rectangle(Vector2.Zero, new Vector2(1f, 1f), Red).Build("other");

    [Fact]
    public void Static_renderers_are_drawn_once_into_a_picture_that_is_then_drawn_alone()
    {
        using var f = new PictureFixture();
        f.AddSprite("Sky", new Vector2(-3f, 0f), Box, order: -10, isStatic: true);
        f.AddSprite("Hills", new Vector2(3f, 0f), Box, order: -5, isStatic: true);

        f.Frames();
        Assert.Equal(4, f.Graphics.Shapes.Count()); // nothing to compare with yet: drawn as usual
        Assert.Empty(f.Graphics.Pictures);

        // The stretch now equals the one of the frame before, so its four shapes go into a
        // picture. What is drawn into a picture is listed in the picture's own Calls and not among
        // the frame's Shapes.
        f.Frames();
        var picture = Assert.Single(f.Graphics.Pictures);
        Assert.Equal(4, picture.Calls.Count);
        Assert.Empty(f.Graphics.Shapes);

        f.Frames(5);
        var drawn = Assert.Single(f.Graphics.Calls);
        // For a picture call Size carries the picture's id, and white marks a blended draw where
        // black marks an opaque one. Points holds the top-left corner, then the width and height.
        Assert.Equal(("picture", 0f, Color.White), (drawn.Kind, drawn.Size, drawn.Color));
        Assert.Equal(1, picture.Redraws);
        // The picture covers what the two sprites cover, edge fades included: x from 640 - 4 * 72 to 640 + 4 * 72, y from 360 - 1.5 * 72 to 360 + 36.
        Assert.Equal(new Vector2(351f, 251f), drawn.Points[0]);
        Assert.Equal(new Vector2(578f, 146f), drawn.Points[1]);
        // Drawn into the picture at its own origin: the first rectangle's top-left corner (352, 324) lands at (1, 73).
        Assert.Equal(new Vector2(1f, 73f), picture.Calls[0].Min);
    }

    /// <summary>
    /// Theory data carries only the names, since delegates cannot be serialised for the test
    /// runner; the test looks the action up by name. In "moved with the camera" both go 0.5 to the
    /// right, so Hills stays put on the window while Sky shifts, and the camera's move alone does
    /// not explain the frame.
    /// </summary>
    private static readonly Dictionary<string, Action<PictureFixture, SpriteRenderer>> Changes = new()
    {
        { "moved out past the stretch's bounds", (_, r) => r.Transform.Position += new Vector2(0.5f, 0f) },
        { "another sprite", (_, r) => r.Sprite = OtherBox },
        { "reordered behind the other", (_, r) => r.SortingOrder = -20 },
        { "hidden", (_, r) => r.Enabled = false },
        { "moved with the camera", (f, r) => { f.Camera.Transform.Position = new Vector2(0.5f, 0f); r.Transform.Position += new Vector2(0.5f, 0f); } },
        { "window resized", (f, _) => f.Graphics.Width = 1000 },
    };

    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void Any_change_to_what_a_static_stretch_draws_is_drawn_anew_and_then_cached_again(string change)
    {
        var apply = Changes[change];
        using var f = new PictureFixture();
        f.AddSprite("Sky", new Vector2(-3f, 0f), Box, order: -10, isStatic: true);
        var hills = f.AddSprite("Hills", new Vector2(3f, 0f), Box, order: -5, isStatic: true);
        // Three frames are enough to have a picture, but not to count as long at rest. A stretch
        // that has rested longer takes a change straight into its picture, and the shapes expected
        // below would not appear.
        f.Frames(3);
        Assert.Empty(f.Graphics.Shapes);

        apply(f, hills);
        f.Frames();
        Assert.True(f.Graphics.Shapes.Any(), $"After the sprite was {change}, the old picture was drawn.");
        Assert.Empty(f.Graphics.PictureCalls);

        // The first of these frames repeats the changed one and so makes the picture, the second
        // only draws it. The 2 redraws are the making before the change and this one.
        f.Frames(2);
        Assert.Empty(f.Graphics.Shapes);
        Assert.Single(f.Graphics.PictureCalls);
        Assert.Equal(2, f.Graphics.PictureRedraws);
    }

    // Camera moves: a shake shifts (to whole pixels, the picture copied), a zoom scales about the window's centre.
    public static TheoryData<string, float, float, float> CameraMoves => new()
    {
        { "shaken", 0.3f, -0.2f, 5f },
        { "zoomed out", 0f, 0f, 5.5f },
        { "zoomed in and moved", 0.2f, 0f, 4.5f },
    };

    [Theory]
    [MemberData(nameof(CameraMoves))]
    public void A_stretch_the_camera_alone_moved_is_drawn_from_its_picture_moved_until_the_camera_settles(string move, float x, float y, float size)
    {
        using var f = new PictureFixture();
        f.AddSprite("Sky", new Vector2(-3f, 0f), Box, order: -10, isStatic: true);
        f.AddSprite("Hills", new Vector2(3f, 0f), Box, order: -5, isStatic: true);
        f.Frames(3);
        var inPlace = Assert.Single(f.Graphics.Calls);

        f.Camera.Transform.Position = new Vector2(x, y);
        f.Camera.OrthographicSize = size;
        f.Frames();

        var moved = Assert.Single(f.Graphics.Calls);
        Assert.True(f.Graphics.PictureRedraws == 1, $"The {move} stretch was drawn into its picture again.");
        var scale = 5f / size;
        // Window y runs down while world y runs up, so only x changes sign. Shaken by (0.3, -0.2),
        // the picture shifts by (-21.6, -14.4), from (351, 251) to (329.4, 236.6), which rounds to
        // (329, 237).
        var shift = new Vector2(-x, y) * 72f * scale;
        // The picture's top-left corner goes where the camera's move puts the window's point that it covered.
        var expected = (inPlace.Points[0] - new Vector2(640f, 360f)) * scale + new Vector2(640f, 360f) + shift;
        if (scale == 1f) Assert.Equal(new Vector2(MathF.Round(expected.X), MathF.Round(expected.Y)), moved.Points[0]);
        else
        {
            Assert.Equal(expected.X, moved.Points[0].X, 0.001f);
            Assert.Equal(expected.Y, moved.Points[0].Y, 0.001f);
        }

        // Standing still there a while, the picture is made again for where the camera stands.
        f.Frames(PictureCache.SettleFrames - 1);
        // The frame of the move itself does not count towards settling: the picture is made again
        // on frame number SettleFrames after it, not one earlier.
        Assert.Equal(1, f.Graphics.PictureRedraws);
        f.Frames();
        Assert.Equal(2, f.Graphics.PictureRedraws);
        // The new picture has a border of its own, measured at the new scale, so its corner meets
        // the old one's only to about a pixel. Zoomed out, the old corner comes to (351 - 640) /
        // 1.1 + 640 = 377.3.
        Assert.Equal(expected.X, Assert.Single(f.Graphics.Calls).Points[0].X, 1.5f);
        Assert.Empty(f.Graphics.Shapes);
    }

    [Fact]
    public void A_camera_back_where_the_picture_was_made_draws_it_in_place_again()
    {
        using var f = new PictureFixture();
        f.AddSprite("Hills", Vector2.Zero, Box, order: -5, isStatic: true);
        f.Frames(3);
        var inPlace = Assert.Single(f.Graphics.Calls);

        // The offset differs in each frame, so the camera does not settle and no picture is made
        // for a shaken position. Back at zero the points must equal the first ones exactly, so the
        // shifts must not add up any rounding.
        for (var i = 1; i <= 5; i++)
        {
            f.Camera.ShakeOffset = new Vector2(0.05f * i, 0f);
            f.Frames();
        }
        f.Camera.ShakeOffset = Vector2.Zero;
        f.Frames();

        Assert.Equal(inPlace.Points, Assert.Single(f.Graphics.Calls).Points);
        Assert.Equal(1, f.Graphics.PictureRedraws);
    }

    /// <summary>
    /// Each of these comes on top of a camera move of 0.1, which alone would let the old picture be
    /// drawn moved. At size 8 the window shows 16 units of height, while a picture of the window
    /// grown by an eighth on each side holds 900 pixels, or 12.5 units.
    /// </summary>
    private static readonly Dictionary<string, Action<PictureFixture, SpriteRenderer>> ChangesWhileTheCameraMoves = new()
    {
        { "moved in the world", (_, r) => r.Transform.Position += new Vector2(0.2f, 0f) },
        { "tinted", (_, r) => r.Color = new Color(200, 200, 200) },
        { "hidden", (_, r) => r.Enabled = false },
        { "zoomed out past the picture's border", (f, _) => f.Camera.OrthographicSize = 8f },
        { "window resized", (f, _) => f.Graphics.Width = 1000 },
    };

    public static TheoryData<string> ChangeWhileTheCameraMovesNames => new(ChangesWhileTheCameraMoves.Keys);

    [Theory]
    [MemberData(nameof(ChangeWhileTheCameraMovesNames))]
    public void A_stretch_that_changed_as_the_camera_moved_is_drawn_anew(string change)
    {
        using var f = new PictureFixture();
        // The gradient covers the window wherever the camera is, so the stretch has one part that
        // stays in place and one that moves.
        f.Engine.CreateObject("Sky").AddComponent(new ScreenGradient { IsStatic = true, SortingOrder = -20 });
        var hills = f.AddSprite("Hills", Vector2.Zero, Box, order: -5, isStatic: true);
        f.Frames(3);

        f.Camera.Transform.Position = new Vector2(0.1f, 0f);
        ChangesWhileTheCameraMoves[change](f, hills);
        f.Frames();

        Assert.True(f.Graphics.Shapes.Any(), $"After the sprite was {change}, the old picture was drawn.");
        Assert.Empty(f.Graphics.PictureCalls);
    }

    [Fact]
    public void A_zoom_draws_each_layer_that_follows_the_camera_from_a_picture_of_its_own_and_the_sky_in_place()
    {
        using var f = new PictureFixture();
        f.Engine.CreateObject("Sky").AddComponent(new ScreenGradient { IsStatic = true, SortingOrder = -20 });
        var sun = f.AddSprite("Sun", new Vector2(-4f, 3f), Box, order: -10, isStatic: true);
        // With both factors at 1 the sun follows the camera wholly and stays fixed on the window.
        // The hills at 0.5 follow it half way, and the tower, which has no layer, takes the full
        // zoom.
        sun.GameObject.AddComponent(new ParallaxLayer { Factor = Vector2.One, ZoomFactor = 1f });
        var hills = f.AddSprite("Hills", Vector2.Zero, Box, order: -8, isStatic: true);
        hills.GameObject.AddComponent(new ParallaxLayer { Factor = new Vector2(0.5f), ZoomFactor = 0.5f });
        f.AddSprite("Tower", new Vector2(3f, 0f), Box, order: -5, isStatic: true);
        f.Frames(3);
        // The stretch's picture and one for each run of calls that move alike: sky, sun, hills, tower.
        Assert.Equal(5, f.Graphics.Pictures.Count);
        var redraws = f.Graphics.PictureRedraws;

        // This stays inside the pictures' border: grown by an eighth on each side, they can fill
        // the window up to a size of 5 * 1.25 = 6.25.
        f.Camera.OrthographicSize = 5.4f;
        f.Frames();

        // The sky and the sun stay where they are on the window: copied; the hills and the tower are drawn scaled,
        // each by its own zoom, only over what they draw into. Nothing is drawn anew.
        Assert.Equal(["opaque copy", "picture", "picture parts", "picture parts"], f.Graphics.Calls.Select(c => c.Kind == "picture" && c.Color == Color.Black ? "opaque copy" : c.Kind));
        // For a call of picture parts, Points[1] holds the scale. Going from 5 to 5.4 is a factor
        // of 1.08, so the tower shrinks to 1 / 1.08 = 0.926 and the hills to 1.04 / 1.08 = 0.963.
        var (hillsScale, towerScale) = (f.Graphics.Calls[2].Points[1].X, f.Graphics.Calls[3].Points[1].X);
        Assert.Equal((1f + (5.4f / 5f - 1f) * 0.5f) * 5f / 5.4f, hillsScale, 0.0001f);
        Assert.Equal(5f / 5.4f, towerScale, 0.0001f);
        Assert.Equal(redraws, f.Graphics.PictureRedraws);
    }

    [Fact]
    public void A_tower_knocked_lower_is_drawn_anew_into_its_layer_too_so_the_next_zoom_shows_it_lowered()
    {
        using var f = new PictureFixture();
        f.Engine.CreateObject("Sky").AddComponent(new ScreenGradient { IsStatic = true, SortingOrder = -20 });
        var hills = f.AddSprite("Hills", new Vector2(-3f, 0f), Box, order: -8, isStatic: true);
        hills.GameObject.AddComponent(new ParallaxLayer { Factor = new Vector2(0.5f), ZoomFactor = 0.5f });
        // A column reaching down past the window, as a tower does into the ground.
        var tower = f.AddSprite("Tower", new Vector2(3f, 0f), Column, order: -5, isStatic: true);
        f.Frames(3);
        // The pictures for the runs are made in drawing order after the stretch's own, so the last
        // one is the tower's.
        var towerLayer = f.Graphics.Pictures[^1];

        tower.Transform.Position += new Vector2(0f, -0.5f);
        f.Frames();
        // Drawn anew where the column was and is, into its layer as into the stretch's picture; nothing made again.
        Assert.Single(towerLayer.Parts);
        Assert.Equal(1, towerLayer.Redraws);

        // The zoom is what brings the layer pictures onto the window. Had only the stretch's
        // picture been patched, the tower would jump back to its old height here.
        f.Camera.OrthographicSize = 5.4f;
        f.Frames();
        Assert.Empty(f.Graphics.Shapes);
        Assert.Contains(f.Graphics.Calls, c => c.Kind == "picture parts" && c.Size == towerLayer.Id);
    }

    [Fact]
    public void A_stretch_that_stood_still_a_while_and_changes_goes_into_its_picture_at_once()
    {
        using var f = new PictureFixture();
        var tower = f.AddSprite("Tower", Vector2.Zero, Box, order: -5, isStatic: true);
        // A rest of this length alters how the next change is handled: it goes into the picture in
        // the same frame, without a frame of loose shapes in between.
        f.Frames(PictureCache.SettleFrames + 2);
        Assert.Equal(1, f.Graphics.PictureRedraws);

        tower.Transform.Position += new Vector2(0f, -0.5f);
        f.Frames();
        Assert.Empty(f.Graphics.Shapes);
        Assert.Equal(2, f.Graphics.PictureRedraws);

        // Changing again at once, it is drawn as it is, as any stretch that keeps changing.
        tower.Transform.Position += new Vector2(0f, -0.5f);
        f.Frames();
        // The count stays at 2, because making a picture that the next change outdates would cost
        // more than drawing the shapes alone.
        Assert.NotEmpty(f.Graphics.Shapes);
        Assert.Equal(2, f.Graphics.PictureRedraws);
    }

    [Fact]
    public void A_renderer_that_is_not_static_keeps_its_place_between_two_cached_stretches()
    {
        using var f = new PictureFixture();
        f.AddSprite("Sky", new Vector2(-3f, 0f), Box, order: -10, isStatic: true);
        var cloud = f.AddSprite("Cloud", Vector2.Zero, OtherBox, order: -7);
        f.AddSprite("Hills", new Vector2(3f, 0f), Box, order: -5, isStatic: true);

        for (var i = 0; i < 4; i++)
        {
            // The cloud sorts between the two static sprites and changes in each frame. One
            // picture for both sprites would have to lie wholly behind or wholly in front of it,
            // so the stretch must be split there.
            cloud.Transform.Position += new Vector2(0.1f, 0f);
            f.Frames();
        }

        Assert.Equal(["picture", "polygon", "picture"], f.Graphics.Calls.Select(c => c.Kind));
        Assert.Equal([0f, 1f], f.Graphics.PictureCalls.Select(c => c.Size));
        // One making for each stretch: the cloud's moves put neither picture out of date.
        Assert.Equal(2, f.Graphics.PictureRedraws);
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(254, false)]
    public void A_stretch_that_starts_by_covering_the_window_opaquely_is_drawn_as_opaque(byte skyAlpha, bool opaque)
    {
        using var f = new PictureFixture();
        // A single step of alpha at the top lets what lies behind show through, so the stretch
        // must then be blended. Drawing it as opaque would lose that.
        f.Engine.CreateObject("Sky").AddComponent(new ScreenGradient { Top = Blue.WithAlpha(skyAlpha), Bottom = Blue, IsStatic = true, SortingOrder = -20 });
        f.AddSprite("Hills", Vector2.Zero, Box, order: -5, isStatic: true);

        f.Frames(3);

        var drawn = Assert.Single(f.Graphics.Calls);
        // The picture itself is larger by its border; only the part over the window is drawn.
        Assert.Equal((Vector2.Zero, new Vector2(1280f, 720f)), (drawn.Points[0], drawn.Points[1]));
        Assert.Equal(opaque ? Color.Black : Color.White, drawn.Color);
    }

    [Fact]
    public void A_stretch_that_is_gone_lets_go_of_its_picture()
    {
        using var f = new PictureFixture();
        var sky = f.AddSprite("Sky", Vector2.Zero, Box, order: -10, isStatic: true);
        f.Frames(2);
        var picture = Assert.Single(f.Graphics.Pictures);

        // The picture must be disposed in the first frame without the stretch. Merely leaving it
        // undrawn would keep its graphics memory taken.
        sky.Enabled = false;
        f.Frames();

        Assert.True(picture.Disposed);
        Assert.Empty(f.Graphics.Calls);
    }

    [Fact]
    public void Without_pictures_static_renderers_are_drawn_every_frame()
    {
        using var f = new RenderFixture();
        // RenderFixture offers no pictures, so a static renderer has to fall back to direct
        // drawing. Calls holds the last frame alone, so the 2 is one Box and not three frames of
        // it.
        f.Create("Sky").AddComponent(new SpriteRenderer { Sprite = Box, IsStatic = true });

        f.Frames(3);

        Assert.Equal(2, f.Graphics.Calls.Count);
    }

    [Fact]
    public void A_cached_ui_group_whose_text_changes_has_only_the_text_drawn_anew_into_its_picture()
    {
        using var f = new PictureFixture();
        var canvas = f.Engine.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var card = canvas.CreateChild("Card");
        card.AddComponent(new UIRect { AnchorMin = UIAnchor.TopLeft, AnchorMax = UIAnchor.TopLeft, Pivot = UIAnchor.TopLeft, AnchoredPosition = new Vector2(100f, 50f), SizeDelta = new Vector2(200f, 80f) });
        card.AddComponent(new Image { Color = Red, CornerRadius = 10f });
        card.AddComponent(new CachedGroup());
        var label = card.CreateChild("Label");
        label.AddComponent(new UIRect()).Stretch();
        var text = label.AddComponent(new Text { Value = "3 coins", FontSize = 20f });
        f.Frames(3);
        var drawn = Assert.Single(f.Graphics.Calls);
        Assert.Equal(new Vector2(99f, 49f), drawn.Points[0]);

        text.Value = "4 coins";
        f.Frames();

        Assert.Equal(["picture"], f.Graphics.Calls.Select(c => c.Kind));
        var picture = Assert.Single(f.Graphics.Pictures);
        Assert.Contains(picture.Calls, c => c.Kind == "text:4 coins");
        // Redraws counts only whole makings, so it stays at 1; the patch shows up in Parts
        // instead.
        Assert.Equal(1, picture.Redraws);
        // Only the text's box (centred in the card, 7 letters of 10 pixels, a fifth of the size around them, a
        // pixel for the fades) is cleared and drawn again, in the picture's own pixels.
        var (x, y, width, height) = Assert.Single(picture.Parts);
        // A fifth of 20 is 4 pixels on each side, which makes 78 by 28. The ranges leave up to 4
        // pixels more for the fades and for rounding to whole pixels.
        Assert.InRange(width, 70 + 8, 70 + 12);
        Assert.InRange(height, 20 + 8, 20 + 12);
        Assert.InRange(x + width / 2, 1 + 100 - 2, 1 + 100 + 2);
        Assert.InRange(y + height / 2, 1 + 40 - 2, 1 + 40 + 2);
    }

    [Theory]
    [InlineData("tinted")]
    [InlineData("knocked lower")]
    public void A_small_change_inside_a_stretch_is_drawn_anew_into_its_picture_alone(string change)
    {
        using var f = new PictureFixture();
        f.Engine.CreateObject("Sky").AddComponent(new ScreenGradient { IsStatic = true, SortingOrder = -20 });
        var tower = f.AddSprite("Tower", new Vector2(3f, 0f), Box, order: -5, isStatic: true);
        f.Frames(3);
        var picture = Assert.Single(f.Graphics.Pictures);

        // The sky covers the window, so the moved tower stays within the stretch's bounds and a
        // patch is enough. A move past the bounds needs a new picture.
        if (change == "tinted") tower.Color = new Color(200, 200, 200);
        else tower.Transform.Position += new Vector2(0f, -0.5f);
        f.Frames();

        // The tower's box before and after, at 72 pixels a unit: x from 640 + 2 * 72 to 640 + 4 * 72, y from
        // 360 - 1.5 * 72 to 360 + 0.5 * 72 (and 36 lower once knocked), a pixel out for the fades; in the
        // picture, whose top-left corner is the window's grown by an eighth.
        var lower = change == "tinted" ? 0 : 36;
        // Tinted, this is (943, 341, 146, 146); knocked lower, the height is 182. One box takes in
        // both the old and the new place, since otherwise the old top of the tower would stay in
        // the picture.
        Assert.Equal([(160 + 784 - 1, 90 + 252 - 1, 144 + 2, 144 + lower + 2)], picture.Parts);
        Assert.Equal(1, picture.Redraws);
        Assert.Equal(["opaque picture"], f.Graphics.Calls.Select(c => c.Kind == "picture" && c.Color == Color.Black ? "opaque picture" : c.Kind));
    }

    [Fact]
    public void A_baked_sprite_is_one_picture_moved_and_turned_without_being_made_again()
    {
        using var f = new PictureFixture();
        var fighter = f.AddSprite("Fighter", Vector2.Zero, Box, order: 0, baked: true);

        f.Frames();
        var drawn = Assert.Single(f.Graphics.Calls);
        var picture = Assert.Single(f.Graphics.Pictures);
        // 72 pixels a unit, twice over and up to a quarter octave: 2^(ceil(4 log2 144) / 4).
        var scale = MathF.Pow(2f, MathF.Ceiling(4f * MathF.Log2(144f)) / 4f);
        // log2 144 is 7.17, four times that is 28.68, and rounding up to 29 gives 2^7.25 = 152.22.
        // The 2 units of width then take 305 pixels, and 2 pixels of padding on either side make
        // 309.
        Assert.Equal(scale, fighter.BakedScale, 0.01f);
        Assert.Equal((int)MathF.Ceiling(2f * scale) + 4, picture.Width);
        Assert.Equal(2, picture.Calls.Count);
        // The picture's corners land around the sprite's bounds on the window, 2 picture pixels out.
        var pad = 2f / scale * 72f;
        Assert.Equal(640f - 72f - pad, drawn.Points[0].X, 0.01f);
        Assert.Equal(360f - 1.5f * 72f - pad, drawn.Points[0].Y, 0.01f);

        // Place, turn, mirroring and tint are applied to the finished picture as it is drawn, so
        // the bake count must stay at 1.
        fighter.Transform.Position = new Vector2(1f, 2f);
        fighter.Transform.Rotation = 30f;
        fighter.Transform.LocalScale = new Vector2(-1f, 1f);
        fighter.Color = Red.WithAlpha(100);
        f.Frames();
        Assert.Equal(1, fighter.Bakes);
        Assert.Equal(Red.WithAlpha(100), Assert.Single(f.Graphics.Calls).Color);

        fighter.Sprite = OtherBox;
        f.Frames();
        Assert.Equal(2, fighter.Bakes);
        Assert.True(picture.Disposed);

        // Shown much bigger, it is made again, finer.
        f.Camera.OrthographicSize = 2f;
        // At size 2 a unit takes 180 pixels. Twice that is 360, which rounds up to 2^8.5 = 362,
        // above the 152 that was baked.
        f.Frames();
        Assert.Equal(3, fighter.Bakes);
        Assert.True(fighter.BakedScale > scale);
    }

    [Fact]
    public void A_moving_baked_image_in_a_cached_group_is_redrawn_as_its_one_picture()
    {
        using var f = new PictureFixture();
        var canvas = f.Engine.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        var card = canvas.CreateChild("Card");
        card.AddComponent(new UIRect { AnchorMin = UIAnchor.TopLeft, AnchorMax = UIAnchor.TopLeft, Pivot = UIAnchor.TopLeft, AnchoredPosition = new Vector2(100f, 50f), SizeDelta = new Vector2(200f, 200f) });
        card.AddComponent(new Image { Color = Blue, CornerRadius = 10f });
        card.AddComponent(new CachedGroup());
        var fighter = card.CreateChild("Fighter");
        var place = fighter.AddComponent(new UIRect { AnchorMin = UIAnchor.TopLeft, AnchorMax = UIAnchor.TopLeft, Pivot = UIAnchor.TopLeft, SizeDelta = new Vector2(100f, 100f) });
        var image = fighter.AddComponent(new Image { Sprite = Box, Baked = true });

        for (var i = 0; i < 4; i++)
        {
            // A new place in each frame keeps the group from being cached. The only picture is
            // then the image's own bake, which must serve for each of the places.
            place.AnchoredPosition = new Vector2(10f, 10f + i);
            f.Frames();
        }

        // The card's shape, then the fighter as one picture: none of the sprite's shapes, and it was made once.
        Assert.Equal(["polygon", "picture"], f.Graphics.Calls.Select(c => c.Kind));
        Assert.Equal(1, image.Bakes);
        Assert.Equal(["polygon", "circle"], Assert.Single(f.Graphics.Pictures).Calls.Select(c => c.Kind));
    }

    [Fact]
    public void A_baked_sprite_in_a_static_stretch_goes_into_the_stretch_picture()
    {
        using var f = new PictureFixture();
        f.AddSprite("Tower", Vector2.Zero, Box, order: 0, isStatic: true, baked: true);

        f.Frames(3);

        // The one picture holds the plain shapes. A "picture" entry in it would mean that the
        // baked copy was drawn into it and so resampled, and a second picture would mean a bake
        // made for nothing.
        var picture = Assert.Single(f.Graphics.Pictures);
        Assert.Equal(["polygon", "circle"], picture.Calls.Select(c => c.Kind));
    }

    /// <summary>
    /// The result is between 2 and about 2.38 times the shown size, so small zooms keep their bake.
    /// 76.109 doubled is 152.218, just under the step at 2^7.25 = 152.2185, while 76.2 doubled is
    /// 152.4 and goes up to 2^7.5 = 181.02. A power of two such as 1 * 2 is a step itself and stays
    /// as it is.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f)]
    [InlineData(72f, 152.2185f)]
    [InlineData(76.109f, 152.2185f)]
    [InlineData(76.2f, 181.0193f)]
    public void Bake_sizes_come_in_quarter_octaves_of_twice_the_shown_size(float pixelsPerUnit, float expected) =>
        Assert.Equal(expected, SpriteBake.ScaleFor(pixelsPerUnit), 0.01f);
}
