/*
 * Checks the fighter's object tree, its skins and the fit between its drawn parts and its hit
 * areas. The layout test pins the names, tags, child order and parent depth that other code walks.
 * The drawing tests tick an ArtStage, take the recorded circles and compare them in pixels with
 * points computed from the transforms, so art and logic cannot drift apart unnoticed. FighterArt
 * supplies the shared measurements, in units from the fighter's foot point.
 */
using System.Numerics;
using Ramparto.Art;
using Ramparto.Platform.Animation;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;
using Ramparto.Screens;

namespace Ramparto.Game.Tests.Art;

public sealed class FighterRigTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(FighterArt.SkinCount)]
    public void BuildsTheLayoutTheDuelCodeWalks(int skinCount)
    {
        using var stage = new ArtStage();
        var root = stage.Create("Fighter");
        var rig = FighterRig.Build(root, skinCount);

        var upper = root.Transform.Find("UpperBody")!;
        Assert.Same(rig.UpperBody.Transform, upper);
        // The pivot is reached by child index, not by name, so Shoulder must stay the first child
        // of UpperBody and AimPivot the first child of Shoulder.
        Assert.Equal("Shoulder", upper.GetChild(0).GameObject.Name);
        Assert.Same(rig.AimPivot, upper.GetChild(0).GetChild(0));
        Assert.Equal("AimPivot", rig.AimPivot.GameObject.Name);
        foreach (var name in new[] { "LowerBody", "WholeBody", "HoldingHand", "FootPoint", "Skins", "Shields", "SpeechBubble" })
            Assert.NotNull(root.Transform.Find(name));
        Assert.Equal(Vector2.Zero, rig.FootPoint.LocalPosition);
        Assert.NotNull(rig.SpeechBubble.Transform.Find("Text"));
        // The bubble starts hidden; it exists from the start so that its Text child can be found.
        Assert.False(rig.SpeechBubble.ActiveSelf);

        // The throwable's hit test climbs collider -> parent -> parent to find the fighter.
        foreach (var (part, tag) in new[] { (rig.Head, BodyPartTags.Head), (rig.Body, BodyPartTags.Body), (rig.Legs, BodyPartTags.Legs) })
        {
            Assert.Equal(tag, part.Name);
            Assert.Equal(tag, part.Tag);
            Assert.Same(root.Transform, part.Transform.Parent!.Parent);
        }
        // The slow-motion zone sits at the same depth as the body parts, so the same climb of two
        // parents ends at the fighter.
        Assert.Same(root.Transform, rig.SlowMoZone.Transform.Parent!.Parent);
        Assert.Equal("SlowMoZone", rig.SlowMoZone.Name);

        Assert.Equal(skinCount, rig.Skins.Count);
        Assert.Equal(skinCount, rig.Shields.Count);
        // Skins, shields and animators run in parallel: index i means the same skin in each list,
        // and in the object names. They start inactive until a skin is selected.
        for (var i = 0; i < skinCount; i++)
        {
            Assert.Equal("Skin" + i, rig.Skins[i].Name);
            Assert.False(rig.Skins[i].ActiveSelf);
            Assert.Same(rig.SkinAnimators[i], rig.Skins[i].GetComponent<Animator>());
            Assert.Equal("Shield" + i, rig.Shields[i].Name);
            Assert.Equal(BodyPartTags.Shield, rig.Shields[i].Tag);
            Assert.False(rig.Shields[i].ActiveSelf);
            Assert.Same(root.Transform, rig.Shields[i].Transform.Parent!.Parent);
        }

        // Standing, not aiming.
        Assert.True(rig.WholeBodyRenderer.Enabled);
        Assert.False(rig.UpperBodyRenderer.Enabled);
        Assert.False(rig.LowerBodyRenderer.Enabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void RejectsAnImpossibleSkinCount(int skinCount)
    {
        using var stage = new ArtStage();
        // Zero skins leaves nothing to show, and five is one more than the art provides.
        Assert.Throws<ArgumentOutOfRangeException>(() => FighterRig.Build(stage.Create("Fighter"), skinCount));
    }

    [Fact]
    public void ActivatingASkinDressesTheSharedBody()
    {
        using var stage = new ArtStage();
        var rig = FighterRig.Build(stage.Create("Fighter"));

        rig.SelectSkin(2);
        Assert.Same(FighterArt.WholeBody(2), rig.WholeBodyRenderer.Sprite);
        Assert.Same(FighterArt.UpperBody(2), rig.UpperBodyRenderer.Sprite);
        Assert.Same(FighterArt.LowerBody(2), rig.LowerBodyRenderer.Sprite);
        Assert.Equal([false, false, true, false], rig.Skins.Select(s => s.ActiveSelf));

        // Selecting again must switch the earlier skin off as well as dress the body in the new
        // one.
        rig.SelectSkin(3);
        Assert.Same(FighterArt.WholeBody(3), rig.WholeBodyRenderer.Sprite);
        Assert.Equal([false, false, false, true], rig.Skins.Select(s => s.ActiveSelf));
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.SelectSkin(4));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void SwitchingToTheSplitBodyKeepsTheHeadInPlace(int skin, bool flipped)
    {
        using var stage = new ArtStage();
        // Placed away from the origin, so that a part drawn without the fighter's own transform
        // would miss its expected place.
        var root = stage.Create("Fighter", new Vector2(0.3f, -1.2f));
        // A negative horizontal scale mirrors the fighter, as for one facing the other way.
        if (flipped) root.Transform.LocalScale = new Vector2(-1f, 1f);
        var rig = FighterRig.Build(root);
        rig.SelectSkin(skin);
        // The head's radius in pixels. The stage camera's size of 2 shows 4 units on 720 lines, so
        // one unit is 180 pixels.
        var headRadius = FighterArt.HeadRadius * stage.Graphics.Height / (2f * stage.Camera.OrthographicSize);

        var standing = Head(stage.DrawFrame(), headRadius);
        rig.WholeBodyRenderer.Enabled = false;
        rig.UpperBodyRenderer.Enabled = true;
        rig.LowerBodyRenderer.Enabled = true;
        var split = Head(stage.DrawFrame(), headRadius);

        // Comparing with the transformed HeadCentre ties the picture to the shared measurement;
        // comparing the two drawings alone would let both be wrong by the same amount.
        Assert.Equal(stage.Camera.WorldToScreenPoint(root.Transform.TransformPoint(FighterArt.HeadCentre)), standing, new PixelComparer());
        Assert.Equal(standing, split, new PixelComparer());
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(40f)]
    [InlineData(-60f)]
    public void TheAimPivotIsTheDrawnThrowingHand(float aim)
    {
        using var stage = new ArtStage();
        var rig = FighterRig.Build(stage.Create("Fighter"));
        rig.WholeBodyRenderer.Enabled = false;
        rig.UpperBodyRenderer.Enabled = true;
        // The pivot is a descendant of UpperBody, so it turns with the aim, and the drawn hand has
        // to turn with it.
        rig.UpperBody.Transform.LocalRotation = aim;

        var hand = stage.Camera.WorldToScreenPoint(rig.AimPivot.Position);
        var circles = stage.DrawFrame();

        // Some circle must be centred within one pixel of the pivot; its radius is not checked.
        Assert.Contains(circles, c => Vector2.Distance(c.Centre, hand) < 1f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void HitAreasStackWithoutGapsAndTheShieldCoversThemFromTheFront(int skin)
    {
        var head = FighterArt.HeadCollider;
        var body = FighterArt.BodyCollider;
        var legs = FighterArt.LegsCollider;
        // The legs start at the foot point, within a hundredth of a unit.
        Assert.InRange(legs.Min.Y, -0.01f, 0.01f);
        // Neighbouring areas may overlap but not leave a gap, where a throwable could pass through
        // without hitting anything.
        Assert.True(legs.Max.Y >= body.Min.Y, "gap between legs and body");
        Assert.True(body.Max.Y >= head.Centre.Y - head.Radius, "gap between body and head");
        Assert.InRange(head.Centre.Y + head.Radius, FighterArt.Height - 0.05f, FighterArt.Height + 0.05f);

        var shield = FighterArt.ShieldCollider(skin);
        Assert.True(shield.Min.Y <= body.Min.Y && shield.Max.Y >= head.Centre.Y, "the shield leaves the body or the face open");
        // Front is towards positive X. The shield may reach back over the fighter's foremost edge
        // by at most a tenth of a unit.
        Assert.True(shield.Min.X >= Math.Max(body.Max.X, head.Centre.X + head.Radius) - 0.1f, "the shield is not in front of the fighter");

        var zone = FighterArt.SlowMoZone;
        // The zone must hold the feet, the top of the head and the shield's far upper corner, so
        // that it is entered before any of them is hit.
        Assert.True(zone.Contains(Vector2.Zero) && zone.Contains(new Vector2(0f, FighterArt.Height)) && zone.Contains(shield.Max));
    }

    /// <summary>
    /// Finds the head among the drawn circles by its radius, within half a pixel. Exactly one match
    /// is required, so another circle of the same size would fail the test instead of being taken
    /// for the head.
    /// </summary>
    private static Vector2 Head(IReadOnlyList<(Vector2 Centre, float Radius)> circles, float radius)
    {
        var heads = circles.Where(c => MathF.Abs(c.Radius - radius) < 0.5f).ToList();
        Assert.Single(heads);
        return heads[0].Centre;
    }

    private sealed class PixelComparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;

        /// <summary>
        /// Points that count as equal must have equal hashes, and closeness cannot be turned into a
        /// hash, so one constant serves for all.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
