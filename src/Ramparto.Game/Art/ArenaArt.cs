using System.Numerics;
using Ramparto.Platform.Core;
using Ramparto.Platform.Rendering;

namespace Ramparto.Art;

/// <summary>
/// The arena's scenery: sky, sun, clouds, three bands of parallax hills, the grass strip and the
/// stone towers with their wooden platforms. Sizes are in metres; the camera is expected to show
/// about 16 m of height (orthographic size 8) around the origin.
/// </summary>
public static class ArenaArt
{
    /// <summary>World height of the grass line the backdrop is built around by default.</summary>
    public const float GroundLevel = -6f;

    public const float TowerWidth = 3f;
    public const float PlatformWidth = 3.6f;
    public const float PlatformHeight = 0.5f;

    /// <summary>How far a tower's column reaches below the ground, so a lowered platform still sits on stone.</summary>
    public const float TowerFooting = 8f;

    /// <summary>Half the width the hill bands and the ground cover on either side of their centre.</summary>
    public const float SceneryHalfWidth = 34f;

    public static readonly Color SkyTop = new(64, 156, 236);
    public static readonly Color SkyBottom = new(196, 234, 255);

    private const float BlockRow = 0.55f;
    private const float BlockLength = 1.0f;

    private static readonly Color Stone = new(200, 188, 168);
    private static readonly Color Mortar = new(128, 114, 100);
    private static readonly Color Wood = new(178, 106, 52);
    private static readonly Color WoodTop = new(218, 144, 76);
    private static readonly Color WoodDark = new(122, 70, 34);
    private static readonly Color Grass = new(98, 190, 64);
    private static readonly Color GrassDark = new(64, 152, 52);
    private static readonly Color Dirt = new(152, 102, 62);
    private static readonly Color DirtDark = new(118, 78, 48);

    private static readonly Lazy<Sprite> SunSprite = new(BuildSun);
    private static readonly Lazy<Sprite[]> CloudSprites = new(() => [BuildCloud(0), BuildCloud(1), BuildCloud(2)]);
    private static readonly Lazy<Sprite[]> HillSprites = new(() => [BuildHills(0), BuildHills(1), BuildHills(2)]);
    private static readonly Lazy<Sprite> GroundSprite = new(BuildGround);
    private static readonly Lazy<Sprite> PlatformSprite = new(BuildPlatform);

    public static Sprite Sun => SunSprite.Value;

    public const int CloudCount = 3;

    public static Sprite Cloud(int variant) => CloudSprites.Value[CheckIndex(variant, CloudCount, nameof(variant))];

    public const int HillBandCount = 3;

    /// <summary>Hill band 0 is the farthest. Its base line is at local y = 0 and it reaches far below that, to hide behind the ground.</summary>
    public static Sprite Hills(int band) => HillSprites.Value[CheckIndex(band, HillBandCount, nameof(band))];

    /// <summary>The grass strip and the earth below it; the grass line is at local y = 0.</summary>
    public static Sprite Ground => GroundSprite.Value;

    /// <summary>The wooden cap a fighter stands on: <see cref="PlatformWidth"/> by <see cref="PlatformHeight"/>, top surface at local y = 0.</summary>
    public static Sprite Platform => PlatformSprite.Value;

    /// <summary>The platform's collider in the platform's own coordinates.</summary>
    public static BoxShape PlatformCollider => new(new Vector2(0f, -PlatformHeight / 2f), new Vector2(PlatformWidth, PlatformHeight));

    /// <summary>The ground's collider in world coordinates for a grass line at <paramref name="groundY"/>.</summary>
    public static BoxShape GroundCollider(float groundY = GroundLevel) =>
        new(new Vector2(0f, groundY - 5f), new Vector2(2f * SceneryHalfWidth, 10f));

