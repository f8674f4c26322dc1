/*
 * Checks the geometry and draw order of the arena's towers, backdrop and ground, then plays the
 * art preview scene from start to end. Each test builds its objects inside its own ArtStage and
 * reads positions back through the transforms, so a change of parent, pivot or collider shows up
 * as a moved world coordinate.
 */
using System.Numerics;
using Ramparto.Art;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Game.Tests.Art;

public sealed class ArenaArtTests
{
    [Fact]
    public void LoweringThePlatformSinksTheWholeTower()
    {
        using var stage = new ArtStage();
        var ground = stage.Create("Left", new Vector2(-10f, ArenaArt.GroundLevel));
        var tower = ArenaArt.BuildTower(ground, 5f);

        Assert.Equal("Platform", tower.Platform.Name);
        Assert.Same(tower.Tower.Transform, tower.Platform.Transform.Parent);
        Assert.Equal(ArenaArt.GroundLevel + 5f, tower.Platform.Transform.Position.Y, 3);
        // The collider's top is at local zero, so the platform's position is the height of its
        // standing surface.
        Assert.Equal(0f, tower.PlatformCollider.Max.Y, 3);

        // Collider edges are local to the column. Transforming them gives world heights, which can
        // be compared with the platform's underside and the ground.
        var columnTop = tower.Column.Transform.TransformPoint(new Vector2(0f, tower.ColumnCollider.Max.Y));
        var columnBottom = tower.Column.Transform.TransformPoint(new Vector2(0f, tower.ColumnCollider.Min.Y));
        Assert.Equal(tower.Platform.Transform.Position.Y - ArenaArt.PlatformHeight, columnTop.Y, 3);
        // The column must reach at least TowerFooting below ground level, with a hundredth of a
        // unit allowed for rounding.
        Assert.True(columnBottom.Y <= ArenaArt.GroundLevel - ArenaArt.TowerFooting + 0.01f);

        // Only the platform is moved; the column top has to drop by the same 3 units, which proves
        // that the platform carries it.
        tower.Platform.Transform.Position -= new Vector2(0f, 3f);
        Assert.Equal(columnTop.Y - 3f, tower.Column.Transform.TransformPoint(new Vector2(0f, tower.ColumnCollider.Max.Y)).Y, 3);
        // A tower exactly as high as its platform is thick leaves no room for a column and is
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => ArenaArt.BuildTower(ground, ArenaArt.PlatformHeight));
    }

    [Fact]
    public void TheBackdropStaysBehindEverythingAndCoversTheArena()
    {
        using var stage = new ArtStage();
        var backdrop = ArenaArt.BuildBackdrop(stage.Create("Arena"));
        var renderers = new List<Renderer>();
        backdrop.GetComponentsInChildren(renderers);

        Assert.Contains(renderers, r => r is ScreenGradient);
        Assert.All(renderers, r => Assert.True(r.SortingOrder < 0, $"{r} draws at {r.SortingOrder}"));
        for (var band = 0; band < ArenaArt.HillBandCount; band++)
        {
            var hills = ArenaArt.Hills(band);
            Assert.True(hills.Min.X <= -30f && hills.Max.X >= 30f, $"hill band {band} spans {hills.Min.X}..{hills.Max.X}");
        }
        Assert.True(ArenaArt.Ground.Min.X <= -30f && ArenaArt.Ground.Max.X >= 30f);
        // The ground hides a sunk tower's foot.
        Assert.True(ArtOrder.Ground > ArtOrder.TowerColumn && ArtOrder.Ground > ArtOrder.TowerPlatform);
    }

    [Fact]
    public void ThePreviewSceneRunsThroughEveryPhaseWithoutComplaint()
    {
        using var stage = new ArtStage(scene: ArtPreviewScene.Definition);
        // Four phases and half a second more, so the last phase is also played to its end.
        stage.Run(4f * ArtPreviewScene.PhaseSeconds + 0.5f);

        Assert.Empty(stage.Logs.Warnings);
        var fighters = new List<FighterSkin>();
        foreach (var obj in stage.Engine.ActiveScene.Objects) obj.GetComponents(fighters);
        // The active fighters are one per skin plus a second pair wearing skins 0 and 1. With four
        // skins the sorted list is 0, 0, 1, 1, 2, 3.
        Assert.Equal(Enumerable.Range(0, FighterArt.SkinCount).Concat([0, 1]).Order(), fighters.Where(f => f.IsActiveAndEnabled).Select(f => f.Skin).Order());
    }
}