    /// <summary>
    /// A stone column <see cref="TowerWidth"/> wide and <paramref name="height"/> tall, laid in rows of
    /// blocks with mortar lines and a shaded right side. The pivot is the centre of its top edge.
    /// </summary>
    public static Sprite Tower(float height)
    {
        if (!(height > 0f) || !float.IsFinite(height)) throw new ArgumentOutOfRangeException(nameof(height), "A tower needs a positive height.");
        const float half = TowerWidth / 2f;
        var b = new SpriteBuilder();
        b.Rectangle(new Vector2(0f, -height / 2f), new Vector2(TowerWidth + 2f * Ink.Width, height + Ink.Width), Ink.Line);
        b.Rectangle(new Vector2(0f, -height / 2f), new Vector2(TowerWidth, height), Mortar);
        const float gap = 0.06f;
        var rows = (int)MathF.Ceiling(height / BlockRow);
        for (var row = 0; row < rows; row++)
        {
            var top = -row * BlockRow - gap / 2f;
            var bottom = Math.Max(-height, -(row + 1) * BlockRow + gap / 2f);
            if (top - bottom < 0.05f) continue;
            // Every other row starts half a block along, as masons lay them.
            var x = row % 2 == 0 ? -half : -half - BlockLength / 2f;
            var block = 0;
            for (; x < half; x += BlockLength, block++)
            {
                var left = Math.Max(-half, x + gap / 2f);
                var right = Math.Min(half, x + BlockLength - gap / 2f);
                if (right - left < 0.05f) continue;
                var shade = ((row * 7 + block * 13) % 5 - 2) * 0.03f;
                var face = shade >= 0f ? Ink.Lighter(Stone, shade * 2f) : Ink.Darker(Stone, -shade * 2f);
                var centre = new Vector2((left + right) / 2f, (top + bottom) / 2f);
                var size = new Vector2(right - left, top - bottom);
                b.RoundedRectangle(centre, size, 0.06f, face);
                // A light lip along each block's top edge reads as a bevel.
                b.Rectangle(new Vector2(centre.X, top - 0.045f), new Vector2(size.X - 0.08f, 0.07f), Ink.Lighter(face, 0.35f));
            }
        }
        b.Rectangle(new Vector2(half - 0.28f, -height / 2f), new Vector2(0.56f, height), new Color(40, 28, 60, 70));
        b.Rectangle(new Vector2(-half + 0.1f, -height / 2f), new Vector2(0.2f, height), new Color(255, 255, 255, 40));
        return b.Build("Tower");
    }

    /// <summary>The collider of a tower column made by <see cref="Tower"/>, in the column's own coordinates.</summary>
    public static BoxShape TowerCollider(float height) => new(new Vector2(0f, -height / 2f), new Vector2(TowerWidth, height));

    /// <summary>
    /// Builds the scenery under a new "Backdrop" object: sky, sun, clouds and hills follow the camera
    /// through parallax layers; the ground stays put. The grass line sits at <paramref name="groundY"/>.
    /// </summary>
    public static GameObject BuildBackdrop(SceneBuilder scene, float groundY = GroundLevel)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var root = scene.CreateObject("Backdrop");
        Fill(root, groundY);
        return root;
    }

    /// <inheritdoc cref="BuildBackdrop(SceneBuilder, float)"/>
    public static GameObject BuildBackdrop(GameObject parent, float groundY = GroundLevel)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = parent.CreateChild("Backdrop");
        Fill(root, groundY);
        return root;
    }

    /// <summary>
    /// Builds a tower standing on the parent's origin: a "Tower" object with the "Platform" child, whose
    /// top surface is <paramref name="height"/> above the parent. The stone column hangs below the
    /// platform, so lowering the platform lowers the whole tower into the ground.
    /// </summary>
    public static TowerRig BuildTower(GameObject parent, float height)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!(height > PlatformHeight) || !float.IsFinite(height))
            throw new ArgumentOutOfRangeException(nameof(height), $"A tower must be taller than its platform ({PlatformHeight} m).");
        var tower = parent.CreateChild("Tower");
        var platform = tower.CreateChild("Platform", new Vector2(0f, height));
        platform.AddComponent(new SpriteRenderer { Sprite = Platform, SortingOrder = ArtOrder.TowerPlatform, IsStatic = true });
        var columnHeight = height - PlatformHeight + TowerFooting;
        var column = platform.CreateChild("Column", new Vector2(0f, -PlatformHeight));
        column.AddComponent(new SpriteRenderer { Sprite = Tower(columnHeight), SortingOrder = ArtOrder.TowerColumn, IsStatic = true });
        return new TowerRig(tower, platform, column, PlatformCollider, TowerCollider(columnHeight));
    }

    private static void Fill(GameObject root, float groundY)
    {
        var sky = root.CreateChild("Sky");
        sky.AddComponent(new ScreenGradient { Top = SkyTop, Bottom = SkyBottom, SortingOrder = ArtOrder.Sky, IsStatic = true });

        // The sun and clouds keep their place and size on screen; the hills drift less the nearer they are.
        Layer(root, "Sun", Sun, new Vector2(-8.5f, groundY + 11.5f), ArtOrder.Sun, 1f, 1f);
        Layer(root, "Cloud0", Cloud(0), new Vector2(-2.5f, groundY + 11f), ArtOrder.Clouds, 0.9f, 0.85f);
        Layer(root, "Cloud1", Cloud(1), new Vector2(6.5f, groundY + 12.2f), ArtOrder.Clouds, 0.9f, 0.85f);
        Layer(root, "Cloud2", Cloud(2), new Vector2(13f, groundY + 9.6f), ArtOrder.Clouds, 0.9f, 0.85f);
        Layer(root, "HillsFar", Hills(0), new Vector2(0f, groundY + 0.5f), ArtOrder.HillsFar, 0.75f, 0.6f);
        Layer(root, "HillsMid", Hills(1), new Vector2(0f, groundY + 0.2f), ArtOrder.HillsMid, 0.5f, 0.35f);
        Layer(root, "HillsNear", Hills(2), new Vector2(0f, groundY), ArtOrder.HillsNear, 0.25f, 0.15f);

        var ground = root.CreateChild("Ground", new Vector2(0f, groundY));
        ground.AddComponent(new SpriteRenderer { Sprite = Ground, SortingOrder = ArtOrder.Ground, IsStatic = true });
    }

    private static void Layer(GameObject root, string name, Sprite sprite, Vector2 position, int order, float factor, float zoomFactor)
    {
        var layer = root.CreateChild(name, position);
        layer.AddComponent(new SpriteRenderer { Sprite = sprite, SortingOrder = order, IsStatic = true });
        layer.AddComponent(new ParallaxLayer { Factor = new Vector2(factor), ZoomFactor = zoomFactor });
    }

    private static int CheckIndex(int index, int count, string name) =>
        (uint)index < (uint)count ? index : throw new ArgumentOutOfRangeException(name, $"Expected 0 to {count - 1}, got {index}.");

    private static Sprite BuildSun()
    {
        var b = new SpriteBuilder();
        b.Circle(Vector2.Zero, 2.3f, new Color(255, 244, 190, 40));
        b.Circle(Vector2.Zero, 1.75f, new Color(255, 240, 170, 70));
        b.Circle(Vector2.Zero, 1.25f, new Color(255, 200, 60));
        b.Circle(Vector2.Zero, 1.12f, new Color(255, 222, 84));
        b.Circle(new Vector2(-0.35f, 0.38f), 0.3f, new Color(255, 244, 170));
        return b.Build("Sun");
    }

    private static Sprite BuildCloud(int variant)
    {
        var shadow = new Color(214, 232, 248);
        var white = new Color(255, 255, 255);
        (Vector2 Centre, float Radius)[] puffs = variant switch
        {
            0 => [(new(-1.3f, 0.35f), 0.7f), (new(-0.3f, 0.75f), 1.0f), (new(0.9f, 0.5f), 0.8f), (new(1.8f, 0.3f), 0.55f)],
            1 => [(new(-0.9f, 0.3f), 0.6f), (new(0.1f, 0.65f), 0.85f), (new(1.0f, 0.35f), 0.6f)],
            _ => [(new(-1.7f, 0.25f), 0.55f), (new(-0.8f, 0.6f), 0.8f), (new(0.4f, 0.8f), 1.0f), (new(1.5f, 0.45f), 0.7f), (new(2.3f, 0.25f), 0.45f)],
        };
        var left = puffs[0].Centre.X - puffs[0].Radius;
        var right = puffs[^1].Centre.X + puffs[^1].Radius;
        var b = new SpriteBuilder();
        // The pale underside first, then the white body shifted up, leaving a soft shaded belly.
        foreach (var (c, r) in puffs) b.Circle(c, r, shadow);
        b.RoundedRectangle(new Vector2((left + right) / 2f, 0.2f), new Vector2(right - left, 0.4f), 0.2f, shadow);
        foreach (var (c, r) in puffs) b.Circle(c + new Vector2(0f, 0.12f), r * 0.94f, white);
        b.RoundedRectangle(new Vector2((left + right) / 2f, 0.36f), new Vector2(right - left - 0.3f, 0.36f), 0.18f, white);
        return b.Build("Cloud" + variant);
    }

    private static Sprite BuildHills(int band)
    {
        var (colour, rise, spacing, seed) = band switch
        {
            0 => (new Color(150, 206, 196), 5.5f, 9f, 3),
            1 => (new Color(118, 192, 118), 3.6f, 7f, 7),
            _ => (new Color(84, 172, 84), 2.1f, 5f, 11),
        };
        var highlight = Ink.Lighter(colour, 0.18f);
        var b = new SpriteBuilder();
        const float depth = 30f;
        b.Rectangle(new Vector2(0f, -depth / 2f), new Vector2(2f * SceneryHalfWidth + 8f, depth), colour);
        var random = new Random(seed);
        for (var x = -SceneryHalfWidth - 2f; x < SceneryHalfWidth + 4f; x += spacing * (0.75f + 0.5f * random.NextSingle()))
        {
            var width = spacing * (0.7f + 0.45f * random.NextSingle());
            var height = rise * (0.6f + 0.4f * random.NextSingle());
            b.Polygon(colour, Dome(new Vector2(x, 0f), new Vector2(width, height)));
            // A lighter cap on the sunny side gives the round hills some volume.
            b.Ellipse(new Vector2(x - width * 0.18f, height * 0.45f), new Vector2(width * 0.45f, height * 0.4f), highlight);
        }
        return b.Build("Hills" + band);
    }

    // The upper half of an ellipse, finer than the sprite builder's ellipse: hills are big enough to show its facets.
    private static Vector2[] Dome(Vector2 centre, Vector2 radii)
    {
        const int segments = 40;
        var points = new Vector2[segments + 1];
        for (var i = 0; i <= segments; i++)
        {
            var a = MathF.PI * i / segments;
            points[i] = centre + new Vector2(MathF.Cos(a) * radii.X, MathF.Sin(a) * radii.Y);
        }
        return points;
    }

    private static Sprite BuildGround()
    {
        var b = new SpriteBuilder();
        const float half = SceneryHalfWidth + 6f;
        const float depth = 40f;
        b.Rectangle(new Vector2(0f, -depth / 2f), new Vector2(2f * half, depth), Dirt);
        b.Rectangle(new Vector2(0f, -1.1f), new Vector2(2f * half, 0.25f), DirtDark);
        var random = new Random(5);
        for (var i = 0; i < 60; i++)
        {
            var p = new Vector2((random.NextSingle() * 2f - 1f) * half, -1.4f - random.NextSingle() * 4f);
            b.Ellipse(p, new Vector2(0.18f + 0.14f * random.NextSingle(), 0.1f + 0.06f * random.NextSingle()), Ink.Lighter(Dirt, 0.15f));
        }
        b.Rectangle(new Vector2(0f, -0.45f), new Vector2(2f * half, 0.9f), GrassDark);
        b.Rectangle(new Vector2(0f, -0.3f), new Vector2(2f * half, 0.6f), Grass);
        // Scalloped grass edge along the top.
        for (var x = -half; x <= half; x += 0.7f) b.Circle(new Vector2(x, -0.05f), 0.3f, Grass);
        var tuft = Ink.Lighter(Grass, 0.25f);
        for (var x = -half + 0.3f; x <= half; x += 1.9f + 0.8f * random.NextSingle())
        {
            b.Polygon(tuft, new Vector2(x - 0.12f, 0.1f), new Vector2(x + 0.02f, 0.1f), new Vector2(x - 0.14f, 0.5f));
            b.Polygon(tuft, new Vector2(x - 0.02f, 0.1f), new Vector2(x + 0.14f, 0.1f), new Vector2(x + 0.1f, 0.58f));
        }
        return b.Build("Ground");
    }

    private static Sprite BuildPlatform()
    {
        const float w = PlatformWidth;
        const float h = PlatformHeight;
        var b = new SpriteBuilder();
        // Corbels under the cap, tucked against the column's top.
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (TowerWidth / 2f - 0.35f);
            b.InkPolygon(WoodDark,
            [
                new(x - 0.25f, -h + 0.02f), new(x + 0.25f, -h + 0.02f), new(x + 0.12f, -h - 0.42f), new(x - 0.12f, -h - 0.42f),
            ]);
        }
        b.InkRound(new Vector2(0f, -h / 2f), new Vector2(w, h), 0.08f, Wood);
        b.Rectangle(new Vector2(0f, -0.06f), new Vector2(w - 0.1f, 0.1f), WoodTop);
        b.Rectangle(new Vector2(0f, -h / 2f - 0.02f), new Vector2(w - 0.1f, 0.04f), WoodDark);
        for (var x = -w / 2f + 0.9f; x < w / 2f - 0.5f; x += 0.9f)
            b.Rectangle(new Vector2(x, -h / 2f), new Vector2(0.04f, h - 0.1f), WoodDark);
        foreach (var x in new[] { -w / 2f + 0.22f, w / 2f - 0.22f })
        {
            b.Circle(new Vector2(x, -0.16f), 0.045f, new Color(70, 60, 70));
            b.Circle(new Vector2(x, -0.36f), 0.045f, new Color(70, 60, 70));
        }
        return b.Build("Platform");
    }
}
